using System.Numerics;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Configs;
using BenchmarkDotNet.Jobs;
using BenchmarkDotNet.Running;
using Quillmoor.Engine.Runtime;
using Quillmoor.Engine.Scene;
using Quillmoor.Engine.Tweening;

namespace Quillmoor.Bench.Tweening;

/// <summary>Starting tweens in steady play: the pool is warm, so each start should report 0 B allocated.</summary>
[MemoryDiagnoser]
public class TweenStartBench
{
    sealed class Fade : Component, IAlphaTarget
    {
        public float Alpha { get; set; }
    }

    /// <summary>bench tweens [BenchmarkDotNet options, e.g. --job short]</summary>
    public static int Run(string[] args)
    {
        // The benchmark's own build of this project is plain: with ahead-of-time compilation on, its restore and
        // build would disagree on the runtime and the build fails.
        var plain = Job.Default.WithArguments([new MsBuildArgument("/p:QuillmoorReadyToRun=false")]).AsDefault();
        BenchmarkRunner.Run<TweenStartBench>(DefaultConfig.Instance.AddJob(plain), args);
        return 0;
    }

    World world;
    TweenEngine engine;
    UiRect rect;
    Fade fade;

    [GlobalSetup]
    public void Setup()
    {
        world = new World(new DeviceInfo { PersistentDataPath = Path.Combine(Path.GetTempPath(), "qm-bench") }, new ManualClock());
        var node = new Node("Bench");
        rect = node.Rect;
        fade = node.AddComponent<Fade>();
        engine = TweenEngine.Of(world);
        for (var i = 0; i < 64; i++) { StartMove(); StartFade(); StartSequence(); }
    }

    [Benchmark]
    public void StartMove()
    {
        rect.TweenAnchorPos(new Vector2(100, 50), 0.5f).SetEase(Ease.OutBack).SetLoops(2, LoopType.Yoyo);
        Recycle();
    }

    [Benchmark]
    public void StartFade()
    {
        fade.TweenAlpha(1f, 0.3f).SetDelay(0.1f);
        Recycle();
    }

    [Benchmark]
    public void StartSequence()
    {
        Tweens.Sequence()
            .Append(rect.TweenScale(1.1f, 0.2f))
            .AppendInterval(0.1f)
            .Append(rect.TweenScale(1f, 0.2f));
        Recycle();
    }

    void Recycle()
    {
        engine.Advance(1f / 60);
        engine.KillAll();
        engine.Flush();
    }
}
