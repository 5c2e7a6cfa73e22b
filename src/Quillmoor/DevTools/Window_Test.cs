/*
 * Connects toggles, dropdowns and buttons to the game's managers, so a tester can jump to a state
 * without playing up to it. Init restores the two switches from the preferences and attaches the
 * dropdown listeners; Open then redraws the remaining count, and from there each button handler
 * runs on its own. Handlers that depend on a running chapter ask InMission first. The room
 * dropdown fills the place dropdown, and Btn_EnterPanel acts on both. AddItem and ReadScene fill
 * the item and scene dropdowns together with a parallel name list, which the choice listeners
 * index. The switches and SetTextRed are static, so they work without an open window.
 */
using System.Globalization;
using Quillmoor.Engine;
using Quillmoor.Engine.Runtime;
using Quillmoor.Engine.Scene;
using Quillmoor.Engine.UI;
using Quillmoor.Flow;
using Quillmoor.Foundation;
using Quillmoor.Model;
using Quillmoor.Platform;
using Quillmoor.Ports;
using Quillmoor.Screens;
using Quillmoor.UI;

namespace Quillmoor.DevTools;

/// <summary>
/// The developer window: the cheat and text-test switches (kept as the preferences "m_cheatMode" and
/// "m_textTestMode") and shortcuts into saves, gold, clues, items, rooms, chats, the rescue count, the countdown,
/// the ending, ads and the log viewer. It opens only in a developer build. A shortcut that needs a chapter refuses
/// with one floating text outside one and writes nothing.
/// </summary>
public sealed class Window_Test : WindowBase
{
    public const string CheatKey = "m_cheatMode", TextTestKey = "m_textTestMode";
    const string NotInGame = "未进入游戏";

    static readonly RunLocal<bool> cheat = new(), textTest = new();
    /// <summary>
    /// Null means no colour has been seen yet; m_StartColor then reads as white.
    /// </summary>
    static readonly RunLocal<Color?> startColor = new();

    /// <summary>The cheat switch; it holds only in a developer build.</summary>
    public static bool m_cheatMode { get => cheat.Value && BuildSetting.IsDB; set => cheat.Value = value; }
    public static bool m_textTestMode { get => textTest.Value; set => textTest.Value = value; }
    /// <summary>The last non-red colour <see cref="SetTextRed"/> saw; one for all texts.</summary>
    public static Color m_StartColor { get => startColor.Value ?? Color.White; set => startColor.Value = value; }

    /// <summary>Rooms of the room dropdown by value: the panel name and its places (the first is the room itself).</summary>
    public static readonly (string Panel, string[] Places)[] Rooms =
    [
        ("EntertainmentRoom", ["主场景", "吧台前", "吧台内侧"]),
        ("CrewRoom", ["主场景", "床1", "床2"]),
        ("ThirdCabin", ["主场景"]),
        ("Lounge", ["主场景", "大书柜", "桌椅"]),
        ("FirstCabin", ["主场景", "502房间"]),
        ("Restaurant", ["主场景", "餐桌1", "餐桌2", "餐桌3"]),
        ("Kitchen", ["主场景", "垃圾桶", "柜子", "水槽"]),
        ("Elevator", ["主场景", "走廊", "沙发", "电梯"]),
        ("Warehouse", ["主场景"]),
    ];
    /// <summary>
    /// Index of "FirstCabin" in Rooms, compared with the room dropdown's value; it has to follow if
    /// the rows of Rooms are reordered.
    /// </summary>
    const int FirstCabinRoom = 4;

    public Toggle m_cheatModeTog;
    public Toggle m_textTestModeTog;
    public Dropdown m_ItemDropdown;
    public Dropdown m_SceneDropdown;
    public Dropdown m_DropPanel;
    public Dropdown m_DropPop;
    public TextField m_SayField;
    public Label m_MaxCountText;
    /// <summary>The in-game log viewer.</summary>
    public LogViewer m_Re;
    /// <summary>
    /// Starts as the panel of Rooms[0], matching a room dropdown that still stands at 0, because
    /// Drop_ChangePanel sets it only when the choice changes.
    /// </summary>
    public string m_PanelName = "EntertainmentRoom";

