/*
 * Runs a puzzle on the inherited m_MyKey, in which 1 means lit and anything else dark. CloseInit
 * copies the starting state, a click flips the switch's own light and its wired ones before
 * TestInt is called, and LockReset writes the copy back. Each write to an element of m_MyKey is
 * followed by Fade, which keeps the pictures in step with the array.
 */
using Quillmoor.Engine.UI;
using Quillmoor.Foundation;

namespace Quillmoor.Puzzles;

/// <summary>The lights a switch toggles besides its own.</summary>
public sealed class ToggleLightInfo
{
    public int[] m_lightIndex = [];
}

/// <summary>Switches and lights: a switch toggles its own light and the lights it is wired to; all lit is the answer.</summary>
public class ToggleLightLockBase : LockBase
{
    public Image[] m_LightImage = [];
    public ToggleLightInfo[] m_meterBoxInfo = [];

    public override void CloseInit()
    {
        // Clicks change m_MyKey in place, so the start needs an array of its own; with a shared
        // one LockInit would restore nothing.
        m_InitKey = (int[])m_MyKey.Clone();
        base.CloseInit();
        LockInit();
    }

    public void LockInit()
    {
        for (var i = 0; i < m_MyKey.Length && i < m_InitKey.Length; i++)
        {
            m_MyKey[i] = m_InitKey[i];
            Fade(i);
        }
    }

    void Fade(int i)
    {
        var light = Views.At(m_LightImage, i);
        if (!light) return;
        if (m_MyKey[i] == 1) light.Show(1f);
        else light.Hide(1f);
    }

    void Toggle(int i)
    {
        if (i < 0 || i >= m_MyKey.Length) return;
        m_MyKey[i] = (m_MyKey[i] + 1) % 2;
        Fade(i);
    }

    public override void Btn_TriggerClick(int index)
    {
        base.Btn_TriggerClick(index);
        if (index < 0 || index >= m_MyKey.Length) return;
        Toggle(index);
        // A light reached twice in one click ends unchanged: switch 2 wired to 2 and 3 changes
        // only light 3.
        foreach (var j in Views.At(m_meterBoxInfo, index)?.m_lightIndex ?? []) Toggle(j);
        TestInt();
    }

    public override void LockOpen()
    {
        foreach (var light in m_LightImage) if (light) light.SetAlpha(1f);
        base.LockOpen();
    }

    public override void LockReset()
    {
        base.LockReset();
        LockInit();
    }

    public override IEnumerable<string> DataProblems()
    {
        foreach (var p in base.DataProblems().Concat(IntKeyProblems(2, "a light's two states"))) yield return p;
        if (m_MyKey.Length != m_Key.Length) yield return $"the start m_MyKey has {m_MyKey.Length} lights, the answer {m_Key.Length}";
        for (var s = 0; s < m_meterBoxInfo.Length; s++)
            foreach (var j in m_meterBoxInfo[s]?.m_lightIndex ?? [])
                if (j < 0 || j >= m_MyKey.Length) yield return $"switch {s} is wired to light {j}, past the {m_MyKey.Length} lights";
    }
}
