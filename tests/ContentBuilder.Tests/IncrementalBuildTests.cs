/*
 * Runs several builds over one ContentFolder, changing sources or outputs in between, to pin down
 * which units are rebuilt, skipped or removed. A unit is one bundle folder or the resources
 * folder, and the results name it by its output path.
 */
namespace Quillmoor.ContentBuilder.Tests;

public class IncrementalBuildTests
{
    [Fact]
    public void Unchanged_content_is_skipped_and_a_changed_bundle_alone_is_rebuilt()
    {
        using var folder = new ContentFolder();
        folder.Write("hv_a/one.txt", "1");
        var changing = folder.Write("hv_b/two.txt", "2");
        folder.Write("resources/BuildSet.json", "{}");
        // Three units: hv_a, hv_b and the resources.
        Assert.Equal(3, folder.Build().Built.Count);
        var firstWrite = File.GetLastWriteTimeUtc(folder.BundlePath("hv_a"));

        var again = folder.Build();
        Assert.Empty(again.Built);
        Assert.Equal(3, again.Skipped);

        File.WriteAllText(changing, "two");
        // Puts the write time a minute ahead, so the edit shows even where file times are coarse.
        File.SetLastWriteTimeUtc(changing, DateTime.UtcNow.AddMinutes(1));
        Assert.Equal(new[] { "Desktop/hv_b.bundle" }, folder.Build().Built);
        Assert.Equal(firstWrite, File.GetLastWriteTimeUtc(folder.BundlePath("hv_a")));
    }

    [Fact]
    public void Deleted_output_or_source_folder_is_noticed()
    {
        using var folder = new ContentFolder();
        folder.Write("hv_a/one.txt", "1");
        folder.Write("hv_b/two.txt", "2");
        folder.Write("resources/BuildSet.json", "{}");
        folder.Build();

        File.Delete(folder.BundlePath("hv_a"));
        Directory.Delete(Path.Combine(folder.Content, "hv_b"), recursive: true);
        Directory.Delete(Path.Combine(folder.Content, "resources"), recursive: true);
        var result = folder.Build();

        // The resources come first, and their removal counts as a rebuild; the vanished hv_b is
        // not listed, though its bundle is deleted.
        Assert.Equal(new[] { "Resources", "Desktop/hv_a.bundle" }, result.Built);
        Assert.True(File.Exists(folder.BundlePath("hv_a")));
        Assert.False(File.Exists(folder.BundlePath("hv_b")));
        // The output folder must still exist but be empty, since enumerating a missing folder
        // throws.
        Assert.Empty(Directory.EnumerateFileSystemEntries(Path.Combine(folder.Data, "Resources")));
    }

    [Fact]
    public void Content_broken_after_a_good_build_removes_the_old_bundle_until_it_is_mended()
    {
        using var folder = new ContentFolder();
        var table = folder.Write("hv_a/Items.json", "[]");
        Assert.True(folder.Build().Succeeded);

        File.WriteAllText(table, "[");
        Assert.False(folder.Build().Succeeded);
        Assert.False(File.Exists(folder.BundlePath("hv_a")));
        // Builds again without touching the broken file: a failed unit must not be taken for
        // unchanged and skipped.
        Assert.False(folder.Build().Succeeded);

        File.WriteAllText(table, "[1]");
        Assert.True(folder.Build().Succeeded);
        Assert.True(File.Exists(folder.BundlePath("hv_a")));
    }
}
