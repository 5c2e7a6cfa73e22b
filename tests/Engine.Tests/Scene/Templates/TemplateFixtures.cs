/*
 * Supplies the components, records and assets that the template tests load, copy and inspect.
 * Kinds offers fields that data may set beside ones it must be refused, and its methods write to a
 * log or change a field so that bound calls have something to name. The hook components act in
 * Awake, which lets tests observe the order in which nodes wake. Fixtures.Register has to run
 * before a template naming these components is parsed.
 */
using System.Numerics;
using Quillmoor.Engine.Assets;
using Quillmoor.Engine.Rendering;
using Quillmoor.Engine.Scene;

namespace Quillmoor.Engine.Tests.Scene.Templates;

/// <summary>
/// A template may give a mood by number, and the load tests expect 2 to read as Sad, so the order
/// of the members matters.
/// </summary>
public enum Mood { Calm, Angry, Sad }

public class MoveInfo
{
    public string name;
    public Vector2 to;
    public List<float> times;
    public Node target;
}

public struct Pair
{
    public int a;
    public Node target;
}

/// <summary>One field of every kind a template can set.</summary>
public class Kinds : Component
{
    public bool b;
    public int i;
    public long l;
    public float f;
    public double d;
    public string s;
    public Mood e;
    public Vector2 v2;
    public Vector3 v3;
    public Vector4 v4;
    public Color c;
    public Rect r;
    public List<int> li;
    public string[] sa;
    public MoveInfo rec;
    public List<MoveInfo> recs;
    public Pair st;
    public Node node;
    public UiRect rect;
    public List<Node> nodes;
    public Kinds other;
    public Sprite sprite;
    public Texture texture;
    public BoundCallList onClick;
    public BoundCallList<int> onValue;
    /// <summary>
    /// Private, but [Serialized] opens it to templates and copying; the next two fields are public
    /// and still refused.
    /// </summary>
    [Serialized] int hidden;
    [NonSerialized] public int skipped;
    public readonly int ro;
    public int Hidden { get => hidden; set => hidden = value; }

    public readonly List<string> Log = new();
    public void Ping() => Log.Add("Ping");
    public void Say(string text) => Log.Add("Say " + text);
    public void Count(int n) => Log.Add("Count " + n);
    public void Add(int n) => i += n;
    public void Toggle(bool on) => Log.Add("Toggle " + on);
    /// <summary>
    /// A null node is logged as "Point " with nothing after it.
    /// </summary>
    public void Point(Node n) => Log.Add("Point " + n?.Name);
    public void Fail() => throw new InvalidOperationException("boom");
    /// <summary>
    /// Private, so a template call naming it is refused, although Poke can reach it from code.
    /// </summary>
    void Secret() => Log.Add("Secret");
    public void Poke() => Secret();
}

public abstract class BaseWidget : Component
{
    public int baseValue;
    public void FromBase() => BaseLog.Add("FromBase " + baseValue);
    public static List<string> BaseLog = new();
}

public class Widget : BaseWidget
{
    public int own;
}

/// <summary>Never registered: data must not create or call it.</summary>
public class Unregistered : Component
{
    public static int Pokes;
    public void Poke() => Pokes++;
}

/// <summary>Records its hooks with the node name.</summary>
public class HookLog : Component
{
    /// <summary>
    /// Static, so entries from all instances land in one list in the order they happen; a test must
    /// reset it before it counts.
    /// </summary>
    public static List<string> Calls = new();
    public string label;
    protected internal override void Awake() => Calls.Add("Awake " + Node.Name);
    protected internal override void OnEnable() => Calls.Add("OnEnable " + Node.Name);
    protected internal override void OnDisable() => Calls.Add("OnDisable " + Node.Name);
}

/// <summary>Counts, when created, the active hook logs below it and whether its first child reads active.</summary>
public class ChildCounter : Component
{
    /// <summary>
    /// Stays -1 if Awake never ran, which tells that case apart from a count of 0.
    /// </summary>
    public int seen = -1;
    public bool childActive;
    protected internal override void Awake()
    {
        seen = GetComponentsInChildren<HookLog>().Count;
        childActive = Node.ChildCount > 0 && Node.GetChild(0).ActiveInHierarchy;
    }
}

/// <summary>Switches its node's first child off when created.</summary>
public class ChildHider : Component
{
    /// <summary>
    /// Needs at least one child on the node.
    /// </summary>
    protected internal override void Awake() => Node.GetChild(0).SetActive(false);
}

/// <summary>Serves a fixed set of assets by "bundle:name".</summary>
public sealed class FakeAssets : IAssetResolver
{
    public readonly Dictionary<string, object> Items = new();
    /// <summary>
    /// Gives null both for an unknown key and for an item of the wrong type: "pics:box" holding a
    /// Sprite yields null when a Texture is asked for.
    /// </summary>
    public object Resolve(string bundle, string name, Type type) =>
        Items.TryGetValue(bundle + ":" + name, out var a) && type.IsInstanceOfType(a) ? a : null;
}

static class Fixtures
{
    public static void Register()
    {
        TypeRegistry.Register<Kinds>();
        TypeRegistry.Register<Widget>();
        TypeRegistry.Register<HookLog>();
        TypeRegistry.Register<ChildCounter>();
        TypeRegistry.Register<ChildHider>();
    }
}
