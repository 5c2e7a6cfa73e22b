using System.Numerics;
using System.Runtime.InteropServices;
using Quillmoor.Engine;
using Quillmoor.Engine.Scene;
using Quillmoor.Engine.UI;

namespace Quillmoor.Desktop.Tests;

/// <summary>
/// Counts the bytes the window's thread allocates over whole frames once a file appears, while the real mouse
/// plays a round of <see cref="Round"/> frames: a tap on <paramref name="button"/>, a press on the scroll view
/// <paramref name="scroll"/> dragged down and back, held still and let go, then moves across the window (over
/// widgets and off them). Presses and releases reach the window as the windowing library's own events. Some
/// warm-up rounds go uncounted first.
/// </summary>
sealed class SteadyFrameMeter(string after, Func<IntPtr> window, string button, string scroll, int warmUp, int measured) : IFrameSystem
{
    public const int Round = 24;
    const int DragStep = 8;

    int frame = -1;
    long start;
    Vector2 buttonAt, scrollAt;

    /// <summary>Bytes allocated over the measured frames; null until they have run.</summary>
    public long? Bytes { get; private set; }
    public bool Started => frame >= 0;

    public void Tick(World world)
    {
        if (Bytes != null) return;
        if (frame < 0)
        {
            if (!File.Exists(after)) return;
            buttonAt = UiGeometry.ScreenCenter(world.FindActive(button));
            scrollAt = UiGeometry.ScreenCenter(world.FindActive(scroll));
        }
        frame++;
        Play(world, frame % Round);
        if (frame == warmUp) start = GC.GetAllocatedBytesForCurrentThread();
        else if (frame == warmUp + measured) Bytes = GC.GetAllocatedBytesForCurrentThread() - start;
    }

    void Play(World world, int step)
    {
        var h = world.Screen.Height;
        switch (step)
        {
            case 0: Sdl.Button(window(), true, buttonAt, h); break;
            case 1: Sdl.Button(window(), false, buttonAt, h); break;
            case 2: Sdl.Button(window(), true, scrollAt, h); break;
            // Down past the drag threshold, then back up the same way, then still.
            case <= 7: Sdl.Warp(window(), scrollAt + new Vector2(0, -DragStep * (step - 2)), h); break;
            case <= 12: Sdl.Warp(window(), scrollAt + new Vector2(0, -DragStep * (12 - step)), h); break;
            case <= 15: break;
            case 16: Sdl.Button(window(), false, scrollAt, h); break;
            default: Sdl.Warp(window(), new Vector2(40 + frame * 37 % (world.Screen.Width - 80), h / 2f), h); break;
        }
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
        inner.Rect.SizeDelta = new Vector2(40, 40);
        inner.AddComponent<Image>().Color = new Color(1, 1, 1, 0);
    }

    /// <summary>The windowing library's mouse moves and button events, made without allocating once they have been looked up.</summary>
    static class Sdl
    {
        [UnmanagedFunctionPointer(CallingConvention.Cdecl)] delegate void WarpFn(IntPtr window, int x, int y);
        [UnmanagedFunctionPointer(CallingConvention.Cdecl)] delegate uint GetIdFn(IntPtr window);
        [UnmanagedFunctionPointer(CallingConvention.Cdecl)] delegate int PushFn(byte[] sdlEvent);

        static readonly WarpFn warp = Export<WarpFn>("SDL_WarpMouseInWindow");
        static readonly GetIdFn getId = Export<GetIdFn>("SDL_GetWindowID");
        static readonly PushFn push = Export<PushFn>("SDL_PushEvent");
        static readonly byte[] buttonEvent = new byte[56];

        static T Export<T>(string name)
        {
            var lib = NativeLibrary.Load("libSDL2-2.0.so.0", typeof(Microsoft.Xna.Framework.Game).Assembly, null);
            return Marshal.GetDelegateForFunctionPointer<T>(NativeLibrary.GetExport(lib, name));
        }

        /// <summary>Moves the mouse to a screen point (y up).</summary>
        public static void Warp(IntPtr window, Vector2 at, int screenHeight) => warp(window, (int)at.X, screenHeight - (int)at.Y);

        /// <summary>Moves the mouse to a screen point and queues a left-button press or release there.</summary>
        public static void Button(IntPtr window, bool down, Vector2 at, int screenHeight)
        {
            Warp(window, at, screenHeight);
            // SDL_MouseButtonEvent: type, timestamp, windowID, which, button, state, clicks, padding, x, y.
            var e = buttonEvent;
            BitConverter.TryWriteBytes(e.AsSpan(0), down ? 0x401u : 0x402u);
            BitConverter.TryWriteBytes(e.AsSpan(8), getId(window));
            (e[16], e[17], e[18]) = (1, (byte)(down ? 1 : 0), 1);
            BitConverter.TryWriteBytes(e.AsSpan(20), (int)at.X);
            BitConverter.TryWriteBytes(e.AsSpan(24), screenHeight - (int)at.Y);
            push(e);
        }
    }
}
