using System.Text.Json;
using System.Text.Json.Serialization;
using Quillmoor.Engine.Runtime;
using Quillmoor.Engine.Scene;

namespace Quillmoor.Engine.Animation;

/// <summary>
/// States that play clips and transitions taken on bool parameters. JSON form:
/// <code>
/// { "defaultState": "Locked",
///   "parameters": { "UnLock": false },
///   "states": [ { "name": "Locked", "clip": "lock_idle" }, { "name": "Opening", "clip": "lock_open", "speed": 1 } ],
///   "transitions": [ { "from": "Locked", "to": "Opening", "when": { "UnLock": true } },
///                    { "from": "Opening", "to": "Gone", "exitTime": 1 } ] }
/// </code>
/// "from": "*" is any state. A transition with an exit time waits until that share of the state's clip has played.
/// </summary>
public sealed class StateMachineDefinition
{
    public sealed class State
    {
        [JsonPropertyName("name")] public string Name { get; set; }
        [JsonPropertyName("clip")] public string Clip { get; set; }
        [JsonPropertyName("speed")] public float Speed { get; set; } = 1;
    }

    public sealed class Transition
    {
        [JsonPropertyName("from")] public string From { get; set; }
        [JsonPropertyName("to")] public string To { get; set; }
        [JsonPropertyName("when")] public Dictionary<string, bool> When { get; set; } = new();
        [JsonPropertyName("exitTime")] public float ExitTime { get; set; }
    }

    [JsonPropertyName("defaultState")] public string DefaultState { get; set; }
    [JsonPropertyName("parameters")] public Dictionary<string, bool> Parameters { get; set; } = new();
    [JsonPropertyName("states")] public List<State> States { get; set; } = new();
    [JsonPropertyName("transitions")] public List<Transition> Transitions { get; set; } = new();

    static readonly JsonSerializerOptions Json = new()
    {
        PropertyNameCaseInsensitive = true,
        ReadCommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
    };

    public static StateMachineDefinition FromJson(string json)
    {
        StateMachineDefinition d;
        try { d = JsonSerializer.Deserialize<StateMachineDefinition>(json, Json); }
        catch (JsonException e) { throw new FormatException("State machine JSON: " + e.Message, e); }
        if (d == null || d.States == null || d.States.Count == 0) throw new FormatException("State machine without states.");
        d.DefaultState ??= d.States[0].Name;
        d.Parameters ??= new();
        d.Transitions ??= new();
        foreach (var t in d.Transitions) t.When ??= new();
        return d;
    }
}

/// <summary>
/// Plays the states of a <see cref="StateMachineDefinition"/> with clips from its own list. On enable the parameters
/// go back to their defaults and the default state starts at time 0; clip events go to this node's components.
/// </summary>
public sealed class StateMachinePlayer : Component, IAnimationPlayer
{
    [Serialized] StateMachineDefinition definition;
    [Serialized] List<AnimationClip> clips = new();
    readonly Dictionary<string, bool> parameters = new(StringComparer.Ordinal);
    readonly ClipCursor cursor = new();
    StateMachineDefinition.State state;

    public StateMachineDefinition Definition { get => definition; set => definition = value; }
    public string CurrentState => state?.Name;
    public float StateTime => cursor.Time;
    public IReadOnlyList<AnimationClip> Clips => clips ??= new();

    /// <summary>Adds a clip, or replaces the one of the same name.</summary>
    public void AddClip(AnimationClip clip)
    {
        if (clip == null) return;
        var list = clips ??= new();
        var at = list.FindIndex(c => c != null && c.Name == clip.Name);
        if (at >= 0) list[at] = clip; else list.Add(clip);
    }

    AnimationClip FindClip(string name)
    {
        if (string.IsNullOrEmpty(name) || clips == null) return null;
        foreach (var c in clips) if (c != null && c.Name == name) return c;
        return null;
    }

    public void SetBool(string name, bool value)
    {
        if (name == null) return;
        if (Definition != null && !Definition.Parameters.ContainsKey(name))
            EngineLog.Warning($"StateMachinePlayer on {Node?.Name}: no parameter \"{name}\".");
        parameters[name] = value;
    }

    public bool GetBool(string name) => name != null && parameters.TryGetValue(name, out var v) && v;

    /// <summary>Takes any transition that is due and shows the current state's pose now, without moving time.</summary>
    public void EvaluateNow() => Step(0);

    public bool IsInState(string name) => state?.Name == name;

    /// <summary>Back to the default state at time 0 with default parameters.</summary>
    public void ResetToDefault()
    {
        parameters.Clear();
        if (Definition == null) return;
        foreach (var (k, v) in Definition.Parameters) parameters[k] = v;
        Enter(Definition.DefaultState);
    }

    protected internal override void OnEnable()
    {
        AnimationSystem.Of(World).Add(this);
        ResetToDefault();
    }

    protected internal override void OnDisable() => World?.GetService<AnimationSystem>()?.Remove(this);

    void IAnimationPlayer.Advance(float dt) => Step(dt);

    void Step(float dt)
    {
        if (Definition == null || state == null) return;
        TakeTransition();
        if (state == null) return;
        cursor.Advance(dt, Node);
    }

    void TakeTransition()
    {
        foreach (var t in Definition.Transitions)
        {
            var fromAny = t.From == "*";
            if (!fromAny && t.From != state.Name) continue;
            if (fromAny && t.To == state.Name) continue;
            if (!t.When.All(c => GetBool(c.Key) == c.Value)) continue;
            if (t.ExitTime > 0)
            {
                var len = cursor.Length;
                if (len > 0 && cursor.Time < t.ExitTime * len - 1e-5f) continue;
            }
            Enter(t.To);
            return;
        }
    }

    void Enter(string name)
    {
        var s = Definition.States.FirstOrDefault(x => x.Name == name);
        if (s == null)
        {
            EngineLog.Warning($"StateMachinePlayer on {Node?.Name}: no state \"{name}\".");
            return;
        }
        state = s;
        var clip = FindClip(s.Clip);
        if (clip == null && !string.IsNullOrEmpty(s.Clip)) EngineLog.Warning($"StateMachinePlayer on {Node?.Name}: no clip \"{s.Clip}\".");
        cursor.Reset(clip, 0);
        cursor.Speed = s.Speed;
    }
}
