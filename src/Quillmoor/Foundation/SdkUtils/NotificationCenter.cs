/*
 * An in-process event bus: observers register a callback under a name, and a post runs that name's
 * callbacks synchronously, in registration order. The owner object given at registration is the
 * handle for removing them later.
 */
namespace Quillmoor.Foundation.SdkUtils;

public enum NotificationName
{
    RefreshGlod,
    RefreshLanguage,
}

public struct NotCenterStruct
{
    public object regTaget;
    public Action<object> action;
}

/// <summary>The SDK utilities' copy of the notification bus.</summary>
public sealed class NotificationCenter
{
    static readonly RunLocal<NotificationCenter> m_Instance = new();
    readonly Dictionary<string, List<NotCenterStruct>> notifyDic = new();

    public static NotificationCenter Instance => m_Instance.Value ??= new NotificationCenter();

    public void addObserver(Action<object> callback, object regTaget, NotificationName name)
    {
        var key = name.ToString();
        if (!notifyDic.TryGetValue(key, out var list)) notifyDic[key] = list = new List<NotCenterStruct>();
        // Duplicates are kept, so a callback added twice runs twice per post.
        list.Add(new NotCenterStruct { regTaget = regTaget, action = callback });
    }

    public void RemoveObserver(object regTaget)
    {
        // Matches by reference under every name; walking backwards keeps removals from skipping
        // entries.
        foreach (var list in notifyDic.Values)
            for (var i = list.Count - 1; i >= 0; i--)
                if (ReferenceEquals(list[i].regTaget, regTaget)) list.RemoveAt(i);
    }

    public void DoNotificationCenter(NotificationName name, object args)
    {
        if (!notifyDic.TryGetValue(name.ToString(), out var list)) return;
        foreach (var e in list) e.action(args);
    }
}
