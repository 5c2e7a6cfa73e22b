/*
 * Turns SVG bytes into PNG bytes in three stages, each of which may refuse the file with a
 * ContentException. CheckDeclaredSize reads just the root element's attributes, so an oversized
 * picture is reported at the attribute that says so, before any drawing work. The SVG library then
 * loads the whole file, and the root's units and the resulting bounds are checked. Only after that
 * is a bitmap of that size allocated, drawn and encoded.
 */
using System.Xml;
using SkiaSharp;
using Svg;
using Svg.Skia;
using Texture = Quillmoor.Engine.Rendering.Texture;

namespace Quillmoor.ContentBuilder;

/// <summary>
/// Draws an SVG into a PNG of the SVG's own width and height, one pixel per unit. A picture the game would refuse
/// (wider or taller than <see cref="Texture.MaxSize"/>) is refused from its declared size, before it is drawn.
/// </summary>
public static class SvgRasterizer
{
    public static byte[] ToPng(string path, byte[] svgBytes)
    {
        // Must come before the load, which would otherwise do the work for a picture that is
        // refused anyway.
        CheckDeclaredSize(path, svgBytes);
        SKPicture picture;
        using var svg = new SKSvg();
        try
        {
            using var stream = new MemoryStream(svgBytes);
            picture = svg.Load(stream);
        }
        catch (XmlException e)
        {
            throw new ContentException(new ContentError(path, e.LineNumber, e.LinePosition, "SVG does not parse: " + e.Message));
        }
        catch (Exception e)
        {
            throw new ContentException(ContentError.InFile(path, "SVG does not render: " + e.Message));
        }

        if (picture == null)
        {
            throw new ContentException(ContentError.InFile(path, "SVG does not render: no drawing in the file"));
        }

        var document = svg.SourceDocument;
        // Needed although a picture was loaded: a size in percent or em has no fixed number of
        // pixels to draw at.
        if (!IsPixelLength(document.Width) || !IsPixelLength(document.Height))
        {
            throw new ContentException(ContentError.InFile(path,
                "SVG needs a width and height in pixels on its root element (the PNG is drawn at that size)"));
        }

        // Rounded up so that a fractional edge is not cut off: 10.2 units become 11 pixels.
        var width = (int)Math.Ceiling(picture.CullRect.Width);
        var height = (int)Math.Ceiling(picture.CullRect.Height);
        // Checks the real bounds as well, since the early check passes over sizes it cannot read
        // as plain numbers.
        if (width > Texture.MaxSize || height > Texture.MaxSize)
        {
            throw new ContentException(ContentError.InFile(path, $"SVG is {width}x{height}, larger than {Texture.MaxSize} pixels a side, the most the game loads"));
        }

        using var bitmap = new SKBitmap(new SKImageInfo(width, height, SKColorType.Rgba8888, SKAlphaType.Premul));
        using (var canvas = new SKCanvas(bitmap))
        {
            canvas.Clear(SKColors.Transparent);
            canvas.DrawPicture(picture);
        }

        using var image = SKImage.FromBitmap(bitmap);
        using var png = image.Encode(SKEncodedImageFormat.Png, 100);
        return png.ToArray();
    }

    /// <summary>The root element's width and height (or, without them, its viewBox's), each refused past the game's limit where it is written.</summary>
    private static void CheckDeclaredSize(string path, byte[] svgBytes)
    {
        // A DOCTYPE is skipped and nothing outside the file is fetched while looking at the root
        // element.
        var settings = new XmlReaderSettings { DtdProcessing = DtdProcessing.Ignore, XmlResolver = null };
        using var reader = XmlReader.Create(new MemoryStream(svgBytes), settings);
        try
        {
            if (reader.MoveToContent() != XmlNodeType.Element)
            {
                return;
            }
        }
        catch (XmlException)
        {
            // Refused with its position when the drawing is loaded.
            return;
        }

        // Follows the reader, so inside the loop it gives the position of the current attribute.
        var at = (IXmlLineInfo)reader;
        var sizes = new List<(string Name, float Value, int Line, int Column)>();
        string[] box = null;
        (int Line, int Column) boxAt = default;
        while (reader.MoveToNextAttribute())
        {
            switch (reader.LocalName)
            {
                // A value such as "100%" is not recorded, which lets the viewBox stand in for that
                // side below.
                case "width" or "height" when Number(reader.Value) is { } value:
                    sizes.Add((reader.LocalName, value, at.LineNumber, at.LinePosition));
                    break;
                case "viewBox":
                    box = reader.Value.Split([' ', ',', '\t', '\n', '\r'], StringSplitOptions.RemoveEmptyEntries);
                    boxAt = (at.LineNumber, at.LinePosition);
                    break;
            }
        }

        // A viewBox is min-x, min-y, width, height, so "0 0 640 480" gives 640 at index 2 and 480
        // at index 3. Each side is taken from here only when its own attribute gave no number.
        if (box is { Length: 4 })
        {
            foreach (var (name, index) in new[] { ("width", 2), ("height", 3) })
            {
                if (!sizes.Any(s => s.Name == name) && Number(box[index]) is { } value)
                {
                    sizes.Add(("viewBox " + name, value, boxAt.Line, boxAt.Column));
                }
            }
        }

        foreach (var (name, value, line, column) in sizes.Where(s => s.Value > Texture.MaxSize))
        {
            // Throws at the first size over the limit, so a file with two oversized sides reports
            // one.
            throw new ContentException(new ContentError(path, line, column,
                $"SVG {name} {value:0.##} is larger than {Texture.MaxSize} pixels, the most the game loads"));
        }
    }

    /// <summary>
    /// Reads "24" and "24px" as 24 and gives null for other units. The invariant culture keeps the
    /// point as decimal separator on every machine.
    /// </summary>
    private static float? Number(string text)
    {
        text = text.Trim();
        if (text.EndsWith("px", StringComparison.OrdinalIgnoreCase))
        {
            text = text[..^2];
        }

        return float.TryParse(text, System.Globalization.NumberStyles.Float, System.Globalization.CultureInfo.InvariantCulture, out var value) ? value : null;
    }

    /// <summary>
    /// Accepts a positive length without a unit or in px.
    /// </summary>
    private static bool IsPixelLength(SvgUnit length) =>
        length.Value > 0 && length.Type is SvgUnitType.User or SvgUnitType.Pixel;
}
