/*
 * Tests loading JSON, text, pictures and templates from the device's resources folder by a path
 * without its ending. The constructor writes a small set of files there, and the tests load them
 * through BuildResources. They check the typed results, which results are cached, and that a
 * missing file or a refused path gives null.
 */
using Quillmoor.Engine.Assets;
using Quillmoor.Engine.Tests.Scene.Templates;

namespace Quillmoor.Engine.Tests.Assets;

/// <summary>
/// Mixes fields and a property, and its names differ in case from the JSON keys ("DB" for db,
/// "channel" for Channel), so loading must fill both kinds and ignore case.
/// </summary>
public class BuildSet
{
    public int db;
    public bool isAppBundle;
    public string Channel { get; set; }
}

public class BuildResourcesTests : IDisposable
{
    readonly TestWorld t = new();
    readonly BuildResources resources;
    readonly string folder;

    public BuildResourcesTests()
    {
        Fixtures.Register();
        resources = BuildResources.For(t.World);
        folder = t.World.Device.ResourcesFolder;
        Write("BuildSet.json", "{\"DB\": 2, \"isAppBundle\": true, \"channel\": \"web\"}");
        // Starts with a byte order mark, which LoadText must strip for the result to equal
        // "hello".
        Write("Cfg/Note.txt", "\uFEFFhello");
        Write("Pics/Dot.png", TestFiles.Png(3, 2, 255, 0, 0, 255));
        Write("Prefab/Pop.yaml", "Pop:\n  components:\n    Kinds: { i: 3 }\n");
    }

    public void Dispose() => t.Dispose();

    void Write(string path, string text) => Write(path, TestFiles.Utf8(text));

    /// <summary>
    /// Replaces a file that is already there, which the caching test needs to change a file after
    /// it was loaded.
    /// </summary>
    void Write(string path, byte[] bytes)
    {
        var full = Path.Combine(folder, path);
        Directory.CreateDirectory(Path.GetDirectoryName(full));
        File.WriteAllBytes(full, bytes);
    }

    [Fact]
    public void Typed_loads_find_files_by_path_without_ending()
    {
        var set = resources.LoadJson<BuildSet>("BuildSet");
        Assert.Equal((2, true, "web"), (set.db, set.isAppBundle, set.Channel));
        Assert.Equal("hello", resources.LoadText("Cfg/Note"));
        Assert.Equal("hello", resources.LoadText("cfg/note"));
        var dot = resources.LoadSprite("Pics/Dot");
        Assert.Equal((3, 2), (dot.Texture.Width, dot.Texture.Height));
        Assert.Equal(1f, dot.Texture.GetPixel(0, 0).r);
        Assert.Equal("Dot", dot.Name);
        var pop = resources.LoadTemplate("Prefab/Pop").Instantiate();
        Assert.Equal("Pop(Clone)", pop.Name);
        Assert.Equal(3, pop.GetComponent<Kinds>().i);
    }

    [Fact]
    public void A_miss_gives_null_and_is_not_cached_while_a_hit_is()
    {
        Assert.Null(resources.LoadText("Later"));
        Assert.Null(resources.LoadJson<BuildSet>("Later"));
        Assert.Null(resources.LoadSprite("Later"));
        Assert.Null(resources.LoadTemplate("Later"));
        Assert.Null(resources.LoadSprite("Cfg/Note")); // wrong ending
        // The same name has just missed in four loads; a remembered miss would hide the new file.
        Write("Later.txt", "now");
        Assert.Equal("now", resources.LoadText("Later"));

        // The text was loaded once, so the old content must still come back although the file has
        // changed.
        Write("Later.txt", "changed");
        Assert.Equal("now", resources.LoadText("Later"));
        Assert.Same(resources.LoadSprite("Pics/Dot"), resources.LoadSprite("Pics/Dot"));
        // Parsed JSON is a new object on each load, so a caller that changes its copy does not
        // affect the next one, whereas a sprite is shared.
        Assert.NotSame(resources.LoadJson<BuildSet>("BuildSet"), resources.LoadJson<BuildSet>("BuildSet"));
    }

    /// <summary>
    /// "Cfg/../BuildSet" would resolve to a place inside the folder and is still a miss. Empty and
    /// null paths also give null instead of throwing.
    /// </summary>
    [Theory]
    [InlineData("../readonly/Resources/BuildSet")]
    [InlineData("Cfg/../BuildSet")]
    [InlineData("/etc/hostname")]
    [InlineData("")]
    [InlineData(null)]
    public void A_path_that_would_leave_the_folder_is_a_miss(string path)
    {
        Assert.Null(resources.LoadText(path));
    }
}
