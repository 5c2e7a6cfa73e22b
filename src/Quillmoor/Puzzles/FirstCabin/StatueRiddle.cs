/*
 * Keeps one picture index per statue in m_MyKey and compares these with m_Key after each tap.
 * Btn_TriggerClick steps the other statues through ChangeBesides and ChangeSprite, then
 * CheckAnswer decides whether to open the lock. OpenInit shows the answer's pictures, while
 * LockReset goes back to the first picture once a tap has been made.
 */
using Quillmoor.Engine.Rendering;
using Quillmoor.Engine.Scene;
using Quillmoor.Engine.UI;

namespace Quillmoor.Puzzles;

/// <summary>The statues: a tap on one turns every other statue to its next picture; the lock opens when each faces its answer.</summary>
public class TDC_StatueRiddle : LockBase
{
    public Sprite[] sprites = [];
    /// <summary>Some statue turned since start-up; never cleared.</summary>
    public bool isChange;

    public override void Btn_TriggerClick(int index)
    {
        base.Btn_TriggerClick(index);
        ChangeBesides(index);
        isChange = true;
        CheckAnswer();
    }

    /// <summary>
    /// The tapped statue stays put: with three statues, a tap on index 1 steps 0 and 2. The double
    /// bound covers arrays of unequal length.
    /// </summary>
    public void ChangeBesides(int index)
    {
        for (var i = 0; i < m_Triggers.Length && i < m_MyKey.Length; i++)
            if (i != index) ChangeSprite(i, m_Triggers[i]);
    }

    /// <summary>The next picture; with no pictures the index only grows.</summary>
    public void ChangeSprite(int btnIndex, Image img)
    {
        // Stepped first, since the picture is looked up by the new index.
        Step(btnIndex, sprites.Length);
        var sprite = Views.SpriteAt(sprites, m_MyKey[btnIndex]);
        if (img && sprite != null) img.Sprite = sprite;
    }

    public void CheckAnswer()
    {
        if (m_Key.Length == 0 || IsKeyEqual()) LockOpen();
    }

    public void ResetCase()
    {
        if (!isChange) return;
        for (var i = 0; i < m_MyKey.Length; i++)
        {
            m_MyKey[i] = 0;
            var img = Views.At(m_Triggers, i);
            if (img && sprites.Length > 0) img.Sprite = sprites[0];
        }
    }

    public override void LockReset()
    {
        base.LockReset();
        ResetCase();
    }

    public override void OpenInit()
    {
        // Must come before the loop, which picks each picture from m_MyKey.
        MyKeyEqualKey();
        for (var i = 0; i < m_MyKey.Length; i++)
        {
            var img = Views.At(m_Triggers, i);
            var sprite = Views.SpriteAt(sprites, m_MyKey[i]);
            if (img && sprite != null) img.Sprite = sprite;
        }
        base.OpenInit();
    }

    public override IEnumerable<string> DataProblems()
    {
        foreach (var p in base.DataProblems()) yield return p;
        if (sprites.Length == 0) yield return "the statues have no pictures";
        if (m_Triggers.Length == 0) yield return "no statues";
        // Answers are picture indexes, so the number of pictures is their bound.
        foreach (var p in IntKeyProblems(sprites.Length, "the number of pictures")) yield return p;
    }
}
