/*
 * Tests what happens around and inside a frame: stored preferences, phase order and fixed steps,
 * the action queue, the worker pool and messages from the host. Most tests queue work or register
 * a probe on a TestWorld, call Step, and then compare a log, because queued work takes effect only
 * when a frame runs. The preference tests mostly work on a temporary folder instead and open a
 * second Prefs on it to see what reached the disk. xUnit builds a new instance for each test, so
 * worlds and folders are not shared between tests.
 */
using Quillmoor.Engine.Runtime;
using Quillmoor.Engine.Scene;

namespace Quillmoor.Engine.Tests.Runtime;

public class PrefsTests : IDisposable
{
    /// <summary>
    /// Dispose deletes this folder with all its content, so a test may leave any files in it.
    /// </summary>
    readonly string dir = Directory.CreateTempSubdirectory("qm-prefs-").FullName;
    public void Dispose() => Directory.Delete(dir, true);

    [Fact]
    public void Values_survive_a_reload_by_kind_and_key()
    {
        var p = new Prefs(dir);
        p.SetInt("ForceOpenLog", 1);
        p.SetFloat("vol", 0.25f);
        p.SetString("AuthenticationName", "张三");
        p.SetString("empty", "");
        p.Save();
        // A second instance has to read the file, so the asserts below check what Save wrote and
        // not values still held by p.
        var q = new Prefs(dir);
        Assert.Equal(1, q.GetInt("ForceOpenLog"));
        Assert.Equal(0.25f, q.GetFloat("vol"));
        Assert.Equal("张三", q.GetString("AuthenticationName"));
        // An empty string must still count as a stored key.
        Assert.True(q.HasKey("empty"));
        Assert.Equal(7, q.GetInt("AuthenticationName", 7)); // wrong kind gives the fallback
        q.DeleteKey("vol");
        q.Save();
        Assert.False(new Prefs(dir).HasKey("vol"));
        Assert.Empty(Directory.GetFiles(dir, "*.tmp"));
    }

    [Fact]
    public void An_unreadable_file_is_kept_aside_not_overwritten()
    {
        File.WriteAllText(Path.Combine(dir, Prefs.FileName), "{not json");
        var p = new Prefs(dir);
        Assert.False(p.HasKey("x"));
        // Opening neither throws nor loses the old content: it now sits under another name, where
        // a later save cannot replace it.
        Assert.True(File.Exists(Path.Combine(dir, Prefs.FileName + ".broken")));
    }

    [Fact]
    public void A_hand_edited_number_that_does_not_parse_reads_as_the_fallback()
    {
        // Each entry holds a kind in t and its value as text in v. 99999999999 is above
        // int.MaxValue (2147483647), so overflow must end in the fallback just as "abc" does,
        // while the good entry beside them still reads as 3.
        File.WriteAllText(Path.Combine(dir, Prefs.FileName),
            """{"i":{"t":"i","v":"abc"},"big":{"t":"i","v":"99999999999"},"f":{"t":"f","v":"x1"},"ok":{"t":"i","v":"3"}}""");
        var p = new Prefs(dir);
        Assert.Equal(7, p.GetInt("i", 7));
        Assert.Equal(7, p.GetInt("big", 7));
        Assert.Equal(0.5f, p.GetFloat("f", 0.5f));
        Assert.Equal(3, p.GetInt("ok"));
    }

    [Fact]
    public void Opening_removes_the_temporary_files_a_killed_writer_left_and_keeps_everything_else()
    {
        string Make(string name, bool old)
        {
            var path = Path.Combine(dir, name);
            File.WriteAllText(path, "x");
            // The time is set after the write, since writing would set it back to now. The extra
            // minute puts the file clearly past the limit.
            if (old) File.SetLastWriteTimeUtc(path, DateTime.UtcNow - AtomicFile.StaleAfter - TimeSpan.FromMinutes(1));
            return path;
        }
        var stale = Make(".prefs.json.0a1b2c3d.tmp", old: true);
        // Same name pattern as the stale one but just written, so it may belong to a writer that
        // is still running.
        var running = Make(".prefs.json.4e5f6a7b.tmp", old: false);
        // These are old enough to go, so only their names protect them: the first two lack the
        // eight-character tag before .tmp, and the tag of the third is not hexadecimal.
        var others = new[] { Make("notes.tmp", old: true), Make(".prefs.json.tmp", old: true), Make(".x.ZZZZZZZZ.tmp", old: true) };

        _ = new Prefs(dir);

        Assert.False(File.Exists(stale));
        Assert.True(File.Exists(running));
        Assert.All(others, f => Assert.True(File.Exists(f)));
    }

