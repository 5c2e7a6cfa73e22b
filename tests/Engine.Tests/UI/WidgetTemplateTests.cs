/*
 * Checks that the component settings written in a YAML template reach the components and survive
 * copying. The first test uses reflection to compare a parsed prototype with an inactive copy and
 * with newly constructed components, field by field, and fails if a serialised field is left at
 * its default everywhere. The second brings a copy to life and checks what the widgets rebuild
 * from those settings: group membership, playback, captions and bound calls. Both parse the same
 * Yaml text, whose "t:" names are looked up in the fake assets that the constructor fills. Same,
 * Where and Describe make references comparable across two separate trees.
 */
using System.Collections;
using System.Numerics;
using System.Reflection;
using Quillmoor.Engine.Animation;
using Quillmoor.Engine.Assets;
using Quillmoor.Engine.Audio;
using Quillmoor.Engine.Rendering;
using Quillmoor.Engine.Scene;
using Quillmoor.Engine.Tests.Audio;
using Quillmoor.Engine.Tests.Scene.Templates;
using Quillmoor.Engine.UI;

namespace Quillmoor.Engine.Tests.UI;

public class WidgetTemplateTests : IDisposable
{
    readonly TestWorld t = new();
    readonly FakeAssets assets = new();
    readonly Sprite pic = new(new Texture(4, 4), name: "pic");

    /// <summary>
    /// The test runner builds a new instance for each test, so world and assets are not shared
    /// between tests. The assets must be registered before Template.Parse runs, because the Yaml
    /// refers to them by these keys.
    /// </summary>
    public WidgetTemplateTests()
    {
        t.World.Screen.SetSize(1136, 640);
        assets.Items["t:pic"] = pic;
        assets.Items["t:mat"] = new Material("Plain");
        assets.Items["t:beep"] = AudioClip.FromBytes("beep", SoundFixtures.Wav(0.1f), AudioClipKind.Wav);
        // The name "open" ties three things together: this clip, the defaultClip of the ClipPlayer
        // and the clip of the Idle state in the state machine below. Renaming it means changing
        // them all.
        assets.Items["t:open"] = AnimationClip.FromJson("""{ "name": "open", "length": 1 }""");
        assets.Items["t:machine"] = StateMachineDefinition.FromJson("""{ "states": [ { "name": "Idle", "clip": "open" } ] }""");
    }

    public void Dispose() => t.Dispose();

