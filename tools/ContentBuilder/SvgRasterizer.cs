using System.Xml;
using SkiaSharp;
using Svg;
using Svg.Skia;

namespace Quillmoor.ContentBuilder;

/// <summary>Draws an SVG into a PNG of the SVG's own width and height, one pixel per unit.</summary>
public static class SvgRasterizer
{
    public static byte[] ToPng(string path, byte[] svgBytes)
    {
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
        if (!IsPixelLength(document.Width) || !IsPixelLength(document.Height))
        {
            throw new ContentException(ContentError.InFile(path,
                "SVG needs a width and height in pixels on its root element (the PNG is drawn at that size)"));
        }

        var width = (int)Math.Ceiling(picture.CullRect.Width);
        var height = (int)Math.Ceiling(picture.CullRect.Height);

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

    private static bool IsPixelLength(SvgUnit length) =>
        length.Value > 0 && length.Type is SvgUnitType.User or SvgUnitType.Pixel;
}
