using System.Numerics;
using Quillmoor.Engine.Assets;
using Quillmoor.Engine.Scene;
using Quillmoor.Engine.Tweening;
using Quillmoor.Engine.UI;

namespace Quillmoor.UI;

/// <summary>A heat haze: while shown, the image's material scrolls its distortion over and over.</summary>
public class HotAir : Component
{
    public float m_XOffset;
    public float m_YOffset;
    /// <summary>Seconds per scroll.</summary>
    public float m_Time;
    public float m_Power;
    public Material m_Material;

    /// <summary>Shared with every image that uses the material.</summary>
    protected virtual Material TakeMaterial(Image image) => image.Material ?? image.PrivateMaterial;
    protected virtual LoopType Loop => LoopType.Restart;

    protected override void Awake()
    {
        var image = GetComponent<Image>();
        if (image) m_Material = TakeMaterial(image);
    }

    protected override void OnEnable()
    {
        if (m_Material == null) return;
        Tweens.Kill(m_Material);
        m_Material.SetFloat("_DistortionScrollY", 0);
        m_Material.SetFloat("_DistortionScrollX", 0);
        m_Material.SetFloat("_DistortionPower", m_Power);
        m_Material.TweenFloat("_DistortionScrollY", m_YOffset, m_Time).SetEase(Ease.Linear).SetLoops(-1, Loop);
        m_Material.TweenFloat("_DistortionScrollX", m_XOffset, m_Time).SetEase(Ease.Linear).SetLoops(-1, Loop);
    }

    protected override void OnDisable()
    {
        if (m_Material != null) Tweens.Kill(m_Material);
    }
}

/// <summary>A heat haze on a private copy of the material whose scroll keeps growing.</summary>
public class HotAirSlow : HotAir
{
    protected override Material TakeMaterial(Image image) => image.PrivateMaterial;
    protected override LoopType Loop => LoopType.Incremental;
}

/// <summary>Falling snow: its parameters are given to the image's material whenever it is shown.</summary>
public class SnowScreen : Component
{
    public float m_Height = 1;
    public float m_Width = 20;
    public float Speed = 5;
    public Material m_Material;

    protected override void Awake()
    {
        var image = GetComponent<Image>();
        if (image) m_Material = image.Material ?? image.PrivateMaterial;
    }

    protected override void OnEnable()
    {
        if (m_Material == null) return;
        m_Material.SetFloat("_Height", m_Height);
        m_Material.SetFloat("_Width", m_Width);
        m_Material.SetFloat("_Speed", Speed);
    }

    protected override void OnDisable()
    {
        if (m_Material != null) Tweens.Kill(m_Material);
    }
}

/// <summary>Gives the particles' clipping material the world box of its rectangle whenever the rectangle's size changes.</summary>
public class ParticleMask : Component
{
    public Material m_Material;
    Vector2? lastSize;

    protected override void LateUpdate()
    {
        var size = Rect.Size;
        if (lastSize == size) return;
        lastSize = size;
        if (m_Material == null) return;
        var corners = Rect.GetWorldCorners();
        m_Material.SetFloat("_MinX", corners[0].X);
        m_Material.SetFloat("_MinY", corners[0].Y);
        m_Material.SetFloat("_MaxX", corners[2].X);
        m_Material.SetFloat("_MaxY", corners[2].Y);
    }
}