    [Fact]
    public void Changes_are_written_at_the_end_of_the_frame()
    {
        using var t = new TestWorld();
        t.World.Prefs.SetInt("k", 5);
        // Save is not called here; the frame itself must write the change before a new Prefs reads
        // the file.
        t.Step();
        Assert.Equal(5, new Prefs(t.World.Device.PersistentDataPath).GetInt("k"));
    }
}

public class FrameLoopTests : IDisposable
{
    readonly TestWorld t = new();
    public void Dispose() => t.Dispose();

    /// <summary>
    /// Serves as both kinds of system. Tick logs the given name, but FixedTick logs "fixed"
    /// whatever the name is, which is why fixed-only probes pass an empty one.
    /// </summary>
    sealed class Probe(List<string> log, string name) : IFrameSystem, IFixedSystem
    {
        public void Tick(World w) => log.Add(name);
        public void FixedTick(World w) => log.Add("fixed");
    }

    class Hooked : Component
    {
        public List<string> Log;
        protected internal override void Start() => Log.Add("start");
        protected internal override void Update() => Log.Add("update");
        protected internal override void LateUpdate() => Log.Add("late");
    }

    [Fact]
    public void Phases_run_in_the_documented_order()
    {
        var log = new List<string>();
        // With one probe in each phase, the phase names in the log mark where the built-in work
        // falls.
        foreach (var phase in Enum.GetValues<FramePhase>()) t.World.AddSystem(phase, new Probe(log, phase.ToString()));
        t.World.AddFixedSystem(new Probe(log, ""));
        t.World.Dispatcher.Enqueue(() => log.Add("dispatch"));
        t.World.HostRouter.Register("O_SDK", "Ping", s => log.Add("host:" + s));
        t.World.HostRouter.Post("O_SDK", "Ping", "x");
        new Node("n").AddComponent<Hooked>().Log = log;
        t.Step(0.02);
        // A probe runs after the built-in work of its phase, so "host:x" and "dispatch" come
        // before "Dispatch", and "start" before "FirstRun". The 0.02 s frame holds a single fixed
        // step, which falls between FirstRun and the update hooks.
        Assert.Equal(["Input", "host:x", "dispatch", "Dispatch", "start", "FirstRun", "fixed", "update", "Update",
            "Routines", "Tweens", "Animation", "late", "LateUpdate", "Layout", "EndOfFrame"], log);
    }

    /// <summary>
    /// The cases fit a step of 0.02 s: 0.05 s holds two and leaves 0.01 s over, 0.01 s holds none,
    /// and 1 s would hold 50 but stops at 5.
    /// </summary>
    [Theory]
    [InlineData(0.02, 1)]
    [InlineData(0.05, 2)]
    [InlineData(1.0, 5)]   // capped
    [InlineData(0.01, 0)]
    public void Fixed_steps_follow_scaled_time_with_a_cap(double dt, int steps)
    {
        var log = new List<string>();
        t.World.AddFixedSystem(new Probe(log, ""));
        t.Step(dt);
        Assert.Equal(steps, log.Count);
    }

    [Fact]
    public void Dropped_backlog_does_not_carry_into_later_frames()
    {
        var log = new List<string>();
        t.World.AddFixedSystem(new Probe(log, ""));
        t.Step(1.0);
        log.Clear();
        // If the time beyond the cap were kept, this short frame would run several steps instead
        // of one.
        t.Step(0.02);
        Assert.Single(log);
    }
}

public class DispatcherTests : IDisposable
{
    readonly TestWorld t = new();
    public void Dispose() => t.Dispose();

