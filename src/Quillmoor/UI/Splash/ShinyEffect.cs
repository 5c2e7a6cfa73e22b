using System.Numerics;
using Quillmoor.Engine;
using Quillmoor.Engine.Rendering;
using Quillmoor.Engine.Scene;
using Quillmoor.Engine.Tweening;
using Quillmoor.Engine.UI;

namespace Quillmoor.UI;

/// <summary>
/// A one-shot light sweep over the image on its object: a band moves across it, and inside the band a light copy
/// of the picture brightens only where the picture is drawn. Reports its end.
/// </summary>
public sealed class ShinyEffect : Component
{
    public float m_Duration = 1f;
    /// <summary>Width of the light band, as a share of the image's width.</summary>
    public float m_Width = 0.18f;
    public Color m_Color = new(1f, 0.97f, 0.86f, 0.6f);

    public bool IsPlaying { get; private set; }

    /// <summary>
    /// The picture in white with its own alpha: tinting multiplies, so only a white copy can lighten what it covers.
    /// </summary>
    static Sprite Silhouette(Sprite sprite)
    {
        if (sprite?.Texture == null) return null;
        var source = sprite.Texture;
        var pixels = (byte[])source.Pixels.Clone();
        for (var i = 0; i < pixels.Length; i += 4) pixels[i] = pixels[i + 1] = pixels[i + 2] = 255;
        var white = new Texture(source.Width, source.Height, pixels) { Name = source.Name + "_shine" };
        return new Sprite(white, sprite.Region, sprite.Pivot, sprite.PixelsPerUnit, white.Name);
    }

    /// <summary>Sweeps once from left to right, then runs <paramref name="onEnd"/>.</summary>
    public void Play(Action onEnd)
    {
        var image = GetComponent<Image>();
        var size = Rect.Size;
        var band = new Node("Shine", Node);
        band.Rect.SetSize(new Vector2(size.X * m_Width, size.Y));
        band.AddComponent<RectClip>();
        var glint = new Node("Glint", band);
        glint.Rect.SetSize(size);
        var light = glint.AddComponent<Image>();
        light.Sprite = Silhouette(image?.Sprite);
        light.Color = m_Color;
        light.RaycastTarget = false;

        var start = -(size.X + band.Rect.Size.X) * 0.5f;
        band.Rect.AnchoredX = start;
        glint.Rect.AnchoredX = -start;
        IsPlaying = true;
        band.Rect.TweenAnchorPosX(-start, m_Duration).SetEase(Ease.InOutSine)
            // The copy stays over the picture while the band moves across it.
            .OnUpdate(() => glint.Rect.AnchoredX = -band.Rect.AnchoredX)
            .OnComplete(() =>
            {
                IsPlaying = false;
                Node.Destroy(band);
                onEnd?.Invoke();
            });
    }
}
