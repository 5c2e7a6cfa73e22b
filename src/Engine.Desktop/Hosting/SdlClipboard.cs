using System.Runtime.InteropServices;
using Quillmoor.Engine.Runtime;
using Quillmoor.Engine.UI;

namespace Quillmoor.Engine.Desktop.Hosting;

/// <summary>
/// The system clipboard through the windowing library the framework ships; empty when it cannot be reached. The
/// library's calls are looked up at the first use, so making one costs nothing on the way to the first frame.
/// </summary>
sealed class SdlClipboard : IClipboard
{
    [UnmanagedFunctionPointer(CallingConvention.Cdecl)] delegate IntPtr GetTextFn();
    [UnmanagedFunctionPointer(CallingConvention.Cdecl)] delegate int SetTextFn(IntPtr utf8);
    [UnmanagedFunctionPointer(CallingConvention.Cdecl)] delegate void FreeFn(IntPtr p);

    sealed record Calls(GetTextFn Get, SetTextFn Set, FreeFn Free);

    readonly Lazy<Calls> calls = new(Find);

    /// <summary>The library's calls, or null (logged) when the library or its calls are missing.</summary>
    static Calls Find()
    {
        try
        {
            var lib = NativeLibrary.Load("libSDL2-2.0.so.0", typeof(Microsoft.Xna.Framework.Game).Assembly, null);
            return new Calls(
                Marshal.GetDelegateForFunctionPointer<GetTextFn>(NativeLibrary.GetExport(lib, "SDL_GetClipboardText")),
                Marshal.GetDelegateForFunctionPointer<SetTextFn>(NativeLibrary.GetExport(lib, "SDL_SetClipboardText")),
                Marshal.GetDelegateForFunctionPointer<FreeFn>(NativeLibrary.GetExport(lib, "SDL_free")));
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException or BadImageFormatException)
        {
            EngineLog.Warning($"Clipboard: not available ({e.Message}); paste gives nothing.");
            return null;
        }
    }

    public string GetText()
    {
        if (calls.Value is not { } c) return "";
        var p = c.Get();
        if (p == IntPtr.Zero) return "";
        try { return Marshal.PtrToStringUTF8(p) ?? ""; }
        finally { c.Free(p); }
    }

    public void SetText(string text)
    {
        if (calls.Value is not { } c) return;
        var p = Marshal.StringToCoTaskMemUTF8(text ?? "");
        try { c.Set(p); }
        finally { Marshal.FreeCoTaskMem(p); }
    }
}
