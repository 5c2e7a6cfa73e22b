using System.Diagnostics;
using Quillmoor.Engine.Runtime;

namespace Quillmoor.Engine.Desktop.Hosting;

/// <summary>The system's web browser: one address, passed as one argument to the desktop's opener, never through a shell.</summary>
public static class SystemBrowser
{
    /// <summary>Starts the opener with <paramref name="uri"/>; false when it cannot be started.</summary>
    public static bool Open(Uri uri)
    {
        if (uri == null) return false;
        var opener = OperatingSystem.IsWindows() ? "explorer.exe" : OperatingSystem.IsMacOS() ? "open" : "xdg-open";
        try
        {
            var start = new ProcessStartInfo(opener) { UseShellExecute = false };
            start.ArgumentList.Add(uri.AbsoluteUri);
            using var process = Process.Start(start);
            return process != null;
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException)
        {
            EngineLog.Warning($"Browser: {e.Message}");
            return false;
        }
    }
}
