/*
 * Builds small content trees into zip bundles and checks what lands in them: manifest entries,
 * file paths, converted pictures and loose resource files. A test writes sources through a
 * ContentFolder of its own, runs the real build, then opens the output with ZipFile or the file
 * system, so nothing is mocked. ReadManifest and ReadText serve the tests that look inside a
 * bundle. One test goes further and loads the bundle through the engine on a headless host, which
 * ties the builder's output to the reader's expectations.
 */
using System.IO.Compression;
using System.Text.Json;
using Quillmoor.Engine.Assets;
using Quillmoor.Engine.Host;
using Quillmoor.Engine.Scene;
using SkiaSharp;

namespace Quillmoor.ContentBuilder.Tests;

public class BundlePackingTests
{
    [Fact]
    public void Bundle_holds_a_manifest_entry_for_every_asset_and_the_files_it_names_and_marks_readable_pictures()
    {
        using var folder = new ContentFolder();
        folder.Write("hv_test/tables/Items.json", "[{\"ID\": 1}]");
        folder.Write("hv_test/texts/hello.txt", "hello");
        folder.Write("hv_test/Mission0.yaml", "Mission0:\n  active: true\n");
        folder.Write("hv_test/art/Box.svg", ContentFolder.RedBlockSvg);
        // The ".readable" part of the file name is a mark for the builder: the picture ships as
        // art/Star.png under the name "star", with readable set to true in its manifest entry.
        folder.Write("hv_test/art/Star.readable.svg", ContentFolder.RedBlockSvg);
        folder.Write("hv_test/sounds/click.wav", "RIFF....");
        folder.Write("hv_test/sounds/bgm_1.ogg", "OggS....");
        folder.Write("hv_test/Glow.mat.json", "{\"shader\": \"additive\"}");
        // A dot file has to vanish without an error; the two full-list comparisons below would
        // show it if it were shipped or listed.
        folder.Write("hv_test/.gitkeep", "");

        var result = folder.Build();

        Assert.True(result.Succeeded, string.Join("\n", result.Errors));
        using var zip = ZipFile.OpenRead(folder.BundlePath("hv_test"));
        var manifest = ReadManifest(zip);
        Assert.Equal("hv_test", manifest.RootElement.GetProperty("bundle").GetString());
        var assets = manifest.RootElement.GetProperty("assets").EnumerateArray()
            .Select(a => (a.GetProperty("name").GetString(), a.GetProperty("type").GetString(), a.GetProperty("path").GetString()))
            .OrderBy(a => a.Item3, StringComparer.Ordinal)
            .ToArray();
        // Names are lower-cased while paths keep their case, so Box.svg gives "box" at
        // art/Box.png. The order is ordinal by path, which puts capitals first: Glow and Mission0
        // come before art.
        Assert.Equal(new[]
        {
            ("glow", "material", "Glow.mat.json"),
            ("mission0", "template", "Mission0.yaml"),
            ("box", "sprite", "art/Box.png"),
            ("star", "sprite", "art/Star.png"),
            ("bgm_1", "sound", "sounds/bgm_1.ogg"),
            ("click", "sound", "sounds/click.wav"),
            ("items", "text", "tables/Items.json"),
            ("hello", "text", "texts/hello.txt"),
        }, assets);
        // Compares in both directions: a zip entry the manifest does not name fails as surely as a
        // named file that is absent. The manifest itself is the one entry it does not list.
        Assert.Equal(
            new[] { "manifest.json" }.Concat(assets.Select(a => a.Item3)).Order(StringComparer.Ordinal),
            zip.Entries.Select(e => e.FullName).Order(StringComparer.Ordinal));
        Assert.Equal("hello", ReadText(zip, "texts/hello.txt"));
        // Only the marked picture keeps its pixels in the game, and its name drops the mark.
        Assert.Equal(["star"], manifest.RootElement.GetProperty("assets").EnumerateArray()
            .Where(a => a.TryGetProperty("readable", out var r) && r.GetBoolean()).Select(a => a.GetProperty("name").GetString()));
    }

