/*
 * Checks how templates are read from YAML: which values each kind of field accepts, and which
 * file, line and text a refused one reports. Template.Parse carries on past a bad value,
 * collecting and logging the errors, while Template.Validate returns them without logging. The
 * field tests build their documents with OneField and compare results as text through Describe, so
 * a theory row can state its expected value as a string. The constructor registers the component
 * types and fills the assets before any test parses.
 */
using System.Collections;
using System.Globalization;
using System.Numerics;
using System.Reflection;
using Quillmoor.Engine.Rendering;
using Quillmoor.Engine.Runtime;
using Quillmoor.Engine.Scene;

namespace Quillmoor.Engine.Tests.Scene.Templates;

public class TemplateLoadTests : IDisposable
{
    readonly TestWorld t = new();
    readonly FakeAssets assets = new();
    readonly Sprite box = new(new Texture(2, 2), name: "box");

    public TemplateLoadTests()
    {
        Fixtures.Register();
        assets.Items["pics:box"] = box;
        // Stored under its own key, since the resolver matches the item's type and would not hand
        // out the sprite's texture for "pics:box".
        assets.Items["pics:boxtex"] = box.Texture;
    }

    public void Dispose() => t.Dispose();

    static string OneField(string field, string value) => $"""
        T:
          components:
            Kinds: {"{"} {field}: {value}, s: after {"}"}
        T/A:
          components:
            Kinds: {"{"}{"}"}
        """;

    [Theory]
    [InlineData("b", "true", "True")]
    [InlineData("i", "-42", "-42")]
    [InlineData("l", "9000000000", "9000000000")]
    [InlineData("f", "1.5", "1.5")]
    [InlineData("d", "2.25", "2.25")]
    [InlineData("e", "Angry", "Angry")]
    [InlineData("e", "2", "Sad")]
    [InlineData("e", "angry", "Angry")]
    [InlineData("v2", "[1, 2]", "(1, 2)")]
    [InlineData("v3", "[1, 2]", "(1, 2, 0)")]
    [InlineData("v4", "[1, 2, 3, 4.5]", "(1, 2, 3, 4.5)")]
    [InlineData("c", "[1, 0, 0.5]", "RGBA(1, 0, 0.5, 1)")]
    [InlineData("c", "\"#ff000080\"", "RGBA(1, 0, 0, 0.502)")]
    [InlineData("c", "\"#00ff00\"", "RGBA(0, 1, 0, 1)")]
    [InlineData("r", "[1, 2, 3, 4]", "Rect(1, 2, 3, 4)")]
    [InlineData("li", "[3, 1, 2]", "[3, 1, 2]")]
    [InlineData("li", "[]", "[]")]
    [InlineData("sa", "[a, 'b c']", "[a, b c]")]
    [InlineData("rec", "{ name: up, to: [0, 5], times: [0.5, 1], target: \"@A\" }", "{name=up, to=(0, 5), times=[0.5, 1], target=@T/A}")]
    [InlineData("recs", "[{ name: a }, { name: b, target: \"@T\" }]", "[{name=a, to=(0, 0), times=null, target=null}, {name=b, to=(0, 0), times=null, target=@T}]")]
    [InlineData("st", "{ a: 3, target: \"@T/A\" }", "{a=3, target=@T/A}")]
    [InlineData("hidden", "7", "7")]
    [InlineData("node", "\"@A\"", "@T/A")]
    [InlineData("node", "\"@T/A\"", "@T/A")]
    [InlineData("node", "\"@T\"", "@T")]
    [InlineData("node", "~", "null")]
    [InlineData("nodes", "[\"@A\", \"@T\"]", "[@T/A, @T]")]
    [InlineData("other", "\"@A\"", "@T/A:Kinds")]
    [InlineData("other", "\"@A:Kinds\"", "@T/A:Kinds")]
    [InlineData("sprite", "\"pics:box\"", "sprite box")]
    [InlineData("texture", "\"pics:boxtex\"", "texture 2x2")]
    [InlineData("onClick", "[\"@A:Kinds.Say(hi there)\", \"@A.SetActive(false)\", \"@T:Kinds.Ping()\"]", "[@T/A:Kinds.Say(hi there), @T/A.SetActive(False), @T:Kinds.Ping()]")]
    [InlineData("onClick", "\"@A:Kinds.Count(3)\"", "[@T/A:Kinds.Count(3)]")]
    [InlineData("onValue", "[\"@A:Kinds.Count()\", \"@A:Kinds.Count(4)\"]", "[@T/A:Kinds.Count(), @T/A:Kinds.Count(4)]")]
    public void A_field_of_each_kind_reads_from_yaml(string field, string value, string expected)
    {
        var template = Template.Parse(OneField(field, value), "t.yaml", assets);
        Assert.Empty(template.Errors);
        var k = template.Root.GetComponent<Kinds>();
        // NonPublic is needed for the row that sets the private field hidden.
        var f = typeof(Kinds).GetField(field, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic);
        Assert.Equal(expected, Describe(f.GetValue(k)));
        Assert.Equal("after", k.s);
    }

