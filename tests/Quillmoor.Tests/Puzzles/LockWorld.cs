using Quillmoor.Engine.Runtime;
using Quillmoor.Engine.Scene;
using Quillmoor.Engine.UI;
using Quillmoor.Model;
using Quillmoor.Ports;
using Quillmoor.Puzzles;
using Quillmoor.Tests.Fakes;
using Quillmoor.Tests.UI;
using Quillmoor.UI;

namespace Quillmoor.Tests.Puzzles;

/// <summary>
/// Screens that record what a lock asks of them: chats (a saved paragraph starts once), the HUD's slots, the bag
/// (items go into the bag record, as the inventory does; an item without a row is refused) and the skip confirm,
/// which pays only with enough gold.
/// </summary>
public sealed class LockScreens : ScreensFake
{
    public readonly List<string> Calls = new();
    public bool HasBag = true;
    /// <summary>Chats are refused, as outside play.</summary>
    public bool RefuseChats;
    public Action HudSkip, HudReset;
    public string HudInfo;
    public sealed class Chat : IChatWindow { }

    public override bool HasHud { get; set; } = true;

    public override IChatWindow StartChat(string id, Action callback, bool isBlackLayer, bool isSave, bool isPureText) =>
        Started("StartChat", id, isSave);

    public override IChatWindow StartChat1(string id, Action callback, bool isBlackLayer, bool isSave, bool isPureText) =>
        Started("StartChat1", id, isSave);

    IChatWindow Started(string how, string id, bool isSave)
    {
        if (RefuseChats || string.IsNullOrEmpty(id) || (isSave && DataMgr.IsAllDo(id))) return null;
        Calls.Add(how + " " + id);
        if (isSave) DataMgr.SaveDo(id);
        return new Chat();
    }

    public override IBagWindow GetBag() => HasBag ? new Bag() : null;
    sealed class Bag : IBagWindow { }

    public override bool GetBagItem(string itemName, System.Numerics.Vector2? screenPoint)
    {
        if (GameDataManager.GetItemInfo(itemName) == null) return false;
        Calls.Add("GetItem " + itemName);
        GameDataManager.SaveGetBagData(itemName);
        return true;
    }

    public override bool DeleteBagItem(string itemName)
    {
        Calls.Add("DeleteItem " + itemName);
        var held = GameDataManager.HaveBagItem(itemName);
        GameDataManager.SaveUseBagData(itemName);
        return held;
    }

    public override void ShowHudSkip(int price, Action skip) { Calls.Add("ShowHudSkip " + price); HudSkip = skip; }
    public override void HideHudSkip() { Calls.Add("HideHudSkip"); HudSkip = null; }
    public override void ShowHudReset(Action reset) { Calls.Add("ShowHudReset"); HudReset = reset; }
    public override void HideHudReset() { Calls.Add("HideHudReset"); HudReset = null; }
    public override void ShowGamesArePlayed(string info) { Calls.Add("ShowGamesArePlayed " + info); HudInfo = info; }
    public override void HideGamesArePlayed() { Calls.Add("HideGamesArePlayed"); HudInfo = null; }

    public override void ShowBuySkipGame(int price, Action confirm)
    {
        Calls.Add("ShowBuySkipGame " + price);
        if (GameDataManager.Gold < price) { Calls.Add("GoldNotEnough"); return; }
        confirm?.Invoke();
        GameDataManager.Gold -= price;
    }

    /// <summary>The HUD's skip pays directly, as its button does.</summary>
    public void PressHudSkip(int price)
    {
        if (HudSkip == null || GameDataManager.Gold < price) return;
        HudSkip();
        GameDataManager.Gold -= price;
    }
}

/// <summary>
/// A world with the UI root, the game's tables and an open chapter store, where lock templates are made as the
/// chapter makes them: instantiated, set up with no parameters, hidden. Loading one again is a chapter load.
/// </summary>
public sealed class LockWorld : IDisposable
{
    public UiWorld Ui { get; }
    public World World => Ui.World;
    public LockScreens Screens { get; } = new();
    public Node Chapter { get; }

    public LockWorld()
    {
        TypeRegistry.RegisterAssembly(typeof(LockBase).Assembly);
        Ui = new UiWorld();
        GameDataManager.InitConfigData();
        GameDataManager.Language = 2;
        GameDataManager.GetMissionDatas(0);
        GamePorts.Install<IScreens>(World, Screens);
        Chapter = new Node("Mission0", Ui.Root.m_MissionPanel);
        Chapter.Rect.Stretch();
        DataMgr.CompleteGuide();
        Ui.Step();
    }

    /// <summary>The template's lock, set up as at a chapter load, hidden like every pop.</summary>
    public T Load<T>(string yaml) where T : LockBase
    {
        var template = Template.Parse(yaml, "lock.yaml");
        Assert.Empty(template.Errors);
        var node = template.Instantiate(Chapter);
        var lockBase = node.GetComponent<T>();
        lockBase.Init([]);
        node.SetActive(false);
        Ui.Step();
        return lockBase;
    }

    /// <summary>The template loaded again after the old copy is gone: what a restart shows.</summary>
    public T Reload<T>(T old, string yaml) where T : LockBase
    {
        Node.Destroy(old.Node);
        Ui.Step();
        return Load<T>(yaml);
    }

    /// <summary>Opens the lock through its opener, as its button does.</summary>
    public void Open(LockBase lockBase)
    {
        lockBase.Btn_Open();
        Ui.Step();
    }

    /// <summary>Presses trigger buttons by index through their wiring, one frame apart.</summary>
    public void Press(LockBase lockBase, params int[] indices)
    {
        foreach (var i in indices)
        {
            lockBase.m_Triggers[i].GetComponent<Button>().Press();
            Ui.Step();
        }
    }

    /// <summary>A pointer drag from one node's centre to another's, a frame a sample.</summary>
    public void Drag(Node from, Node to) => Drag(UiGeometry.ScreenCenter(from), UiGeometry.ScreenCenter(to));

    public void Drag(System.Numerics.Vector2 from, System.Numerics.Vector2 to)
    {
        foreach (var frame in Quillmoor.Engine.Host.PointerGesture.Drag(from, to))
        {
            foreach (var sample in frame) World.Input.PushPointer(sample);
            Ui.Step();
        }
    }

    public void Seconds(double s) => Ui.Seconds(s);
    public bool Logged(LogLevel level, string part) => Ui.Logged(level, part);
    public List<string> Bag => GameDataManager.BagData.GetBagItems().ToList();

    public void Dispose() => Ui.Dispose();
}