    /// <summary>
    /// Raw item names in the order of the item dropdown's options: option i shows the translated
    /// text, itemNames[i] is the key that gets saved.
    /// </summary>
    readonly List<string> itemNames = new();
    /// <summary>
    /// Panel names in the order of the scene dropdown's options; both are cleared and filled
    /// together in ReadScene.
    /// </summary>
    readonly List<string> sceneNames = new();

    /// <summary>
    /// Null when the window is not found, so callers chain with "?.", as the rescue window does
    /// when it closes this one.
    /// </summary>
    public static Window_Test GetWindow() => WindowManager.Instance.FindWindow(WindowName.Window_Test) as Window_Test;

    /// <summary>Opens the developer window; refused with a warning outside a developer build.</summary>
    public static Window_Test OpenWindow()
    {
        if (!BuildSetting.IsDB)
        {
            EngineLog.Warning("The developer window opens only in a developer build.");
            // Callers must expect null here.
            return null;
        }
        return WindowManager.Instance.OpenWindow<Window_Test>(WindowName.Window_Test);
    }

    public override void Init(WindowName Name)
    {
        base.Init(Name);
        InitSwitch(m_cheatModeTog, CheatKey, v => m_cheatMode = v);
        InitSwitch(m_textTestModeTog, TextTestKey, v => m_textTestMode = v);
        m_DropPanel?.OnValueChanged.AddListener(_ => Drop_ChangePanel());
        m_ItemDropdown?.OnValueChanged.AddListener(OnItemChosen);
        m_SceneDropdown?.OnValueChanged.AddListener(OnSceneChosen);
    }

    /// <summary>
    /// Restores one switch and ties it to its preference. Only a stored 1 counts as on. Without a
    /// toggle in the layout the stored value is still applied, but nothing is attached that could
    /// change it.
    /// </summary>
    void InitSwitch(Toggle toggle, string key, Action<bool> set)
    {
        // Changes the running value and the preference together, so the switch comes back the same
        // after a restart.
        void Store(bool on)
        {
            set(on);
            World.Prefs.SetInt(key, on ? 1 : 0);
        }
        var stored = World.Prefs.GetInt(key) == 1;
        if (toggle == null)
        {
            set(stored);
            return;
        }
        // The listener goes on before IsOn is set, so that a changed toggle passes through Store.
        // When the toggle already shows the stored value there is no change to report, and the
        // else branch applies the value directly.
        toggle.OnValueChanged.AddListener(Store);
        if (toggle.IsOn != stored) toggle.IsOn = stored;
        else set(stored);
    }

    public override void Open()
    {
        // A window made by name elsewhere still stays shut outside a developer build.
        if (!BuildSetting.IsDB)
        {
            EngineLog.Warning("The developer window opens only in a developer build.");
            Close();
            return;
        }
        base.Open();
        // The rescue count can change while the window is shut, so the label is recomputed on
        // every opening.
        RefreshMaxCount();
    }

    /// <summary>
    /// Remaining people = total minus m_SaveCount, where the total is m_MaxSaveCount during the
    /// countdown and 9 otherwise. With no countdown and 3 rescued the label shows 6. A missing
    /// countdown manager counts as no countdown.
    /// </summary>
    void RefreshMaxCount()
    {
        var countDown = CountDownManager.Instance is { m_IsCountDown: true };
        var left = (countDown ? ValueInfo.m_MaxSaveCount : 9) - GameDataManager.Instance.m_SaveCount;
        if (m_MaxCountText != null) m_MaxCountText.Text = "地图上还剩余" + left.ToString(CultureInfo.InvariantCulture) + "人";
    }

