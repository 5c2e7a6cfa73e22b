/*
 * Checks the extension helpers for node trees, text and list values, and UI graphics. The tree
 * tests share one small hierarchy built in the constructor, where equal names, tags and components
 * sit at different depths, so the node returned tells which search order ran. The graphic tests
 * drive fades by stepping the world's time and then read the alpha. Several tests compare error
 * texts word for word, so changing a log message breaks them. Classes that hold a world in a field
 * dispose it after each test.
 */
using System.Numerics;
using Quillmoor.Engine.Runtime;
using Quillmoor.Engine.Scene;
using Quillmoor.Engine.Tweening;
using Quillmoor.Engine.UI;
using Quillmoor.Foundation;

namespace Quillmoor.Tests.Foundation;

public sealed class Marker : Component
{
}

public class HierarchySearchTests : IDisposable
{
    readonly FoundationWorld t = new();
    readonly Node root, a, deepX, b;

    // Root
    //   A            (index 0)
    //     A1
    //       X        (deep, inside the earliest subtree)
    //   X            (index 1, shallow)
    //     X          (below the shallow one)
    public HierarchySearchTests()
    {
        root = new Node("Root");
        a = Child(root, "A");
        deepX = Child(Child(a, "A1"), "X");
        b = Child(root, "X");
        Child(b, "X");
        // Two X nodes get the same component and tag, so name, tag and type cannot tell them apart
        // and only the walk decides. The X below b gets neither.
        foreach (var n in new[] { deepX, b }) n.AddComponent<Marker>();
        deepX.Tag = "Key";
        b.Tag = "Key";
    }

    static Node Child(Node parent, string name)
    {
        var n = new Node(name);
        n.SetParent(parent, false);
        return n;
    }

    public void Dispose() => t.Dispose();

    [Fact]
    public void Breadth_first_searches_answer_the_shallow_node_and_depth_first_ones_the_earliest_subtree()
    {
        var breadth = new Func<Node>[]
        {
            () => root.FindChild_ByName("X"),
            () => root.FindChild_ByTag("Key"),
            () => root.FindComponent_BFS<Marker>("X").Node,
            () => root.BFSVisit<string, Node>((n, name) => n.Name == name ? n : null, "X"),
        };
        var depth = new Func<Node>[]
        {
            () => root.FindChildGameObjectByName("X"),
            () => root.GetChildByName("X"),
            () => root.FindComponent_DFS<Marker>("X").Node,
            () => root.DFSVisit<string, Node>((n, name) => n.Name == name ? n : null, "X"),
        };
        // Level by level, b at depth 1 comes before deepX at depth 3; branch by branch, the walk
        // goes down through A first and meets deepX.
        foreach (var search in breadth) Assert.Same(b, search());
        foreach (var search in depth) Assert.Same(deepX, search());
    }

    [Fact]
    public void The_visits_go_in_their_documented_orders()
    {
        var bfs = new List<string>();
        var dfs = new List<string>();
        // Returning the failure value means no hit, so the walk does not stop and the list records
        // the whole tree. Level by level that is Root, then A and X, then A1 and the lower X, then
        // deepX.
        Assert.Equal(-1, root.BFSVisit<List<string>, int>((n, seen) => { seen.Add(n.Name); return -1; }, bfs, -1));
        Assert.Equal(-1, root.DFSVisit<List<string>, int>((n, seen) => { seen.Add(n.Name); return -1; }, dfs, -1));
        Assert.Equal(["Root", "A", "X", "A1", "X", "X"], bfs);
        Assert.Equal(["Root", "A", "A1", "X", "X", "X"], dfs);
        // A value equal to the failure value is no hit; default-valued answers are hits when another failure value is given.
        Assert.Equal(0, root.BFSVisit<int, int>((n, _) => n == a ? 0 : -1, 0, -1));
    }

    [Fact]
    public void The_start_node_is_tested_first_except_by_get_child_by_name()
    {
        Assert.Same(root, root.FindChild_ByName("Root"));
        Assert.Same(root, root.FindChildGameObjectByName("Root"));
        // GetChildByName starts with the children, which matters when a node and its child share a
        // name, as b and its child do.
        Assert.Null(root.GetChildByName("Root"));
        Assert.Same(b, b.FindChild_ByName("X"));
        Assert.NotSame(b, b.GetChildByName("X"));
        Assert.Same(b.GetChild(0), b.GetChildByName("X"));
    }

    [Fact]
    public void Get_child_by_name_on_an_inactive_node_skips_only_its_own_children_when_inactive_ones_are_left_out()
    {
        root.SetActive(false);
        Assert.Same(a, root.GetChildByName("A", includeInactive: true));
        // With the root off, its direct child A is passed over. A's own flag is still on, so the
        // search goes on through it and finds A1.
        Assert.Null(root.GetChildByName("A", includeInactive: false));
        Assert.Same(a.GetChild(0), root.GetChildByName("A1", includeInactive: false));
    }

