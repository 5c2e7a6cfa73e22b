
namespace Quillmoor.UI;

/// <summary>The completion incident of a mission panel: a chat and a hook once every listed key is done.</summary>
public sealed class CompleteMPanelBase
{
    /// <summary>Chapter keys separated by ","; empty parts count as done.</summary>
    [Engine.Scene.NeedsKey(Separator = ",")]
    public string m_CompletesName = "";
    [Model.ChatId]
    public string m_CompletesChatId = "";
    /// <summary>The chat is recorded as seen.</summary>
    public bool m_CompletesChatIsSave = true;
    public EventTrigger m_CompletesCall;
}
