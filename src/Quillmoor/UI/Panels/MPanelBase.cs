using Quillmoor.Engine.Scene;
using Quillmoor.Foundation;
using Quillmoor.Model;
using Quillmoor.Ports;

namespace Quillmoor.UI;

/// <summary>
/// A mission panel: a saved completion flag, an opening chat, objects switched on completion, the saved
/// exit-panel keys and a completion incident.
/// </summary>
[WritesKeys("Enter{0}")]
public class MPanelBase : PanelBase
{
    public enum EnterSoundName
    {
        EnterSoundNone = 0,
        EnterSoundIndoor = 1,
        EnterSoundOutdoor = 2,
        EnterSoundSnowfield = 3,
        EnterSoundStairs = 4,
    }

    /// <summary>When above 0, saved as the setting "CurrentPanel" on open.</summary>
    public int m_PanelID;
    /// <summary>Text id of the top tip that <see cref="Complete"/> shows.</summary>
    [TextId]
    public string m_ShowPanelName = "";
    /// <summary>Chapter key of the completion flag.</summary>
    [WritesKey("{0}", "Open{0}")]
    public string m_OperationName = "";
    public List<Node> m_ObjActiveTrue = new();
    public List<Node> m_ObjActiveFalse = new();
    /// <summary>Paragraph ids of the opening chat; the last one tells whether it is done.</summary>
    [ChatId]
    public List<string> m_OpenChatID = new();
    public bool m_IsBlackLayer;
    public EventTrigger m_EndChatCall;
    /// <summary>Write the "Open" key and the exit-panel keys on open.</summary>
    public bool isExitSave = true;
    /// <summary>Kept for the scene data; nothing here reads it.</summary>
    public bool isSaveChat = true;
    public EnterSoundName m_EnterSound = EnterSoundName.EnterSoundIndoor;
    public CompleteMPanelBase m_CompleteMPanelBase = new();
    /// <summary>Which entry of <see cref="m_OpenChatID"/> the opening chat starts.</summary>
    public int chat_index;

    /// <summary>The completion flag; "1" is complete.</summary>
    public string m_Value
    {
        get => DataMgr.GetString(m_OperationName, "");
        set => DataMgr.SaveString(m_OperationName, value);
    }

    /// <summary>The global input block (the black fade's raycast flag).</summary>
    public bool CanClick
    {
        get => UIRoot.Instance.m_LoadingBg.RaycastTarget;
        set => UIRoot.Instance.m_LoadingBg.RaycastTarget = value;
    }

    /// <summary>The effect a panel's footsteps play, none for <see cref="EnterSoundName.EnterSoundNone"/>.</summary>
    public static string SoundOf(EnterSoundName name) => name switch
    {
        EnterSoundName.EnterSoundIndoor => "IndoorStep",
        EnterSoundName.EnterSoundOutdoor => "OutdoorStep",
        EnterSoundName.EnterSoundSnowfield => "SnowStep",
        EnterSoundName.EnterSoundStairs => "Upstairs",
        _ => null,
    };

    public override void Init()
    {
        base.Init();
        if (m_Value == "1") Complete();
    }

    public override void Open()
    {
        base.Open();
        var screens = GamePorts.Screens;
        // The map switch is kept in the game store.
        if (DataMgr.IsDoGame("m_CanOpenMap") && screens.HasHud) screens.ShowMapButton();
        GameDataManager.SaveDoAnalysis("Enter" + Name);
        // The stored cheat switch counts in a developer build only.
        GamePorts.DevTools.CheatMode = BuildSetting.IsDB && World.Prefs.GetInt("m_cheatMode") == 1;
        CompleteAchievement();
        SaveCurPanel();

        var uncomplete = DataMgr.GetString(Name + "UncompleteChat", "");
        if (!string.IsNullOrEmpty(uncomplete) && !DataMgr.IsAllDo(uncomplete)) SetFirstChat(uncomplete);

        if (isExitSave && !TemporaryData.IsCountDown)
        {
            DataMgr.SaveDo("Open" + m_OperationName);
            var isInP1Panel = PanelMgr.Instance.m_IsInP1Panel;
            if (isInP1Panel != null && !isInP1Panel(Name)) DataMgr.ExitPanelP2Name = Name;
            else DataMgr.ExitPanelP1Name = Name;
            DataMgr.ExitPanelName = Name;
        }

        var last = m_OpenChatID.Count > 0 ? m_OpenChatID[^1] : null;
        if (last == null || DataMgr.IsDo(last) || TemporaryData.IsDo(last)) ChatEnd();
        else DelayCallAction.Instance.DelayStart(0.3f, StartOpeningChat);

        DoCompleteIncident();
    }