    [Fact]
    public void A_folder_template_ships_as_one_and_loads_as_one_tree_root_file_first_then_by_name()
    {
        using var folder = new ContentFolder();
        // The root file's click action points at Mission0/B/Pop, which only 2_B.yaml defines, so
        // the build succeeds only if references are resolved over the joined tree.
        folder.Write("hv_test/Mission0/Mission0.yaml", "Mission0:\n  components:\n    Button: { onClick: [\"@Mission0/B/Pop.SetActive(true)\"] }\n");
        // Written before 1_A.yaml, so that the expected order A, B comes from sorting by name and
        // not from the order of writing.
        folder.Write("hv_test/Mission0/2_B.yaml", "Mission0/B: {}\nMission0/B/Pop: { active: false }\n");
        folder.Write("hv_test/Mission0/1_A.yaml", "Mission0/A: {}\n");
        folder.Write("hv_test/Mission0/Click.sound.yaml", "layers:\n  - wave: sine\n    freq: 880\n    length: 0.05\n");
        // A yaml file in a deeper folder is a template of its own, "other", and not a part of
        // Mission0.
        folder.Write("hv_test/Mission0/Deeper/Other.yaml", "Other: {}\n");

        var result = folder.Build();

        Assert.True(result.Succeeded, string.Join("\n", result.Errors));
        using (var zip = ZipFile.OpenRead(folder.BundlePath("hv_test")))
        {
            var templates = ReadManifest(zip).RootElement.GetProperty("assets").EnumerateArray()
                .Where(a => a.GetProperty("type").GetString() == "template").ToList();
            Assert.Equal(["mission0", "other"], templates.Select(a => a.GetProperty("name").GetString()));
            Assert.Equal("Mission0/Mission0.yaml", templates[0].GetProperty("path").GetString());
            Assert.Equal(["Mission0/1_A.yaml", "Mission0/2_B.yaml"], templates[0].GetProperty("parts").EnumerateArray().Select(p => p.GetString()));
            Assert.False(templates[1].TryGetProperty("parts", out _));
        }

        // The host reads the data folder just built, so this half checks that the engine joins the
        // parts in manifest order: child A from 1_A.yaml, then B from 2_B.yaml.
        using var host = new HeadlessHost(readOnlyPath: folder.Data);
        var template = BundleStore.For(host.World).Load("hv_test").LoadAsset<Template>("Mission0");
        Assert.Empty(template.Errors);
        Assert.Equal("hv_test/Mission0/Mission0.yaml", template.FileName);
        Assert.Equal(["A", "B"], Enumerable.Range(0, template.Root.ChildCount).Select(i => template.Root.GetChild(i).Name));
        Assert.NotNull(template.Root.Find("B/Pop"));
    }

    [Fact]
    public void Svg_becomes_a_png_of_the_svg_size_with_its_colours()
    {
        using var folder = new ContentFolder();
        folder.Write("hv_test/Box.svg", ContentFolder.RedBlockSvg);

        Assert.True(folder.Build().Succeeded);

        using var zip = ZipFile.OpenRead(folder.BundlePath("hv_test"));
        using var stream = new MemoryStream();
        using (var entry = zip.GetEntry("Box.png").Open())
        {
            entry.CopyTo(stream);
        }

        using var bitmap = SKBitmap.Decode(stream.ToArray());
        Assert.Equal((200, 120), (bitmap.Width, bitmap.Height));
        // The red block covers x from 0 to 100 of a picture 200 wide, so x = 50 is opaque red and
        // x = 150 must stay fully transparent.
        Assert.Equal(new SKColor(255, 0, 0, 255), bitmap.GetPixel(50, 60));
        Assert.Equal(0, bitmap.GetPixel(150, 60).Alpha);
    }

    [Fact]
    public void Resources_keep_their_folders_and_are_not_a_bundle()
    {
        using var folder = new ContentFolder();
        folder.Write("resources/BuildSet.json", "{\"db\": 0, \"isAppBundle\": false}");
        folder.Write("resources/OSDK/OSDKSetting.json", "{}");
        folder.Write("resources/Masks/OmbrixMask_a.svg", ContentFolder.RedBlockSvg);

        Assert.True(folder.Build().Succeeded);

        var resources = Path.Combine(folder.Data, "Resources");
        Assert.Equal(
            new[] { "BuildSet.json", "Masks/OmbrixMask_a.png", "OSDK/OSDKSetting.json" },
            Directory.EnumerateFiles(resources, "*", SearchOption.AllDirectories)
                .Select(f => Path.GetRelativePath(resources, f).Replace('\\', '/'))
                .Order(StringComparer.Ordinal));
        // With only a resources folder in the content, no bundle is made, and so the bundle output
        // folder must not appear either.
        Assert.False(Directory.Exists(Path.Combine(folder.Data, "Desktop")));
    }

    [Fact]
    public void Byte_order_mark_is_accepted_and_not_shipped()
    {
        using var folder = new ContentFolder();
        // File.WriteAllText adds no byte order mark by default, so the escaped character is the
        // only one in the file. It takes three bytes in UTF-8, and the first shipped byte must
        // already be the brace.
        folder.Write("resources/BuildSet.json", "\uFEFF{\"db\": 0}");

        Assert.True(folder.Build().Succeeded);

        var shipped = File.ReadAllBytes(Path.Combine(folder.Data, "Resources", "BuildSet.json"));
        Assert.Equal((byte)'{', shipped[0]);
    }

    private static JsonDocument ReadManifest(ZipArchive zip) => JsonDocument.Parse(ReadText(zip, "manifest.json"));

    private static string ReadText(ZipArchive zip, string path)
    {
        using var reader = new StreamReader(zip.GetEntry(path).Open());
        return reader.ReadToEnd();
    }
}
