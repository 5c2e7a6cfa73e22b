/*
 * Copies the built data into a temporary folder, spoils the table bundle there in one of four ways
 * and boots the real scene on it with a headless host. A log listener collects entries from the
 * constructor on, and Errors filters them for the final checks. Rewrite changes a table inside the
 * zip for the two damages that leave the bundle readable; the other two spoil the bundle itself.
 * The copy has to be complete and damaged before the host is created on it.
 */
using System.IO.Compression;
using System.Text;
using System.Text.Json.Nodes;
using Quillmoor.Engine.Host;
using Quillmoor.Engine.Runtime;
using Quillmoor.Engine.UI;
using Quillmoor.Flow;
using Quillmoor.Tests.Model;

namespace Quillmoor.Tests.Flow;

/// <summary>
/// The real start-up on a copy of the built data with its table bundle damaged: the window says the game cannot
/// start, and the log holds one error line naming the file and the place of the fault.
/// </summary>
public class StartupFailureTests : IDisposable
{
    /// <summary>
    /// The listener and Errors both lock this list, so an entry logged on another thread cannot
    /// change it while it is being read.
    /// </summary>
    readonly List<LogEntry> log = new();
    readonly IDisposable listener;
    readonly string root = Directory.CreateTempSubdirectory("qm-startfail-").FullName;

    public StartupFailureTests()
    {
        listener = EngineLog.AddLocalListener(e => { lock (log) log.Add(e); });
        ChapterFixture.Register();
    }

    public void Dispose()
    {
        listener.Dispose();
        Directory.Delete(root, true);
    }

    string Data => Path.Combine(root, "Data");
    string TableBundle => Path.Combine(Data, "Desktop", "hv_gamedatas.bundle");

    void CopyBuiltData()
    {
        foreach (var file in Directory.EnumerateFiles(GameWorld.BuiltData, "*", SearchOption.AllDirectories))
        {
            var relative = Path.GetRelativePath(GameWorld.BuiltData, file);
            // Skips what lies under a top-level name that starts with a dot; a dotted name deeper
            // down, such as Desktop/.x, is still copied.
            if (relative.StartsWith('.')) continue;
            var to = Path.Combine(Data, relative);
            Directory.CreateDirectory(Path.GetDirectoryName(to));
            File.Copy(file, to);
        }
    }

    /// <summary>Gives a bundle entry new text, and the manifest the entry's new size.</summary>
    static void Rewrite(string bundle, string entryPath, Func<string, string> change)
    {
        using var zip = ZipFile.Open(bundle, ZipArchiveMode.Update);
        var entry = zip.GetEntry(entryPath);
        string text;
        // The reader has to be closed before the Delete below, since an entry that is still open
        // cannot be deleted.
        using (var r = new StreamReader(entry.Open())) text = r.ReadToEnd();
        var bytes = Encoding.UTF8.GetBytes(change(text));
        entry.Delete();
        using (var s = zip.CreateEntry(entryPath).Open()) s.Write(bytes);
        // The manifest states each asset's size. Keeping it in step with the new text leaves the
        // table's content as the only fault, not a size that disagrees.
        var manifestEntry = zip.GetEntry("manifest.json");
        JsonNode manifest;
        using (var s = manifestEntry.Open()) manifest = JsonNode.Parse(s);
        foreach (var a in manifest["assets"].AsArray())
            if ((string)a["path"] == entryPath) a["size"] = bytes.Length;
        manifestEntry.Delete();
        using (var s = zip.CreateEntry("manifest.json").Open()) s.Write(Encoding.UTF8.GetBytes(manifest.ToJsonString()));
    }

    static void Damage(string bundle, string damage)
    {
        switch (damage)
        {
            case "wrong-typed value":
                // The table stays well-formed JSON and only a number becomes a string. ReplaceOnce
                // changes the first match, which is why the expected path names element 0 of
                // bagItem.
                Rewrite(bundle, "BagItem.json", t => ReplaceOnce(t, "\"HostCompound\": 0", "\"HostCompound\": \"none\""));
                break;
            case "bad JSON":
                Rewrite(bundle, "statisticsLevel.json", t => t[..(t.Length / 2)]);
                break;
            case "truncated bundle":
                var bytes = File.ReadAllBytes(bundle);
                // A zip keeps its directory at the end, so losing the second half makes the whole
                // bundle unreadable, not just some entries.
                File.WriteAllBytes(bundle, bytes[..(bytes.Length / 2)]);
                break;
            case "no manifest":
                using (var zip = ZipFile.Open(bundle, ZipArchiveMode.Update)) zip.GetEntry("manifest.json").Delete();
                break;
        }
    }

    static string ReplaceOnce(string text, string from, string to)
    {
        var at = text.IndexOf(from, StringComparison.Ordinal);
        // Fails here, showing the text looked for, when the built table no longer holds it;
        // otherwise the test would run on an undamaged bundle.
        Assert.True(at >= 0, from);
        return text[..at] + to + text[(at + from.Length)..];
    }

    List<string> Errors()
    {
        lock (log) return log.Where(e => e.Level == LogLevel.Error).Select(e => e.Message).ToList();
    }

    [Theory]
    [InlineData("wrong-typed value", new[] { "hv_gamedatas", "BagItem", "$.bagItem[0].HostCompound" })]
    [InlineData("bad JSON", new[] { "hv_gamedatas", "statisticsLevel", "line " })]
    [InlineData("truncated bundle", new[] { "hv_gamedatas.bundle", "not a readable zip" })]
    [InlineData("no manifest", new[] { "hv_gamedatas.bundle", "manifest.json" })]
    public void A_damaged_table_bundle_stops_the_start_up_with_a_message_in_the_window_and_one_error_line(string damage, string[] named)
    {
        CopyBuiltData();
        Damage(TableBundle, damage);
        var folder = Path.Combine(root, "save");
        Directory.CreateDirectory(folder);
        using var host = new HeadlessHost(folder, Data) { RecordDrawing = false };
        // Hooks, platform and compliance are installed before Load builds the scene, so the
        // start-up finds them in place.
        GameScene.InstallStartHooks(host.World);
        Quillmoor.Platform.GamePlatform.Install(host.World);
        Quillmoor.Ports.GamePorts.Install<Quillmoor.Ports.ICompliance>(host.World, new ComplianceStandIn());
        host.Load(w => GameScene.Build(w));

        var shown = GameRunTests.StepUntil(host, () => NodePaths.FindActive(host.World, StartupFailure.MessagePath) != null, 8);

        Assert.True(shown, "no message on screen; errors:\n" + string.Join("\n", Errors()));
        var message = NodePaths.FindActive(host.World, StartupFailure.MessagePath).GetComponent<Label>();
        Assert.Contains("cannot start", message.Text);
        // The message stays over the logo; the title never opens behind it.
        host.StepFrames(120);
        Assert.NotNull(NodePaths.FindActive(host.World, StartupFailure.MessagePath));
        Assert.Null(NodePaths.FindActive(host.World, "Window_Start/Btn_Start"));
        // Checked after the extra 120 frames, so a fault reported again later, or a second error
        // that follows from the first, fails the test too.
        var line = Assert.Single(Errors());
        foreach (var part in named) Assert.Contains(part, line);
        // This is how a .NET stack trace line begins; the one error line must explain the fault
        // without a trace.
        Assert.DoesNotContain("   at ", line);
    }
}
