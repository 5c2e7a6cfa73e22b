/*
 * Checks what the UI turns into draw commands, vertices and scissors, and that the demo template
 * works on a headless host. DrawingTests builds nodes through UiFixture, renders them and reads
 * the returned DrawList, using the helpers at its top to pick out triangle commands and their
 * vertices. The demo and tap tests load the same template into a HeadlessHost, send it pointer
 * input and look at component states. Expected positions are worked out from a 1136 by 640 screen
 * with its middle at (568, 320).
 */
using System.Numerics;
using Quillmoor.Engine.Assets;
using Quillmoor.Engine.Rendering;
using Quillmoor.Engine.Runtime;
using Quillmoor.Engine.Scene;
using Quillmoor.Engine.UI;

namespace Quillmoor.Engine.Tests.UI;

public class DrawingTests
{
    static IEnumerable<DrawCommand> Tris(DrawList l) => l.Commands.Where(c => c.Kind == DrawKind.Triangles);
    static string NameOf(DrawCommand c) => ((Component)c.Source).Name;

    /// <summary>
    /// Single throws unless the node drew exactly one triangle command, so the helper also checks
    /// that. A command owns a run of the shared vertex array, given by its first index and count.
    /// </summary>
    static DrawVertex[] VerticesOf(DrawList l, Node n)
    {
        var c = Tris(l).Single(c => ((Component)c.Source).Node == n);
        return l.Vertices.Slice(c.FirstVertex, c.VertexCount).ToArray();
    }

    /// <summary>
    /// Overlay is made first but drawn after the main canvas because of its sort order 5. A nested
    /// canvas without OverrideSorting keeps its place among its siblings, while Sorted leaves it
    /// and goes last with 10. The child's alpha is its own 0.5 times the group's 0.5, which gives
    /// 0.25.
    /// </summary>
    [Fact]
    public void Layers_draw_in_sort_order_and_nodes_in_sibling_order_with_group_alpha_multiplied()
    {
        using var ui = new UiFixture();
        var overlay = new Node("Overlay");
        overlay.AddComponent<UiCanvas>().SortOrder = 5;
        ui.Box("OnTop", overlay);
        var a = ui.Box("A");
        a.AddComponent<GroupAlpha>().Alpha = 0.5f;
        var child = ui.Box("AChild", a);
        child.GetComponent<Image>().Color = new Color(1, 0, 0, 0.5f);
        ui.Box("B");
        var nested = new Node("Nested", ui.Root);
        var nestedCanvas = nested.AddComponent<UiCanvas>();
        ui.Box("InNested", nested);
        var sorted = new Node("Sorted", ui.Root);
        var sortedCanvas = sorted.AddComponent<UiCanvas>();
        sortedCanvas.OverrideSorting = true;
        sortedCanvas.SortOrder = 10;
        ui.Box("InSorted", sorted);

        var list = ui.Render();
        Assert.Equal(["A", "AChild", "B", "InNested", "OnTop", "InSorted"], Tris(list).Select(NameOf));
        Assert.Equal(0.25f, VerticesOf(list, child)[0].Color.a, 5);

        nestedCanvas.Enabled = false;
        Assert.DoesNotContain("InNested", Tris(ui.Render()).Select(NameOf));
    }

    /// <summary>
    /// The null frame is skipped and the other two textures keep their order. Preloads is filled
    /// anew by a render, so clearing UpcomingSprites empties it in the next list.
    /// </summary>
    [Fact]
    public void An_image_s_upcoming_pictures_are_listed_for_the_device_but_not_drawn_and_go_with_the_next_list()
    {
        using var ui = new UiFixture();
        var image = ui.Box("Sea").GetComponent<Image>();
        var frames = new[] { new Sprite(new Texture(4, 4)), null, new Sprite(new Texture(4, 4)) };
        image.UpcomingSprites = frames;

        var list = ui.Render();
        Assert.Equal([frames[0].Texture, frames[2].Texture], list.Preloads);
        Assert.DoesNotContain(Tris(list), c => c.Texture == frames[0].Texture || c.Texture == frames[2].Texture);

        image.UpcomingSprites = null;
        Assert.Empty(ui.Render().Preloads);
    }

