using System.Numerics;
using Quillmoor.Engine.UI;

namespace Quillmoor.UI;

/// <summary>
/// A text that fits itself (from its largest best-fit size down to the smallest, the first at which every
/// character shows), reports the lines it shows and never takes part in hit tests unless it is a raycast target.
/// </summary>
public class PPText : Label
{
    /// <summary>The canvas that draws the text.</summary>
    public UiCanvas canvasRenderer;
    public bool _InitResizeTextForBestFit;
    readonly TextLayout measure = new();

    protected override void Awake()
    {
        canvasRenderer = Canvas;
        _InitResizeTextForBestFit = ResizeTextForBestFit;
    }

    /// <summary>Lines of the text as last laid out in its rectangle.</summary>
    public int VisibleLines => VisibleLineCount;

    /// <summary>The text's place in its canvas's drawing order.</summary>
    public int depth
    {
        get
        {
            var canvas = Canvas?.RootCanvas;
            if (canvas == null) return -1;
            var n = 0;
            foreach (var node in canvas.Node.GetDescendants(false))
            {
                if (node == Node) return n;
                if (node.GetComponent<Graphic>() != null) n++;
            }
            return -1;
        }
    }

    public float preferredWidth => Measure().X;
    public float preferredHeight => Measure().Y;

    // Laid out with no extents, so nothing wraps.
    Vector2 Measure()
    {
        measure.Build(Text, new TextSettings
        {
            Font = Font ?? Font.Default, FontSize = FontSize, Style = FontStyle, Alignment = Alignment,
            HorizontalOverflow = HorizontalOverflow.Overflow, VerticalOverflow = VerticalOverflow.Overflow,
            LineSpacing = LineSpacing, RichText = RichText, Extents = Vector2.Zero,
        });
        return new Vector2(measure.Width, measure.Height);
    }
}
