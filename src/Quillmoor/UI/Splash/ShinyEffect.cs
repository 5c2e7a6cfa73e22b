using System.Numerics;
using Quillmoor.Engine;
using Quillmoor.Engine.Scene;
using Quillmoor.Engine.Tweening;
using Quillmoor.Engine.UI;

namespace Quillmoor.UI;

/// <summary>A one-shot light sweep over the image on its object; reports its end.</summary>
public sealed class ShinyEffect : Component
{
    public float m_Duration = 1f;
    /// <summary>Width of the light band, as a share of the image's width.</summary>
    public float m_Width = 0.25f;
    public Color m_Color = new(1f, 0.97f, 0.85f, 0.55f);

    public bool IsPlaying { get; private set; }

    /// <summary>Sweeps once from left to right, then runs <paramref name="onEnd"/>.</summary>
    public void Play(Action onEnd)
    {
        var clip = GetComponent<RectClip>() ?? AddComponent<RectClip>();
        clip.Enabled = true;
        var size = Rect.Size;
        var band = new Node("Shine", Node);
        band.Rect.SetSize(new Vector2(size.X * m_Width, size.Y * 1.6f));
        band.Rect.LocalEulerAngles = new Vector3(0, 0, -20);
        var image = band.AddComponent<Image>();
        image.Color = m_Color;
        image.RaycastTarget = false;
        var start = -(size.X + band.Rect.Size.X) * 0.5f;
        band.Rect.AnchoredX = start;
        IsPlaying = true;
        band.Rect.TweenAnchorPosX(-start, m_Duration).SetEase(Ease.InOutSine).OnComplete(() =>
        {
            IsPlaying = false;
            Node.Destroy(band);
            clip.Enabled = false;
            onEnd?.Invoke();
        });
    }
}
