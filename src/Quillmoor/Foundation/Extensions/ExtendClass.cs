using System.Numerics;
using Quillmoor.Engine.Runtime;
using Quillmoor.Engine.Scene;
using Quillmoor.Engine.UI;

namespace Quillmoor.Foundation;

/// <summary>Colour and alpha by 0..255 integers, anchored positions of graphics, the empty-text test and a look-up by path.</summary>
public static class ExtendClass
{
    const string NoRect = "Not have RectTransform";

    public static void SetColor(this Label text, int r, int g, int b, int a = 255) => text.Color = SdkUtils.Tools.GetColor(r, g, b, a);

    /// <summary>Alpha <paramref name="value"/>/255, not clamped.</summary>
    public static void SetAlpha(this Image obj, int value) => obj.Alpha = value / 255f;

    // Every live node carries a UI rectangle; only a missing one has none.
    static UiRect RectOf(Component c) => c ? c.Rect : null;

    public static void SetUIPositionAn(this Graphic componet, Vector2 vec2)
    {
        var rect = RectOf(componet);
        if (rect == null) { EngineLog.Error(NoRect); return; }
        rect.AnchoredPosition = vec2;
    }

    public static Vector2 GetUIPositionAn(this Graphic componet)
    {
        var rect = RectOf(componet);
        if (rect != null) return rect.AnchoredPosition;
        EngineLog.Error(NoRect);
        return Vector2.Zero;
    }

    public static void SwapUIPositionAn(this Graphic componet1, Graphic componet2)
    {
        var a = RectOf(componet1);
        var b = RectOf(componet2);
        if (a == null || b == null)
        {
            EngineLog.Error("Swap Error!  " + NoRect);
            return;
        }
        (a.AnchoredPosition, b.AnchoredPosition) = (b.AnchoredPosition, a.AnchoredPosition);
    }

    public static bool IsNull(this string str) => string.IsNullOrEmpty(str);

    /// <summary>The component of the node at a child path ("A/B") below <paramref name="obj"/>; null when the node is missing.</summary>
    public static T GetComponent<T>(this Node obj, string path) where T : class => obj.Find(path)?.GetComponent<T>();
}
