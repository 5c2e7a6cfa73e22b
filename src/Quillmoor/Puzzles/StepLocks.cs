using System.Numerics;
using Quillmoor.Engine.Rendering;
using Quillmoor.Engine.Scene;
using Quillmoor.Engine.Tweening;
using Quillmoor.Engine.UI;
using Quillmoor.Foundation;
using Quillmoor.Model;
using Color = Quillmoor.Engine.Color;

namespace Quillmoor.Puzzles;

/// <summary>Entry <paramref name="i"/> of a view list, or none past its end.</summary>
static class Views
{
    public static T At<T>(T[] list, int i) where T : class => list != null && i >= 0 && i < list.Length ? list[i] : null;
    public static T At<T>(List<T> list, int i) where T : class => list != null && i >= 0 && i < list.Count ? list[i] : null;

    public static Sprite SpriteAt(Sprite[] sprites, int i) => At(sprites, i);

    public static void ShowSprite(Image image, Sprite sprite, bool nativeSize)
    {
        if (!image) return;
        image.Sprite = sprite;
        if (nativeSize) image.SetNativeSize();
    }

    public static void SetRotationZ(Node dial, float degrees)
    {
        if (dial == null) return;
        Tweens.Complete(dial.Rect);
        dial.Rect.LocalEulerAngles = new Vector3(0, 0, degrees);
    }
}

/// <summary>Dials: each press turns a dial one step of 360 / <c>m_MaxKey</c> degrees (clockwise when obeying).</summary>
public class LockRotateBase : LockBase
{
    public Node[] m_moveTrans = [];
    public Node[] m_MainMoveTrans = [];
    public bool m_IsObey = true;
    /// <summary>Degrees per step, in whole degrees; set at set-up.</summary>
    public int m_Power;

    public override void Init(string[] itemName)
    {
        m_Power = m_MaxKey == 0 ? 0 : (m_IsObey ? -360 : 360) / m_MaxKey;
        base.Init(itemName);
    }

    public override void CloseInit()
    {
        base.CloseInit();
        InitRotate();
    }

    public void InitRotate()
    {
        for (var i = 0; i < m_InitKey.Length && i < m_MyKey.Length; i++)
        {
            m_MyKey[i] = m_InitKey[i];
            Views.SetRotationZ(Views.At(m_moveTrans, i), m_Power * m_MyKey[i]);
        }
        for (var i = 0; i < m_MainMoveTrans.Length && i < m_MyKey.Length; i++)
            Views.SetRotationZ(m_MainMoveTrans[i], m_Power * m_MyKey[i]);
    }

    public override void Btn_TriggerClick(int index)
    {
        base.Btn_TriggerClick(index);
        if (!Step(index, m_MaxKey)) return;
        Turn(Views.At(m_moveTrans, index));
        Turn(Views.At(m_MainMoveTrans, index));
        TestInt();
    }

    void Turn(Node dial)
    {
        if (dial == null) return;
        Tweens.Complete(dial.Rect);
        dial.Rect.TweenRotation(new Vector3(0, 0, m_Power), 0.1f, RotateMode.AddLocal);
    }

    /// <summary>The dials stand exactly on the answer, even with a turn under way.</summary>
    public override void LockOpen()
    {
        for (var i = 0; i < m_Key.Length; i++)
        {
            Views.SetRotationZ(Views.At(m_moveTrans, i), m_Power * m_Key[i]);
            Views.SetRotationZ(Views.At(m_MainMoveTrans, i), m_Power * m_Key[i]);
        }
        base.LockOpen();
    }

    public override void OpenInit()
    {
        for (var i = 0; i < m_Key.Length; i++)
        {
            TurnFromTemplate(Views.At(m_moveTrans, i), m_Power * m_Key[i]);
            TurnFromTemplate(Views.At(m_MainMoveTrans, i), m_Power * m_Key[i]);
        }
        base.OpenInit();
    }

    static void TurnFromTemplate(Node dial, float degrees)
    {
        if (dial == null) return;
        dial.Rect.LocalRotation *= UiRect.FromEuler(new Vector3(0, 0, degrees));
    }

    public override void LockReset()
    {
        base.LockReset();
        InitRotate();
    }

    public override IEnumerable<string> DataProblems() => base.DataProblems().Concat(IntKeyProblems(m_MaxKey));
}

/// <summary>Picture wheels: each press shows the next picture of <c>m_Sprites</c>.</summary>
public class LockSpriteBase : LockBase
{
    public Sprite[] m_Sprites = [];
    public Image[] m_SpriteImage = [];
    public Image[] m_MainSpriteImage = [];

