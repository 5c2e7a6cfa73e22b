using System.Runtime.InteropServices;
using Quillmoor.Engine.Runtime;

namespace Quillmoor.Engine.Desktop.Hosting;

/// <summary>A left-button press or release as the window got it, in window pixels (y down).</summary>
public readonly record struct MouseButtonEvent(bool Down, int X, int Y);

/// <summary>
/// Every left-button press and release the windowing library receives, queued in order as it arrives. A polled
/// button state loses a click whose press and release fall between two polls; this queue keeps both. The same
/// watch notes when the window was exposed (uncovered, restored), which the framework does not pass on.
/// </summary>
public sealed class SdlMouseButtons : IDisposable
{
    const uint MouseButtonDown = 0x401, MouseButtonUp = 0x402;
    const byte LeftButton = 1;
    const uint WindowEvent = 0x200;
    const byte WindowExposed = 3;

    [UnmanagedFunctionPointer(CallingConvention.Cdecl)] delegate int EventFilter(IntPtr userdata, IntPtr sdlEvent);
    [UnmanagedFunctionPointer(CallingConvention.Cdecl)] delegate void WatchFn(EventFilter filter, IntPtr userdata);

    // A ring of fixed size: queuing allocates nothing; a burst beyond it drops the oldest clicks.
    readonly MouseButtonEvent[] ring = new MouseButtonEvent[64];
    readonly object gate = new();
    EventFilter filter;
    WatchFn delWatch;
    int head, count, exposed;

    /// <summary>A queue filled through <see cref="Add"/> only.</summary>
    public SdlMouseButtons() { }

    SdlMouseButtons(WatchFn addWatch, WatchFn delWatch)
    {
        filter = OnEvent;
        this.delWatch = delWatch;
        addWatch(filter, IntPtr.Zero);
    }

    /// <summary>The queue, watching the library's events; null (logged) when the library cannot be reached.</summary>
    public static SdlMouseButtons TryCreate()
    {
        try
        {
            var lib = NativeLibrary.Load("libSDL2-2.0.so.0", typeof(Microsoft.Xna.Framework.Game).Assembly, null);
            return new SdlMouseButtons(
                Marshal.GetDelegateForFunctionPointer<WatchFn>(NativeLibrary.GetExport(lib, "SDL_AddEventWatch")),
                Marshal.GetDelegateForFunctionPointer<WatchFn>(NativeLibrary.GetExport(lib, "SDL_DelEventWatch")));
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException or BadImageFormatException)
        {
            EngineLog.Warning($"Mouse: button events not available ({e.Message}); clicks are polled.");
            return null;
        }
    }

    // SDL_MouseButtonEvent: type, timestamp, windowID, which (4 bytes each), button, state, clicks, padding, x, y.
    int OnEvent(IntPtr userdata, IntPtr e)
    {
        var type = (uint)Marshal.ReadInt32(e);
        if ((type == MouseButtonDown || type == MouseButtonUp) && Marshal.ReadByte(e, 16) == LeftButton)
            Add(new MouseButtonEvent(type == MouseButtonDown, Marshal.ReadInt32(e, 20), Marshal.ReadInt32(e, 24)));
        // SDL_WindowEvent: type, timestamp, windowID (4 bytes each), then the event's kind.
        else if (type == WindowEvent && Marshal.ReadByte(e, 12) == WindowExposed)
            Volatile.Write(ref exposed, 1);
        return 1;
    }

    /// <summary>Whether the window was exposed since the last call: what it showed must be drawn again.</summary>
    public bool TakeExposed() => Interlocked.Exchange(ref exposed, 0) != 0;

    /// <summary>Queues one event, as the window's own events are.</summary>
    public void Add(MouseButtonEvent e)
    {
        lock (gate)
        {
            if (count == ring.Length) { head = (head + 1) % ring.Length; count--; }
            ring[(head + count) % ring.Length] = e;
            count++;
        }
    }

    /// <summary>The oldest queued event, if any.</summary>
    public bool TryTake(out MouseButtonEvent e)
    {
        lock (gate)
        {
            if (count == 0) { e = default; return false; }
            e = ring[head];
            head = (head + 1) % ring.Length;
            count--;
            return true;
        }
    }

    public void Dispose()
    {
        delWatch?.Invoke(filter, IntPtr.Zero);
        delWatch = null;
    }
}
