namespace Quillmoor.Engine.Scene;

/// <summary>The size of the drawing surface in pixels; the host sets it, tests inject it.</summary>
public sealed class ScreenInfo
{
    public int Width { get; private set; } = 1136;
    public int Height { get; private set; } = 640;
    public float Dpi { get; set; } = 96;

    /// <summary>Raised after the size changed.</summary>
    public event Action Resized;

    public void SetSize(int width, int height)
    {
        if (width <= 0 || height <= 0 || (width == Width && height == Height)) return;
        Width = width;
        Height = height;
        Resized?.Invoke();
    }
}
