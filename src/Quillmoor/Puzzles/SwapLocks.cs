using Quillmoor.Engine.Rendering;
using Quillmoor.Engine.Runtime;
using Quillmoor.Engine.Tweening;
using Quillmoor.Engine.UI;
using Quillmoor.Foundation;
using Quillmoor.Model;
using Color = Quillmoor.Engine.Color;

namespace Quillmoor.Puzzles;

/// <summary>Swap numbers: press two numbers to exchange them; any of the accepted answers opens the lock.</summary>
public class LockSwapBase : LockBase
{
    public Label[] m_Texts = [];
    public int m_NowSelect = -1;
    public string[] m_Keys = [];

    public override void Btn_TriggerClick(int index)
    {
        base.Btn_TriggerClick(index);
        if (index < 0 || index >= m_MyKey.Length) return;
        if (m_NowSelect == -1)
        {
            m_NowSelect = index;
            Tint(index, Color.Gray);
            return;
        }
        var selected = m_NowSelect;
        (m_MyKey[selected], m_MyKey[index]) = (m_MyKey[index], m_MyKey[selected]);
        ShowValue(selected);
        ShowValue(index);
        Tint(selected, Color.White);
        m_NowSelect = -1;
        if (m_Keys.Contains(GetArrayForString(m_MyKey))) LockOpen();
    }

    void Tint(int i, Color colour)
    {
        if (Views.At(m_Triggers, i) is { } trigger && trigger) trigger.Color = colour;
    }

    void ShowValue(int i)
    {
        if (Views.At(m_Texts, i) is { } text && text) text.Text = StoreText.Of(m_MyKey[i]);
    }

    public override void LockOpen()
    {
        var first = !IsSolving && !m_LockOpend;
        base.LockOpen();
        if (!first) return;
        foreach (var text in m_Texts) if (text) text.TweenAlpha(0, 1f);
    }

    public override void OpenInit()
    {
        base.OpenInit();
        foreach (var text in m_Texts) if (text) text.Alpha = 0;
    }

    public override IEnumerable<string> DataProblems()
    {
        foreach (var p in base.DataProblems()) yield return p;
        if (m_Keys.Length == 0) yield return "no accepted answer in m_Keys";
        if (m_MyKey.Length > m_Triggers.Length) yield return $"the state m_MyKey has {m_MyKey.Length} entries for {m_Triggers.Length} triggers";
        var digits = string.Concat(m_MyKey.Order().Select(StoreText.Of));
        foreach (var key in m_Keys)
            if (string.Concat(key.Order()) != digits) yield return $"the answer \"{key}\" is no arrangement of the start state";
    }
}

/// <summary>Exchange bricks: press two bricks to exchange their pictures; the lock opens when every brick is in place.</summary>
public class LockExchangeBrick : LockBase
{
    public int MidKey;
    public int[] key = [];
    public int[] TrueKey = [];
    public int[] ResetKey = [];
    public Image[] m_Image = [];
    public Sprite[] m_Sprites = [];
    public int m_NowSelect = -1;

    public override void CloseInit()
    {
        ResetKey = (int[])key.Clone();
        if (m_Image.Length > 0 && m_Image[0]) m_Image[0].Color = Color.White;
        ShowAll();
        base.CloseInit();
    }

    void ShowAll()
    {
        for (var i = 0; i < m_Image.Length && i < key.Length; i++) Views.ShowSprite(m_Image[i], Views.SpriteAt(m_Sprites, key[i]), true);
    }

    void Tint(int i, Color colour)
    {
        if (Views.At(m_Image, i) is { } image && image) image.Color = colour;
    }

    public override void Btn_TriggerClick(int index)
    {
        base.Btn_TriggerClick(index);
        if (index < 0 || index >= key.Length) return;
        if (m_NowSelect == -1)
        {
            m_NowSelect = index;
            Tint(index, Color.Gray);
        }
        else if (m_NowSelect == index)
        {
            Tint(index, Color.White);
            m_NowSelect = -1;
        }
        else
        {
            MidKey = key[index];
            key[index] = key[m_NowSelect];
            key[m_NowSelect] = MidKey;
            Tint(index, Color.White);
            Tint(m_NowSelect, Color.White);
            m_NowSelect = -1;
        }
        ShowAll();
        for (var i = 0; i < TrueKey.Length; i++)
            if (i >= key.Length || key[i] != TrueKey[i]) return;
        LockOpen();
    }

    public override void OpenInit()
    {
        for (var i = 0; i < m_Image.Length && i < TrueKey.Length; i++) Views.ShowSprite(m_Image[i], Views.SpriteAt(m_Sprites, TrueKey[i]), true);
        base.OpenInit();
    }