    public override void Init(string[] itemName)
    {
        m_MaxKey = m_Sprites.Length;
        base.Init(itemName);
    }

    public override void CloseInit()
    {
        for (var i = 0; i < m_MyKey.Length; i++) Show(i, m_MyKey[i], false);
        base.CloseInit();
    }

    void Show(int i, int state, bool nativeSize)
    {
        var sprite = Views.SpriteAt(m_Sprites, state);
        Views.ShowSprite(Views.At(m_SpriteImage, i), sprite, nativeSize);
        Views.ShowSprite(Views.At(m_MainSpriteImage, i), sprite, nativeSize);
    }

    public override void Btn_TriggerClick(int index)
    {
        base.Btn_TriggerClick(index);
        if (!Step(index, m_Sprites.Length)) return;
        Show(index, m_MyKey[index], true);
        TestInt();
    }

    public override void OpenInit()
    {
        for (var i = 0; i < m_Key.Length; i++) Show(i, m_Key[i], true);
        base.OpenInit();
    }

    public override void LockReset()
    {
        base.LockReset();
        InitSprite();
    }

    public void InitSprite()
    {
        for (var i = 0; i < m_Triggers.Length && i < m_MyKey.Length && i < m_InitKey.Length; i++)
        {
            m_MyKey[i] = m_InitKey[i];
            Show(i, m_MyKey[i], false);
        }
    }

    public override IEnumerable<string> DataProblems() => base.DataProblems().Concat(IntKeyProblems(m_Sprites.Length, "the picture list m_Sprites"));
}

/// <summary>Colour cells: each press gives the cell the next colour of the palette.</summary>
public class LockColorBase : LockBase
{
    public Image[] m_ColorImage = [];
    public Image[] m_MainColorImage = [];
    public Color[] m_ColorVaule = [];

    public override void CloseInit()
    {
        MyKeyEqualKey();
        InitColor();
        base.CloseInit();
    }

    public void InitColor()
    {
        for (var i = 0; i < m_Triggers.Length && i < m_MyKey.Length && i < m_InitKey.Length; i++)
        {
            m_MyKey[i] = m_InitKey[i];
            Paint(i, m_MyKey[i]);
        }
    }

    void Paint(int i, int state)
    {
        if (state < 0 || state >= m_ColorVaule.Length) return;
        var colour = m_ColorVaule[state];
        if (Views.At(m_ColorImage, i) is { } cell && cell) cell.Color = colour;
        if (Views.At(m_MainColorImage, i) is { } mirror && mirror) mirror.Color = colour;
    }

    public override void Btn_TriggerClick(int index)
    {
        base.Btn_TriggerClick(index);
        if (World != null && World.Input.TouchCount > 1) return;
        if (!Step(index, m_ColorVaule.Length)) return;
        Paint(index, m_MyKey[index]);
        TestInt();
    }

    /// <summary>Solved, every cell shows the palette's second colour, whatever the answer.</summary>
    public override void OpenInit()
    {
        for (var i = 0; i < Math.Max(m_ColorImage.Length, m_MainColorImage.Length); i++) Paint(i, 1);
        base.OpenInit();
    }

    public override void LockReset()
    {
        base.LockReset();
        InitColor();
    }

    public override IEnumerable<string> DataProblems() => base.DataProblems().Concat(IntKeyProblems(m_ColorVaule.Length, "the palette m_ColorVaule"));
}

/// <summary>Digit wheels shown as text.</summary>
public class LockTextBase : LockBase
{
    public Label[] m_Texts = [];
    public Label[] m_MainTexts = [];

    public override void CloseInit()
    {
        m_MyKey = new int[m_Key.Length];
        base.CloseInit();
    }

    void Show(int i, int state)
    {
        var text = StoreText.Of(state);
        if (Views.At(m_Texts, i) is { } label && label) label.Text = text;
        if (Views.At(m_MainTexts, i) is { } mirror && mirror) mirror.Text = text;
    }

    public override void Btn_TriggerClick(int index)
    {
        base.Btn_TriggerClick(index);
        if (!Step(index, m_MaxKey)) return;
        Show(index, m_MyKey[index]);
        TestInt();
    }

    public override void OpenInit()
    {
        for (var i = 0; i < m_Key.Length; i++) Show(i, m_Key[i]);
        base.OpenInit();
    }

    public override IEnumerable<string> DataProblems() => base.DataProblems().Concat(IntKeyProblems(m_MaxKey));
}

