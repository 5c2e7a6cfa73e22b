using Quillmoor.Engine.Scene;
using Quillmoor.Model;

namespace Quillmoor.Ports;

/// <summary>
/// The game model's calls into the subsystems built on it. Each is a world service that the subsystem registers
/// when it starts (<c>world.SetService&lt;IGameFeedback&gt;(…)</c>); until then a stand-in answers.
/// </summary>
public static class GameSeams
{
    public static IGameFeedback Feedback => Get<IGameFeedback>(() => new FeedbackStandIn());
    public static IGameScreens Screens => Get<IGameScreens>(() => new ScreensStandIn());
    public static IProgressHooks Progress => Get<IProgressHooks>(() => new ProgressStandIn());
    public static ITemporaryStore Temporary => Get<ITemporaryStore>(() => new TemporaryStandIn());
    public static IAdFacade Ads => Get<IAdFacade>(() => new AdFacadeStandIn());

    static T Get<T>(Func<T> standIn) where T : class
    {
        var world = World.Current;
        return world == null ? standIn() : world.GetOrAddService(standIn);
    }
}

/// <summary>The UI root's feedback overlays (stands for <c>UIRoot.ShowFloatingText</c> and <c>UIRoot.ShowCompleteAchievement</c>).</summary>
public interface IGameFeedback
{
    void ShowFloatingText(string text);
    /// <summary>Slides in the achievement banner with the title text.</summary>
    void ShowCompleteAchievement(string title);
}

/// <summary>What the model redraws in the screens (stands for <c>Window_Common.RefreshTotalGold</c> and <c>Window_Bag.ResetBagInfo</c>).</summary>
public interface IGameScreens
{
    /// <summary>Redraws the HUD's gold counter when the HUD exists.</summary>
    void RefreshGold();
    /// <summary>Rebuilds the inventory from the bag record when the inventory window exists.</summary>
    void ResetBagInfo();
}

/// <summary>
/// The hooks of a saved progress key (stand for <c>GameAnalysis.SaveData</c>) and the placement interstitials'
/// table (stands for <c>ShowAdManager.Init</c>).
/// </summary>
public interface IProgressHooks
{
    /// <summary>Runs after every chapter-store save, also when nothing was stored.</summary>
    void SaveData(string key);
    /// <summary>Loads the placement table at start-up; a bad table throws and stops the start-up.</summary>
    void InitPlacementAds();
}

/// <summary>The collapse phase's temporary in-memory key store (stands for <c>CountDownManager.TemporaryIsDo</c> and <c>TemporaryGetInt</c>).</summary>
public interface ITemporaryStore
{
    bool TemporaryIsDo(string key);
    int TemporaryGetInt(string key, int defaultValue);
}

/// <summary>The ad facade's static close action (stands for <c>AdManager.OnAdClose</c>), run after every rewarded or interstitial ad closes.</summary>
public interface IAdFacade
{
    Action OnAdClose { get; set; }
}

/// <summary>No ads yet: the action is only kept.</summary>
public sealed class AdFacadeStandIn : IAdFacade
{
    public Action OnAdClose { get; set; }
}

/// <summary>Keeps the texts until the UI root exists.</summary>
public sealed class FeedbackStandIn : IGameFeedback
{
    public readonly List<string> FloatingTexts = new();
    public readonly List<string> Banners = new();

    public void ShowFloatingText(string text) => FloatingTexts.Add(text);
    public void ShowCompleteAchievement(string title) => Banners.Add(title);
}

/// <summary>No screens yet: nothing to redraw.</summary>
public sealed class ScreensStandIn : IGameScreens
{
    public int GoldRefreshes, BagResets;

    public void RefreshGold() => GoldRefreshes++;
    public void ResetBagInfo() => BagResets++;
}

/// <summary>
/// Until the analytics facade exists: the hint hook (which does nothing) for every saved key, and the placement
/// table loaded so that a bad table stops the start-up as it will then.
/// </summary>
public sealed class ProgressStandIn : IProgressHooks
{
    public ShowAdData AdData { get; private set; }

    public void SaveData(string key) => TipManager.Instance?.CheckNeedSkipTip(key);

    public void InitPlacementAds() => AdData = ShowAdData.Load("ShowAdData");
}

/// <summary>No part writes the temporary store yet, so it stays empty.</summary>
public sealed class TemporaryStandIn : ITemporaryStore
{
    readonly Dictionary<string, string> values = new(StringComparer.Ordinal);

    /// <summary>Lets a test hold a key the way the collapse phase does.</summary>
    public void Hold(string key, string value = "1") => values[key] = value;

    public bool TemporaryIsDo(string key) => key != null && values.ContainsKey(key);

    public int TemporaryGetInt(string key, int defaultValue) =>
        key != null && values.TryGetValue(key, out var v) && int.TryParse(v, out var n) ? n : defaultValue;
}
