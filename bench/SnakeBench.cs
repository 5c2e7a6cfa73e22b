/*
 * Times the frames in which the eel puzzle is moving, in a chapter opened headless on a temporary
 * save folder. Run loads the game through Build, opens the toy and presses its arrow buttons along
 * a fixed path; after each press it steps and renders until the eel stops, adding up wall time and
 * process CPU time. Between passes it erases the saved solve and resets the toy, so that the next
 * pass starts alike. The budget is judged on CPU time and only printed; a completed run returns 0.
 */
using System.Diagnostics;
using System.Reflection;
using Quillmoor.Engine.Assets;
using Quillmoor.Engine.Host;
using Quillmoor.Engine.Rendering;
using Quillmoor.Engine.Scene;
using Quillmoor.Engine.UI;
using Quillmoor.Flow;
using Quillmoor.Model;
using Quillmoor.Ports;
using Quillmoor.Puzzles;
using Quillmoor.Screens;
using Quillmoor.UI;

namespace Quillmoor.Bench;

/// <summary>
/// CPU a frame of the busiest close-up, headless: the third cabin's eel toy open in the chapter, the eel running its
/// seven legs between the posts by fixed steps while its head's contact is tested against the pearl triggers. Each
/// pass plays the whole path; the first pass warms up and is not counted. Budget: 1 ms a frame.
/// </summary>
static class SnakeBench
{
    /// <summary>
    /// The methods are empty and endCall is never invoked, so whatever waits for consent does not
    /// go on while the bench runs.
    /// </summary>
    sealed class WaitingCompliance : ICompliance
    {
        public void CosInit(CosProjectName projectName, string dataPath, CosRegionType regionType) { }
        public void Init(Node rootTrans) { }
        public void ShowPrivacyPop(bool cosUser, Action endCall, string urlPrivacy, string urlTerms, string taptapClientID) { }
        public void ShowAuthenticationPop(Action endCall, bool showQuickService) { }
        public void SaveAuthentication(string name, string idNumber) { }
    }

    static void Build(World world)
    {
        world.MakeCurrent();
        TypeRegistry.RegisterAssembly(typeof(UIRoot).Assembly);
        foreach (var bundle in new[] { "hv_gamedatas", "hv_textures", "hv_prefabs", "hv_textureschapter0", "hv_prefabchapter0", "hv_sounds" })
            BundleStore.For(world).Load(bundle);
        FileManager.InitPath();
        GameDataManager.InitConfigData();
        GameDataManager.GetMissionDatas(0);
        LanguageManager.Instance.Init();
        var gameRoot = new Node("GameManager") { Persistent = true };
        Quillmoor.Foundation.CoroutineManager.GameRoot = () => gameRoot;
        AssetBundleManager.GetPrefabs("UIRoot").Instantiate(gameRoot).GetComponent<UIRoot>().Init();
        var manager = gameRoot.AddComponent<GameManager>();
        // Found by name because it is not public; if it is renamed, GetMethod gives null and this
        // throws at run time.
        typeof(GameManager).GetMethod("MakeInstance", BindingFlags.Instance | BindingFlags.NonPublic)!.Invoke(manager, null);
        manager.IsStartMission = true;
        DataMgr.CompleteGuide();
    }

