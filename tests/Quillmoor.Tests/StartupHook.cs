using Quillmoor.Tests.Foundation;

/// <summary>
/// Runs before the test assembly's entry point when this assembly is named in DOTNET_STARTUP_HOOKS; the crash
/// test starts the assembly that way as its child writer. Does nothing otherwise.
/// </summary>
internal class StartupHook
{
    public static void Initialize()
    {
        var folder = Environment.GetEnvironmentVariable(CrashWriter.FolderVariable);
        if (!string.IsNullOrEmpty(folder)) CrashWriter.Run(folder);
        var saves = Environment.GetEnvironmentVariable(Quillmoor.Tests.Model.SaveCrashWriter.FolderVariable);
        if (!string.IsNullOrEmpty(saves)) Quillmoor.Tests.Model.SaveCrashWriter.Run(saves);
        var clears = Environment.GetEnvironmentVariable(Quillmoor.Tests.Screens.ClearCrashWriter.FolderVariable);
        if (!string.IsNullOrEmpty(clears)) Quillmoor.Tests.Screens.ClearCrashWriter.Run(clears);
    }
}
