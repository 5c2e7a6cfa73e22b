using System.Collections.Concurrent;
using Quillmoor.Engine.Runtime;

namespace Quillmoor.Engine;

/// <summary>
/// Messages from the host to named receivers ("O_SDK", "NativeCallBack", ...), by method name with one text.
/// Any thread may post; delivery happens on the main thread at the start of the next frame.
/// </summary>
public sealed class HostRouter
{
    readonly Dictionary<string, Dictionary<string, Action<string>>> receivers = new(StringComparer.Ordinal);
    readonly ConcurrentQueue<(string receiver, string method, string text)> inbox = new();
    readonly object gate = new();

    public void Register(string receiver, string method, Action<string> handler)
    {
        lock (gate)
        {
            if (!receivers.TryGetValue(receiver, out var m)) receivers[receiver] = m = new(StringComparer.Ordinal);
            m[method] = handler;
        }
    }

    public void Unregister(string receiver)
    {
        lock (gate) receivers.Remove(receiver);
    }

    public void Post(string receiver, string method, string text) => inbox.Enqueue((receiver, method, text));

    public int Pending => inbox.Count;

    internal void Deliver()
    {
        var n = inbox.Count;
        // Messages posted by a handler wait for the next frame.
        for (var i = 0; i < n && inbox.TryDequeue(out var msg); i++)
        {
            Action<string> handler = null;
            lock (gate)
            {
                if (receivers.TryGetValue(msg.receiver, out var m)) m.TryGetValue(msg.method, out handler);
            }
            if (handler == null)
            {
                EngineLog.Warning($"Host message to unknown receiver or method: {msg.receiver}.{msg.method}");
                continue;
            }
            try { handler(msg.text); }
            catch (Exception e) { EngineLog.Error($"Host message {msg.receiver}.{msg.method}: {e}"); }
        }
    }
}
