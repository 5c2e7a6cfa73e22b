using Quillmoor.Engine.Runtime;
using Quillmoor.Tests.Foundation;

namespace Quillmoor.Tests.Compliance;

/// <summary>A foundation world with the compliance settings resource and the helpers its tests share.</summary>
public sealed class ComplianceWorld : IDisposable
{
    public const string RecordKey = "Tq4wZ7bN2pLx9sKd";
    public const string Settings = $$"""{"recordKey":"{{RecordKey}}","marketUtcOffsetMinutes":480,"testDeviceId":"0123456789abcdef0123456789abcdef"}""";

    public FoundationWorld T { get; }

    public ComplianceWorld(string settings = Settings)
    {
        T = new FoundationWorld();
        WriteResource("Cfg/ComplianceSettings.json", settings);
    }

    /// <summary>The build's compliance templates, pictures and records (all but the settings, which are the test's).</summary>
    public ComplianceWorld WithTemplates()
    {
        var built = Path.Combine(Model.GameWorld.BuiltData, "Resources");
        foreach (var file in Directory.EnumerateFiles(Path.Combine(built, "Prefab"), "*", SearchOption.AllDirectories)
                     .Concat(Directory.EnumerateFiles(Path.Combine(built, "Cfg")).Where(f => !f.EndsWith("ComplianceSettings.json", StringComparison.Ordinal))))
        {
            var target = Path.Combine(T.ReadOnlyPath, "Resources", Path.GetRelativePath(built, file));
            Directory.CreateDirectory(Path.GetDirectoryName(target));
            File.Copy(file, target, true);
        }
        return this;
    }

    public void WriteResource(string path, string text)
    {
        var file = Path.Combine(T.ReadOnlyPath, "Resources", path);
        Directory.CreateDirectory(Path.GetDirectoryName(file));
        File.WriteAllText(file, text);
    }

    public string IdentityFile => Path.Combine(T.DataPath, "ombrix", "ombrix.data");
    public string PrefsFile => Path.Combine(T.DataPath, Prefs.FileName);

    /// <summary>Every file under the data folder as text, for tests that look for what must not be there.</summary>
    public IEnumerable<(string path, string text)> DataFiles() =>
        Directory.EnumerateFiles(T.DataPath, "*", SearchOption.AllDirectories).Select(f => (f, File.ReadAllText(f)));

    public void Dispose() => T.Dispose();
}
