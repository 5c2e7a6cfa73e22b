namespace Quillmoor.Foundation.Sdk;

/// <summary>Events of the SDK layer; an enumerator stands for its own name.</summary>
public enum EventCenterName
{
    PlayVideoName = 0,
    PlayInterstitialName = 1,
    RewardComplete = 2,
    RewardClose = 3,
    InterstitialClose = 4,
    AdClose = 5,
    PlayAd = 6,
    UserInfo = 7,
    LoginOut = 8,
    SwitchAccount = 9,
    IDFA = 10,
    LanguageChanged = 11,
    OnUserDataSignError = 12,
}

/// <summary>One listener: the object that registered it and its callback.</summary>
public readonly struct EventStruct : IEquatable<EventStruct>
{
    public readonly object regTaget;
    public readonly Action<object> action;

    public EventStruct(object regTaget, Action<object> action)
    {
        this.regTaget = regTaget;
        this.action = action;
    }

    public bool Equals(EventStruct other) => ReferenceEquals(regTaget, other.regTaget) && Equals(action, other.action);
    public override bool Equals(object obj) => obj is EventStruct e && Equals(e);
    public override int GetHashCode() => HashCode.Combine(regTaget == null ? 0 : System.Runtime.CompilerServices.RuntimeHelpers.GetHashCode(regTaget), action);
}

/// <summary>
/// The SDK layer's event bus, keyed by name, main thread only. Listeners run in registration order, duplicates
/// included; one registered without owner or callback is skipped and dropped after the send. The owner test is a
/// plain reference test, so a listener of a destroyed object is still called.
/// </summary>
public static class EventCenter
{
    static readonly RunLocal<Dictionary<string, List<EventStruct>>> notify = new(() => new());
    // Owner of listeners set through the overload without one; a missing owner would drop the listener.
    static readonly object unowned = new();

    static Dictionary<string, List<EventStruct>> notifyDic => notify.Value;

    public static void AddEvent(object regTaget, string Name, Action<object> callback)
    {
        if (!notifyDic.TryGetValue(Name, out var list)) notifyDic[Name] = list = new List<EventStruct>();
        list.Add(new EventStruct(regTaget, callback));
    }

    public static void AddEvent(object regTaget, EventCenterName Name, Action<object> callback) =>
        AddEvent(regTaget, Name.ToString(), callback);

    /// <summary>Makes the given listener the name's only one.</summary>
    public static void SetEvent(object regTaget, string Name, Action<object> callback)
    {
        if (!notifyDic.TryGetValue(Name, out var list)) notifyDic[Name] = list = new List<EventStruct>();
        list.Clear();
        list.Add(new EventStruct(regTaget, callback));
    }

    public static void SetEvent(object regTaget, EventCenterName Name, Action<object> callback) =>
        SetEvent(regTaget, Name.ToString(), callback);

    public static void SetEvent(EventCenterName Name, Action<object> callback) => SetEvent(unowned, Name.ToString(), callback);

    /// <summary>Removes the owner's listeners under every name.</summary>
    public static void RemoveEvent(object regTaget)
    {
        foreach (var list in notifyDic.Values)
            for (var i = list.Count - 1; i >= 0; i--)
                if (ReferenceEquals(list[i].regTaget, regTaget)) list.RemoveAt(i);
    }

    public static void SendEvent(EventCenterName Name, object args) => SendEvent(Name.ToString(), args);

    /// <summary>
    /// Calls the name's listeners with <paramref name="args"/>. One added during the send is called in the same
    /// send; one removed during it shifts the rest, and the listener that moves into the current place is skipped.
    /// </summary>
    public static void SendEvent(string Name, object args)
    {
        if (Name == null || !notifyDic.TryGetValue(Name, out var list)) return;
        var drop = new List<EventStruct>();
        for (var i = 0; i < list.Count; i++)
        {
            var e = list[i];
            if (e.regTaget is not null && e.action != null) e.action(args);
            else drop.Add(e);
        }
        foreach (var e in drop)
        {
            var at = list.IndexOf(e);
            if (at >= 0) list.RemoveAt(at);
        }
    }
}
