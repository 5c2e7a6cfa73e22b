using Quillmoor.Engine.Scene;
using Quillmoor.Ports;
using Quillmoor.Flow;

namespace Quillmoor.Tests.Flow;

public sealed class TestPanel : Component, IChapterPanel
{
    public int Inits;
    public void Init() => Inits++;
}

public sealed class TestPop : Component, IChapterPop
{
    public bool hide;
    public int Inits;
    public bool m_IsHide => hide;
    public void Init(List<string> texts) => Inits++;
}

public sealed class TestOperation : Component, IChapterOperation
{
    public int Inits;
    public void Init() => Inits++;
}

public sealed class TestTransitionText : Component, ITransitionText
{
    public List<string> entries = new();
    public IReadOnlyList<string> m_LanguageID => entries;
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
            TestPop: { hide: true }
        Mission0/Lounge/Pops/Pop_Shelf:
          components:
            TestPop: {}
        Mission0/Deck:
          components:
            TestPanel: {}
        """;

    /// <summary>A CG of <paramref name="frames"/> frames with these subtitle entries by child index.</summary>
    public static string Cg(string name, int frames, params string[] entries)
    {
        var list = string.Join(", ", entries.Select(e => "\"" + e + "\""));
        var yaml = $"{name}:\n  components:\n    TestTransitionText: {{ entries: [{list}] }}\n";
        for (var i = 0; i < frames; i++) yaml += $"{name}/cg{i + 1}:\n  components: {{}}\n";
        return yaml;
    }

    static bool registered;

    public static void Register()
    {
        if (registered) return;
        registered = true;
        TypeRegistry.Register<TestPanel>();
        TypeRegistry.Register<TestPop>();
        TypeRegistry.Register<TestOperation>();
        TypeRegistry.Register<TestTransitionText>();
        TypeRegistry.RegisterAssembly(typeof(Mission0).Assembly);
    }

    public static Template Parse(string yaml, string name)
    {
        Register();
        var t = Template.Parse(yaml, name + ".yaml");
        Assert.True(t.IsValid, string.Join("\n", t.Errors));
        return t;
    }
}