    /// <summary>
    /// Guard for the chapter shortcuts. It reports the refusal itself, so a caller only returns on
    /// false, and should call it only when the player is meant to see that message. True also
    /// proves that GameManager.Instance exists.
    /// </summary>
    static bool InMission()
    {
        if (GameManager.Instance is { IsStartMission: true }) return true;
        UIRoot.Instance?.ShowFloatingText(NotInGame);
        EngineLog.Warning("A developer shortcut that needs a chapter was used outside one.");
        return false;
    }

    static void Floating(string text) => UIRoot.Instance?.ShowFloatingText(text);

    // ---- text test ----

    /// <summary>With the text test on, a text that does not fit its rect turns pure red; one that fits takes the last other colour.</summary>
    public static void SetTextRed(Label txt, string value)
    {
        if (!m_textTestMode || txt == null || value == null) return;
        // Counts how many characters of the new value the label can show; fewer than the value's
        // length means it is cut off.
        var visible = txt.VisibleCharacterCountOf(value);
        // Recorded before the label is recoloured, and skipped while it is red, so the warning
        // colour never becomes the colour to restore. Example: a white label showing 7 of 10
        // characters records white and turns red; a following 5-character value that fits gives 5
        // < 5, false, and the label is white again.
        if (txt.Color != Color.Red) m_StartColor = txt.Color;
        txt.Color = visible < value.Length ? Color.Red : m_StartColor;
    }

    // ---- saves and gold ----

    public void Btn_TestClose() => Close();

    /// <summary>Wipes the game: the title's clear, the first-start flags and the game's own save files.</summary>
    public void Btn_DeleteInfos()
    {
        // Only the title window's own clear depends on that window being there; the keys, files
        // and settings below are removed either way.
        Window_Start.FindWindow()?.ClearAllData();
        foreach (var key in new[] { "IsFirstEnterGame", "NoviceGuide", "Window_ReportGuide" }) GameDataManager.DeleteGameData(key);
        foreach (var file in new[] { GameDataManager.m_SettingName, GameDataManager.m_GameName, GameDataManager.m_TipName,
                     GameDataManager.m_ClueName, GameDataManager.m_ReportName })
            FileManager.DeleteFile(file);
        GameDataManager.SettingData?.Clear(false);
    }

    /// <summary>
    /// Clears a single chapter: the two initial-state files whose names end in the chapter number,
    /// then the mission manager's state.
    /// </summary>
    public void Btn_DeleteInfos(int Chapter)
    {
        FileManager.DeleteFile(GameDataManager.m_InitBagFileName + StoreText.Of(Chapter));
        FileManager.DeleteFile(GameDataManager.m_InitMissionFileName + StoreText.Of(Chapter));
        MissionManager.Instance.ClearAll();
    }

    public void Btn_AddGlobal() => Btn_Gold(50);

    /// <summary>
    /// Adds to the current gold, so a negative value takes gold away.
    /// </summary>
    public void Btn_Gold(int value) => GameDataManager.Gold += value;

    public void Btn_DebugShow() => m_Re?.Show();

    public void Btn_DL() => GameDataManager.GetMissionDatas();

    public void Btn_GoMission(int index)
    {
        if (index == 0) GameDataManager.LastMission = 0;
    }

    /// <summary>
    /// Stores the "NoviceGuide" flag that the full wipe deletes; OnClickButton also calls it after
    /// its own action.
    /// </summary>
    public void Btn_BreakHands() => GameDataManager.SaveGame("NoviceGuide", "1");

    public void HideUi() => GameDataManager.IsHideUI = !GameDataManager.IsHideUI;

    /// <summary>
    /// Starts whichever chapter LastMission holds, so a shortcut that sets LastMission has to run
    /// before it.
    /// </summary>
    public void GOMission()
    {
        GameManager.Instance?.StartMission((MissionName)GameDataManager.LastMission, null);
        Close();
    }

    public void OnClickNegotiate()
    {
        DataMgr.DoNegotiate(GameDataManager.LastMaxMission);
        Close();
    }

    public void AddConsciousness()
    {
        Window_Chat.StartChatNoSave("D1_068");
        Close();
    }