    void StartOpeningChat()
    {
        if (chat_index < 0 || chat_index >= m_OpenChatID.Count) return;
        var id = m_OpenChatID[chat_index];
        if (!string.IsNullOrEmpty(id)) GamePorts.Screens.StartChat1(id, ChatEnd, m_IsBlackLayer, true, false);
    }

    /// <summary>Entry 0 of the opening chat; an empty list gets it as its first entry.</summary>
    void SetFirstChat(string id)
    {
        if (m_OpenChatID.Count == 0) m_OpenChatID.Add(id);
        else m_OpenChatID[0] = id;
    }

    /// <summary>The panel's own name in the chapter store and, for a numbered panel, its number in the settings.</summary>
    public void SaveCurPanel()
    {
        DataMgr.SaveString(ValueInfo.m_CurrentPanel, Name);
        if (m_PanelID > 0) DataMgr.SaveSettingInt(ValueInfo.m_CurrentPanel, m_PanelID);
    }

    public virtual void Complete()
    {
        foreach (var go in m_ObjActiveTrue) if (go != null) go.SetActive(true);
        foreach (var go in m_ObjActiveFalse) if (go != null) go.SetActive(false);
        if (!string.IsNullOrEmpty(m_ShowPanelName)) UIRoot.Instance?.ShowRoomName(m_ShowPanelName);
    }

    public virtual void ChatEnd()
    {
        m_Value = "1";
        Complete();
        m_EndChatCall.Fire();
    }

    public virtual void AddOperation(string OperationName) { }

    [ChatId]
    public new void ShowChat(string ID) =>
        GamePorts.Screens.StartChat(ID, null, m_IsBlackLayer, m_CompleteMPanelBase.m_CompletesChatIsSave, false);

    /// <summary>A tip shown once: the id is marked done at once and its tip shows 0.3 s later.</summary>
    [TextId, WritesKey]
    public void ShowTopTipOnce(string ID)
    {
        if (DataMgr.IsDo(ID)) return;
        DataMgr.SaveDo(ID);
        DelayCallAction.Instance.DelayStart(0.3f, () => ShowTopTip(ID));
    }

    [ChatId]
    public void OpenBlackLayerMap(string chatID)
    {
        SetFirstChat("");
        m_EndChatCall = null;
        GamePorts.Screens.OpenMapWithoutClose();
        if (!string.IsNullOrEmpty(chatID))
            CoroutineManager.Instance.DelayStart(0.2f, () => GamePorts.Screens.StartChat(chatID, null, false, false, false));
    }

    /// <summary>The chat the panel's next open starts first.</summary>
    public static void SaveUnCompleteChat(PanelBase panel, string chatID) => DataMgr.SaveString(panel.Name + "UncompleteChat", chatID);

    public void DoCompleteIncident()
    {
        var incident = m_CompleteMPanelBase;
        if (incident == null || string.IsNullOrEmpty(incident.m_CompletesChatId)) return;
        if (!AllDone(incident.m_CompletesName, DataMgr.IsDo)) return;
        StartChat(incident.m_CompletesChatId, null, m_IsBlackLayer, incident.m_CompletesChatIsSave);
        incident.m_CompletesCall.Fire();
    }

    /// <summary>Every non-empty part of a ","-separated key list passes.</summary>
    internal static bool AllDone(string keys, Func<string, bool> done)
    {
        foreach (var key in (keys ?? "").Split(','))
            if (key.Length > 0 && !done(key)) return false;
        return true;
    }
}

/// <summary>A mission panel in a scroll view whose hand item completes once it is scrolled.</summary>
public class MSlidePanelBase : MPanelBase
{
    /// <summary>The hand item (an <c>OperationItem</c>).</summary>
    public Component m_handeItem;

    public void OnValueChanged(System.Numerics.Vector2 vec2)
    {
        if (m_handeItem is IHandItem item && item.m_Value == 0 && vec2.X > 0.01f) item.OnPointerClickSave(true);
    }
}