    [Theory]
    [InlineData("i", "1.5", "is not a whole number")]
    [InlineData("i", "[1]", "expects a single value")]
    [InlineData("b", "maybe", "is not true or false")]
    [InlineData("e", "Happy", "is not a Mood")]
    [InlineData("v2", "[1]", "expects a list of 2 numbers")]
    [InlineData("c", "\"red\"", "is not a colour")]
    [InlineData("li", "[1, x, 3]", "T: Kinds.li[1]: \"x\" is not a whole number")]
    [InlineData("rec", "{ nam: a }", "unknown field \"nam\" of MoveInfo")]
    [InlineData("node", "\"@Nowhere\"", "no node \"Nowhere\"")]
    [InlineData("node", "A", "is not a reference")]
    [InlineData("other", "\"@T/A:Unregistered\"", "unknown or unregistered component type \"Unregistered\"")]
    [InlineData("other", "\"@T/A:Widget\"", "a Widget is not a Kinds")]
    [InlineData("nope", "1", "unknown field \"nope\" on Kinds")]
    [InlineData("ro", "1", "Kinds.ro on \"T\" cannot be set")]
    [InlineData("skipped", "1", "Kinds.skipped on \"T\" cannot be set")]
    [InlineData("Log", "[]", "Kinds.Log on \"T\" cannot be set")]
    [InlineData("sprite", "\"pics:nothing\"", "missing asset \"nothing\" (Sprite) in bundle \"pics\"")]
    [InlineData("sprite", "box", "is not an asset \"bundle:name\"")]
    [InlineData("onClick", "[\"@A:Kinds.Secret()\"]", "Kinds.Secret is not a public method of a registered type")]
    [InlineData("onClick", "[\"@A:Kinds.StopAllRoutines()\"]", "Kinds.StopAllRoutines is not a public method")]
    [InlineData("onClick", "[\"@A:Kinds.Missing()\"]", "Kinds.Missing is not a public method")]
    [InlineData("onClick", "[\"@A:Unregistered.Poke()\"]", "unknown or unregistered component type \"Unregistered\"")]
    [InlineData("onClick", "[\"@A:Widget.Poke()\"]", "\"A\" has no Widget")]
    [InlineData("onClick", "[\"@A.Destroy()\"]", "Destroy is not a node member")]
    [InlineData("onClick", "[\"@A:Kinds.Count(many)\"]", "cannot pass (many) to Count")]
    [InlineData("onClick", "[\"@A:Kinds.Say()\"]", "Say needs an argument")]
    [InlineData("onClick", "[\"Kinds.Ping()\"]", "is not a call")]
    public void A_bad_value_logs_file_line_and_name_and_the_load_goes_on(string field, string value, string message)
    {
        var template = Template.Parse(OneField(field, value), "t.yaml", assets);
        // One bad value must give exactly one error, with no follow-up errors caused by the first.
        var error = Assert.Single(template.Errors);
        Assert.Equal(3, error.Line);
        Assert.Contains(message, error.Message);
        Assert.True(t.Logged(LogLevel.Error, "t.yaml:3: "), "logged with file and line");
        Assert.True(t.Logged(LogLevel.Error, message));
        // The field after the bad one and the node after it were both still loaded.
        Assert.Equal("after", template.Root.GetComponent<Kinds>().s);
        Assert.NotNull(template.Root.Find("A").GetComponent<Kinds>());
    }

    /// <summary>
    /// Unregistered is a real component class in this assembly, so the refusal comes from the
    /// registry and not from a failed search for the type. Its entry is the sixth line of the text,
    /// and the Kinds that follows it on the same node still loads.
    /// </summary>
    [Fact]
    public void An_unregistered_component_type_is_refused_with_its_file_and_line()
    {
        var template = Template.Parse("""
            Room:
              components:
                Kinds: { i: 1 }
            Room/Door:
              components:
                Unregistered: {}
                Kinds: { i: 2 }
            """, "rooms/room.yaml");
        var error = Assert.Single(template.Errors);
        Assert.Equal(6, error.Line);
        Assert.True(t.Logged(LogLevel.Error, "rooms/room.yaml:6: unknown or unregistered component type \"Unregistered\" on \"Room/Door\""));
        var door = template.Root.Find("Door");
        Assert.Null(door.GetComponent<Unregistered>());
        Assert.Equal(2, door.GetComponent<Kinds>().i);
    }

