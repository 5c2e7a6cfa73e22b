using Quillmoor.Engine.Scene;
using Quillmoor.Ports;

namespace Quillmoor.Screens;

/// <summary>
/// The screens port's provider: the lower layers' calls into the HUD, the message box, the inventory, the dialogue,
/// the ship map and the deck go to the real windows and panels.
/// </summary>
public sealed class GameScreens : IScreens
{
    /// <summary>Installs the screens in the world; the game's hosts call it before the scene is built.</summary>
    public static void Install(World world) => GamePorts.Install<IScreens>(world, new GameScreens());

    // HUD
    public bool HasHud => Window_Common.GetWindow() != null;
    public void ShowBtnBack(bool show) => Window_Common.GetWindow()?.ShowBtnBack(show);
    public void ShowMapButton() => Window_Common.GetWindow()?.ShowBtnMap();
    public void HideBtnMap() => Window_Common.GetWindow()?.HideBtnMap();
    public void PlayTipsAnimation() => Window_Common.GetWindow()?.PlayTipsAnimation();
    public void RefreshGold() => Window_Common.GetWindow()?.RefreshTotalGold();
    public void ShowHudSkip(int price, Action skip) => Window_Common.GetWindow()?.ShowSkipBtn(price, skip);
    public void HideHudSkip() => Window_Common.GetWindow()?.HideSkipBtn();
    public void ShowHudReset(Action reset) => Window_Common.GetWindow()?.ShowResetBtn(reset);
    public void HideHudReset() => Window_Common.GetWindow()?.HideReset();
    public void ShowGamesArePlayed(string info) => Window_Common.GetWindow()?.ShowGamesArePlayed(info);
    public void HideGamesArePlayed() => Window_Common.GetWindow()?.HideGamesArePlayed();

    // dialogue
    /// <summary>The end-record form; the plain callback runs whenever the record's callback would, also on a leading answer.</summary>
    public IChatWindow StartChat(string id, Action callback, bool isBlackLayer, bool isSave, bool isPureText) =>
        Window_Chat.StartChat(id, callback == null ? null : _ => callback(), isBlackLayer, isSave, isPureText);
    public IChatWindow StartChat1(string id, Action callback, bool isBlackLayer, bool isSave, bool isPureText) =>
        Window_Chat.StartChat1(id, callback, isBlackLayer, isSave, isPureText);
    public void StartChatNoSave(string id) => Window_Chat.StartChatNoSave(id);

    /// <summary>The break button's action on the dialogue shown; nothing once it has closed.</summary>
    public void ChatClose()
    {
        if (Window_Chat.GetWindow() is { isClose: false } chat) chat.ChatClose();
    }

    // inventory
    public IBagWindow GetBag() => Window_Bag.GetWindow();
    public void InitBag() => Window_Bag.GetWindow()?.InitBag();
    public void ResetBagInfo() => Window_Bag.GetWindow()?.ResetBagInfo();
    public bool DeleteBagItem(string itemName) => Window_Bag.GetWindow()?.DeleteItem(itemName) ?? false;
    public bool GetBagItem(string itemName, System.Numerics.Vector2? screenPoint)
    {
        var bag = Window_Bag.GetWindow();
        if (bag == null) return false;
        System.Numerics.Vector2? local = null;
        if (screenPoint is { } p && Engine.UI.UiGeometry.ScreenToLocal(bag.Rect, p, out var l)) local = l;
        return bag.GetItem(itemName, local) != null;
    }
    public bool BagIsSelect(string itemName) => Window_Bag.GetWindow()?.IsSelect(itemName) ?? false;
    public bool BagIsSelectItem() => Window_Bag.GetWindow()?.IsSelectItem() ?? false;
    public void BagCancelUnSelect() => Window_Bag.GetWindow()?.CancelUnSelect();
    public void CloseBagPop(string itemName) => Window_Bag.GetWindow()?.CloseBagPop(itemName);

    // message box
    public void ShowBuySkipGame(int price, Action confirm) => Window_CW.OpenWindow()?.ShowBuySkipGame(price, confirm);
    public void ShowGuidBreak(Action yes) => Window_CW.OpenWindow()?.ShowGuidBreak(yes);

    // ship map and deck
    public void OpenMapWithoutClose() => Window_Map.OpenWindow()?.HideCloseButton();
    public void ShowMapWater(bool show) => Window_Map.GetWindow()?.ShowWater(show);
    public string GetBackPanelName() => MPanelDeck.GetBackPanelName();
    public bool CanOpenCloseThirdMap() => MPanelDeck.CanOpenCloseThirdMap();
    public void OpenCloseThirdMap() => MPanelDeck.OpenCloseThirdMap();
    public bool ThirdCabinFlooding => MPanelDeck.Flooding;
}
