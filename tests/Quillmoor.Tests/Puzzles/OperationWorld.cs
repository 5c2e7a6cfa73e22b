using System.Numerics;
using Quillmoor.Engine.Runtime;
using Quillmoor.Engine.Scene;
using Quillmoor.Engine.UI;
using Quillmoor.Model;
using Quillmoor.Ports;
using Quillmoor.Puzzles;
using Quillmoor.Tests.Fakes;
using Quillmoor.Tests.Model;
using Quillmoor.Tests.UI;

namespace Quillmoor.Tests.Puzzles;

/// <summary>
/// A world with the game's tables, the chapter's records open, a UI root with its blockers and tip, and an inventory
/// and chat window that record: the bag is the chapter's bag record with one selected item, a chat stays open until
/// the test ends it.
/// </summary>
public sealed class OperationWorld : IDisposable
{
    public GameWorld Game { get; } = new(SystemLanguage.English);
    public World World => Game.World;
    public RootProbe Root { get; }
    public BagAndChat Screens { get; } = new();
    public Node Room { get; }

    public OperationWorld()
    {
        Game.OpenRecords();
        GameDataManager.InitConfigData();
        GameDataManager.Language = 2;
        GameDataManager.GetMissionDatas(0);
        LanguageManager.Instance.Init();
        GamePorts.Install<IScreens>(World, Screens);
        Root = new RootProbe();
        Room = new Node("Room");
    }

    public void Step(int frames = 1) => Game.Step(frames);
    public void Seconds(double s) => World.StepSeconds(s, 1.0 / 60);

    /// <summary>The game reloaded from its files, as after a restart: the chapter and bag records read again.</summary>
    public void Restart() => GameDataManager.GetMissionDatas(0);

    public T Add<T>(string name, Action<T> setUp = null) where T : OperationBase, new()
    {
        var node = new Node(name, Room);
        node.AddComponent<Image>();
        var op = node.AddComponent<T>();
        op.m_OperationName = name;
        setUp?.Invoke(op);
        return op;
    }

    /// <summary>The item names in the chapter's bag record on disk.</summary>
    public static List<string> BagOnDisk() => Save_BagData.Create(GameDataManager.m_BagFileName).GetBagItems().ToList();

    public static string Text(string id) => LanguageManager.GetText(id);

    public bool Logged(LogLevel level, string part) => Game.Logged(level, part);

    public void Dispose() => Game.Dispose();
}

/// <summary>The inventory and chat window as the operations see them, recording what they are asked.</summary>
public sealed class BagAndChat : ScreensFake, IBagWindow
{
    public bool HasBag = true;
    public string Selected = "";
    public readonly List<string> Chats = new();
    public readonly Dictionary<string, Action> ChatEnds = new();
    /// <summary>Paragraphs the window refuses, as it does outside a mission.</summary>
    public bool RefuseChats;
    public int BagResets;

    public override IBagWindow GetBag() => HasBag ? this : null;
    public override bool BagIsSelect(string itemName) => Selected.Length > 0 && Selected == itemName;
    public override bool BagIsSelectItem() => Selected.Length > 0;
    public override void BagCancelUnSelect() => Selected = "";
    public override void ResetBagInfo() => BagResets++;

    public override bool GetBagItem(string itemName, Vector2? screenPoint)
    {
        if (GameDataManager.GetItemInfo(itemName) == null) return false;
        GameDataManager.SaveGetBagData(itemName);
        return true;
    }

    public override bool DeleteBagItem(string itemName)
    {
        if (!GameDataManager.HaveBagItem(itemName)) return false;
        GameDataManager.SaveUseBagData(itemName);
        if (Selected == itemName) Selected = "";
        return true;
    }

    public override IChatWindow StartChat1(string id, Action callback, bool isBlackLayer, bool isSave, bool isPureText)
    {
        if (RefuseChats) return null;
        Chats.Add(id);
        ChatEnds[id] = () =>
        {
            if (isSave) DataMgr.SaveDo(id);
            callback?.Invoke();
        };
        return new Window();
    }

    /// <summary>The player reads the paragraph to its end.</summary>
    public void EndChat(string id)
    {
        var end = ChatEnds[id];
        ChatEnds.Remove(id);
        end();
    }

    sealed class Window : IChatWindow { }
}
