using System.Numerics;
using Quillmoor.Engine.Rendering;
using Quillmoor.Engine.Scene;
using Quillmoor.Engine.Tweening;
using Quillmoor.Engine.UI;
using Color = Quillmoor.Engine.Color;

namespace Quillmoor.UI;

/// <summary>A button that shrinks while pressed.</summary>
public class ScaleButton : Button
{
    /// <summary>The object scaled.</summary>
    public Node m_Trans;
    public Vector3 m_ScaleVec = new(0.85f, 0.85f, 0.85f);
    /// <summary>Seconds of each scale.</summary>
    public float times = 0.1f;
    public int yy;
    public Button m_Button;

    public override void OnPointerDown(PointerEventData e)
    {
        ScaleTo(m_ScaleVec);
        base.OnPointerDown(e);
    }

    public override void OnPointerUp(PointerEventData e)
    {
        ScaleTo(Vector3.One);
        base.OnPointerUp(e);
    }

    void ScaleTo(Vector3 scale)
    {
        if (!m_Trans) return;
        var rect = m_Trans.Rect;
        Tweens.Complete(rect);
        rect.TweenScale(scale, times);
    }
}

/// <summary>A button whose whole subtree darkens while pressed.</summary>
public class ColorButton : Button
{
    /// <summary>The colours of the subtree at the first run, by position in it; objects with no graphic keep an empty entry.</summary>
    public List<Color> m_initColor = new();

    static readonly Color Pressed = new(0.6f, 0.6f, 0.6f, 1f);

    protected override void Start()
    {
        m_initColor.Clear();
        foreach (var node in Node.GetDescendants(true)) m_initColor.Add(TintOf(node)?.Color ?? default);
    }

    static Graphic TintOf(Node node) => (Graphic)node.GetComponent<Image>() ?? node.GetComponent<Label>();

    public override void OnPointerDown(PointerEventData e)
    {
        base.OnPointerDown(e);
        foreach (var node in Node.GetDescendants(true))
        {
            var g = TintOf(node);
            if (g) g.Color = new Color(Pressed.r, Pressed.g, Pressed.b, g.Color.a);
        }
    }

    public override void OnPointerUp(PointerEventData e)
    {
        base.OnPointerUp(e);
        var nodes = Node.GetDescendants(true);
        // Matched by position: objects added since the first run past the recorded count are left alone.
        for (var i = 0; i < nodes.Count && i < m_initColor.Count; i++)
        {
            var g = TintOf(nodes[i]);
            if (!g) continue;
            var c = m_initColor[i];
            g.Color = new Color(c.r, c.g, c.b, g.Color.a);
        }
    }
}

/// <summary>A press that repeats: a callback on press, one while held past the interval, one on release.</summary>
public class RepeatButton : Component, IPointerDownHandler, IPointerUpHandler, IPointerExitHandler
{
    public Vector2 position;
    public bool interactable = true;
    /// <summary>The held callback runs once per press instead of every frame.</summary>
    public bool invokeOnce;
    public bool hadInvoke;
    /// <summary>Seconds a press lasts before the held callback starts.</summary>
    public float interval = 1;
    public bool isPointerDown;
    public float recordTime;
    public BoundCallList onClickDown = new();
    public BoundCallList onPress = new();
    public BoundCallList onRelease = new();
    /// <summary>Leaving the button does not release it.</summary>
    public bool isLoosen;
    public bool isTouchImage;
    /// <summary>Released (0) and pressed (1) pictures.</summary>
    public Sprite[] m_touchImage = [];

    float Now => (float)World.Time.Time;

    public void OnPointerDown(PointerEventData e)
    {
        if (World.Input.TouchCount > 1) return;
        isPointerDown = true;
        recordTime = Now;
        position = e.Position;
        onClickDown?.Invoke();
        if (isTouchImage) ShowSprite(1);
    }

    protected override void Update()
    {
        if ((invokeOnce && hadInvoke) || !interactable || !isPointerDown) return;
        if (Now - recordTime <= interval) return;
        onPress?.Invoke();
        hadInvoke = true;
    }

    public void OnPointerUp(PointerEventData e) => Release(e);

    public void OnPointerExit(PointerEventData e)
    {
        if (!isLoosen) Release(e);
    }

    void Release(PointerEventData e)
    {
        isPointerDown = false;
        hadInvoke = false;
        position = e.Position;
        onRelease?.Invoke();
        if (isTouchImage) ShowSprite(0);
    }

    void ShowSprite(int index)
    {
        var image = GetComponent<Image>();
        if (image && m_touchImage != null && index < m_touchImage.Length) image.Sprite = m_touchImage[index];
    }

    protected override void OnDisable() => isPointerDown = false;

    public void RemoveAddListener()
    {
        onClickDown.RemoveAllListeners();
        onPress.RemoveAllListeners();
        onRelease.RemoveAllListeners();
    }
}

/// <summary>Lets only the image's pixels of alpha 0.5 or more take taps.</summary>
public class IrregularButton : Component
{
    protected override void Start()
    {
        var image = GetComponent<Image>();
        if (image) image.AlphaHitTestMinimumThreshold = 0.5f;
    }
}