    // Every designer setting of the engine's components, each away from its default.
    const string Yaml = """
        Screen:
          components:
            UiCanvas: { sortOrder: 3, overrideSorting: true }
            CanvasScaler: { scaleMode: ConstantPixelSize, referenceResolution: [800, 600], matchWidthOrHeight: 1, constantScaleFactor: 2 }
            GroupAlpha: { alpha: 0.5, interactable: false, blocksRaycasts: false, ignoreParentGroups: true }
            RectClip: {}
        Screen/Pic:
          components:
            Image: { color: "#ff000080", raycastTarget: false, material: "t:mat", sprite: "t:pic", type: Filled, fillMethod: Vertical,
                     fillOrigin: 1, fillAmount: 0.25, alphaHitTestMinimumThreshold: 0.5 }
            Outline: { effectColor: [1, 0, 0, 1], effectDistance: [3, 4] }
            SpriteFramePlayer: { frames: ["t:pic", "t:pic"], framesPerSecond: 12, loops: 2, target: "@Screen/Pic:Image", playOnEnable: true }
            TweenPlayer: { kind: Fill, from: [0.5, 0, 0, 0], to: [1, 0, 0, 0], duration: 2, delay: 0.5, ease: Linear, loops: -1, loopType: Yoyo,
                           playOnEnable: false, onComplete: ["@Screen/Pic.SetActive(false)"], onRewind: ["@Screen/Pic.SetAsLastSibling()"] }
        Screen/Text:
          components:
            Label: { text: "你好 hello", fontSize: 30, fontStyle: Bold, alignment: MiddleCenter, horizontalOverflow: Overflow,
                     verticalOverflow: Overflow, lineSpacing: 1.5, richText: false, resizeTextForBestFit: true, resizeTextMinSize: 12,
                     resizeTextMaxSize: 50, color: [0, 1, 0, 1], raycastTarget: false, material: "t:mat" }
        Screen/Button:
          components:
            Button: { interactable: false, transition: None, targetGraphic: "@Screen/Pic:Image", normalColor: [1, 0, 0, 1],
                      highlightedColor: [0, 1, 0, 1], pressedColor: [0, 0, 1, 1], disabledColor: [1, 1, 0, 1],
                      onClick: ["@Screen/Text.SetActive(false)"] }
        Screen/Group:
          components:
            ToggleGroup: { allowSwitchOff: true }
        Screen/Toggle:
          components:
            Toggle: { isOn: true, graphic: "@Screen/Pic:Image", group: "@Screen/Group:ToggleGroup", onValueChanged: ["@Screen/Text.SetActive()"] }
        Screen/Drop:
          components:
            Dropdown: { value: 1, options: [a, b], captionText: "@Screen/Text:Label", itemHeight: 30, itemFontSize: 12,
                        listColor: [1, 0, 0, 1], itemTextColor: [0, 0, 1, 1], onValueChanged: ["@Screen/Drop:Dropdown.SetValueWithoutNotify()"] }
        Screen/Field:
          components:
            TextField: { text: abc, textComponent: "@Screen/Text:Label", placeholder: "@Screen/Pic:Image", characterLimit: 5,
                         caretColor: [1, 0, 0, 1], onValueChanged: ["@Screen/Field:TextField.SetTextWithoutNotify()"],
                         onEndEdit: ["@Screen/Field.SetAsFirstSibling()"] }
        Screen/Scroll:
          components:
            ScrollView: { content: "@Screen/Scroll/Content", viewport: "@Screen/Scroll", horizontal: false, vertical: false,
                          movementType: Clamped, elasticity: 0.3, inertia: false, decelerationRate: 0.5,
                          onValueChanged: ["@Screen/Scroll.SetAsLastSibling()"] }
        Screen/Scroll/Content:
          components:
            VerticalLayoutGroup: { padding: { left: 1, right: 2, top: 3, bottom: 4 }, childAlignment: MiddleCenter, fitContent: true,
                                   spacing: 5, controlChildWidth: true }
        Screen/Row:
          components:
            HorizontalLayoutGroup: { padding: { left: 1 }, childAlignment: LowerRight, fitContent: true, spacing: 2, controlChildHeight: true }
        Screen/Grid:
          components:
            GridLayoutGroup: { padding: { top: 2 }, childAlignment: UpperCenter, fitContent: true, cellSize: [10, 20], spacing: [1, 2], columnCount: 3 }
        Screen/Anim:
          components:
            ClipPlayer: { clips: ["t:open"], defaultClip: open, playAutomatically: true }
            StateMachinePlayer: { definition: "t:machine", clips: ["t:open"] }
            StillPortrait: { idleAmplitude: 5, idlePeriod: 1 }
        Screen/Body:
          components:
            BoxCollider2D: { isTrigger: true, offset: [1, 2], size: [3, 4] }
            CircleCollider2D: { isTrigger: true, offset: [1, 1], radius: 7 }
        Screen/Sound:
          components:
            AudioSource: { clip: "t:beep", loop: true, volume: 0.5, mute: true, playOnEnable: true }
        """;

    // Fonts come from the system chain, so no template can name one.
    static readonly HashSet<string> notNamed = ["Label.font"];

