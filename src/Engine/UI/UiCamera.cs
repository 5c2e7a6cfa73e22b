using System.Numerics;
using Quillmoor.Engine.Scene;

namespace Quillmoor.Engine.UI;

/// <summary>
/// The orthographic mapping shared by the main and the UI camera: world = canvas units / <see cref="WorldScale"/>,
/// the world origin at the screen centre. Screen points are pixels from the bottom left, y up.
/// </summary>
public sealed class UiCamera
{
    /// <summary>Canvas units per world unit.</summary>
    public const float WorldScale = 100f;

    readonly World world;
    float pixelsPerUnit;

    UiCamera(World world) { this.world = world; }

    public static UiCamera Of(World world) => world.GetOrAddService(static w => new UiCamera(w));

    public Vector2 ScreenSize => new(world.Screen.Width, world.Screen.Height);

    /// <summary>Reference resolution whose adaptation rule fixes the scale; the game canvas's own.</summary>
    public Vector2 ReferenceResolution { get; set; } = CanvasScaler.DefaultReference;

    /// <summary>Screen pixels per world unit; follows the screen unless set.</summary>
    public float PixelsPerUnit
    {
        get => pixelsPerUnit > 0 ? pixelsPerUnit
            : ScreenAdaptation.Compute(world.Screen.Width, world.Screen.Height, ReferenceResolution).ScaleFactor * WorldScale;
        set => pixelsPerUnit = value;
    }

    public Matrix4x4 WorldToScreenMatrix
    {
        get
        {
            var p = PixelsPerUnit;
            return Matrix4x4.CreateScale(p, p, p) * Matrix4x4.CreateTranslation(world.Screen.Width * 0.5f, world.Screen.Height * 0.5f, 0);
        }
    }

    public Vector2 WorldToScreen(Vector3 point)
    {
        var p = PixelsPerUnit;
        return new Vector2(point.X * p + world.Screen.Width * 0.5f, point.Y * p + world.Screen.Height * 0.5f);
    }

    /// <summary>The world point at depth 0 under a screen point.</summary>
    public Vector3 ScreenToWorld(Vector2 screen)
    {
        var p = PixelsPerUnit;
        return new Vector3((screen.X - world.Screen.Width * 0.5f) / p, (screen.Y - world.Screen.Height * 0.5f) / p, 0);
    }
}
