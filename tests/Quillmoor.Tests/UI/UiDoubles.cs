using Quillmoor.Ports;
using Quillmoor.Tests.Fakes;
using Quillmoor.UI;
using Quillmoor.Model;

namespace Quillmoor.Tests.UI;

/// <summary>Screens that record every call; the skip confirm pays when the gold is there.</summary>
public sealed class UiScreensStandIn : ScreensFake
{
    public readonly List<string> Calls = new();
    public override bool HasHud { get; set; }
    /// <summary>The actions of the chats started, by paragraph id, for a test to end them.</summary>
    public readonly Dictionary<string, Action> ChatEnds = new();

    public override void ShowBtnBack(bool show) => Calls.Add("ShowBtnBack " + show);
    public override void ShowMapButton() => Calls.Add("ShowMapButton");
    public override void PlayTipsAnimation() => Calls.Add("PlayTipsAnimation");

    /// <summary>Every chat started: paragraph, black layer, saved.</summary>
    public readonly List<(string Id, bool IsBlackLayer, bool IsSave)> Chats = new();

    public override IChatWindow StartChat(string id, Action callback, bool isBlackLayer, bool isSave, bool isPureText)
    {
        Calls.Add("StartChat " + id);
        Chats.Add((id, isBlackLayer, isSave));
        ChatEnds[id ?? ""] = callback;
        return null;
    }

    public override IChatWindow StartChat1(string id, Action callback, bool isBlackLayer, bool isSave, bool isPureText)
    {
        Calls.Add("StartChat1 " + id);
        Chats.Add((id, isBlackLayer, isSave));
        ChatEnds[id ?? ""] = callback;
        return null;
    }

    public override void StartChatNoSave(string id) => Calls.Add("StartChatNoSave " + id);
    public override bool DeleteBagItem(string itemName)
    {
        Calls.Add("DeleteItem " + itemName);
        return true;
    }
    public override void CloseBagPop(string itemName) => Calls.Add("CloseBagPop " + itemName);

    public override void ShowBuySkipGame(int price, Action confirm)
    {
        Calls.Add("ShowBuySkipGame " + price);
        // The message box pays only with enough gold, then takes it.
        if (GameDataManager.Gold < price) { Calls.Add("GoldNotEnough"); return; }
        confirm?.Invoke();
        GameDataManager.Gold -= price;
    }

    public override void OpenMapWithoutClose() => Calls.Add("OpenMapWithoutClose");

    /// <summary>Ends a chat started earlier, as the dialogue window does.</summary>
    public void EndChat(string id)
    {
        if (ChatEnds.Remove(id, out var end)) end?.Invoke();
    }
}

/// <summary>The open chapter as the UI sees it: panels registered with the panel manager, the first part named by hand.</summary>
public sealed class UiChapterStandIn
{
    public readonly HashSet<string> P1Panels = new(StringComparer.Ordinal);

    /// <summary>Registers a panel under its object name; a name seen before keeps its place.</summary>
    public void Register(PanelBase panel) => PanelMgr.Instance.m_PanelDic[panel.Name] = panel;

    /// <summary>A chapter is open: the panels then ask it which part they belong to.</summary>
    public bool HasMissionNow
    {
        get => PanelMgr.Instance.m_IsInP1Panel != null;
        set => PanelMgr.Instance.m_IsInP1Panel = value ? P1Panels.Contains : null;
    }

    /// <summary>The collapse phase runs.</summary>
    public bool IsCountDown { get => TemporaryData.IsCountDown; set => TemporaryData.IsCountDown = value; }
}