    [Fact]
    public void Misses_answer_null_with_the_errors_each_search_gives()
    {
        Assert.Null(root.FindChild_ByName("Q"));
        Assert.Null(root.FindComponent_BFS<Marker>("Q"));
        Assert.Empty(t.Lines(LogLevel.Error));

        // The two searches differ in what they report: a missing node is logged by the depth-first
        // one only, a missing component by both. The list below follows the order of these calls,
        // and reportError: false adds nothing to it.
        Assert.Null(root.FindComponent_DFS<Marker>("Q"));
        Assert.Null(root.FindComponent_DFS<Marker>("A1"));
        Assert.Null(root.FindComponent_BFS<Image>("X"));
        Assert.Null(root.FindComponent<Marker>("A/Q"));
        Assert.Null(root.FindComponent<Marker>("A/Q", reportError: false));
        Assert.Null(root.FindComponent<Image>("A/A1/X"));
        Assert.Equal(
        [
            "cann't find child transform Q in Root",
            "Component is null, type = Marker",
            "Component is null, type = Image",
            "Transform is null, name = A/Q",
            "Component is null, type = Image",
        ], t.Lines(LogLevel.Error));
        Assert.Same(deepX.GetComponent<Marker>(), root.FindComponent<Marker>("A/A1/X"));
        Assert.Same(deepX.GetComponent<Marker>(), root.GetComponent<Marker>("A/A1/X"));
        Assert.Null(root.GetComponent<Marker>("A/Q"));
    }

    [Fact]
    public void Components_in_children_are_collected_post_order_and_an_inactive_subtree_can_be_skipped()
    {
        root.AddComponent<Marker>();
        b.GetChild(0).AddComponent<Marker>();
        // Children come before their parent, so the root is last.
        Assert.Equal([deepX, b.GetChild(0), b, root], root.FindComponentsInChildren<Marker>().Select(m => m.Node));
        a.SetActive(false);
        Assert.Equal([b.GetChild(0), b, root], root.FindComponentsInChildren<Marker>(includeInactive: false).Select(m => m.Node));
        // With recursive: false the grandchild is still reached; what changes is the order, with
        // each parent now before its children.
        Assert.Equal([root, b, b.GetChild(0)], root.FindComponentsInChildren<Marker>(recursive: false, includeInactive: false).Select(m => m.Node));
    }

    [Fact]
    public void The_component_in_parent_is_the_own_one_else_the_nearest_above()
    {
        root.AddComponent<Marker>();
        Assert.Same(deepX.GetComponent<Marker>(), deepX.GetComponentsInParent<Marker>());
        Assert.Same(root.GetComponent<Marker>(), a.GetChild(0).GetComponentsInParent<Marker>());
        Assert.Null(new Node("Lone").GetComponentsInParent<Marker>());
    }

    [Fact]
    public void Removing_all_children_keeps_the_excluded_one()
    {
        // Immediate removal shows at once; without it, as below, the children still count until
        // the world takes a step.
        root.RemoveAllChild(b, isImmediate: true);
        Assert.Equal([b], root.Children);
        Child(root, "Later");
        Extension.RemoveAllChild(root);
        Assert.Equal(2, root.ChildCount);
        t.Step();
        Assert.Equal(0, root.ChildCount);
    }
}

public class ValueExtensionTests
{
    /// <summary>
    /// The text is cut at its one decimal point, so -3.9 gives -3 without rounding. Two points, no
    /// digits before the point, or a number beyond int, such as 99999999999, give the fallback 7.
    /// </summary>
    [Theory]
    [InlineData("12", 12)]
    [InlineData("12.5", 12)]
    [InlineData("-3.9", -3)]
    [InlineData("1.2.3", 7)]
    [InlineData(".5", 7)]
    [InlineData("", 7)]
    [InlineData(null, 7)]
    [InlineData("abc", 7)]
    [InlineData("99999999999", 7)]
    public void ToInt_cuts_one_decimal_point_and_falls_back_otherwise(string text, int expected)
    {
        Assert.Equal(expected, text.ToInt(7));
    }

    /// <summary>
    /// ToLong does not cut at the point as ToInt does: 2.5 gives it the fallback 7, while ToFloat
    /// reads 2.5.
    /// </summary>
    [Theory]
    [InlineData("99999999999", 99999999999L, 99999999999f)]
    [InlineData("-4", -4L, -4f)]
    [InlineData("2.5", 7L, 2.5f)]
    [InlineData("x", 7L, 7f)]
    [InlineData("", 7L, 7f)]
    public void ToLong_and_ToFloat_fall_back_for_unreadable_text(string text, long asLong, float asFloat)
    {
        Assert.Equal(asLong, text.ToLong(7));
        Assert.Equal(asFloat, text.ToFloat(7));
    }

