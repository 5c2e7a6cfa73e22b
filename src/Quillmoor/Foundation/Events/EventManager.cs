/*
 * Keeps a table from event name to a holder of one combined delegate, so code can subscribe,
 * unsubscribe and fire by name. The first AddEvent for a name creates the holder and fixes its
 * callback type; later calls cast to that type and append. TriggerEvent looks the holder up and
 * runs its callbacks synchronously, in the order they were added.
 */
using Quillmoor.Foundation.Sdk;

namespace Quillmoor.Foundation;

/// <summary>Marker of the entries of <see cref="EventManager"/>.</summary>
public interface I_EventerInfo { }

public class EventInfo : I_EventerInfo
{
    public Action action;
    public EventInfo(Action action) { this.action = action; }
}

public class EventInfo<T> : I_EventerInfo
{
    public Action<T> action;
    public EventInfo(Action<T> action) { this.action = action; }
}

/// <summary>Named multicast actions. One callback shape per name: mixing them fails with a cast error.</summary>
public sealed class EventManager : Singleton<EventManager>
{
    readonly Dictionary<string, I_EventerInfo> eventDic = new();

    EventManager() { }

    public void AddEvent(string name, Action callback)
    {
        if (eventDic.TryGetValue(name, out var info)) ((EventInfo)info).action += callback;
        else eventDic[name] = new EventInfo(callback);
    }

    public void AddEvent<T>(string name, Action<T> callback)
    {
        if (eventDic.TryGetValue(name, out var info)) ((EventInfo<T>)info).action += callback;
        else eventDic[name] = new EventInfo<T>(callback);
    }

    /// <summary>Removes the most recently added occurrence of the callback.</summary>
    public void RemoveEvent(string name, Action callback)
    {
        // Removing the last callback leaves the entry with a null action, so a later trigger finds
        // the name, runs nothing and logs nothing.
        if (eventDic.TryGetValue(name, out var info)) ((EventInfo)info).action -= callback;
    }

    public void RemoveEvent<T>(string name, Action<T> callback)
    {
        if (eventDic.TryGetValue(name, out var info)) ((EventInfo<T>)info).action -= callback;
    }

    /// <summary>
    /// Drops the holder with its callbacks, which also frees the name for another callback type.
    /// </summary>
    public void DelateEvent(string name) => eventDic.Remove(name);

    public void TriggerEvent(string name)
    {
        if (!eventDic.TryGetValue(name, out var info))
        {
            Log.e("没有找到名为" + name + "的事件！");
            return;
        }
        ((EventInfo)info).action?.Invoke();
    }
}
