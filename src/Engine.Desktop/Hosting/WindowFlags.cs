using System.Runtime.InteropServices;
using Quillmoor.Engine.Runtime;

namespace Quillmoor.Engine.Desktop.Hosting;

/// <summary>Asks the windowing library whether the window is minimised, which the framework does not expose.</summary>
sealed class WindowFlags
{
    const uint Minimized = 0x40;

    [UnmanagedFunctionPointer(CallingConvention.Cdecl)]
    delegate uint GetFlags(IntPtr window);

    readonly GetFlags getFlags;

    WindowFlags(GetFlags getFlags) { this.getFlags = getFlags; }

    /// <summary>Null when the library or its function cannot be found; minimise is then not reported.</summary>
    public static WindowFlags TryCreate()
    {
        foreach (var name in new[] { "libSDL2-2.0.so.0", "SDL2", "libSDL2.so" })
        {
            if (!NativeLibrary.TryLoad(name, typeof(Microsoft.Xna.Framework.Game).Assembly, null, out var lib)) continue;
            if (!NativeLibrary.TryGetExport(lib, "SDL_GetWindowFlags", out var fn)) continue;
            return new WindowFlags(Marshal.GetDelegateForFunctionPointer<GetFlags>(fn));
        }
        EngineLog.Warning("Window: minimise cannot be detected; the game will not pause when minimised.");
        return null;
    }

    public bool IsMinimised(IntPtr window) => window != IntPtr.Zero && (getFlags(window) & Minimized) != 0;
}
