using Quillmoor.Engine.Scene;
using Quillmoor.Flow;
using Quillmoor.Model;

namespace Quillmoor.Ports;

/// <summary>
/// The UI framework's calls into the parts built on it (the flow and chapter, the screens, the puzzles, the
/// developer tools). Each is a world service (<c>world.SetService&lt;IUiScreens&gt;(…)</c>); the flow and the chapter
/// answer through their own views, the screens through a stand-in until they exist.
/// </summary>
public static class UiSeams
{
    public static IUiScreens Screens => Get<IUiScreens>(() => new UiScreensStandIn());
    public static IUiFlow Flow => Get<IUiFlow>(() => new GameManagerUiView());
    public static IUiChapter Chapter => Get<IUiChapter>(() => new MissionUiView());

    static T Get<T>(Func<T> standIn) where T : class
    {
        var world = World.Current;
        return world == null ? standIn() : world.GetOrAddService(standIn);
    }
}

/// <summary>The novice-guide overlay (stands for <c>Guide.Init</c>).</summary>
public interface IGuide
{
    void Init();
}

/// <summary>A text bound to a text id (stands for <c>SetTextId.RestText</c>).</summary>
public interface ITextIdRefresh
{
    void RestText();
}

/// <summary>A scene operation inside a pop (stands for <c>OperationBase.Init</c> and <c>OperationBase.m_Value</c>).</summary>
public interface IUiOperation
{
    void Init();
    int m_Value { get; }
}

/// <summary>The hand item of a scrolling panel (stands for <c>OperationItem.OnPointerClickSave</c>).</summary>
public interface IUiHandItem : IUiOperation
{
    void OnPointerClickSave(bool isSave);
}

/// <summary>What the UI framework asks of the windows of the screens subsystem and the developer window.</summary>
public interface IUiScreens
{
    /// <summary>The HUD (<c>Window_Common</c>) exists.</summary>
    bool HasHud { get; }
    /// <summary><c>Window_Common.ShowBtnBack</c>.</summary>
    void ShowBtnBack(bool show);
    /// <summary>Shows the HUD's map button (<c>Window_Common.m_Map</c>).</summary>
    void ShowMapButton();
    /// <summary><c>Window_Common.PlayTipsAnimation</c>.</summary>
    void PlayTipsAnimation();

    /// <summary><c>Window_Chat.StartChat</c>; the callback runs when the chat ends.</summary>
    void StartChat(string id, Action callback, bool isBlackLayer, bool isSave, bool isPureText);
    /// <summary><c>Window_Chat.StartChat1</c>.</summary>
    void StartChat1(string id, Action callback, bool isBlackLayer, bool isSave, bool isPureText);
    /// <summary><c>Window_Chat.StartChatNoSave</c>.</summary>
    void StartChatNoSave(string id);

    /// <summary><c>Window_Bag.DeleteItem</c>.</summary>
    void DeleteBagItem(string itemName);
    /// <summary><c>Window_Bag.CloseBagPop</c>: the item is deselected.</summary>
    void CloseBagPop(string itemName);

    /// <summary>Opens the message box with the skip confirm (<c>Window_CW.ShowBuySkipGame</c>); it runs the action when the player pays.</summary>
    void ShowBuySkipGame(int price, Action confirm);

    /// <summary>Opens the ship map and hides its close button (<c>Window_Map.HideCloseButton</c>).</summary>
    void OpenMapWithoutClose();

    /// <summary><c>Window_Test.m_cheatMode</c>.</summary>
    bool CheatMode { set; }
}

/// <summary>What the UI framework asks of the game flow.</summary>
public interface IUiFlow
{
    /// <summary>The root object of the game (<c>GameManager.Instance</c>'s object).</summary>
    Node GameRoot { get; }
    /// <summary><c>GameManager.m_IsPlayingCG</c>.</summary>
    bool IsPlayingCG { get; set; }
    /// <summary><c>GameManager.SaveDoTransition</c>: the running film counts as seen.</summary>
    void SaveDoTransition();
}

/// <summary>Until the screens exist: every call is recorded; the skip confirm pays when the gold is there.</summary>
public sealed class UiScreensStandIn : IUiScreens
{
    public readonly List<string> Calls = new();
    public bool HasHud { get; set; }
    public bool CheatMode { get; set; }
    /// <summary>The actions of the chats started, by paragraph id, for a test to end them.</summary>
    public readonly Dictionary<string, Action> ChatEnds = new();

    public void ShowBtnBack(bool show) => Calls.Add("ShowBtnBack " + show);
    public void ShowMapButton() => Calls.Add("ShowMapButton");
    public void PlayTipsAnimation() => Calls.Add("PlayTipsAnimation");

    public void StartChat(string id, Action callback, bool isBlackLayer, bool isSave, bool isPureText)
    {
        Calls.Add("StartChat " + id);
        ChatEnds[id ?? ""] = callback;
    }

    public void StartChat1(string id, Action callback, bool isBlackLayer, bool isSave, bool isPureText)
    {
        Calls.Add("StartChat1 " + id);
        ChatEnds[id ?? ""] = callback;
    }

    public void StartChatNoSave(string id) => Calls.Add("StartChatNoSave " + id);
    public void DeleteBagItem(string itemName) => Calls.Add("DeleteItem " + itemName);
    public void CloseBagPop(string itemName) => Calls.Add("CloseBagPop " + itemName);

    public void ShowBuySkipGame(int price, Action confirm)
    {
        Calls.Add("ShowBuySkipGame " + price);
        // The message box pays only with enough gold, then takes it.
        if (GameDataManager.Gold < price) { Calls.Add("GoldNotEnough"); return; }
        confirm?.Invoke();
        GameDataManager.Gold -= price;
    }

    public void OpenMapWithoutClose() => Calls.Add("OpenMapWithoutClose");

    /// <summary>Ends a chat started earlier, as the dialogue window does.</summary>
    public void EndChat(string id)
    {
        if (ChatEnds.Remove(id, out var end)) end?.Invoke();
    }
}

/// <summary>Until the game flow exists: a root object of its own and the film flags kept here.</summary>
public sealed class UiFlowStandIn : IUiFlow
{
    Node root;
    public int TransitionsSaved;

    public Node GameRoot => root ??= new Node("GameManager") { Persistent = true };
    public bool IsPlayingCG { get; set; }
    public void SaveDoTransition() => TransitionsSaved++;
}
