using Quillmoor.Engine.Scene;
using Quillmoor.Foundation;
using Quillmoor.Model;
using Quillmoor.Ports;

namespace Quillmoor.Flow;

/// <summary>A mission scene with a saved completion flag, an opening chat and objects switched on completion.</summary>
public class UISceneBase : MissionSceneBase
{
    /// <summary>Chapter key of the completion flag.</summary>
    [WritesKey]
    public string m_OperationName = "";
    public List<Node> m_ObjActiveTrue = new();
    public List<Node> m_ObjActiveFalse = new();
    /// <summary>Paragraph ids of the opening chat; the last one tells whether it is done.</summary>
    [ChatId]
    public List<string> m_OpenChatID = new();
    /// <summary>Which entry of <see cref="m_OpenChatID"/> the opening chat starts.</summary>
    public int chat_index;

    /// <summary>The completion flag; "1" is complete. Written only when the scene has a key.</summary>
    public string m_Value
    {
        get => DataMgr.GetString(m_OperationName, "");
        set
        {
            if (!string.IsNullOrEmpty(m_OperationName)) DataMgr.SaveString(m_OperationName, value);
        }
    }

    public override void Init()
    {
        base.Init();
        if (m_Value == "1") Complete();
    }

    public override void Open()
    {
        base.Open();
        var last = m_OpenChatID.Count > 0 ? m_OpenChatID[^1] : null;
        if (last == null || DataMgr.IsDo(last)) ChatEnd();
        else DelayCallAction.Instance.DelayStart(0.3f, StartOpeningChat);
    }

    void StartOpeningChat()
    {
        if (chat_index < 0 || chat_index >= m_OpenChatID.Count) return;
        GamePorts.Screens.StartChat1(m_OpenChatID[chat_index], ChatEnd, false, true, false);
    }

    /// <summary>Shows and hides the two lists; no top tip.</summary>
    public virtual void Complete()
    {
        foreach (var go in m_ObjActiveTrue) if (go != null) go.SetActive(true);
        foreach (var go in m_ObjActiveFalse) if (go != null) go.SetActive(false);
    }

    public virtual void ChatEnd()
    {
        m_Value = "1";
        Complete();
    }
}
