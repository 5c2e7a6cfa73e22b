/*
 * Supplies the fallback answers for the screens, cloud and developer-tools ports when a world has
 * no provider for them. GamePorts creates each object on the first read of its port and the world
 * keeps it, so its fields last as long as that registration. With no current world, each read
 * builds a new object and its state is lost. Queries answer as if nothing exists: null, false or
 * an empty string.
 */
using Quillmoor.Engine.Runtime;
using Quillmoor.Engine.Scene;

namespace Quillmoor.Ports;

/// <summary>
/// No screens installed (a world without the game's screens, such as one of the lower layers alone): nothing is
/// shown and no callback runs.
/// </summary>
sealed class DefaultScreens : IScreens
{
    /// <summary>
    /// One flag for the whole class, passed by ref to GamePorts.Missing: after ShowBtnBack has
    /// logged, a later StartChat logs nothing.
    /// </summary>
    bool said;
    void Missing() => GamePorts.Missing(ref said, "No screens installed: their calls do nothing");

    public bool HasHud => false;
    public void ShowBtnBack(bool show) => Missing();
    public void ShowMapButton() => Missing();
    public void HideBtnMap() { }
    public void PlayTipsAnimation() => Missing();
    public void RefreshGold() { }
    public void ShowHudSkip(int price, Action skip) => Missing();
    public void HideHudSkip() { }
    public void ShowHudReset(Action reset) => Missing();
    public void HideHudReset() { }
    public void ShowGamesArePlayed(string info) => Missing();
    public void HideGamesArePlayed() { }

    /// <summary>
    /// Null is also the answer for a refused paragraph, so callers must handle it and not wait for
    /// the callback.
    /// </summary>
    public IChatWindow StartChat(string id, Action callback, bool isBlackLayer, bool isSave, bool isPureText)
    {
        Missing();
        return null;
    }

    public IChatWindow StartChat1(string id, Action callback, bool isBlackLayer, bool isSave, bool isPureText)
    {
        Missing();
        return null;
    }

    public void StartChatNoSave(string id) => Missing();
    public void ChatClose() { }

    public IBagWindow GetBag() => null;
    public void InitBag() { }
    public void ResetBagInfo() { }
    /// <summary>
    /// False reads the same as an item that is not in the inventory.
    /// </summary>
    public bool DeleteBagItem(string itemName)
    {
        Missing();
        return false;
    }

    public bool GetBagItem(string itemName, System.Numerics.Vector2? screenPoint)
    {
        Missing();
        return false;
    }

    public bool BagIsSelect(string itemName) => false;
    public bool BagIsSelectItem() => false;
    public void BagCancelUnSelect() { }
    public void CloseBagPop(string itemName) => Missing();

    public void ShowBuySkipGame(int price, Action confirm) => Missing();
    public void ShowGuidBreak(Action yes) => Missing();

    public void OpenMapWithoutClose() => Missing();
    public void ShowMapWater(bool show) { }

    public string GetBackPanelName() => "";
    public bool CanOpenCloseThirdMap() => false;
    public void OpenCloseThirdMap() => Missing();
    public bool ThirdCabinFlooding => false;
}

/// <summary>No cloud storage installed: its operations stay unconfigured and do nothing.</summary>
sealed class DefaultCloud : ICloud
{
    /// <summary>
    /// Separate from the screens' flag, so one run can log both messages.
    /// </summary>
    bool said;

    public void CosInit(CosProjectName projectName, string dataPath, CosRegionType regionType) =>
        GamePorts.Missing(ref said, "No cloud storage installed: the cloud copy of the identity is not kept");
}

/// <summary>No developer tools installed: no cheat mode, no text test.</summary>
sealed class DefaultDevTools : IDevTools
{
    /// <summary>
    /// Starts false and holds what is set, but only on this instance.
    /// </summary>
    public bool CheatMode { get; set; }
    public void SetTextRed(Component text, string id) { }
}