    /// <summary>Back to the start arrangement; the touch count stays as it was.</summary>
    public override void LockReset()
    {
        m_NowSelect = -1;
        for (var i = 0; i < key.Length && i < ResetKey.Length; i++) key[i] = ResetKey[i];
        foreach (var image in m_Image) if (image) image.Color = Color.White;
        ShowAll();
    }

    public override IEnumerable<string> DataProblems()
    {
        foreach (var p in base.DataProblems()) yield return p;
        if (TrueKey.Length == 0) yield return "the answer TrueKey is empty";
        if (TrueKey.Length > key.Length) yield return $"the answer TrueKey has {TrueKey.Length} entries for {key.Length} bricks";
        if (key.Length > m_Triggers.Length) yield return $"{key.Length} bricks for {m_Triggers.Length} triggers";
        if (key.Concat(TrueKey).Any(k => k < 0 || k >= m_Sprites.Length)) yield return "a brick names a picture past m_Sprites";
    }
}

/// <summary>Exchange pictures: a shuffled arrangement, put back in order by exchanging two pictures at a time.</summary>
public class ChooseExchangeLock : LockBase
{
    public Image[] m_chooseImage = [];
    public Sprite[] m_Sprites = [];
    public int[] m_initKey = [];
    public bool isRandom = true;
    public int chooseIndex = -1;

    public override void CloseInit()
    {
        chooseIndex = -1;
        if (isRandom) RandomKey();
        for (var i = 0; i < m_chooseImage.Length && i < m_MyKey.Length; i++)
            Views.ShowSprite(m_chooseImage[i], Views.SpriteAt(m_Sprites, m_MyKey[i]), false);
        m_initKey = (int[])m_MyKey.Clone();
        base.CloseInit();
    }

    /// <summary>
    /// A random permutation of the answer that differs from it. An answer with fewer than two different values has
    /// none: it is shuffled once and stays solvable at once.
    /// </summary>
    public void RandomKey()
    {
        if (m_Key.Distinct().Count() < 2)
        {
            EngineLog.Warning("Lock " + Name + ": the answer m_Key has no arrangement other than itself");
            m_MyKey = (int[])m_Key.Clone();
            return;
        }
        do m_MyKey = GetNotRandomAssignment(m_Key);
        while (m_MyKey.SequenceEqual(m_Key));
    }

    void ShowTrigger(int i, int state) => Views.ShowSprite(Views.At(m_Triggers, i), Views.SpriteAt(m_Sprites, state), false);

    public override void Btn_TriggerClick(int index)
    {
        base.Btn_TriggerClick(index);
        if (index < 0 || index >= m_MyKey.Length) return;
        if (chooseIndex == -1)
        {
            chooseIndex = index;
            if (Views.At(m_chooseImage, index) is { } image && image) image.Color = Color.Gray;
            return;
        }
        var selected = chooseIndex;
        if (Views.At(m_chooseImage, selected) is { } chosen && chosen) chosen.Color = Color.White;
        if (index != selected)
        {
            var a = Views.At(m_Triggers, selected);
            var b = Views.At(m_Triggers, index);
            if (a && b) (a.Sprite, b.Sprite) = (b.Sprite, a.Sprite);
            (m_MyKey[selected], m_MyKey[index]) = (m_MyKey[index], m_MyKey[selected]);
        }
        chooseIndex = -1;
        TestInt();
    }

    public override void LockOpen()
    {
        for (var i = 0; i < m_Key.Length; i++) ShowTrigger(i, m_Key[i]);
        base.LockOpen();
    }

    public override void OpenInit()
    {
        for (var i = 0; i < m_chooseImage.Length && i < m_Key.Length; i++)
            Views.ShowSprite(m_chooseImage[i], Views.SpriteAt(m_Sprites, m_Key[i]), false);
        base.OpenInit();
    }

    public override void LockReset()
    {
        if (chooseIndex != -1 && Views.At(m_chooseImage, chooseIndex) is { } chosen && chosen) chosen.Color = Color.White;
        chooseIndex = -1;
        for (var i = 0; i < m_initKey.Length; i++) ShowTrigger(i, m_initKey[i]);
        m_MyKey = (int[])m_initKey.Clone();
        base.LockReset();
    }

    public override IEnumerable<string> DataProblems()
    {
        foreach (var p in base.DataProblems().Concat(IntKeyProblems(m_Sprites.Length, "the picture list m_Sprites"))) yield return p;
        if (isRandom && m_Key.Distinct().Count() < 2) yield return "the answer m_Key has fewer than two different pictures to shuffle";
    }
}