    [Fact]
    public void Actions_from_workers_run_on_the_main_thread_in_the_next_drain_including_ones_queued_there()
    {
        var main = Environment.CurrentManagedThreadId;
        var ran = new List<int>();
        var d = t.World.Dispatcher;
        // Wait makes sure the outer action is queued before the frame starts. That action queues
        // another while the queue is being drained, and the single Step must run both.
        Task.Run(() => d.Enqueue(() => { ran.Add(Environment.CurrentManagedThreadId); d.Enqueue(() => ran.Add(-1)); })).Wait();
        t.Step();
        Assert.Equal([main, -1], ran);
    }

    [Fact]
    public void Delayed_actions_wait_real_time()
    {
        var ran = false;
        // Scaled time stands still at 0, so only real time can end the delay: 0.4 s is too short,
        // 0.6 s in total is past 0.5.
        t.World.Time.TimeScale = 0;
        t.World.Dispatcher.Enqueue(() => ran = true, 0.5);
        t.World.StepSeconds(0.4);
        Assert.False(ran);
        t.World.StepSeconds(0.2);
        Assert.True(ran);
    }

    [Fact]
    public async Task Worker_pool_runs_at_most_eight_jobs_at_once_and_reports_on_the_main_thread()
    {
        var peak = 0;
        var now = 0;
        var gate = new ManualResetEventSlim();
        var results = new List<int>();
        // Each job holds its slot until the gate opens, so the count climbs to the limit and stays
        // there. The waits have a time limit so that a fault fails the test rather than hanging
        // it.
        var tasks = Enumerable.Range(0, 20).Select(i => t.World.Workers.Run(() =>
        {
            var c = Interlocked.Increment(ref now);
            InterlockedMax(ref peak, c);
            gate.Wait(TimeSpan.FromSeconds(30));
            Interlocked.Decrement(ref now);
            return i;
        }, (r, e) => results.Add(r))).ToArray();
        // The pool is full and the rest queue behind the gate.
        Assert.True(SpinWait.SpinUntil(() => Volatile.Read(ref now) == WorkerPool.MaxConcurrent, TimeSpan.FromSeconds(30)), "the pool never filled");
        gate.Set();
        await Task.WhenAll(tasks);
        Assert.True(peak <= WorkerPool.MaxConcurrent, $"peak {peak}");
        // The jobs are finished, but their callbacks wait for the next Step. They run there one
        // after another, so a plain list is enough.
        Assert.Empty(results);
        t.Step();
        Assert.Equal(20, results.Count);
    }

    [Fact]
    public void A_failed_job_reports_its_exception()
    {
        Exception seen = null;
        // Wait returns normally, so the exception does not fault the task; it reaches the callback
        // in the next frame.
        t.World.Workers.Run(() => throw new IOException("disk"), e => seen = e).Wait();
        t.Step();
        Assert.IsType<IOException>(seen);
    }

    [Fact]
    public void Host_messages_to_an_unknown_receiver_warn_and_later_ones_still_arrive()
    {
        var got = new List<string>();
        t.World.HostRouter.Register("NativeCallBack", "RewardClose", got.Add);
        // Posts from another thread, the undeliverable message first. Join ensures both are
        // queued, and the empty list after it shows that Post itself delivers nothing.
        var th = new Thread(() =>
        {
            t.World.HostRouter.Post("Nobody", "X", "");
            t.World.HostRouter.Post("NativeCallBack", "RewardClose", "1");
        });
        th.Start();
        th.Join();
        Assert.Empty(got);
        t.Step();
        Assert.Equal(["1"], got);
        Assert.True(t.Logged(LogLevel.Warning, "Nobody.X"));
    }

    /// <summary>
    /// Raises target to value without a lock. If another thread changes target between the read and
    /// the exchange, the loop reads again: with target 3 and value 5, a rival writing 4 makes the
    /// exchange fail, and the next round replaces 4 with 5. It stops once target is at least value.
    /// </summary>
    static void InterlockedMax(ref int target, int value)
    {
        int cur;
        while ((cur = Volatile.Read(ref target)) < value && Interlocked.CompareExchange(ref target, value, cur) != cur) { }
    }
}