    /// <summary>
    /// Guards against settings that parsing or copying drops. When a serialised field is added to a
    /// component used here, the Yaml must set it to a value other than its default, or this test
    /// fails. The component types are collected from the template's own nodes, so a new component
    /// type is checked only once the Yaml contains it.
    /// </summary>
    [Fact]
    public void Every_widget_setting_is_set_by_name_in_a_template_and_kept_by_a_copy()
    {
        var template = Template.Parse(Yaml, "widgets.yaml", assets);
        Assert.Empty(template.Errors);
        var prototype = template.Root;
        var holder = new Node("Holder");
        // Under an inactive parent the copy does not go live, so the comparison sees the copied
        // settings and not values changed by running widgets.
        holder.SetActive(false);
        var copy = Instantiator.Instantiate(prototype, holder);

        var named = new HashSet<FieldInfo>();
        var types = new HashSet<Type>();
        var nodes = prototype.GetDescendants(true).ToList();
        Assert.Equal(nodes.Count, copy.GetDescendants(true).Count());
        foreach (var node in nodes)
        {
            // Cuts the prototype's own path and the slash after it: with a prototype at "Screen",
            // "Screen/Scroll/Content" becomes "Scroll/Content", which can be looked up in the
            // copy.
            var path = node == prototype ? "" : node.Path[(prototype.Path.Length + 1)..];
            var twin = path == "" ? copy : copy.Find(path);
            var comps = node.Components;
            // Equal types in equal order are what allow the loop below to pair the components by
            // index.
            Assert.Equal(comps.Select(c => c.GetType()), twin.Components.Select(c => c.GetType()));
            for (var i = 0; i < comps.Count; i++)
            {
                var type = comps[i].GetType();
                // An instance that was never attached to a node supplies the default values. Its
                // constructor need not be public.
                var fresh = Activator.CreateInstance(type, nonPublic: true);
                types.Add(type);
                foreach (var f in Fields(type))
                {
                    var what = $"{path}:{type.Name}.{f.Name}";
                    var value = f.GetValue(comps[i]);
                    // The two values are resolved against different roots. A reference in the copy
                    // that still points into the prototype is therefore described as "outside" and
                    // fails here.
                    Assert.True(Same(value, f.GetValue(twin.Components[i]), prototype, copy), $"{what} differs in the copy");
                    // Only a value that differs from the default proves that the template set the
                    // field. One component is enough, so a widget may leave an inherited setting
                    // alone if another widget sets it.
                    if (!Same(value, f.GetValue(fresh), prototype, prototype)) named.Add(f);
                }
            }
        }
        // A base class's setting counts once, on whichever widget the template sets it.
        foreach (var f in types.SelectMany(Fields).Distinct())
            if (!notNamed.Contains($"{f.DeclaringType.Name}.{f.Name}"))
                Assert.True(named.Contains(f), $"{f.DeclaringType.Name}.{f.Name} is not set by the template");
    }

    /// <summary>
    /// Works on a running copy and checks along the way that the prototype is left untouched, since
    /// a reference that was not redirected to the copy would change the template for later copies.
    /// </summary>
    [Fact]
    public void A_live_copy_rebuilds_what_it_derives_from_its_settings()
    {
        var template = Template.Parse(Yaml, "widgets.yaml", assets);
        var copy = template.Instantiate();
        t.Frames(1);

        var toggle = copy.Find("Toggle").GetComponent<Toggle>();
        var group = copy.Find("Group").GetComponent<ToggleGroup>();
        Assert.Same(group, toggle.Group);
        Assert.Equal([toggle], group.Toggles);
        // A toggle joins its group when it goes live, so the prototype's group stays empty.
        Assert.False(template.Root.Find("Group").GetComponent<ToggleGroup>().Toggles.Any());

        var player = copy.Find("Anim").GetComponent<ClipPlayer>();
        Assert.True(player.IsPlayingClip("open"));
        Assert.Equal("Idle", copy.Find("Anim").GetComponent<StateMachinePlayer>().CurrentState);
        // The field shows its copied text in its label (after the dropdown's caption, which shares it).
        Assert.Equal("abc", copy.Find("Text").GetComponent<Label>().Text);
        Assert.Same(copy.Find("Scroll/Content").Rect, copy.Find("Scroll").GetComponent<ScrollView>().Content);

        var text = copy.Find("Text");
        // Press runs the bound calls even though the template makes this button not interactable.
        // The call hides the copy's text node, while the template's own text node stays active.
        copy.Find("Button").GetComponent<Button>().Press();
        Assert.False(text.ActiveSelf);
        Assert.True(template.Root.Find("Text").ActiveSelf);
        // The toggle starts on and reports only changes, so it has to go off before switching it
        // on can send anything. The bound SetActive() has no argument of its own and receives the
        // toggle's new value, so the text node follows the toggle.
        toggle.IsOn = false;
        Assert.False(text.ActiveSelf);
        toggle.IsOn = true;
        Assert.True(text.ActiveSelf);
    }