    /// <summary>
    /// The suffix starts one character after the start of the last match, whatever the mark's
    /// length: in x--y the match is at index 1, so the text from index 2, -y, is returned. No match
    /// gives an empty text.
    /// </summary>
    [Theory]
    [InlineData("a.b.c", ".", "c")]
    [InlineData("abc", ".", "")]
    [InlineData("abc.", ".", "")]
    [InlineData("x--y", "--", "-y")]
    public void The_last_suffix_follows_the_first_character_of_the_last_match(string text, string mark, string expected)
    {
        Assert.Equal(expected, text.GetLastSuffix(mark));
    }

    [Fact]
    public void Regex_split_and_empty_tests()
    {
        Assert.Equal(["a", "b", "c"], "a1b22c".Split_Regex("[0-9]+"));
        Assert.True(((List<int>)null).IsNullOrEmpty());
        Assert.True(new List<int>().IsNullOrEmpty());
        Assert.False(new[] { 1 }.IsNullOrEmpty());
        Assert.True(((string)null).IsNull());
        Assert.True("".IsNull());
        // IsNull is true for null and empty text, but a space counts as content.
        Assert.False(" ".IsNull());
    }

    [Fact]
    public void A_random_value_comes_from_min_to_max_plus_one_and_other_lists_give_zero()
    {
        using var t = new FoundationWorld();
        for (var i = 0; i < 200; i++)
        {
            // The two entries are min and max, and max + 1 is the upper bound, so 5, 5 can give 6.
            // The draw is repeated because the result is random.
            Assert.InRange(new List<long> { 5, 5 }.ToRandomValue(), 5, 6);
            Assert.InRange(new List<string> { "1", "3" }.ToRandomValue(), 1, 4);
        }
        // Three entries, a null list and a single entry each give 0 and log once, hence the count
        // of 3.
        Assert.Equal(0, new List<long> { 1, 2, 3 }.ToRandomValue());
        Assert.Equal(0, ((List<long>)null).ToRandomValue());
        Assert.Equal(0, new List<string> { "1" }.ToRandomValue());
        Assert.Equal(3, t.Lines(LogLevel.Error).Count(l => l == "==数组长度不够或者为空"));
    }

    [Fact]
    public void The_in_place_shuffle_reverses_two_and_keeps_one()
    {
        var two = new List<string> { "a", "b" };
        // With two entries the result is fixed: they change places. Longer lists are random, so
        // the last check sorts the shuffled list and compares only its contents.
        two.RandomSortList();
        Assert.Equal(["b", "a"], two);
        var one = new List<string> { "a" };
        one.RandomSortList();
        Assert.Equal(["a"], one);
        var many = Enumerable.Range(0, 30).ToList();
        many.RandomSortList();
        Assert.Equal(Enumerable.Range(0, 30), many.Order());
    }

    /// <summary>
    /// The nested list shows whether the copy is deep: a shallow copy would share the same Values
    /// object.
    /// </summary>
    public class Record
    {
        public string Name;
        public List<int> Values;
    }

    [Fact]
    public void Clone_makes_a_deep_copy_through_json()
    {
        var source = new Record { Name = "n", Values = [1, 2] };
        var copy = source.CloneObj();
        Assert.NotSame(source, copy);
        Assert.NotSame(source.Values, copy.Values);
        Assert.Equal("n", copy.Name);
        Assert.Equal([1, 2], copy.Values);
    }

    [Fact]
    public void The_holders_make_arrays_of_four_or_the_given_length()
    {
        var ints = new CustomArrays();
        ints.CustomArray();
        Assert.Equal(new int[4], ints.Array);
        ints.CustomArray(2);
        Assert.Equal(0, ints[1]);
        var images = new CustomImageArrays();
        images.CustomArray(3);
        Assert.Equal(3, images.ImageArray.Length);
    }
}

public class GraphicExtensionTests : IDisposable
{
    readonly FoundationWorld t = new();
    readonly Image image;
    readonly Label label;

    public GraphicExtensionTests()
    {
        image = new Node("Image").AddComponent<Image>();
        label = new Node("Label").AddComponent<Label>();
    }

    public void Dispose() => t.Dispose();

    [Theory]
    [InlineData(300, 1f)]
    [InlineData(-5, 0f)]
    [InlineData(51, 0.2f)]
    public void Integer_alpha_is_clamped_by_the_graphic_form_only(int alpha, float clamped)
    {
        // Both classes offer a SetAlpha for this call, so the class is named to choose one. 300 /
        // 255 is about 1.18: the first form cuts it to 1, the second stores it as it is.
        TovexExtensions.SetAlpha(image, alpha);
        Assert.Equal(clamped, image.Alpha, 5);
        ExtendClass.SetAlpha(image, alpha);
        Assert.Equal(alpha / 255f, image.Alpha, 5);
    }

