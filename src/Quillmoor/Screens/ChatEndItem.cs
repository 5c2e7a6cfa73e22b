using Quillmoor.Model;
using Quillmoor.UI;

namespace Quillmoor.Screens;

/// <summary>What a dialogue hands its end callback: the paragraph, the answer chosen and where it led, and whether the chain ended.</summary>
public sealed class ChatEndItem
{
    public string ChatId = "";
    public string AnswerID = "";
    public string AnswerChatID = "";
    public bool IsLast;

    public void Clear()
    {
        ChatId = "";
        AnswerID = "";
        AnswerChatID = "";
        IsLast = false;
    }
}

/// <summary>
/// A tap target of a rescue dialogue; the dialogue window's answer buttons carry one and the window fills in its
/// answer row and first paragraph. What its tap does comes with the rescues.
/// </summary>
public class ComponentChat : GameBase
{
    /// <summary>The paragraph the tap plays (an answer button: its answer row's <c>ChatID</c>).</summary>
    public string m_FirstChatId = "";
    /// <summary>The answer row of an answer button; set only by the dialogue window.</summary>
    public Config_AnswerData.AnswerDataInfo answerInfo;
    public bool m_IsSave = true;
}
