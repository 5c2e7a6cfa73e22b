/*
 * Checks how single instances are built, found, disposed and kept apart between worlds, for plain
 * classes and for scene components. The small classes at the top are the subjects, and several
 * count their OnSingletonInit calls so that a test can tell one initialisation from two. A fresh
 * SingletonTests, and so a fresh FoundationWorld, is made for each test. Instances belong to the
 * current world, which is why tests can use the same subject class without seeing each other's
 * objects.
 */
using Quillmoor.Engine.Scene;
using Quillmoor.Foundation;
using Quillmoor.Foundation.Sdk;

namespace Quillmoor.Tests.Foundation;

class Counted : Singleton<Counted>
{
    /// <summary>
    /// Static, so a new world does not reset it. A second test reading Counted.Instance would push
    /// it past the expected 1.
    /// </summary>
    public static int Inits;
    /// <summary>
    /// The sleep holds the first thread inside construction long enough for the second to arrive.
    /// Without it the first could finish early and the test would pass even with no locking.
    /// </summary>
    Counted() { Thread.Sleep(20); }
    public override void OnSingletonInit() => Interlocked.Increment(ref Inits);
}

class NeedsArgument : Singleton<NeedsArgument>
{
    /// <summary>
    /// Declaring this constructor suppresses the implicit parameterless one, which is the condition
    /// the failure test needs.
    /// </summary>
    public NeedsArgument(int x) { }
}

class Reusable : Singleton<Reusable>
{
    /// <summary>
    /// An instance field, so a count of 1 shows that this very object was initialised once,
    /// whatever happened to earlier ones.
    /// </summary>
    public int Inits;
    public override void OnSingletonInit() => Inits++;
}

class Loose : ISingleton
{
    public int Inits;
    /// <summary>
    /// Private on purpose: SingletonProperty has to reach a non-public constructor to build this
    /// class.
    /// </summary>
    Loose() { }
    public void OnSingletonInit() => Inits++;
}

class Asset : MonoSingleton<Asset>
{
    public int Inits;
    public override void OnSingletonInit() => Inits++;
}

[MonoSingleton("O_SDK/Probe", true)]
class Probe : MonoSingleton<Probe> { }

class Adoptable : MonoSingleton<Adoptable>
{
    public int Inits;
    public override void OnSingletonInit() => Inits++;
}

class PropertyHosted : Component, ISingleton
{
    public void OnSingletonInit() { }
}

public class SingletonTests : IDisposable
{
    readonly FoundationWorld t = new();
    public void Dispose() => t.Dispose();

    [Fact]
    public void Two_threads_reading_first_get_one_instance_initialised_once()
    {
        var got = new Counted[2];
        var threads = Enumerable.Range(0, 2).Select(i => new Thread(() => got[i] = Counted.Instance)).ToArray();
        foreach (var th in threads) th.Start();
        foreach (var th in threads) th.Join();
        Assert.Same(got[0], got[1]);
        Assert.Equal(1, Counted.Inits);
    }

    [Fact]
    public void A_class_without_parameterless_constructor_fails_with_its_full_name_and_tries_again_later()
    {
        // The message is compared on the caught exception itself, so the error must arrive
        // unwrapped, not as the inner exception of a reflection or type initialiser failure.
        var e = Assert.ThrowsAny<Exception>(() => NeedsArgument.Instance);
        Assert.Equal("缺少构造函数   Quillmoor.Tests.Foundation.NeedsArgument", e.Message);
        Assert.ThrowsAny<Exception>(() => NeedsArgument.Instance);
    }

    [Fact]
    public void Dispose_forgets_the_instance_and_the_next_read_builds_and_initialises_a_new_one()
    {
        var first = Reusable.Instance;
        first.Dispose();
        var second = Reusable.Instance;
        Assert.NotSame(first, second);
        Assert.Equal(1, second.Inits);

        var loose = SingletonProperty<Loose>.Instance;
        Assert.Same(loose, SingletonProperty<Loose>.Instance);
        SingletonProperty<Loose>.Dispose();
        Assert.NotSame(loose, SingletonProperty<Loose>.Instance);
    }

