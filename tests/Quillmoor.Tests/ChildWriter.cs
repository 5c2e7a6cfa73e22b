using System.Diagnostics;

namespace Quillmoor.Tests;

/// <summary>Starts this test assembly again as a child process whose start hook runs a writer, for kill tests.</summary>
static class ChildWriter
{
    static string DotnetHost()
    {
        var host = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH");
        if (!string.IsNullOrEmpty(host) && File.Exists(host)) return host;
        var self = Environment.ProcessPath;
        return self != null && Path.GetFileNameWithoutExtension(self) == "dotnet" ? self : "dotnet";
    }

    /// <summary>The child writes into <paramref name="folder"/>, named to it by <paramref name="folderVariable"/>.</summary>
    public static Process Start(string folderVariable, string folder)
    {
        var assembly = typeof(ChildWriter).Assembly.Location;
        var info = new ProcessStartInfo(DotnetHost()) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        info.ArgumentList.Add(assembly);
        info.Environment["DOTNET_STARTUP_HOOKS"] = assembly;
        info.Environment[folderVariable] = folder;
        return Process.Start(info);
    }

    /// <summary>
    /// Starts the child, waits for it to print <paramref name="readyLine"/>, lets it run <paramref name="runMs"/>
    /// more and kills it; null, or why the child did not start.
    /// </summary>
    public static string RunThenKill(string folderVariable, string folder, string readyLine, int runMs)
    {
        using var writer = Start(folderVariable, folder);
        try
        {
            var ready = writer.StandardOutput.ReadLineAsync();
            if (!ready.Wait(TimeSpan.FromSeconds(60)) || ready.Result != readyLine)
                return "writer did not start: " + writer.StandardError.ReadToEnd();
            Thread.Sleep(runMs);
            return null;
        }
        finally
        {
            try { writer.Kill(entireProcessTree: true); }
            catch (InvalidOperationException) { /* it ended on its own */ }
            writer.WaitForExit();
        }
    }
}
