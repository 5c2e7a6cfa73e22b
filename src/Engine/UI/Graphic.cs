using System.Numerics;
using Quillmoor.Engine.Assets;
using Quillmoor.Engine.Rendering;
using Quillmoor.Engine.Scene;
using Quillmoor.Engine.Tweening;

namespace Quillmoor.Engine.UI;

/// <summary>
/// Base of everything a canvas draws: a colour (alpha included), a raycast-target switch and a material.
/// Draws in its node's local space; a rect of zero or negative size draws nothing.
/// </summary>
public abstract class Graphic : Component, IAlphaTarget, IColorTarget
{
    [Serialized] Color color = Color.White;
    [Serialized] bool raycastTarget = true;
    [Serialized] Material material;
    bool materialIsPrivate;

    public Color Color { get => color; set => color = value; }

    public float Alpha
    {
        get => color.a;
        set => color.a = value;
    }

    /// <summary>A widget's state colour (normal, pressed, disabled), multiplied with <see cref="Color"/> when drawn.</summary>
    public Color TransitionTint { get; set; } = Color.White;

    /// <summary>Takes part in pointer hit tests.</summary>
    public bool RaycastTarget { get => raycastTarget; set => raycastTarget = value; }

    /// <summary>The material, shared with every graphic given the same one.</summary>
    public Material Material
    {
        get => material;
        set { material = value; materialIsPrivate = false; }
    }

    /// <summary>This graphic's own copy of its material, made on first request.</summary>
    public Material PrivateMaterial
    {
        get
        {
            if (!materialIsPrivate)
            {
                material = material?.Clone() ?? new Material();
                materialIsPrivate = true;
            }
            return material;
        }
    }

    public UiCanvas Canvas => Node?.GetComponentInParent<UiCanvas>();

    /// <summary>Appends this graphic's triangles; <paramref name="ctx"/> maps local space to the screen.</summary>
    protected internal abstract void Draw(UiDrawContext ctx);

    /// <summary>Whether a point in local space takes a hit; the rect test is done already.</summary>
    protected internal virtual bool HitTest(Vector2 local) => true;

    internal bool HasArea
    {
        get
        {
            var s = Rect.Size;
            return s.X > 0 && s.Y > 0;
        }
    }
}

/// <summary>What a graphic needs to draw: the list, its local-to-screen mapping and the inherited alpha.</summary>
public sealed class UiDrawContext
{
    public DrawList List { get; internal set; }
    public Matrix4x4 LocalToScreen;
    /// <summary>Product of the group alphas above.</summary>
    public float Alpha { get; internal set; } = 1f;
    internal object Source;
    internal Color GraphicTint = Color.White;

    public Vector3 ToScreen(Vector2 local) =>
        new(local.X * LocalToScreen.M11 + local.Y * LocalToScreen.M21 + LocalToScreen.M41,
            local.X * LocalToScreen.M12 + local.Y * LocalToScreen.M22 + LocalToScreen.M42, 0);

    /// <summary>A quad over a local rectangle.</summary>
    public void Quad(Texture texture, Rect local, Vector2 uvMin, Vector2 uvMax, Color color)
    {
        List.AddQuad(texture,
            ToScreen(new Vector2(local.xMin, local.yMin)), ToScreen(new Vector2(local.xMin, local.yMax)),
            ToScreen(new Vector2(local.xMax, local.yMax)), ToScreen(new Vector2(local.xMax, local.yMin)),
            uvMin, uvMax, color, Source);
    }

    /// <summary>A quad given by four local corners (bottom left, top left, top right, bottom right).</summary>
    public void Quad(Texture texture, Vector2 bl, Vector2 tl, Vector2 tr, Vector2 br, Vector2 uvMin, Vector2 uvMax, Color color) =>
        List.AddQuad(texture, ToScreen(bl), ToScreen(tl), ToScreen(tr), ToScreen(br), uvMin, uvMax, color, Source);

    /// <summary>The colour as drawn: the state tint and the group alpha applied.</summary>
    public Color Tint(Color c)
    {
        c = c * GraphicTint;
        c.a *= Alpha;
        return c;
    }
}
