using Quillmoor.Engine.Rendering;

namespace Quillmoor.Engine.Desktop.Hosting;

/// <summary>Draws a frame's draw list onto the window's back buffer.</summary>
public interface IDrawListRenderer : IDisposable
{
    void Draw(DrawList list);
}
