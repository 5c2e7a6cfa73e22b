using System.Text.Json;
using Quillmoor.Engine.Assets;

namespace Quillmoor.Tests.Model;

/// <summary>The shipped chapter's tables against its art: every item has its picture.</summary>
public class ChapterContentTests : IDisposable
{
    readonly GameWorld game = new();

    public void Dispose() => game.Dispose();

    Bundle Load(string name)
    {
        var bundle = BundleStore.For(game.World).Load(name);
        Assert.NotNull(bundle);
        return bundle;
    }

    List<JsonElement> Rows(string table, string member)
    {
        using var doc = JsonDocument.Parse(Load("hv_gamedatas").LoadAsset<TextAsset>(table).Bytes);
        return doc.RootElement.GetProperty(member).EnumerateArray().Select(r => r.Clone()).ToList();
    }

    static string Text(JsonElement row, string column) =>
        row.TryGetProperty(column, out var v) && v.ValueKind == JsonValueKind.String ? v.GetString() : "";

    [Fact]
    public void Every_item_and_every_product_has_a_sprite_of_its_name_and_a_display_name()
    {
        var textures = Load("hv_textureschapter0");
        var items = Rows("BagItem", "bagItem");
        var words = Rows("BagWord", "bagWord").Select(r => Text(r, "ID")).ToHashSet();
        var names = items.Select(r => Text(r, "Name")).ToHashSet();
        var problems = new List<string>();
        foreach (var row in items)
        {
            var name = Text(row, "Name");
            if (!textures.Contains(name)) problems.Add(name + ": no sprite");
            if (!words.Contains(name)) problems.Add(name + ": no display name");
            var product = Text(row, "CompoundName");
            if (product.Length > 0 && !names.Contains(product)) problems.Add(name + ": makes " + product + ", which has no row");
            if (row.TryGetProperty("SecondaryCompound", out var parts))
                foreach (var part in parts.EnumerateArray())
                    if (!names.Contains(part.GetString())) problems.Add(name + ": part " + part.GetString() + " has no row");
        }
        Assert.Empty(problems);
    }
}