    [Theory]
    [InlineData("A/B:\n  tag: x\n", 1, "the first entry \"A/B\" must be the root")]
    [InlineData("A:\nB:\n", 2, "is a second root")]
    [InlineData("A:\nA/B/C:\n", 2, "its parent \"A/B\" is not an entry above it")]
    [InlineData("A:\n  colour: red\n", 2, "unknown entry field \"colour\"")]
    [InlineData("A:\n  rect: { width: 3 }\n", 2, "unknown rect field \"width\"")]
    [InlineData("A:\n  rect: { anchors: [0, 1] }\n", 2, "anchors (stretch or [minx, miny, maxx, maxy])")]
    [InlineData("A:\n  components: { Kinds: 5 }\n", 2, "the fields of Kinds on \"A\" must be a mapping")]
    [InlineData("A:\n  components: [ Kinds ]\n", 2, "must be one \"Type: fields\" mapping")]
    [InlineData("A:\n  active: [ 1 ]\n", 2, "A active expects a single value")]
    [InlineData("A:\n  tag: [x\n", 3, "YAML does not parse")]
    public void A_bad_entry_names_its_line(string yaml, int line, string message)
    {
        var errors = Template.Validate(yaml, "bad.yaml");
        // Looks for one matching error among those returned, so a row does not claim that its
        // mistake yields nothing else.
        Assert.Contains(errors, e => e.Line == line && e.Message.Contains(message));
    }

    /// <summary>
    /// Both limits must end in an ordinary error. A stack overflow cannot be caught in .NET and
    /// would end the whole test process instead of failing one test.
    /// </summary>
    [Theory]
    [InlineData("nested 30,000 deep", "nested deeper than")]
    [InlineData("too many nodes", "more than")]
    public void A_document_too_deep_or_too_large_is_refused_naming_the_file_not_overflowing_the_stack(string shape, string message)
    {
        // The row holds only a label and the text is built here. The second shape has MaxNodes
        // list items, and the root mapping, its keys and the list itself push the total over the
        // limit.
        var yaml = shape.StartsWith("nested")
            ? "A:\n  tag: " + new string('[', 30_000) + new string(']', 30_000) + "\n"
            : "A:\n  tag: [" + string.Join(",", Enumerable.Repeat("1", YamlLimits.MaxNodes)) + "]\n";

        var errors = Template.Validate(yaml, "deep.yaml");

        var error = Assert.Single(errors);
        Assert.Equal(("deep.yaml", 2), (error.File, error.Line));
        Assert.Contains(message, error.Message);
    }

    [Fact]
    public void Validation_returns_every_problem_and_logs_none()
    {
        var errors = Template.Validate("""
            P:
              components:
                Nothing: {}
                Kinds: { i: x, nope: 1, node: "@Q" }
            """, "v.yaml");
        Assert.Equal([3, 4, 4, 4], errors.Select(e => e.Line));
        Assert.All(errors, e => Assert.Equal("v.yaml", e.File));
        Assert.DoesNotContain(t.Log, e => e.Message.Contains("v.yaml"));
    }

