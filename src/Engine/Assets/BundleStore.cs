using Quillmoor.Engine.Runtime;
using Quillmoor.Engine.Scene;

namespace Quillmoor.Engine.Assets;

/// <summary>
/// The world's bundles: one zip per bundle name at &lt;BundleFolder&gt;/&lt;lower-case name&gt;.bundle. Async loads read and
/// decode on a worker and finish on the main thread in the frame loop. Loaded bundles are kept until unloaded.
/// </summary>
public sealed class BundleStore
{
    public const string Extension = ".bundle";

    readonly World world;
    readonly Dictionary<string, Bundle> loaded = new(StringComparer.Ordinal);
    readonly Dictionary<string, BundleRequest> pending = new(StringComparer.Ordinal);
    readonly Dictionary<string, string> failures = new(StringComparer.Ordinal);

    public BundleStore(World world)
    {
        this.world = world ?? throw new ArgumentNullException(nameof(world));
        Resolver = new BundleAssetResolver(this);
    }

    public static BundleStore For(World world) => world.GetOrAddService(static w => new BundleStore(w));

    /// <summary>Resolves "bundle:name" through this store, loading a bundle that is not loaded yet.</summary>
    public IAssetResolver Resolver { get; }

    public string Folder => world.Device.BundleFolder;

    public string PathOf(string name) => Path.Combine(Folder, name.ToLowerInvariant() + Extension);

    /// <param name="logFailure">False when the caller logs a failure itself, from <see cref="BundleRequest.Error"/>.</param>
    public BundleRequest LoadAsync(string name, bool logFailure = true)
    {
        var key = Key(name);
        if (key == null) return BundleRequest.Done(name, null);
        if (loaded.TryGetValue(key, out var b)) return BundleRequest.Done(key, b);
        if (pending.TryGetValue(key, out var running)) return running;
        var request = new BundleRequest(key) { LogsFailure = logFailure };
        pending[key] = request;
        var path = PathOf(key);
        world.Workers.Run(() => BundleReader.Read(path, key), (contents, error) => Finish(request, contents, error));
        return request;
    }

    /// <summary>Loads at once on this thread; a pending async load of the same bundle completes with the result.</summary>
    public Bundle Load(string name)
    {
        var key = Key(name);
        if (key == null) return null;
        if (loaded.TryGetValue(key, out var b)) return b;
        BundleContents contents = null;
        Exception error = null;
        try { contents = BundleReader.Read(PathOf(key), key); }
        catch (Exception e) { error = e; }
        pending.TryGetValue(key, out var request);
        return Finish(request ?? new BundleRequest(key), contents, error, log: true);
    }

    Bundle Finish(BundleRequest request, BundleContents contents, Exception error) =>
        Finish(request, contents, error, request.LogsFailure);

    Bundle Finish(BundleRequest request, BundleContents contents, Exception error, bool log)
    {
        // A sync load may have finished this request already; the worker's result is then dropped.
        if (request.IsDone) return request.Bundle;
        if (pending.TryGetValue(request.Name, out var p) && p == request) pending.Remove(request.Name);
        Bundle bundle = null;
        string failure = null;
        if (error != null)
        {
            failure = $"Bundle \"{request.Name}\" cannot be loaded: {error.Message}";
            failures[request.Name] = failure;
            if (log) EngineLog.Error(failure);
        }
        else if (loaded.TryGetValue(request.Name, out var already))
        {
            bundle = already;
        }
        else
        {
            foreach (var problem in contents.Problems) EngineLog.Error(problem);
            bundle = new Bundle(request.Name, contents, Resolver);
            loaded[request.Name] = bundle;
            failures.Remove(request.Name);
        }
        request.Complete(bundle, failure);
        return bundle;
    }

    public Bundle GetLoaded(string name) => name != null && loaded.TryGetValue(name.ToLowerInvariant(), out var b) ? b : null;
    public bool IsLoaded(string name) => GetLoaded(name) != null;
    public string[] GetLoadedBundleNames() => loaded.Keys.ToArray();
    /// <summary>Why the last load of a bundle failed, naming its file; null when it did not fail.</summary>
    public string FailureOf(string name) => name != null && failures.TryGetValue(name.ToLowerInvariant(), out var f) ? f : null;
    /// <summary>Asynchronous loads not yet finished; a frame-stepped host waits on these in real time.</summary>
    public int PendingCount => pending.Count;

    /// <summary>
    /// Forgets a loaded bundle; nothing more can be loaded from it. With <paramref name="unloadAssets"/> its pictures
    /// are freed as well; otherwise its assets already handed out stay usable.
    /// </summary>
    public void Unload(string name, bool unloadAssets)
    {
        if (name == null || !loaded.Remove(name.ToLowerInvariant(), out var b)) return;
        b.Unload(unloadAssets);
    }

    /// <summary>Memory is the collector's job here.</summary>
    public void FreeUnused() { }

    string Key(string name)
    {
        if (IsValidName(name)) return name.ToLowerInvariant();
        EngineLog.Error($"Bundle name \"{name}\" is not valid (letters, digits, '_', '-' and '.').");
        return null;
    }

    // A name is a file name inside the bundle folder, never a path.
    static bool IsValidName(string name) =>
        !string.IsNullOrEmpty(name) && !name.Contains("..") && name.All(c => char.IsAsciiLetterOrDigit(c) || c is '_' or '-' or '.');
}

/// <summary>A bundle load; routines can yield it. <see cref="Bundle"/> is null when the file is missing or unreadable.</summary>
public sealed class BundleRequest : IAsyncOperation
{
    Action<BundleRequest> completed;

    internal BundleRequest(string name) { Name = name; }

    internal static BundleRequest Done(string name, Bundle bundle)
    {
        var r = new BundleRequest(name);
        r.Complete(bundle);
        return r;
    }

    public string Name { get; }
    public bool IsDone { get; private set; }
    public Bundle Bundle { get; private set; }
    /// <summary>Why the load failed, naming the file; null while loading, after a success, or for an invalid name.</summary>
    public string Error { get; private set; }
    internal bool LogsFailure { get; init; } = true;
    public float Progress => IsDone ? 1f : 0f;

    /// <summary>Runs on the main thread when the load ends; a handler added after the end runs at once.</summary>
    public event Action<BundleRequest> Completed
    {
        add
        {
            if (value == null) return;
            if (IsDone) Safe(value);
            else completed += value;
        }
        remove => completed -= value;
    }

    internal void Complete(Bundle bundle, string error = null)
    {
        if (IsDone) return;
        Bundle = bundle;
        Error = error;
        IsDone = true;
        var handlers = completed;
        completed = null;
        if (handlers == null) return;
        foreach (Action<BundleRequest> h in handlers.GetInvocationList()) Safe(h);
    }

    void Safe(Action<BundleRequest> handler)
    {
        try { handler(this); }
        catch (Exception e) { EngineLog.Error($"Bundle \"{Name}\" completion handler: {e}"); }
    }
}

sealed class BundleAssetResolver : IAssetResolver
{
    readonly BundleStore store;
    // A bundle that failed to load is not read, nor logged, again for every asset a template names from it.
    readonly HashSet<string> failed = new(StringComparer.OrdinalIgnoreCase);

    public BundleAssetResolver(BundleStore store) { this.store = store; }

    public object Resolve(string bundle, string name, Type type)
    {
        var b = store.GetLoaded(bundle);
        if (b == null && !failed.Contains(bundle ?? ""))
        {
            b = store.Load(bundle);
            if (b == null) failed.Add(bundle ?? "");
        }
        return b?.LoadAsset(name, type);
    }
}
