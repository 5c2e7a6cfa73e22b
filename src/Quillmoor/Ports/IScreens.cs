namespace Quillmoor.Ports;

/// <summary>The chat window (<c>Window_Chat</c>) of a paragraph that started.</summary>
public interface IChatWindow { }

/// <summary>The inventory window (<c>Window_Bag</c>).</summary>
public interface IBagWindow { }

/// <summary>The in-mission HUD (<c>Window_Common</c>).</summary>
public interface IWindowCommon { }

/// <summary>What the lower layers ask of the screens: the HUD, the chat, the inventory, the message box, the ship map and the deck.</summary>
public interface IScreens
{
    // HUD (Window_Common)
    /// <summary>The HUD exists.</summary>
    bool HasHud { get; }
    void ShowBtnBack(bool show);
    /// <summary>Shows the HUD's map button (<c>Window_Common.m_Map</c>).</summary>
    void ShowMapButton();
    void HideBtnMap();
    void PlayTipsAnimation();
    /// <summary>Redraws the gold counter (<c>Window_Common.RefreshTotalGold</c>).</summary>
    void RefreshGold();
    /// <summary>The HUD's skip button with its price; its press pays directly and runs <paramref name="skip"/>.</summary>
    void ShowHudSkip(int price, Action skip);
    void HideHudSkip();
    /// <summary>The HUD's reset button; its press runs <paramref name="reset"/>.</summary>
    void ShowHudReset(Action reset);
    void HideHudReset();
    /// <summary>The HUD's how-to-play button with the text id it opens.</summary>
    void ShowGamesArePlayed(string info);
    void HideGamesArePlayed();

    // chat (Window_Chat)
    /// <summary><c>Window_Chat.StartChat</c>: the window, or none when it refuses the paragraph.</summary>
    IChatWindow StartChat(string id, Action callback, bool isBlackLayer, bool isSave, bool isPureText);
    /// <summary><c>Window_Chat.StartChat1</c>: the window, or none when it refuses the paragraph.</summary>
    IChatWindow StartChat1(string id, Action callback, bool isBlackLayer, bool isSave, bool isPureText);
    void StartChatNoSave(string id);
    void ChatClose();

    // inventory (Window_Bag)
    /// <summary><c>Window_Bag.GetWindow()</c>: the created inventory, or none.</summary>
    IBagWindow GetBag();
    void InitBag();
    /// <summary>Rebuilds the inventory from the bag record (<c>Window_Bag.ResetBagInfo</c>).</summary>
    void ResetBagInfo();
    /// <summary><c>Window_Bag.DeleteItem</c>: false when the item is not in the inventory (or there is none).</summary>
    bool DeleteBagItem(string itemName);
    /// <summary><c>Window_Bag.GetItem(name, point)</c>: the item flies in from the screen point (the last touch when
    /// none) and is saved; false when the inventory cannot produce it (no such row, or no inventory).</summary>
    bool GetBagItem(string itemName, System.Numerics.Vector2? screenPoint);
    /// <summary><c>Window_Bag.IsSelect</c>: that item is the selected one.</summary>
    bool BagIsSelect(string itemName);
    /// <summary><c>Window_Bag.IsSelectItem</c>: some item is selected.</summary>
    bool BagIsSelectItem();
    /// <summary><c>Window_Bag.CancelUnSelect</c>: nothing stays selected.</summary>
    void BagCancelUnSelect();
    /// <summary><c>Window_Bag.CloseBagPop</c>: the item is deselected.</summary>
    void CloseBagPop(string itemName);

    // message box (Window_CW)
    /// <summary><c>Window_CW.ShowBuySkipGame</c>: runs <paramref name="confirm"/> when the player pays.</summary>
    void ShowBuySkipGame(int price, Action confirm);
    /// <summary><c>Window_CW.ShowGuidBreak</c>: the yes/no box; yes runs the action.</summary>
    void ShowGuidBreak(Action yes);

    // ship map (Window_Map)
    /// <summary>Opens the ship map and hides its close button (<c>Window_Map.HideCloseButton</c>).</summary>
    void OpenMapWithoutClose();
    /// <summary><c>Window_Map.ShowWater</c> when the map exists.</summary>
    void ShowMapWater(bool show);

    // deck (MPanelDeck)
    string GetBackPanelName();
    bool CanOpenCloseThirdMap();
    void OpenCloseThirdMap();
    /// <summary>The breach was asked for in this run and no room was picked from its map yet.</summary>
    bool ThirdCabinFlooding { get; }
}