/// <summary>Rolling digit strips: each press slides a strip up one digit; from the last digit it rolls on to 0.</summary>
public class LockSliderText : LockBase
{
    public Node[] m_ContentTrans = [];
    public Node[] m_MainContentTrans = [];
    public float m_ItemSpace;

    public override void CloseInit()
    {
        m_MyKey = new int[m_Key.Length];
        base.CloseInit();
    }

    public override void Btn_TriggerClick(int index)
    {
        base.Btn_TriggerClick(index);
        if (!Step(index, m_MaxKey)) return;
        var state = m_MyKey[index];
        var strip = Views.At(m_ContentTrans, index);
        if (strip != null)
        {
            Tweens.Complete(strip.Rect, false);
            // Round from the last digit: one step below 0 first, so the roll goes on in the same direction.
            if (state == 0) strip.Rect.AnchoredY = -m_ItemSpace;
            strip.Rect.TweenAnchorPosY(m_ItemSpace * state, 0.2f);
        }
        var mirror = Views.At(m_MainContentTrans, index);
        if (mirror != null)
        {
            Tweens.Complete(mirror.Rect, false);
            mirror.Rect.TweenAnchorPosY(m_ItemSpace * state, 0.2f);
        }
        for (var i = 0; i < m_Key.Length; i++)
            if (i >= m_MyKey.Length || m_MyKey[i] != m_Key[i]) return;
        LockOpen();
    }

    public override void OpenInit()
    {
        for (var i = 0; i < m_Key.Length; i++)
        {
            Views.At(m_ContentTrans, i)?.SetAnchoredPositionY(m_ItemSpace * m_Key[i]);
            Views.At(m_MainContentTrans, i)?.SetAnchoredPositionY(m_ItemSpace * m_Key[i]);
        }
        base.OpenInit();
    }

    public override IEnumerable<string> DataProblems() => base.DataProblems().Concat(IntKeyProblems(m_MaxKey));
}

/// <summary>Sliding pieces: each press moves a piece one step of <c>m_Distance</c> further from its start.</summary>
public class LockMoveBase : LockBase
{
    public Node[] m_MoveTrans = [];
    public Vector2 m_Distance;
    public Vector2[] m_RegionPos = [];

    public override void CloseInit()
    {
        m_MyKey = new int[m_Key.Length];
        m_RegionPos = new Vector2[m_Triggers.Length];
        for (var i = 0; i < m_RegionPos.Length; i++)
            if (Views.At(m_MoveTrans, i) is { } piece) m_RegionPos[i] = piece.Rect.AnchoredPosition;
        base.CloseInit();
    }

    public override void Btn_TriggerClick(int index)
    {
        base.Btn_TriggerClick(index);
        if (!NextState(index)) return;
        if (Views.At(m_MoveTrans, index) is { } piece && index < m_RegionPos.Length)
            piece.Rect.TweenAnchorPos(m_RegionPos[index] + m_Distance * m_MyKey[index], 0.1f);
        TestInt();
    }

    /// <summary>The press rule; false for an index past the state.</summary>
    protected virtual bool NextState(int index) => Step(index, m_MaxKey);

    public override void OpenInit()
    {
        for (var i = 0; i < m_Triggers.Length; i++) if (m_Triggers[i]) m_Triggers[i].RaycastTarget = false;
        for (var i = 0; i < m_Key.Length; i++)
            if (Views.At(m_MoveTrans, i) is { } piece) piece.Rect.AnchoredPosition += m_Distance * m_Key[i];
        base.OpenInit();
    }

    public override IEnumerable<string> DataProblems() => base.DataProblems().Concat(IntKeyProblems(StateCount));

    protected virtual int StateCount => m_MaxKey;
}

/// <summary>Sliding pieces that turn back: 0 … <c>m_MaxKey</c> … 0, one direction flag for all pieces.</summary>
public class LockMoveBackBase : LockMoveBase
{
    public int UpOrDown = 1;

    protected override bool NextState(int index)
    {
        if (index < 0 || index >= m_MyKey.Length) return false;
        var state = m_MyKey[index];
        if (UpOrDown == 1)
        {
            if (state < m_MaxKey) state++;
            else
            {
                state--;
                UpOrDown = -1;
            }
        }
        else if (state <= 0)
        {
            state++;
            UpOrDown = 1;
        }
        else state--;
        m_MyKey[index] = state;
        return true;
    }

    protected override int StateCount => m_MaxKey < 1 ? 0 : m_MaxKey + 1;
}