    [Fact]
    public void Clips_push_intersected_scissors_and_empty_or_inactive_parts_draw_nothing()
    {
        using var ui = new UiFixture();
        var outer = ui.Box("Outer", w: 400, h: 400);
        outer.AddComponent<RectClip>();
        var inner = ui.Box("Inner", outer, x: 200, w: 200, h: 100);
        inner.AddComponent<RectClip>();
        ui.Box("Deep", inner);
        ui.Box("Flat", w: 0, h: 100);
        ui.Box("Negative", w: 50, h: -10);
        ui.Box("Off").SetActive(false);

        var list = ui.Render();
        var scissors = list.Commands.Where(c => c.Kind == DrawKind.PushScissor).Select(c => c.Scissor).ToArray();
        // Outer is 400 wide around 568, so it spans 368 to 768. Inner would span 668 to 868 but is
        // cut at 768, which leaves a width of 100. Pushes and pops must match in number, or a clip
        // would leak into what is drawn later.
        Assert.Equal([new Rect(368, 120, 400, 400), new Rect(668, 270, 100, 100)], scissors);
        Assert.Equal(2, list.Commands.Count(c => c.Kind == DrawKind.PopScissor));
        Assert.Equal(["Outer", "Inner", "Deep"], Tris(list).Select(NameOf));

        // Without the outer clip only Inner pushes a scissor.
        outer.GetComponent<RectClip>().Enabled = false;
        Assert.Single(ui.Render().Commands, c => c.Kind == DrawKind.PushScissor);
    }

    [Fact]
    public void Images_fill_rotate_about_any_axis_and_show_the_fallback_for_a_missing_sprite()
    {
        using var ui = new UiFixture();
        var bar = ui.Box("Bar", w: 200, h: 20);
        var img = bar.GetComponent<Image>();
        img.Type = ImageType.Filled;
        img.FillAmount = 0.25f;
        var tilted = ui.Box("Tilted", w: 100, h: 100);
        tilted.Rect.LocalEulerAngles = new Vector3(0, 60, 0);
        var missing = ui.Box("Missing").GetComponent<Image>();
        missing.SetSpriteOrFallback(null, "HV_TexturesChapter0", "lounge1");

        var list = ui.Render();
        var v = VerticesOf(list, bar);
        // The bar spans 468 to 668, and a fill of a quarter keeps the left 50, up to 518. The
        // texture is cut in the same proportion, not squeezed into the smaller shape.
        Assert.Equal(568 - 100, v.Min(p => p.Position.X), 3);
        Assert.Equal(568 - 50, v.Max(p => p.Position.X), 3);
        Assert.Equal(0.25f, v.Max(p => p.Uv.X), 5);
        var t = VerticesOf(list, tilted);
        // A 60-degree turn about the vertical axis narrows the box by cos 60 = 0.5, from 100 to
        // 50.
        Assert.Equal(50, t.Max(p => p.Position.X) - t.Min(p => p.Position.X), 3);
        Assert.Same(Image.TransparentSprite, missing.Sprite);
        // The message carries the bundle name in lower case, although the call passed mixed case.
        Assert.True(ui.Test.Logged(LogLevel.Error, "AssetBundle加载 Sprite [lounge1]  in AB  [hv_textureschapter0]  失败"));
    }

