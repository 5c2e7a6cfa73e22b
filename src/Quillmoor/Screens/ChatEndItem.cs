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