    public void OnClickButton(int index)
    {
        // These shortcuts work only while the title window exists; otherwise nothing happens and
        // this window stays open.
        if (Window_Start.FindWindow() == null) return;
        switch (index)
        {
            case 1:
                GameDataManager.LastMission = 0;
                break;
            case 5:
                // Accepts digits with an optional leading sign and no spaces. A refused text
                // returns before the guide flag is written and leaves the window open, so the
                // number can be typed again. A typed 0 is passed on as 100.
                if (!int.TryParse(m_SayField?.Text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var section))
                {
                    EngineLog.Warning("The chat section typed is not a whole number.");
                    return;
                }
                GameDataManager.ConfigChatData?.TestChatCount(section == 0 ? 100 : section);
                break;
            case 7:
                BtnShowAd();
                break;
            case 8:
                Window_CW.OpenWindow()?.ShowADConfirm(2);
                break;
        }
        // Reached by every index that did not return above, including those without a case of
        // their own.
        Btn_BreakHands();
        Close();
    }

    /// <summary>
    /// Opens the ending window directly, with no chapter check; Btn_EndCountDown goes through the
    /// game manager's ending trigger instead.
    /// </summary>
    public void Btn_End() => Window_End.OpenWindow();

    public void Btn_GetAllItem()
    {
        if (InMission()) Window_GetBagItem.OpenWindow();
    }

    public void Btn_SavePerson()
    {
        if (InMission()) Window_SavePerson.OpenWindow();
    }

    /// <summary>Unlocks clues C0001 to C0010 and completes achievements 12 to 21.</summary>
    public void Btn_Clue()
    {
        // "d2" pads to two digits, so 1 gives "C0001" and 10 gives "C0010"; without it 1 would
        // give "C001".
        for (var i = 1; i <= 10; i++) ClueManager.Instance.AddUnlockClue("C00" + i.ToString("d2", CultureInfo.InvariantCulture));
        for (var id = 12; id <= 21; id++) AchievementManager.Instance.CompleteAchievement(id);
        Floating("已获得全部线索");
    }

    public void Btn_SkipGuide()
    {
        if (!InMission()) return;
        Window_Common.GetWindow()?.ShowBtnMap();
        Window_Map.OpenWindow();
        Close();
    }

    // ---- rescue count, countdown, ending ----

    public void Btn_StartCountDown()
    {
        // The countdown is tested first, so a second press while it runs returns silently instead
        // of reaching InMission and its message.
        if (CountDownManager.Instance is { m_IsCountDown: true } || !InMission()) return;
        // Written before either branch, so the countdown begins with this rescue count in place.
        GameDataManager.Instance.m_SaveCount = ValueInfo.m_SecondSaveCount;
        // The same choice as when a chapter resumes: if the third map can be opened and closed,
        // that route is taken, otherwise the countdown starts directly.
        if (MPanelDeck.CanOpenCloseThirdMap()) MPanelDeck.OpenCloseThirdMap();
        else CountDownManager.Instance.StartCountDown();
        Close();
    }

    public void Btn_EndCountDown()
    {
        if (!InMission()) return;
        GameManager.Instance.TriggerEnding();
        Close();
    }

    /// <summary>
    /// Overwrites the same count that a rescue raises by one, so the next rescue continues from
    /// this value. Only 8 and 3 announce what the next rescue leads to. Outside the countdown, 8
    /// leaves 1 on the label.
    /// </summary>
    public void Btn_SaveCount(int value)
    {
        if (!InMission()) return;
        GameDataManager.Instance.m_SaveCount = value;
        if (value == 8) Floating("下一次救人会进入结局");
        else if (value == 3) Floating("下一次救人会开启倒计时");
        RefreshMaxCount();
    }

    public void Btn_DoShake()
    {
        // Touch stays off during the shake; the delayed callback turns it on again before it opens
        // the chat.
        CanUITouch = false;
        UIRoot.Instance?.DoCameraShake();
        SoundManager.Instance?.PlayEffect("BuildFalldown");
        var host = CoroutineManager.Instance;
        host?.StartRoutine(host.Delay(1.1f, () =>
        {
            CanUITouch = true;
            Window_Chat.StartChat1("C0100", null, false, true);
        }));
    }