    [Fact]
    public void A_hole_material_covers_the_rect_except_the_disc_and_a_material_parameter_moves_it()
    {
        using var ui = new UiFixture();
        var overlay = ui.Box("Guide", w: 1136, h: 640).GetComponent<Image>();
        overlay.Color = new Color(0, 0, 0, 0.8f);
        overlay.Material = new Material(MaterialKinds.Hole);
        // Parameters are set on the image's PrivateMaterial, and the next render picks them up
        // without the material being assigned again.
        var m = overlay.PrivateMaterial;
        m.SetVector("_Center", new Vector4(100, 50, 0, 0));
        m.SetFloat("_Silder", 100);

        // Three vertices in a row form a triangle, and absolute areas are summed, so winding
        // doesn't matter and overlapping triangles would show up as too much area.
        static float Area(DrawVertex[] v)
        {
            var sum = 0f;
            for (var i = 0; i < v.Length; i += 3)
            {
                var a = v[i].Position; var b = v[i + 1].Position; var c = v[i + 2].Position;
                sum += MathF.Abs((b.X - a.X) * (c.Y - a.Y) - (c.X - a.X) * (b.Y - a.Y)) / 2;
            }
            return sum;
        }

        var v = VerticesOf(ui.Render(), overlay.Node);
        // The expected area is the rect less a disc of radius 100, about 695,624. The tolerance of
        // 100 leaves room for a circle made of straight edges.
        Assert.Equal(1136 * 640 - MathF.PI * 100 * 100, Area(v), 100f);
        // The farthest corner is about 764 from the hole's centre, so a radius of 1136 swallows
        // the whole rect.
        m.SetFloat("_Silder", 1136);
        Assert.Equal(0f, Area(VerticesOf(ui.Render(), overlay.Node)), 1f);
        Assert.Null(new Node("Plain").AddComponent<Image>().Material);
    }
}

public class DemoTemplateTests
{
    [Fact]
    public void The_demo_draws_clipped_rows_a_dimmed_group_and_a_held_button()
    {
        var errors = new List<LogEntry>();
        // Listening starts before the host exists, so errors during loading count too. The finally
        // block detaches the listener even when an assertion throws.
        var listen = EngineLog.AddLocalListener(e => { if (e.Level >= LogLevel.Error) lock (errors) errors.Add(e); });
        try
        {
            using var host = new Quillmoor.Engine.Host.HeadlessHost();
            host.Load(w => Quillmoor.Engine.Host.Demo.DemoTemplate.Load(w));
            host.Step();
            var root = host.World.FindActive("Demo(Clone)");
            var button = root.Find("Button_Open");
            // The press is never released, so the button is still held when its state is read two
            // frames later.
            host.PushPointer(new Input.PointerSample(Input.PointerAction.Down, UiGeometry.ScreenCenter(button)));
            host.StepFrames(2);
            var list = host.LastDrawList;

            Assert.Empty(errors);
            Assert.Contains(list.Commands, c => c.Kind == DrawKind.PushScissor && c.Scissor.Equals(UiGeometry.ScreenRect(root.Find("ScrollView"))));
            Assert.Equal(SelectionState.Pressed, button.GetComponent<Button>().State);
            Assert.Equal(SelectionState.Disabled, root.Find("DimmedGroup/GroupButton").GetComponent<Button>().State);
            var dimmed = list.Commands.First(c => c.Source is Image i && i.Node == root.Find("DimmedGroup"));
            Assert.Equal(0.4f, list.Vertices[dimmed.FirstVertex].Color.a, 4);
            Assert.True(root.Find("BestFit").GetComponent<Label>().EffectiveFontSize < 30);
            Assert.Equal("简体中文", root.Find("Dropdown/Caption").GetComponent<Label>().Text);
        }
        finally { listen.Dispose(); }
    }
}

public class HostTapTests
{
    [Fact]
    public void A_headless_tap_by_path_reaches_a_canvas_button_through_pointer_samples()
    {
        using var host = new Quillmoor.Engine.Host.HeadlessHost(width: 2340, height: 1080);
        host.Load(w => Quillmoor.Engine.Host.Demo.DemoTemplate.Load(w));
        host.Step();
        var root = host.World.FindActive("Demo(Clone)");
        var dimmedClicks = 0;
        root.Find("DimmedGroup/GroupButton").GetComponent<Button>().OnClick.AddListener(() => dimmedClicks++);

        // The dimmed button must not click. The panel check that follows also proves that the
        // panel is closed beforehand, so the second tap is what opens it.
        host.Tap("Demo(Clone)/DimmedGroup/GroupButton");
        Assert.Equal(0, dimmedClicks);
        Assert.False(root.Find("Panel").ActiveSelf);
        host.Tap("Demo(Clone)/Button_Open");
        Assert.True(root.Find("Panel").ActiveSelf);
    }
}