    [Fact]
    public void Each_world_has_its_own_instances_and_keeps_them_while_another_runs()
    {
        var first = Reusable.Instance;
        var loose = SingletonProperty<Loose>.Instance;
        // The flag is set in the first world, read as false in the second and found true again at
        // the end, so it is kept per world like the instances.
        MonoSingletonCreator.IsUnitTestMode = true;

        using (var other = new FoundationWorld())
        {
            Assert.NotSame(first, Reusable.Instance);
            Assert.NotSame(loose, SingletonProperty<Loose>.Instance);
            Assert.False(MonoSingletonCreator.IsUnitTestMode);
        }

        // Disposing the inner world does not by itself serve this test: the outer one is made
        // current explicitly before its instances are read again.
        t.World.MakeCurrent();
        Assert.Same(first, Reusable.Instance);
        Assert.Same(loose, SingletonProperty<Loose>.Instance);
        Assert.True(MonoSingletonCreator.IsUnitTestMode);
    }

    [Fact]
    public void Default_placement_builds_a_kept_root_with_a_child_named_after_the_class()
    {
        var asset = Asset.Instance;
        var root = t.World.FindActive("[MonoSingelton]");
        Assert.NotNull(root);
        Assert.True(root.Persistent);
        Assert.Equal("Asset", asset.Node.Name);
        Assert.Same(root, asset.Node.Parent);
        Assert.Same(asset, Asset.Instance);
        Assert.Equal(1, asset.Inits);
    }

    [Fact]
    public void An_attribute_path_places_the_component_under_an_existing_root_or_makes_that_root()
    {
        // The node must exist before the first read, so that the path lookup finds this root
        // instead of making one.
        var sdk = new Node("O_SDK");
        var probe = Probe.Instance;
        Assert.Same(sdk, probe.Node.Parent);
        Assert.Equal("Probe", probe.Node.Name);

        using var other = new FoundationWorld();
        var fresh = Probe.Instance;
        Assert.NotSame(probe, fresh);
        Assert.Equal("O_SDK", fresh.Node.Parent.Name);
        Assert.True(fresh.Node.Parent.Persistent);
        Assert.Same(fresh.Node.Parent, other.World.FindActive("O_SDK"));
    }

    [Fact]
    public void A_component_already_in_the_scene_is_adopted_where_it_stands()
    {
        var placed = new Node("Placed").AddComponent<Adoptable>();
        // Counted after placing the node and before the first read, so an equal count later proves
        // that adoption added no root.
        var before = t.World.Roots.Count;
        Assert.Same(placed, Adoptable.Instance);
        Assert.Equal(before, t.World.Roots.Count);
        Assert.Equal(1, placed.Inits);
        Assert.Equal("Placed", placed.Node.Name);
    }

    [Fact]
    public void After_its_node_is_destroyed_the_singleton_reads_as_none_and_is_not_rebuilt()
    {
        var mgr = TimeMgr.Instance;
        mgr.Dispose();
        // Disposal takes effect with the next step; until then the same object is still returned.
        Assert.Same(mgr, TimeMgr.Instance);
        t.Step();
        Assert.True(TimeMgr.Instance == null);
        t.Step();
        Assert.True(TimeMgr.Instance == null);
        Assert.Null(t.World.FindActive("O_SDK")?.Find("TimeMgr"));
    }

    [Fact]
    public void Unit_test_mode_dispose_destroys_the_node_and_its_ancestors_at_once()
    {
        MonoSingletonCreator.IsUnitTestMode = true;
        var asset = Asset.Instance;
        var root = asset.Node.Parent;
        Assert.False(root.Persistent);
        asset.Dispose();
        // The variable still holds a reference, so this passes through the engine's own equality,
        // which treats a destroyed node as null. Assert.Null would look at the reference and fail.
        // No step is taken first, because in this mode destruction is immediate.
        Assert.True(root == null);
        Assert.True(asset.Node == null);
    }

    [Fact]
    public void Property_variant_builds_on_demand_and_dispose_empties_it()
    {
        var first = MonoSingletonProperty<PropertyHosted>.Instance;
        Assert.Equal("PropertyHosted", first.Node.Name);
        Assert.Same(first, MonoSingletonProperty<PropertyHosted>.Instance);
        MonoSingletonProperty<PropertyHosted>.Dispose();
        t.Step();
        var second = MonoSingletonProperty<PropertyHosted>.Instance;
        Assert.NotSame(first, second);
        Assert.True(second != null);
    }
}
