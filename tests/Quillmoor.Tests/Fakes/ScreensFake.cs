/*
 * Gives test doubles a base for IScreens and IPlatform, so that a double overrides just the
 * members its test watches. Methods do nothing or answer null, false or an empty string, and the
 * callbacks handed to them are dropped. Code that waits for such a callback therefore stays
 * waiting unless the double overrides the method. The plain properties keep what is set, and the
 * SDK node is the one object made here.
 */
using Quillmoor.Ports;

namespace Quillmoor.Tests.Fakes;

/// <summary>Screens that do nothing; a test double overrides what its test watches.</summary>
public abstract class ScreensFake : IScreens
{
    /// <summary>
    /// Starts false and keeps what is set, so code that switches the HUD on reads true afterwards.
    /// </summary>
    public virtual bool HasHud { get; set; }
    public virtual void ShowBtnBack(bool show) { }
    public virtual void ShowMapButton() { }
    public virtual void HideBtnMap() { }
    public virtual void PlayTipsAnimation() { }
    public virtual void RefreshGold() { }
    /// <summary>
    /// The skip action is neither kept nor run; a test that wants to press the button must override
    /// this and hold on to it.
    /// </summary>
    public virtual void ShowHudSkip(int price, Action skip) { }
    public virtual void HideHudSkip() { }
    public virtual void ShowHudReset(Action reset) { }
    public virtual void HideHudReset() { }
    public virtual void ShowGamesArePlayed(string info) { }
    public virtual void HideGamesArePlayed() { }
    /// <summary>
    /// Null means that no window opened, and the callback does not run. A double whose flow should
    /// go on after the chat has to invoke it.
    /// </summary>
    public virtual IChatWindow StartChat(string id, Action callback, bool isBlackLayer, bool isSave, bool isPureText) => null;
    public virtual IChatWindow StartChat1(string id, Action callback, bool isBlackLayer, bool isSave, bool isPureText) => null;
    public virtual void StartChatNoSave(string id) { }
    public virtual void ChatClose() { }
    public virtual IBagWindow GetBag() => null;
    public virtual void InitBag() { }
    public virtual void ResetBagInfo() { }
    public virtual bool DeleteBagItem(string itemName) => false;
    public virtual bool GetBagItem(string itemName, System.Numerics.Vector2? screenPoint) => false;
    public virtual bool BagIsSelect(string itemName) => false;
    public virtual bool BagIsSelectItem() => false;
    public virtual void BagCancelUnSelect() { }
    public virtual void CloseBagPop(string itemName) { }
    /// <summary>
    /// Never confirms, so the purchase does not go through.
    /// </summary>
    public virtual void ShowBuySkipGame(int price, Action confirm) { }
    public virtual void ShowGuidBreak(Action yes) { }
    public virtual void OpenMapWithoutClose() { }
    public virtual void ShowMapWater(bool show) { }
    public virtual string GetBackPanelName() => "";
    public virtual bool CanOpenCloseThirdMap() => false;
    public virtual void OpenCloseThirdMap() { }
    public virtual bool ThirdCabinFlooding => false;
}

/// <summary>An SDK layer that does nothing; a test double overrides what its test watches.</summary>
public abstract class PlatformFake : IPlatform
{
    /// <summary>
    /// Null until SdkObject is first read.
    /// </summary>
    Engine.Scene.Node sdkObject;
    /// <summary>
    /// Made on the first read and the same node from then on, so what one caller attaches the next
    /// one finds. A test that never asks for it gets no node in its world.
    /// </summary>
    public virtual Engine.Scene.Node SdkObject => sdkObject ??= new Engine.Scene.Node("O_SDK") { Persistent = true };
    public virtual string ChannelName => "";
    public virtual string TalkingDataChannel { get; set; }
    public virtual void OsdkInit(bool isDebug) { }
    public virtual void OnEvent(string actionId, IDictionary<string, object> parameters) { }
    public virtual void SaveData(string key) { }
    public virtual void InitPlacementAds() { }
    public virtual void ShowAd(string key) { }
    /// <summary>
    /// ShowAd does not invoke this; a test plays the closing of an ad by calling it.
    /// </summary>
    public Action OnAdClose { get; set; }
    public virtual void OpenURL(string url) { }
    public virtual bool IsRewardAdOk(ADTYPE type) => false;
    /// <summary>
    /// The callback gets neither true nor false, in line with IsRewardAdOk, which reports no ad
    /// ready.
    /// </summary>
    public virtual void ShowRewardAd(Action<bool> callback, ADTYPE type) { }
    public virtual void Umeng_Event(string eventName) { }
    public Action<string> OnAlertCallBack { get; set; }
    public virtual string AnalyticsDeviceId { get; set; } = "";
}

/// <summary>A platform whose only answer is the analytics device id the test sets.</summary>
public sealed class AnalyticsIdFake : PlatformFake { }
