using System.Numerics;
using Quillmoor.Engine.Scene;
using Quillmoor.Engine.UI;
using Quillmoor.UI;

namespace Quillmoor.Puzzles;

/// <summary>
/// A rectangle the player drags within limits of its anchored position; the point where it was grabbed stays under
/// the pointer. Nothing is saved.
/// </summary>
public class DragBase : Component, IBeginDragHandler, IDragHandler, IEndDragHandler
{
    public Vector2 m_Max = new(9999, 9999);
    public Vector2 m_Min = new(-9999, -9999);
    [NonSerialized] public Vector2 m_NowPos;
    [NonSerialized] public Vector2 m_Offset;
    [NonSerialized] public bool m_Init;

    public UiRect m_trans => Rect;
    public UiRect m_parent => Node?.Parent?.Rect;
    /// <summary>The UI root's canvas, whose camera maps screen points.</summary>
    public UiCanvas m_camera => UIRoot.Instance?.m_Canvas;

    protected override void Awake()
    {
        if (!m_Init) Init();
    }

    public virtual void Init() => m_Init = true;

    public virtual void OnBeginDrag(PointerEventData eventData)
    {
        if (ParentPoint(eventData.Position, out var p)) m_Offset = Rect.AnchoredPosition - p;
    }

    public virtual void OnDrag(PointerEventData eventData)
    {
        if (!ParentPoint(eventData.Position, out var p)) return;
        var at = p + m_Offset;
        m_NowPos = new Vector2(Math.Clamp(at.X, m_Min.X, m_Max.X), Math.Clamp(at.Y, m_Min.Y, m_Max.Y));
        Rect.AnchoredPosition = m_NowPos;
    }

    public virtual void OnEndDrag(PointerEventData eventData) { }

    bool ParentPoint(Vector2 screen, out Vector2 local)
    {
        local = default;
        var parent = m_parent;
        return parent != null && UiGeometry.ScreenToLocal(parent, screen, out local);
    }
}

/// <summary>
/// A draggable lens over a big picture seen through a window: the window moves with the lens and the picture moves
/// against it, <see cref="m_PixelRate"/> times as far, and the lens stops where the picture's edge would show.
/// </summary>
public class MagnifierBase : DragBase
{
    /// <summary>The window that moves with the lens.</summary>
    public UiRect m_MaskTrans;
    /// <summary>The big picture inside the window.</summary>
    public UiRect m_BigPicTrans;
    public Vector2 m_PixelRate = Vector2.One;
    [NonSerialized] public Vector2 m_MagnifierRegionPos;

    public override void Init()
    {
        base.Init();
        m_MagnifierRegionPos = Rect.AnchoredPosition;
        if (m_MaskTrans == null || m_BigPicTrans == null) return;
        var rate = new Vector2(m_PixelRate.X == 0 ? 1 : m_PixelRate.X, m_PixelRate.Y == 0 ? 1 : m_PixelRate.Y);
        var offset = (m_BigPicTrans.Size - m_MaskTrans.Size) * 0.5f / rate;
        m_Max = m_MagnifierRegionPos + offset;
        m_Min = m_MagnifierRegionPos - offset;
    }

    public override void OnDrag(PointerEventData eventData)
    {
        base.OnDrag(eventData);
        var lens = Rect.AnchoredPosition;
        if (m_MaskTrans != null) m_MaskTrans.AnchoredPosition = lens;
        if (m_BigPicTrans != null) m_BigPicTrans.AnchoredPosition = (m_MagnifierRegionPos - lens) * m_PixelRate;
    }
}

/// <summary>Keeps an image stretched as a straight line from one UI point to another.</summary>
public class DrawLineUseImage : Component
{
    public float lineWidth = 15;
    public UiRect Point1;
    public UiRect Point2;
    /// <summary>The object carrying the line image.</summary>
    public Node Line;
    /// <summary>The line moves under this component's object.</summary>
    public bool SetParent = true;
    [NonSerialized] public UiRect lineObjRT;
    [NonSerialized] public Image lineObjImg;

    protected override void Start()
    {
        if (Line == null) return;
        lineObjRT = Line.Rect;
        lineObjImg = Line.GetComponent<Image>();
        lineObjRT.Pivot = new Vector2(0, 0.5f);
        lineObjRT.LocalScale = Vector3.One;
        if (lineObjImg != null) lineObjImg.RaycastTarget = false;
        if (SetParent) Line.SetParent(Node, true);
        lineObjRT.SetSize(Vector2.Zero);
    }

    protected override void Update()
    {
        if (lineObjRT == null || Point1 == null || Point2 == null) return;
        lineObjRT.WorldPosition = Point1.WorldPosition;
        lineObjRT.SetSize(new Vector2(Vector2.Distance(Point2.AnchoredPosition, Point1.AnchoredPosition), lineWidth));
        var d = Point2.WorldPosition - Point1.WorldPosition;
        lineObjRT.LocalEulerAngles = new Vector3(0, 0, MathF.Atan2(d.Y, d.X) * 57.29578f);
    }
}
