namespace Quillmoor.Foundation.Sdk;

/// <summary>What the native privacy dialog shows.</summary>
public class PrivacyData
{
    public string Title = "title";
    public string Content = "content";
    /// <summary>Link titles to links.</summary>
    public Dictionary<string, string> Protocols;
    public string BtnText = "OK";
}
