using System.Numerics;
using Quillmoor.Engine;
using Quillmoor.Engine.Rendering;
using Quillmoor.Engine.Scene;
using Quillmoor.Engine.Runtime;
using Quillmoor.Engine.UI;
using Quillmoor.Model;
using Quillmoor.UI;

namespace Quillmoor.Puzzles;

/// <summary>
/// An operation completed by painting on a picture with the pointer: in draw mode the picture is painted in, in
/// erase mode it is wiped away. A working copy of the sprite's pixels is shown in its place (the material's
/// "_RendTex"); every dab at the pointer and halfway back to its last place writes the copy from the source, and only
/// the rows a dab touched are uploaded. When the pointer is lifted the share of the picture's alpha present
/// decides: above the completion rate (draw), or below its complement (erase), the success sequence runs.
/// </summary>
public class UIDETB : OperationBase, IPointerDownHandler, IDragHandler, IPointerUpHandler
{
    public enum DrawShape { Diamond = 0, Circle = 1 }
    public enum DrawType { Eraser = 0, Draw = 1 }

    public DrawShape m_DrawShape = DrawShape.Diamond;
    public DrawType m_DrawType = DrawType.Eraser;
    public int m_BrushScale = 40;
    public float m_CompleteRate = 0.99f;
    public Image m_rawImage;
    /// <summary>Fired when a stroke is refused by the gate.</summary>
    public EventTrigger m_FailCall;
    /// <summary>A pointer picture shown while a stroke is under way.</summary>
    public Image m_moveItem;
    /// <summary>Played while the pointer moves, only while no other effect plays.</summary>
    [SoundName]
    public string m_MoveSoundName = "";

    [NonSerialized] public bool m_isEnter;
    [NonSerialized] public int m_radius;
    [NonSerialized] public int m_sqrtRadius;
    [NonSerialized] public Vector2 m_Ratio;
    [NonSerialized] public Vector2 m_texSizeHlaf;
    [NonSerialized] public Vector2 m_startPos, m_endPos;
    [NonSerialized] public bool m_isInitedTex;
    [NonSerialized] public Action<Vector2> m_DrawShapeMethod;
    [NonSerialized] public Action<int, int, Color> m_DrawTypeMethod;

    Texture nowTex, regionTex;
    byte[] source, work;
    long maxAlpha;
    int width, height;
    bool setUp;

    /// <summary>The working texture shown in place of the sprite.</summary>
    public Texture m_nowTex => nowTex;
    /// <summary>The sprite's texture, read for every dab.</summary>
    public Texture m_regionTex => regionTex;
    /// <summary>The sum of the alpha of every source pixel, 0 to 1 each.</summary>
    public float m_maxAlpha => maxAlpha / 255f;
    public UiRect m_trans => Rect;
    public UiCanvas m_canvas => UIRoot.Instance?.m_Canvas;

    protected override void Start() => SetUp();

    /// <summary>The set-up, once: brush size, shape and action, the working texture and the pixels per unit.</summary>
    public void SetUp()
    {
        if (setUp) return;
        setUp = true;
        m_radius = m_BrushScale / 2;
        m_sqrtRadius = m_radius * m_radius;
        m_DrawShapeMethod = m_DrawShape == DrawShape.Circle ? DrawCircle : DrawDiamond;
        m_DrawTypeMethod = m_DrawType == DrawType.Draw ? Draw : Eraser;
        InitTex();
        var size = Rect.Size;
        if (regionTex != null && size.X > 0 && size.Y > 0) m_Ratio = new Vector2(width / size.X, height / size.Y);
    }

    /// <summary>Makes the working copy: empty for drawing, full for erasing, shown in place of the sprite.</summary>
    public void InitTex()
    {
        if (m_isInitedTex) return;
        if (!m_rawImage) m_rawImage = GetComponent<Image>();
        regionTex = m_rawImage?.Sprite?.Texture;
        if (regionTex == null)
        {
            EngineLog.Warning("Operation " + m_OperationName + ": the picture to paint has no pixels");
            return;
        }
        width = regionTex.Width;
        height = regionTex.Height;
        m_texSizeHlaf = new Vector2(width / 2, height / 2);
        source = regionTex.Pixels;
        work = new byte[source.Length];
        maxAlpha = 0;
        var draw = m_DrawType == DrawType.Draw;
        for (var i = 0; i < source.Length; i += 4)
        {
            maxAlpha += source[i + 3];
            work[i] = source[i];
            work[i + 1] = source[i + 1];
            work[i + 2] = source[i + 2];
            work[i + 3] = draw ? (byte)0 : source[i + 3];
        }
        if (maxAlpha == 0) EngineLog.Warning("Operation " + m_OperationName + ": the picture to paint has no pixels");
        nowTex = new Texture(width, height, work) { Name = regionTex.Name + "(Paint)", Filter = regionTex.Filter, Wrap = regionTex.Wrap };
        nowTex.Apply();
        m_rawImage.PrivateMaterial.SetTexture(MaterialKinds.RenderTexture, nowTex);
        m_isInitedTex = true;
    }

