using System.Numerics;
using Quillmoor.Engine.Scene;
using Quillmoor.Engine.UI;
using Quillmoor.Ports;
using Quillmoor.UI;

namespace Quillmoor.Tests.UI;

/// <summary>A mission panel that counts its opens.</summary>
public sealed class CountingPanel : MPanelBase
{
    public int Opens;
    public override void Open() { Opens++; base.Open(); }
}

/// <summary>A scene operation with a value set by the test.</summary>
public sealed class FakeOperation : Component, IOperation, IHandItem
{
    public int value;
    public int Inits, Clicks;
    public int m_Value => value;
    public void Init() => Inits++;
    public void OnPointerClickSave(bool isSave) { Clicks++; value = 1; }
}

/// <summary>A small chapter made in code: "MainPanel", a direct room, a room behind the black and pops, registered as the chapter framework does.</summary>
public sealed class ChapterFixture
{
    public readonly Node Chapter;
    public readonly CountingPanel Main, Lounge;
    public readonly CountingPanel Kitchen;
    readonly UiWorld ui;

    public ChapterFixture(UiWorld ui)
    {
        this.ui = ui;
        Quillmoor.Model.GameDataManager.GetMissionDatas(0);
        Chapter = new Node("Mission0", ui.Root.m_MissionPanel);
        Chapter.Rect.Stretch();
        Main = Panel("MainPanel", "M_Main");
        Lounge = Panel("Lounge", "M_Lounge");
        Kitchen = Panel("Kitchen", "M_Kitchen");
        Kitchen.m_IsDrakOpenClose = [true, true];
        ui.Step();
    }

    public CountingPanel Panel(string name, string operation)
    {
        var node = new Node(name, Chapter);
        node.Rect.Stretch();
        node.AddComponent<Image>().Color = new Engine.Color(0.2f, 0.3f, 0.4f, 1);
        var panel = node.AddComponent<CountingPanel>();
        panel.m_OperationName = operation;
        panel.Init();
        ui.Chapter.Register(panel);
        node.SetActive(false);
        return panel;
    }

    /// <summary>A pop of that size inside a panel, initialised and hidden as the chapter does.</summary>
    public T Pop<T>(string name, PanelBase inside, Vector2 size) where T : PopBase, new()
    {
        var node = new Node(name, inside.Node);
        node.Rect.SetSize(size);
        node.AddComponent<Image>();
        var pop = node.AddComponent<T>();
        pop.Init([]);
        node.SetActive(false);
        return pop;
    }
}
