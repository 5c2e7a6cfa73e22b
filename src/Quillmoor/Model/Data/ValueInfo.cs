using Quillmoor.Foundation;

namespace Quillmoor.Model;

/// <summary>The game's fixed numbers and key names.</summary>
public static class ValueInfo
{
    /// <summary>Persons rescued before the collapse phase starts.</summary>
    public const int m_SecondSaveCount = 4;
    /// <summary>Length of the collapse phase in seconds.</summary>
    public const float m_Time = 600f;
    public const string m_AadoptGuidance = "AadoptGuidance";
    /// <summary>Chapter text: the panel to go back to from the deck.</summary>
    public const string m_BackPanelKey = "BackPanel";
    public const string m_FristCabinKey = "FristCabinLock";
    /// <summary>Chapter switch: the collapse phase runs.</summary>
    public const string m_CountDownKey = "m_CountDownKey";
    /// <summary>Chapter text: the last opened scene panel; setting integer: its panel index.</summary>
    public const string m_CurrentPanel = "CurrentPanel";
    public const string m_IsTriggerEnd = "TriggerEnding";
    public const string m_IsPlayLockAnim = "m_IsPlayLockAnim";
    public const string m_IsPlayUnLockAnim = "m_IsPlayUnLockAnim";
    public const string m_DoReportGuide = "m_DoReportGuide";
    public const float m_CG_Start1_Duration = 4.0f;
    public const float m_CG_Start2_Duration = 5.5f;
    public const float m_CG_Broken_Duration = 10.0f;
    public const float m_CG_End_Duration = 9.0f;

    public static readonly string m_ResetChessPiece = "m_ResetChessPiece";
    public static readonly string m_ResetJumpPoints = "m_ResetJumpPoints";
    public static readonly string m_ResetInOn = "m_ResetInOn";
    public static readonly string m_ResetJiGuan = "m_ResetJiGuan";
    public static readonly string m_SaveDeckPerson = "m_SaveDeckPerson";
    public static readonly string m_SaveCountKey = "m_SaveCountKey";
    public static readonly string m_CanOpenMap = "m_CanOpenMap";
    /// <summary>Seconds per character of typed-out chat text.</summary>
    public static readonly float m_PerWordSpeed = 0.05f;
    public static readonly float m_PerWordSpeed_Ending = 0.1f;
    public static readonly float m_PerWordSpeed_Ending_En = 0.05f;
    public static readonly string m_CompleteReportGuide = "CompleteReportGuide";

    static readonly RunLocal<Dictionary<int, string>> panelIndexDic = new(() => new Dictionary<int, string>());
    static readonly RunLocal<bool> isInit = new();

    /// <summary>Room panel name by panel index; empty until <see cref="InitPanelDic"/>.</summary>
    public static Dictionary<int, string> m_PanelIndexDic => panelIndexDic.Value;

    /// <summary>How many persons can be rescued in this game: 6 to 9, from chapter keys.</summary>
    public static int m_MaxSaveCount
    {
        get
        {
            var count = 6;
            if (DataMgr.IsDo("Get M2ShortIronBar") && DataMgr.IsDo("Get M2OrganFragments")) count += 1;
            if (DataMgr.IsDo("C0015") || DataMgr.IsDo("C0016")) count += 2;
            else if (DataMgr.IsDo("C0081")) count += 1;
            return count;
        }
    }

    /// <summary>Fills <see cref="m_PanelIndexDic"/> once.</summary>
    public static void InitPanelDic()
    {
        if (isInit.Value) return;
        isInit.Value = true;
        string[] names = ["Warehouse", "EntertainmentRoom", "CrewRoom", "ThirdCabin", "Lounge", "FirstCabin", "Restaurant", "Kitchen", "Elevator", "Deck"];
        for (var i = 0; i < names.Length; i++) m_PanelIndexDic[i + 1] = names[i];
    }
}
