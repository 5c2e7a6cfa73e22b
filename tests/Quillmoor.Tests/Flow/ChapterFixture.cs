using Quillmoor.Engine.Scene;
using Quillmoor.Ports;
using Quillmoor.Flow;
using Quillmoor.UI;

namespace Quillmoor.Tests.Flow;

/// <summary>A scene panel that counts its set-ups and its opens.</summary>
public sealed class TestPanel : PanelBase
{
    public int Inits, Opens;

    public override void Init()
    {
        Inits++;
        base.Init();
    }

    public override void Open()
    {
        Opens++;
        base.Open();
    }
}

/// <summary>A pop that counts its set-ups.</summary>
public sealed class TestPop : PopBase
{
    public int Inits;

    public override void Init(string[] paramters)
    {
        Inits++;
        base.Init(paramters);
    }
}

/// <summary>A scene operation that counts its set-ups.</summary>
public sealed class TestOperation : Component, IOperation
{
    public int Inits;
    public int m_Value => 0;
    public void Init() => Inits++;
}

/// <summary>A small chapter: three panels (the first part is the first two), a hidden pop, an inactive operation.</summary>
public static class ChapterFixture
{
    public const string Yaml = """
        Mission0:
          components:
            Mission0: { m_P1Panel: ["@Mission0/Warehouse:TestPanel", "@Mission0/Lounge:TestPanel"] }
        Mission0/Warehouse:
          components:
            TestPanel: {}
        Mission0/Warehouse/Crate:
          active: false
          components:
            TestOperation: {}
        Mission0/Lounge:
          components:
            TestPanel: {}
        Mission0/Lounge/Pops:
          components: {}
        Mission0/Lounge/Pops/Pop_Globe:
          components:
            TestPop: { m_IsHide: true }
        Mission0/Lounge/Pops/Pop_Shelf:
          components:
            TestPop: { m_IsHide: false }
        Mission0/Deck:
          components:
            TestPanel: {}
        """;

    /// <summary>A CG of <paramref name="frames"/> frames with these subtitle entries by child index.</summary>
    public static string Cg(string name, int frames, params string[] entries)
    {
        var list = string.Join(", ", entries.Select(e => "\"" + e + "\""));
        var yaml = $"{name}:\n  components:\n    TransitionText: {{ m_LanguageID: [{list}] }}\n";
        for (var i = 0; i < frames; i++) yaml += $"{name}/cg{i + 1}:\n  components: {{}}\n";
        return yaml;
    }

    // Test classes run side by side: none goes on before the types are in.
    static readonly Lazy<bool> registration = new(() =>
    {
        TypeRegistry.Register<TestPanel>();
        TypeRegistry.Register<TestPop>();
        TypeRegistry.Register<TestOperation>();
        TypeRegistry.RegisterAssembly(typeof(Mission0).Assembly);
        return true;
    });

    public static void Register() => _ = registration.Value;

    /// <summary>A panel of that name under the UI root's mission layer, set up, hidden and registered as a chapter's.</summary>
    public static TestPanel Panel(string name)
    {
        var node = new Node(name, UIRoot.Instance.m_MissionPanel);
        node.Rect.Stretch();
        var panel = node.AddComponent<TestPanel>();
        panel.Init();
        node.SetActive(false);
        MissionManagerEx.Instance.AddPanelDic(panel);
        return panel;
    }

    public static Template Parse(string yaml, string name)
    {
        Register();
        var t = Template.Parse(yaml, name + ".yaml");
        Assert.True(t.IsValid, string.Join("\n", t.Errors));
        return t;
    }
}
