using Quillmoor.Engine.Physics2D;
using Quillmoor.Engine.Scene;
using Quillmoor.Engine.UI;
using Quillmoor.Foundation;

namespace Quillmoor.UI;

/// <summary>A bar filled from 0 to 1.</summary>
public class ProgressBar : Component
{
    public Image m_BarImage;
    public float m_Value;

    public float Value
    {
        get => m_Value;
        set
        {
            m_Value = Math.Clamp(value, 0f, 1f);
            if (m_BarImage) m_BarImage.FillAmount = m_Value;
        }
    }

    /// <summary>The image of the child "Mask"; none without that child.</summary>
    public Image m_MaskImage => Node.Find("Mask")?.GetComponent<Image>();
    public Image m_BgImage => GetComponent<Image>();

    /// <summary>Shows or hides the bar, and with a "Mask" child also the mask and the background.</summary>
    public void SetActive(bool flag)
    {
        m_BarImage.SetActive(flag);
        var mask = m_MaskImage;
        if (!mask) return;
        mask.SetActive(flag);
        m_BgImage.SetActive(flag);
    }
}

/// <summary>Sizes a 2D box collider to its rectangle, less a margin.</summary>
public class ColliderAuto : Component
{
    public Node m_Trans;
    public BoxCollider2D m_Box;
    /// <summary>How much smaller than the rectangle the collider is, per axis.</summary>
    public System.Numerics.Vector2 m_Excursion;

    protected override void Start()
    {
        if (!m_Trans) m_Trans = Node;
        if (!m_Box) m_Box = GetComponent<BoxCollider2D>();
        if (m_Trans && m_Box) m_Box.Size = m_Trans.Rect.Size - m_Excursion;
    }
}