    // ---- pointer ----

    public void OnPointerDown(PointerEventData eventData)
    {
        if (m_Value == 1)
        {
            LogDone();
            return;
        }
        if (!IsItemSelect(true))
        {
            m_FailCall.Fire();
            return;
        }
        SetUp();
        if (m_moveItem) m_moveItem.Node.SetActive(true);
        if (ToLocal(eventData.Position, out m_startPos)) m_DrawShapeMethod?.Invoke(m_startPos);
        m_isEnter = true;
    }

    public void OnDrag(PointerEventData eventData)
    {
        if (IsItemSelect(true) && !string.IsNullOrEmpty(m_MoveSoundName)) PlayEffectNoSuccession(m_MoveSoundName);
    }

    public void OnPointerUp(PointerEventData eventData)
    {
        if (m_isEnter)
        {
            m_isEnter = false;
            var rate = PresentShare();
            var done = m_DrawType == DrawType.Draw ? m_CompleteRate < rate : rate < 1 - m_CompleteRate;
            if (done) CompleteTween(() => { });
            if (!string.IsNullOrEmpty(m_MoveSoundName)) SoundManager.Instance?.StopEffect();
        }
        if (m_moveItem) m_moveItem.Node.SetActive(false);
    }

    protected override void Update()
    {
        if (!m_isEnter || World == null) return;
        if (!ToLocal(World.Input.PointerPosition, out m_endPos)) return;
        m_DrawShapeMethod?.Invoke(m_endPos);
        m_DrawShapeMethod?.Invoke((m_startPos + m_endPos) * 0.5f);
        m_startPos = m_endPos;
    }

    // A screen point in the rectangle's local coordinates, measured from its centre.
    bool ToLocal(Vector2 screen, out Vector2 local)
    {
        if (!UiGeometry.ScreenToLocal(Rect, screen, out local)) return false;
        local -= Rect.LocalRect.center;
        return true;
    }

    /// <summary>The share of the picture's alpha present in the working copy; a picture without alpha counts as finished.</summary>
    public float PresentShare()
    {
        if (work == null || maxAlpha == 0) return m_DrawType == DrawType.Draw ? 1f : 0f;
        long sum = 0;
        for (var i = 3; i < work.Length; i += 4) sum += work[i];
        return (float)((double)sum / maxAlpha);
    }

    // ---- dabs ----

    (int x, int y) Centre(Vector2 local) => ((int)(local.X * m_Ratio.X + m_texSizeHlaf.X), (int)(local.Y * m_Ratio.Y + m_texSizeHlaf.Y));

    /// <summary>The square of pixels within the radius of the point on both axes.</summary>
    public void DrawDiamond(Vector2 position) => Dab(position, false);

    /// <summary>The pixels within the radius of the point.</summary>
    public void DrawCircle(Vector2 position) => Dab(position, true);

    void Dab(Vector2 position, bool round)
    {
        if (work == null) return;
        var (cx, cy) = Centre(position);
        var r = m_radius;
        var y0 = Math.Max(cy - r, 0);
        var y1 = Math.Min(cy + r, height - 1);
        var x0 = Math.Max(cx - r, 0);
        var x1 = Math.Min(cx + r, width - 1);
        if (y0 > y1 || x0 > x1) return;
        var draw = m_DrawType == DrawType.Draw;
        for (var y = y0; y <= y1; y++)
        {
            var j = y - cy;
            int from = x0, to = x1;
            if (round)
            {
                var left = m_sqrtRadius - j * j;
                if (left < 0) continue;
                var half = (int)MathF.Sqrt(left);
                while ((half + 1) * (half + 1) <= left) half++;
                while (half * half > left) half--;
                from = Math.Max(cx - half, x0);
                to = Math.Min(cx + half, x1);
            }
            var row = y * width * 4;
            for (var x = from; x <= to; x++)
            {
                var i = row + x * 4 + 3;
                work[i] = draw ? source[i] : (byte)0;
            }
        }
        MarkRows(y0, y1 + 1);
    }

    // Only the rows the dab touched go to the renderer.
    void MarkRows(int first, int end) => nowTex.ApplyRows(first, end - first);

    /// <summary>Writes the source pixel in: the picture painted in at that place.</summary>
    public void Draw(int x, int y, Color color)
    {
        if (work == null || x < 0 || y < 0 || x >= width || y >= height) return;
        var i = (y * width + x) * 4;
        work[i] = source[i]; work[i + 1] = source[i + 1]; work[i + 2] = source[i + 2]; work[i + 3] = source[i + 3];
    }

    /// <summary>Writes the colour with alpha 0: the picture wiped away at that place.</summary>
    public void Eraser(int x, int y, Color color)
    {
        if (work == null || x < 0 || y < 0 || x >= width || y >= height) return;
        var i = (y * width + x) * 4;
        work[i + 3] = 0;
    }
}