    [Fact]
    public void Anchored_positions_swap_and_a_missing_graphic_changes_nothing()
    {
        var other = new Node("Other").AddComponent<Image>();
        image.SetUIPositionAn(new Vector2(1, 2));
        other.SetUIPositionAn(new Vector2(3, 4));
        image.SwapUIPositionAn(other);
        Assert.Equal((new Vector2(3, 4), new Vector2(1, 2)), (image.GetUIPositionAn(), other.GetUIPositionAn()));

        // With its node destroyed, other cannot take part: the swap leaves image where it is, and
        // the getter answers zero. Each of the two logs its own error.
        Node.DestroyImmediate(other.Node);
        image.SwapUIPositionAn(other);
        Assert.Equal(new Vector2(3, 4), image.GetUIPositionAn());
        Assert.Equal(Vector2.Zero, other.GetUIPositionAn());
        Assert.Equal(["Swap Error!  Not have RectTransform", "Not have RectTransform"], t.Lines(LogLevel.Error));
    }

    [Fact]
    public void A_group_alpha_is_faded_in_place_of_the_image()
    {
        var group = image.Node.AddComponent<GroupAlpha>();
        group.Alpha = 0;
        image.Alpha = 0.3f;
        var tween = image.Show(2);
        t.World.StepSeconds(1);
        Assert.InRange(group.Alpha, 0.05f, 0.95f);
        // 1 + 1.5 s passes the two seconds of the fade, so it has ended.
        t.World.StepSeconds(1.5);
        Assert.False(tween.IsActive);
        Assert.Equal(1f, group.Alpha);
        Assert.Equal(0.3f, image.Alpha);
    }

    [Fact]
    public void A_fade_first_completes_the_running_one_without_its_callbacks()
    {
        var ended = 0;
        image.Alpha = 0;
        image.Show(1).OnComplete(() => ended++);
        t.World.StepSeconds(0.5);
        // Hide first takes the running Show to its end, so alpha jumps from part way to 1 and the
        // new fade starts there. The callback set on Show is not run, so code waiting for
        // OnComplete must allow for that.
        image.Hide(0.5f);
        Assert.Equal(1f, image.Alpha);
        Assert.Equal(0, ended);
        t.World.StepSeconds(1);
        Assert.Equal(0f, image.Alpha);

        image.Show(1);
        // InVisiable works at once and stops the running fade; otherwise the two seconds stepped
        // below would bring alpha back to 1.
        image.InVisiable(false);
        Assert.Equal(0f, image.Alpha);
        Assert.False(image.RaycastTarget);
        t.World.StepSeconds(2);
        Assert.Equal(0f, image.Alpha);
    }

    [Fact]
    public void Texts_fade_in_a_second_and_show_a_typed_tick_for_a_right_password()
    {
        label.Alpha = 0;
        // The argument sets RaycastTarget, not visibility: the text still fades in.
        label.Show(false);
        Assert.False(label.RaycastTarget);
        t.World.StepSeconds(1.2);
        Assert.Equal(1f, label.Alpha);

        label.Text = "1234";
        label.PasswordRight();
        t.World.StepSeconds(0.2);
        Assert.Equal(1, label.Text.Length);
        Assert.NotEqual("✓", label.Text);
        t.World.StepSeconds(0.5);
        Assert.Equal("✓", label.Text);
    }

    [Fact]
    public void Activation_helpers_end_with_the_node_as_asked()
    {
        var parent = new Node("Parent");
        image.Node.SetParent(parent, false);
        parent.SetActive(false);
        // The parent is off, so the node is already inactive in the hierarchy; its own flag must
        // still be cleared, or it would reappear with the parent.
        image.SetActive(false);
        Assert.False(image.Node.ActiveSelf);
        parent.SetActive(true);
        Assert.Same(image.Node, image.Node.SetActiveTry(true));
        Assert.True(image.Node.ActiveInHierarchy);
        // A null graphic is accepted without an exception; the cast picks the overload.
        TovexExtensions.SetActive((Graphic)null, true);
    }

    [Fact]
    public void The_random_light_colour_has_one_full_channel_and_one_at_200()
    {
        for (var i = 0; i < 20; i++)
        {
            var c = image.SetRandomColor();
            Assert.Equal(c, image.Color);
            // Sorting makes the check independent of which channel got which value: lowest 200 /
            // 255, highest 1, the third between them or equal to either.
            var channels = new[] { c.r, c.g, c.b }.Order().ToArray();
            Assert.Equal(200f / 255f, channels[0], 5);
            Assert.Equal(1f, channels[2]);
            Assert.InRange(channels[1], 200f / 255f, 1f);
            Assert.Equal(1f, c.a);
        }
    }
}
