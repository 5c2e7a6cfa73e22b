using System.Runtime.InteropServices;
using Quillmoor.Engine;
using Quillmoor.Engine.Scene;
using Quillmoor.Engine.UI;

namespace Quillmoor.Desktop.Tests;

/// <summary>
/// Counts the bytes the window's thread allocates over whole frames once a file appears: the real mouse is moved
/// across the window every frame (over the button and off it), and some warm-up frames go uncounted first.
/// </summary>
sealed class SteadyFrameMeter(string after, Func<IntPtr> window, int warmUp, int measured) : IFrameSystem
{
    int frame = -1;
    long start;

    /// <summary>Bytes allocated over the measured frames; null until they have run.</summary>
    public long? Bytes { get; private set; }
    public bool Started => frame >= 0;

    public void Tick(World world)
    {
        if (Bytes != null) return;
        if (frame < 0 && !File.Exists(after)) return;
        frame++;
        var x = 40 + frame * 37 % (world.Screen.Width - 80);
        Warp(window(), x, world.Screen.Height / 2);
        if (frame == warmUp) start = GC.GetAllocatedBytesForCurrentThread();
        else if (frame == warmUp + measured) Bytes = GC.GetAllocatedBytesForCurrentThread() - start;
    }

    /// <summary>Adds a canvas with its own order and a canvas inside it, which the draw walk and hit tests visit.</summary>
    public static void AddNestedCanvases(Node under)
    {
        var layer = new Node("OwnOrder", under);
        layer.AddComponent<UiCanvas>().OverrideSorting = true;
        layer.AddComponent<GroupAlpha>();
        var inner = new Node("Inner", layer);
        inner.AddComponent<UiCanvas>();
        inner.AddComponent<RectClip>();
        inner.Rect.SizeDelta = new System.Numerics.Vector2(40, 40);
        inner.AddComponent<Image>().Color = new Color(1, 1, 1, 0);
    }

    [UnmanagedFunctionPointer(CallingConvention.Cdecl)]
    delegate void WarpFn(IntPtr window, int x, int y);

    static WarpFn warp;

    static void Warp(IntPtr window, int x, int y)
    {
        if (warp == null)
        {
            var lib = NativeLibrary.Load("libSDL2-2.0.so.0", typeof(Microsoft.Xna.Framework.Game).Assembly, null);
            warp = Marshal.GetDelegateForFunctionPointer<WarpFn>(NativeLibrary.GetExport(lib, "SDL_WarpMouseInWindow"));
        }
        warp(window, x, y);
    }
}
