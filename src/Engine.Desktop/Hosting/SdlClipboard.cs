using System.Runtime.InteropServices;
using Quillmoor.Engine.Runtime;
using Quillmoor.Engine.UI;

namespace Quillmoor.Engine.Desktop.Hosting;

/// <summary>The system clipboard through the windowing library the framework ships; empty when it cannot be reached.</summary>
sealed class SdlClipboard : IClipboard
{
    [UnmanagedFunctionPointer(CallingConvention.Cdecl)] delegate IntPtr GetTextFn();
    [UnmanagedFunctionPointer(CallingConvention.Cdecl)] delegate int SetTextFn(IntPtr utf8);
    [UnmanagedFunctionPointer(CallingConvention.Cdecl)] delegate void FreeFn(IntPtr p);

    readonly GetTextFn get;
    readonly SetTextFn set;
    readonly FreeFn free;

    SdlClipboard(GetTextFn get, SetTextFn set, FreeFn free)
    {
        this.get = get;
        this.set = set;
        this.free = free;
    }

    /// <summary>The clipboard, or null (logged) when the library or its calls are missing.</summary>
    public static SdlClipboard TryCreate()
    {
        try
        {
            var lib = NativeLibrary.Load("libSDL2-2.0.so.0", typeof(Microsoft.Xna.Framework.Game).Assembly, null);
            return new SdlClipboard(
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
        var p = get();
        if (p == IntPtr.Zero) return "";
        try { return Marshal.PtrToStringUTF8(p) ?? ""; }
        finally { free(p); }
    }

    public void SetText(string text)
    {
        var p = Marshal.StringToCoTaskMemUTF8(text ?? "");
        try { set(p); }
        finally { Marshal.FreeCoTaskMem(p); }
    }
}
