using Quillmoor.Engine.Scene;

namespace Quillmoor.Ports;

/// <summary>
/// What the interactive components reach in the UI root and the screens. Each is a world service that its owner
/// registers when it exists (<c>world.SetService&lt;IUiRootSeam&gt;(…)</c>); until then a stand-in answers.
/// </summary>
public static class GameBaseSeams
{
    public static IUiRootSeam UiRoot => Get<IUiRootSeam>(() => new UiRootStandIn());
    public static IGameWindows Windows => Get<IGameWindows>(() => new GameWindowsStandIn());

    static T Get<T>(Func<T> standIn) where T : class
    {
        var world = World.Current;
        return world == null ? standIn() : world.GetOrAddService(standIn);
    }
}

/// <summary>The UI root's members the components use (stands for <c>UIRoot.Instance</c>).</summary>
public interface IUiRootSeam
{
    /// <summary>Stands for <c>UIRoot.m_GameTouchGo.SetActive(!canTouch)</c>: the blocker of taps on the scene.</summary>
    void SetGameTouch(bool canTouch);
    /// <summary>Stands for <c>UIRoot.m_UITouchGo.SetActive(!canTouch)</c>: the blocker of every UI touch.</summary>
    void SetUITouch(bool canTouch);
    /// <summary>Stands for <c>UIRoot.DoShake(seconds)</c>.</summary>
    void DoShake(float times);
    /// <summary>Stands for <c>UIRoot.ShowTop(textId)</c>.</summary>
    void ShowTop(string text);
    /// <summary>Stands for <c>UIRoot.HideTopText()</c>.</summary>
    void HideTopText();
}

/// <summary>Stands for a <c>Window_Chat</c> instance.</summary>
public interface IChatWindow { }

/// <summary>Stands for the <c>Window_Bag</c> instance.</summary>
public interface IBagWindow { }

/// <summary>Stands for the <c>Window_Common</c> instance (the in-mission HUD).</summary>
public interface IWindowCommon { }

/// <summary>The screens' calls the components make (stand for <c>Window_Chat</c> and <c>Window_Bag</c> statics).</summary>
public interface IGameWindows
{
    /// <summary>Stands for <c>Window_Bag.GetWindow()</c>: the created inventory, or none.</summary>
    IBagWindow GetBag();
    /// <summary>Stands for <c>Window_Chat.StartChat1</c>: the chat window, or none when it refuses the paragraph.</summary>
    IChatWindow StartChat1(string ParagraphId, Action FinishedCallBack, bool isBlackLayer, bool IsSave, bool IsPureText);
    /// <summary>Stands for <c>Window_Chat.StartChat</c> with no end callback.</summary>
    IChatWindow StartChat(string ParagraphId, bool isBlackLayer, bool IsSave, bool IsPureText);
}

/// <summary>Keeps the blockers' state and the requests until the UI root exists.</summary>
public sealed class UiRootStandIn : IUiRootSeam
{
    public bool CanTouch { get; private set; } = true;
    public bool CanUITouch { get; private set; } = true;
    public readonly List<float> Shakes = new();
    public readonly List<string> TopTexts = new();
    public int TopHides;

    public void SetGameTouch(bool canTouch) => CanTouch = canTouch;
    public void SetUITouch(bool canTouch) => CanUITouch = canTouch;
    public void DoShake(float times) => Shakes.Add(times);
    public void ShowTop(string text) => TopTexts.Add(text);
    public void HideTopText() => TopHides++;
}

/// <summary>No screens yet: no inventory, and every chat is only recorded, as started with no lines.</summary>
public sealed class GameWindowsStandIn : IGameWindows
{
    public readonly List<(string Id, bool IsBlackLayer, bool IsSave)> Chats = new();

    public IBagWindow GetBag() => null;

    public IChatWindow StartChat1(string ParagraphId, Action FinishedCallBack, bool isBlackLayer, bool IsSave, bool IsPureText)
    {
        Chats.Add((ParagraphId, isBlackLayer, IsSave));
        return null;
    }

    public IChatWindow StartChat(string ParagraphId, bool isBlackLayer, bool IsSave, bool IsPureText)
    {
        Chats.Add((ParagraphId, isBlackLayer, IsSave));
        return null;
    }
}