    // ---- ads ----

    public void BtnShowAd()
    {
        var ads = AdManager.Instance;
        // A missing manager and an ad that is not ready end the same way, in the failure event
        // below.
        if (ads != null && ads.IsInterAdOk(ADTYPE.A_Auto))
        {
            ads.ShowInterstitialAd(ADTYPE.A_Auto);
            EngineLog.Info("播放插页~~~~~~~~~~");
            GameAnalysis.Umeng_Event("Fullscreen_video_advertising_display");
            return;
        }
        GameAnalysis.Umeng_Event("Number_of_AD_failures");
        EngineLog.Info("未准备好~~~~~~~~~");
    }

    public void Btn_AdTest()
    {
        var ads = AdManager.Instance;
        if (ads == null || !ads.IsRewardAdOk(ADTYPE.A_Auto))
        {
            UIRoot.Instance?.ShowFloatingText(LanguageManager.GetText("A122"));
            return;
        }
        // The reward depends on the callback's result: only a true result adds the 2 gold, a false
        // one shows the same text as an ad that is not ready.
        ads.ShowRewardAd(ok =>
        {
            EngineLog.Info("奖励发放=====");
            if (ok)
            {
                GameDataManager.Gold += 2;
                EngineLog.Info("====成功");
            }
            else UIRoot.Instance?.ShowFloatingText(LanguageManager.GetText("A122"));
        }, ADTYPE.A_Auto);
    }

    // ---- rooms and places ----

    public void Drop_ChangePanel()
    {
        // Rebuilds the place list for the chosen room. A value outside Rooms leaves the list empty
        // and m_PanelName unchanged.
        if (m_DropPop == null || m_DropPanel == null) return;
        m_DropPop.Options.Clear();
        var room = m_DropPanel.Value;
        if (room >= 0 && room < Rooms.Length)
        {
            m_PanelName = Rooms[room].Panel;
            m_DropPop.Options.AddRange(Rooms[room].Places);
        }
        // The old place index may not exist in the new list: place 3 of the restaurant has no
        // counterpart in the warehouse, which lists one. Index 0 is the room itself.
        m_DropPop.SetValueWithoutNotify(0);
        m_DropPop.RefreshShownValue();
    }

    public void Btn_EnterPanel()
    {
        if (!InMission()) return;
        // A missing dropdown counts as 0: the first room, or the room itself.
        var room = m_DropPanel?.Value ?? 0;
        var place = m_DropPop?.Value ?? 0;
        var current = PanelMgr.Instance.GetCurrentPanel();
        // Only the room itself is refused as already open; a place inside the current room can
        // still be opened.
        if (place == 0 && current != null && current.Name == m_PanelName)
        {
            Floating("已处于该场景中。。。");
            return;
        }
        var panel = RoomNode(current);
        if (panel == null)
        {
            // Nothing is written for a room this chapter does not hold.
            EngineLog.Warning("The chapter holds no room " + m_PanelName + ".");
            Floating("没有该场景：" + m_PanelName);
            return;
        }
        // Saved only after the room was found, and before it is opened.
        if (room == FirstCabinRoom) DataMgr.SaveString(ValueInfo.m_FristCabinKey, "1");
        if (place == 0) PanelMgr.Instance.OpenPanelByName(m_PanelName);
        else OpenPlace(panel, m_DropPop.Options[place]);
        Close();
    }

    /// <summary>The chosen room's panel: the current one when it is that room, else the open chapter's.</summary>
    Node RoomNode(PanelBase current)
    {
        // Searches from the nearest source outward: the current panel, the open chapter's objects,
        // then the panel registry. An object that merely shares the name is passed over unless it
        // carries a panel component.
        if (current != null && current.Name == m_PanelName) return current.Node;
        var chapter = MissionManager.Instance.m_MissionNow;
        var node = chapter?.Node.GetDescendants().FirstOrDefault(n => n.Name == m_PanelName && n.GetComponent<MPanelBase>() != null);
        if (node != null) return node;
        return PanelMgr.Instance.m_PanelDic.TryGetValue(m_PanelName, out var registered) && registered != null ? registered.Node : null;
    }