    public static int Run(string[] args)
    {
        // The first pass is not counted, so 5 gives four counted passes, and it takes at least 2
        // to get a figure.
        var passes = BenchArgs.Int(args, "--passes", 5);
        var folder = Directory.CreateTempSubdirectory("quillmoor-bench-").FullName;
        try
        {
            using var host = new HeadlessHost(folder, Path.Combine(AppContext.BaseDirectory, "Data"));
            host.RecordDrawing = false;
            GamePorts.Install<ICompliance>(host.World, new WaitingCompliance());
            GameScreens.Install(host.World);
            Quillmoor.Platform.GamePlatform.Install(host.World);
            host.Load(Build);

            var template = AssetBundleManager.LoadAsset<Template>("hv_prefabchapter0", "Mission0");
            var chapter = template.Instantiate(UIRoot.Instance.m_MissionPanel).GetComponent<MissionBase>();
            chapter.Init(MissionName.Mission0);
            // Single throws unless the chapter holds exactly one such toy.
            var snake = chapter.Node.GetComponentsInChildren<SDC_GreedySnake>(true).Single();
            snake.Btn_Open();
            host.Step(120);
            var pearls = snake.eats.Length;

            // right, up, left, down, right, up, left
            int[] path = [3, 0, 2, 1, 3, 0, 2];
            var list = new DrawList();
            // These are Stopwatch ticks, whose length depends on the machine, while cpuTicks below
            // holds TimeSpan ticks of 100 ns. The two must not be added together or converted
            // alike.
            double stepTicks = 0, drawTicks = 0;
            long frames = 0, cpuTicks = 0;
            var eaten = 0;
            for (var pass = 0; pass < passes; pass++)
            {
                var counted = pass > 0;
                foreach (var arrow in path)
                {
                    // The path's numbers index the arrows: 0 up, 1 down, 2 left, 3 right.
                    snake.m_Triggers[arrow].GetComponent<Button>().Press();
                    // A leg ends when the eel stops. The guard caps it at 1200 frames, so an eel
                    // that never stops cannot hang the bench.
                    for (var guard = 0; guard < 1200 && snake.isMove; guard++)
                    {
                        var cpu = Process.GetCurrentProcess().TotalProcessorTime;
                        var t0 = Stopwatch.GetTimestamp();
                        host.Step();
                        var t1 = Stopwatch.GetTimestamp();
                        host.World.Render(list);
                        var t2 = Stopwatch.GetTimestamp();
                        if (!counted) continue;
                        cpuTicks += (Process.GetCurrentProcess().TotalProcessorTime - cpu).Ticks;
                        stepTicks += t1 - t0;
                        drawTicks += t2 - t1;
                        frames++;
                    }
                }
                // Read before the toy is reset and overwritten in each pass, so the printed count
                // is that of the last one.
                eaten = snake.snakeEatsList.Count;
                // Back to the start for the next pass: the bench forgets the solve the seventh pearl wrote.
                host.Step(90);
                // The saved record and the lock flag are both cleared before LockReset runs, and
                // two frames pass before the next arrow is pressed.
                DataMgr.DeleteData(snake.m_OpreationName);
                snake.m_LockOpend = false;
                snake.LockReset();
                host.Step(2);
            }

            // With a Frequency of 10,000,000, 5,000,000 ticks over 1,000 frames are 500 ms in all,
            // or 0.5 ms a frame. Max keeps the divisor above zero when no frame was counted.
            double Ms(double ticks) => ticks * 1000.0 / Stopwatch.Frequency / Math.Max(1, frames);
            var cpuMs = cpuTicks / (double)TimeSpan.TicksPerMillisecond / Math.Max(1, frames);
            Console.WriteLine($"eel toy moving, {pearls} pearl triggers, {path.Length} legs a pass, {passes - 1} passes counted ({frames} frames, {eaten} pearls eaten a pass):");
            Console.WriteLine(FormattableString.Invariant($"  step            {Ms(stepTicks):0.000} ms a frame (wall)"));
            Console.WriteLine(FormattableString.Invariant($"  step + draw     {Ms(stepTicks + drawTicks):0.000} ms a frame (wall)"));
            Console.WriteLine(FormattableString.Invariant($"  process CPU     {cpuMs:0.000} ms a frame (step and draw list, all threads)"));
            Console.WriteLine(cpuMs < 1 ? "  within the 1 ms budget" : "  OVER the 1 ms budget");
            return 0;
        }
        finally
        {
            try { Directory.Delete(folder, true); } catch (IOException) { }
        }
    }
}