    /// <summary>
    /// Entries are keyed by path, while the name field changes only what the node is called: A is
    /// renamed to Piece, yet its child is still written as Panel/A/Inner. A parent must stand above
    /// its child but not directly above it, as Panel/B/Two shows.
    /// </summary>
    [Fact]
    public void Entries_give_names_order_flags_and_rects()
    {
        var template = Template.Parse("""
            Panel:
              rect: { anchors: stretch }
            Panel/B:
              active: false
              tag: Point
              layer: 5
              rect: { anchors: [0, 0, 1, 0.5], pivot: [0, 1], pos: [10, -20], size: [-4, 30], scale: 2, rot: 90, z: 3 }
            Panel/A:
              name: Piece
              rect: { anchorMin: [0.25, 0.5], anchorMax: [0.75, 0.5], scale: [1, 0.5], rot: [0, 180, 0] }
            Panel/A/Inner:
            Panel/B/Two:
              components:
                - Kinds: { i: 1 }
                - Kinds: { i: 2 }
                - Widget: { own: 3, baseValue: 4, enabled: false }
            """, "p.yaml");
        Assert.Empty(template.Errors);
        var root = template.Root;
        Assert.True(root.IsPrototype);
        Assert.Equal("Panel", template.Name);
        // Children keep the order of the document, B before A, and are not sorted.
        Assert.Equal(["B", "Piece"], root.Children.Select(c => c.Name));
        // "stretch" is short for anchors running from (0, 0) to (1, 1).
        Assert.Equal(Vector2.Zero, root.Rect.AnchorMin);
        Assert.Equal(Vector2.One, root.Rect.AnchorMax);

        var b = root.GetChild(0);
        Assert.False(b.ActiveSelf);
        Assert.Equal("Point", b.Tag);
        Assert.Equal(5, b.Layer);
        Assert.Equal(new Vector2(1, 0.5f), b.Rect.AnchorMax);
        Assert.Equal(new Vector2(0, 1), b.Rect.Pivot);
        Assert.Equal(new Vector2(10, -20), b.Rect.AnchoredPosition);
        Assert.Equal(new Vector2(-4, 30), b.Rect.SizeDelta);
        // A single scale number applies to all three axes, and a single rot number turns about z.
        Assert.Equal(new Vector3(2), b.Rect.LocalScale);
        Assert.Equal(new Vector3(0, 0, 90), b.Rect.LocalEulerAngles);
        Assert.Equal(3, b.Rect.LocalPosition.Z);

        var a = root.GetChild(1);
        Assert.Equal(new Vector2(0.25f, 0.5f), a.Rect.AnchorMin);
        // With two scale numbers, z stays 1 rather than becoming 0, which would flatten the node.
        Assert.Equal(new Vector3(1, 0.5f, 1), a.Rect.LocalScale);
        // Compared to 3 decimals, leaving room for rounding in the angle.
        Assert.Equal(180, a.Rect.LocalEulerAngles.Y, 3);
        Assert.Equal("Inner", a.GetChild(0).Name);

        var two = b.Find("Two");
        // Writing components as a list lets one type appear twice on a node, which a mapping with
        // unique keys could not express.
        Assert.Equal([1, 2], two.GetComponents<Kinds>().Select(k => k.i));
        var w = two.GetComponent<Widget>();
        // The inherited baseValue and the component's enabled flag are set in the same mapping as
        // the widget's own field.
        Assert.Equal((3, 4, false), (w.own, w.baseValue, w.Enabled));
    }

    /// <summary>
    /// ComponentTypesOf only lists candidates: Unregistered is found, yet listing it does not
    /// register it. BaseWidget drops out because it is abstract, and MoveInfo because it is not a
    /// component.
    /// </summary>
    [Fact]
    public void Registering_an_assembly_takes_its_concrete_components_only()
    {
        var types = TypeRegistry.ComponentTypesOf(typeof(Kinds).Assembly).ToList();
        Assert.Contains(typeof(Kinds), types);
        Assert.Contains(typeof(Unregistered), types);
        Assert.DoesNotContain(typeof(BaseWidget), types);
        Assert.DoesNotContain(typeof(MoveInfo), types);
        Assert.False(TypeRegistry.IsRegistered(typeof(Unregistered)));
    }

    /// <summary>
    /// Turns a loaded value into the text the theory rows expect. The order of the cases matters: a
    /// string is also a sequence of characters, and vectors and enums are also IFormattable, so
    /// each must be caught before the general case. Numbers use the invariant culture, so 1.5 never
    /// prints as "1,5". Lists and records call this method again for their parts, while a node is
    /// printed as its path and not opened up.
    /// </summary>
    internal static string Describe(object v)
    {
        switch (v)
        {
            case null: return "null";
            case string s: return s;
            case bool b: return b.ToString();
            case Node n: return "@" + n.Path;
            case Component c: return "@" + c.Node.Path + ":" + c.GetType().Name;
            case Sprite sp: return "sprite " + sp.Name;
            case Texture tx: return $"texture {tx.Width}x{tx.Height}";
            case BoundCallListBase calls: return "[" + string.Join(", ", calls.Calls.Select(x => x.ToString())) + "]";
            case Vector2 a: return FormattableString.Invariant($"({a.X}, {a.Y})");
            case Vector3 a: return FormattableString.Invariant($"({a.X}, {a.Y}, {a.Z})");
            case Vector4 a: return FormattableString.Invariant($"({a.X}, {a.Y}, {a.Z}, {a.W})");
            case Color or Rect or Enum: return v.ToString();
            case IFormattable f: return f.ToString(null, CultureInfo.InvariantCulture);
            case IEnumerable list: return "[" + string.Join(", ", list.Cast<object>().Select(Describe)) + "]";
        }
        var fields = v.GetType().GetFields(BindingFlags.Instance | BindingFlags.Public);
        return "{" + string.Join(", ", fields.Select(f => f.Name + "=" + Describe(f.GetValue(v)))) + "}";
    }
}