    /// <summary>
    /// Looks for the place by object name among the children of the panel's third child, so the
    /// strings in Rooms must equal those object names exactly; they are not just display text.
    /// </summary>
    static void OpenPlace(Node panel, string placeName)
    {
        if (panel.ChildCount < 3)
        {
            EngineLog.Warning("The room has no pop container for " + placeName + ".");
            return;
        }
        var pop = panel.GetChild(2).Children.FirstOrDefault(c => c.Name == placeName)?.GetComponent<PopBase>();
        if (pop != null) pop.Btn_Open();
        else EngineLog.Warning("The room holds no place " + placeName + ".");
    }

    // ---- item and scene dropdowns ----

    public void AddItem()
    {
        if (m_ItemDropdown == null) return;
        // Options and names are emptied together, because a leftover entry in one would shift
        // every later index.
        m_ItemDropdown.Options.Clear();
        itemNames.Clear();
        foreach (var row in GameDataManager.ConfigBagData?.bagItem ?? [])
        {
            m_ItemDropdown.Options.Add(LanguageManager.GetText(row.Name) + "(" + row.ID + ")");
            itemNames.Add(row.Name);
        }
        m_ItemDropdown.RefreshShownValue();
    }

    void OnItemChosen(int index)
    {
        // Also covers a choice made before AddItem has filled the list.
        if (index < 0 || index >= itemNames.Count) return;
        var text = m_ItemDropdown.Options[index];
        // The chapter is set and its data fetched before the item is saved.
        GameDataManager.NowChapter = MissionManager.Instance.GetNowChapter();
        GameDataManager.GetMissionDatas();
        GameDataManager.SaveGetBagData(itemNames[index]);
        Floating("获得" + text + "道具");
        EngineLog.Info("onValueChanged" + text + "itemList[index]" + itemNames[index]);
    }

    /// <summary>Loads chapter <paramref name="missionIndex"/>'s bundles and lists its scene panels, inactive ones included.</summary>
    public void ReadScene(int missionIndex)
    {
        if (m_SceneDropdown == null) return;
        // The template is read inside the callback, once the chapter's bundles are loaded. If it
        // is missing, the dropdown and its names keep their earlier content.
        AssetBundleLoad.AssetBundleLoadByChapter(missionIndex, () =>
        {
            var template = AssetBundleManager.LoadAsset<Template>(AssetBundleLoad.GetPrefabName(missionIndex), "Mission" + StoreText.Of(missionIndex));
            var mission = template?.Root?.GetComponent<MissionBase>();
            if (mission == null)
            {
                EngineLog.Warning("No chapter template for chapter " + StoreText.Of(missionIndex) + ".");
                return;
            }
            EngineLog.Info("mission" + mission.Name);
            m_SceneDropdown.Options.Clear();
            sceneNames.Clear();
            foreach (var panel in mission.GetComponentsInChildren<MPanelBase>(true))
            {
                sceneNames.Add(panel.Name);
                m_SceneDropdown.Options.Add(panel.Name);
            }
            m_SceneDropdown.RefreshShownValue();
        });
    }

    /// <summary>
    /// Does not switch scenes at once: it stores the exit panel, which a chapter reads when it
    /// opens. Mission0 can still replace it with the deck when a deck scene is waiting.
    /// </summary>
    void OnSceneChosen(int index)
    {
        if (index < 0 || index >= sceneNames.Count) return;
        var name = sceneNames[index];
        GameDataManager.GetMissionDatas();
        DataMgr.ExitPanelName = name;
        EngineLog.Info("onValueChanged" + name);
        Floating("进入" + name + "场景成功");
    }

    public void Btn_UnlockAll() { }
    public void DeleteConsciousness() { }
    public void DeleteAllConsciousness() { }
    public void Btn_MediationDebugger() { }
}