    /// <summary>
    /// Yields the public fields and those marked Serialized, from the concrete type up to but not
    /// including Component. Asking one declaring type at a time also reaches private fields of base
    /// classes, which a query on the derived type would leave out. It also gives the same FieldInfo
    /// for an inherited field whichever widget it is reached from, and the set lookups in the first
    /// test rely on that.
    /// </summary>
    static IEnumerable<FieldInfo> Fields(Type type)
    {
        for (var ty = type; ty != null && ty != typeof(Component); ty = ty.BaseType)
            foreach (var f in ty.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
                if (f.IsPublic || f.IsDefined(typeof(SerializedAttribute)))
                    yield return f;
    }

    /// <summary>Equal values; nodes and components inside the trees match by their path from the root.</summary>
    static bool Same(object a, object b, Node rootA, Node rootB)
    {
        // The cases handle values for which plain equality would be wrong: references into the two
        // trees, bound calls and lists. Whatever is not matched here falls through to the last
        // line.
        switch (a)
        {
            case null: return b == null;
            case Node n: return b is Node m && Where(n, rootA) == Where(m, rootB);
            // A component is identified by its type and its node's place, so two components of one
            // type on the same node would count as equal.
            case Component c: return b is Component d && c.GetType() == d.GetType() && Where(c.Node, rootA) == Where(d.Node, rootB);
            case BoundCallListBase l:
                return b is BoundCallListBase k && l.Calls.Select(x => Describe(x, rootA)).SequenceEqual(k.Calls.Select(x => Describe(x, rootB)));
            case string: return Equals(a, b);
            // Lists are compared element by element and in order, so a copy may have its own list
            // object, but a changed length or order is a difference.
            case IList la:
                if (b is not IList lb || la.Count != lb.Count) return false;
                for (var i = 0; i < la.Count; i++) if (!Same(la[i], lb[i], rootA, rootB)) return false;
                return true;
        }
        // Value types compare by content. Other reference types must be the very same instance, so
        // a copy has to share its assets with the prototype and not clone them.
        return a.GetType().IsValueType ? Equals(a, b) : ReferenceEquals(a, b);
    }

    /// <summary>
    /// Gives "." for the root itself and a relative path such as "Scroll/Content" below it. The
    /// "outside" prefix keeps a foreign node from matching a node inside the tree.
    /// </summary>
    static string Where(Node n, Node root) => n == root ? "." : n.IsChildOf(root) ? n.Path[(root.Path.Length + 1)..] : "outside " + n.Path;

    /// <summary>
    /// Turns a bound call into text so that calls from two trees can be compared. The dropdown's
    /// own call begins "Drop:Dropdown.SetValueWithoutNotify"; a call on the node itself has no
    /// component type, so nothing stands between the colon and the dot.
    /// </summary>
    static string Describe(BoundCall c, Node root) => $"{Where(c.Target, root)}:{c.ComponentType?.Name}.{c.Method}({c.Argument}){c.PassesValue}";
}
