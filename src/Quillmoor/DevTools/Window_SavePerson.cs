using System.Globalization;
using Quillmoor.Engine.Rendering;
using Quillmoor.Engine.Runtime;
using Quillmoor.Engine.Scene;
using Quillmoor.Engine.UI;
using Quillmoor.Model;
using Quillmoor.Screens;
using Quillmoor.UI;

namespace Quillmoor.DevTools;

/// <summary>
/// The rescue-test window: one portrait button per rescuable character. A tap asks whether to bring the character
/// to the deck with the rescue dialogue or without it; without it the count, the answer key, the deck panel with its
/// chat and the deck records are written at once. A character already rescued is refused with one warning.
/// </summary>
public sealed class Window_SavePerson : WindowBase
{
    public static readonly int[] m_id = [30001, 30002, 30003, 30004, 30005, 30006, 30007, 30008, 30009];
    public static readonly string[] m_name = ["杰克", "扎克", "帕文", "萝丝", "梅丽贝尔", "乔治", "奈法利耶", "安德鲁", "查尔斯"];
    public static readonly string[] m_answer = ["t0016", "t0001", "t0003", "t0005", "t0007", "t0009", "t0010", "t0012", "t0014"];
    public static readonly string[] m_deckChat = ["", "C0007", "C0064", "C0037", "C0026", "C0012", "C0017", "C0056", "C0080"];
    public static readonly string[] m_chat = ["C0029", "C0004", "C0079", "C0034", "C0023", "C0011", "C0014", "C0053", "C0045"];

    /// <summary>The nine portrait buttons in character order.</summary>
    public Button[] m_btns = [];

    public static Window_SavePerson OpenWindow() => WindowManager.Instance.OpenWindow<Window_SavePerson>(WindowName.Window_SavePerson);

    public static Window_SavePerson GetWindow() => WindowManager.Instance.FindWindow(WindowName.Window_SavePerson) as Window_SavePerson;

    public override void Init(WindowName Name)
    {
        base.Init(Name);
        InitBtn();
    }

    public void InitBtn()
    {
        for (var i = 0; i < m_btns.Length && i < m_id.Length; i++)
        {
            var index = i;
            var btn = m_btns[i];
            if (btn == null) continue;
            btn.OnClick.AddListener(() => Window_CW.OpenWindow()?.ShowSavePerson(ShownName(index),
                () => SavePersonWithChat(index), () => SavePersonWithoutChat(index)));
            var image = btn.GetComponent<Image>();
            var sprite = AssetBundleManager.LoadAsset<Sprite>(AssetBundleLoad.GetNowTexturesName(), Role(index));
            if (image != null && sprite != null) image.Sprite = sprite;
        }
    }

    /// <summary>The role's name text in the current language; the fixed name when the table has none.</summary>
    public static string ShownName(int index)
    {
        var text = LanguageManager.GetText(Role(index));
        return string.IsNullOrEmpty(text) || text == Role(index) ? m_name[index] : text;
    }

    static string Role(int index) => m_id[index].ToString(CultureInfo.InvariantCulture);

    /// <summary>The character's answer key is done or the role is on the deck already.</summary>
    public static bool IsRescued(int index) =>
        DataMgr.IsAllDo(m_answer[index]) || GameDataManager.Instance.m_SaveDeckPerson.Split(',').Contains(Role(index));

    bool Refuse(int index)
    {
        if (index < 0 || index >= m_id.Length)
        {
            EngineLog.Warning("No rescue-test character " + index + ".");
            return true;
        }
        if (!IsRescued(index)) return false;
        EngineLog.Warning(m_name[index] + " (" + Role(index) + ") is rescued already; nothing is written.");
        return true;
    }

    public void SavePersonWithChat(int index)
    {
        if (Refuse(index)) return;
        StartChat(m_chat[index], null, false, true);
        Window_Test.GetWindow()?.Close();
    }

    public void SavePersonWithoutChat(int index)
    {
        if (Refuse(index)) return;
        var data = GameDataManager.Instance;
        data.m_SaveCount++;
        if (!DataMgr.IsAllDo(m_answer[index])) DataMgr.SaveDo(m_answer[index]);
        var deckChat = m_deckChat[index];
        if (!string.IsNullOrEmpty(deckChat))
        {
            MPanelDeck.SaveBackPanel("");
            var deck = PanelMgr.Instance.OpenPanelByName2(MPanelDeck.PanelName);
            if (deck != null)
            {
                if (deck.m_OpenChatID.Count == 0) deck.m_OpenChatID.Add(deckChat);
                else deck.m_OpenChatID[0] = deckChat;
                MPanelBase.SaveUnCompleteChat(deck, deckChat);
            }
            PopMgr.Instance.CloseAllPop();
            if (m_id[index] == 30006) DataMgr.SaveDo("C0081");
            if (m_id[index] == 30007)
            {
                DataMgr.SaveDo("C0015");
                DataMgr.SaveDo("C0016");
            }
            data.SavePersonToDeck(Role(index));
            MPanelDeck.roleID = Role(index);
        }
        Close();
        Window_Test.GetWindow()?.Close();
    }

    /// <summary>Every rescuable character is rescued.</summary>
    public bool IsAllRoleBeSaved() => GameDataManager.Instance.m_SaveCount == ValueInfo.m_MaxSaveCount;
}
