namespace Quillmoor.Foundation;

/// <summary>Addresses as the log may show them.</summary>
public static class UrlText
{
    /// <summary>The address without its query and fragment: queries can carry player data such as hashed ids.</summary>
    public static string ForLog(string url)
    {
        if (string.IsNullOrEmpty(url)) return url ?? "";
        var cut = url.IndexOfAny(['?', '#']);
        return cut < 0 ? url : url[..cut];
    }
}
