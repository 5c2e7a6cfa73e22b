/*
 * Counts the bytes the calling thread allocates per frame while the game's own windows run
 * headless on a temporary save folder. Run loads the world through Build, then measures each phase
 * alike: let some frames pass, read the thread's counter, run Steps, read it again and divide. The
 * phases follow one another on one world, first idle with the bag open, then the column dragged
 * and released, then a line being typed, so each inherits the state left by the one before. No
 * limit is set on the figures, so a completed run returns 0.
 */
using System.Numerics;
using System.Reflection;
using Quillmoor.Engine.Assets;
using Quillmoor.Engine.Host;
using Quillmoor.Engine.Input;
using Quillmoor.Engine.Rendering;
using Quillmoor.Engine.Scene;
using Quillmoor.Engine.UI;
using Quillmoor.Flow;
using Quillmoor.Model;
using Quillmoor.Ports;
using Quillmoor.Screens;
using Quillmoor.UI;

namespace Quillmoor.Bench;

/// <summary>
/// Bytes allocated by a frame of the in-mission windows in steady play, step and draw list together: a dialogue
/// line typing out, and the inventory column of twelve items dragged and then coasting. --types lists what an idle
/// frame allocates, sampled by the runtime's allocation ticks.
/// </summary>
static class ScreensFrameBench
{
    /// <summary>The consent never ends: the root object stays without the start-up, which the bench does not measure.</summary>
    sealed class WaitingCompliance : ICompliance
    {
        /// <summary>
        /// The endCall handed to either pop-up is dropped, so nothing that waits for it goes on.
        /// </summary>
        public void CosInit(CosProjectName projectName, string dataPath, CosRegionType regionType) { }
        public void Init(Node rootTrans) { }
        public void ShowPrivacyPop(bool cosUser, Action endCall, string urlPrivacy, string urlTerms, string taptapClientID) { }
        public void ShowAuthenticationPop(Action endCall, bool showQuickService) { }
        public void SaveAuthentication(string name, string idNumber) { }
    }

    /// <summary>What the start-up makes for play: bundles, records, tables, texts, the UI root and a chapter being played.</summary>
    static void Build(World world)
    {
        // The statics called below are given no world, so this one is made current first. The
        // bundles come next, before the config data and the prefabs are asked for.
        world.MakeCurrent();
        TypeRegistry.RegisterAssembly(typeof(UIRoot).Assembly);
        foreach (var bundle in new[] { "hv_gamedatas", "hv_textures", "hv_prefabs", "hv_textureschapter0", "hv_sounds" })
            BundleStore.For(world).Load(bundle);
        FileManager.InitPath();
        GameDataManager.InitConfigData();
        GameDataManager.GetMissionDatas(0);
        LanguageManager.Instance.Init();
        var gameRoot = new Node("GameManager") { Persistent = true };
        Quillmoor.Foundation.CoroutineManager.GameRoot = () => gameRoot;
        AssetBundleManager.GetPrefabs("UIRoot").Instantiate(gameRoot).GetComponent<UIRoot>().Init();
        var manager = gameRoot.AddComponent<GameManager>();
        // The method is not public, so it is found by name at run time: renaming it still
        // compiles, but GetMethod then gives null and this call throws.
        typeof(GameManager).GetMethod("MakeInstance", BindingFlags.Instance | BindingFlags.NonPublic)!.Invoke(manager, null);
        manager.IsStartMission = true;
    }

    public static int Run(string[] args)
    {
        var frames = BenchArgs.Int(args, "--frames", 200);
        var folder = Directory.CreateTempSubdirectory("quillmoor-bench-").FullName;
        try
        {
            using var host = new HeadlessHost(folder, Path.Combine(AppContext.BaseDirectory, "Data"));
            host.RecordDrawing = false;
            GamePorts.Install<ICompliance>(host.World, new WaitingCompliance());
            GameScreens.Install(host.World);
            Quillmoor.Platform.GamePlatform.Install(host.World);
            host.Load(Build);
            // One list serves the whole run, so no counted frame is charged for making it.
            var list = new DrawList();

            var bag = Window_Bag.OpenWindow();
            foreach (var name in new[] { "M1Matches", "M1OilLamp", "M1NightManifest", "M1HatchKey", "M1Wrench", "M1LifeJacket",
                         "M1Headphones", "M1BookmarkNote", "M1StarChart", "M1BrassGear", "M1SheetMusic", "M1PlayingCard" })
                bag.GetItemId(name, false, false);
            Steps(host, list, 60);
            var idleBefore = GC.GetAllocatedBytesForCurrentThread();
            Steps(host, list, frames);
            var idle = (GC.GetAllocatedBytesForCurrentThread() - idleBefore) / (double)frames;
            if (args.Contains("--types"))
            {
                using var types = new AllocationTypes();
                types.On = true;
                // The runtime raises a tick for roughly each 100 KB allocated, so small amounts
                // need many frames to show: 50 B a frame over 20,000 frames is 1 MB, about ten
                // ticks.
                Steps(host, list, 20000);
                types.On = false;
                foreach (var (name, n) in types.Counts.OrderByDescending(p => p.Value)) Console.WriteLine($"  idle allocates {name}: {n} ticks");
            }
            var column = bag.m_ScrollView.Node;
            var at = UiGeometry.ScreenCenter(column);
            double dragged = 0, coasting = 0;
            // Round 0 warms up and is left out of both sums, which is why the printed figures are
            // divided by 2. Round 1 drags the opposite way to rounds 0 and 2, so the column is
            // pulled back in between.
            for (var round = 0; round < 3; round++)
            {
                host.World.Input.PushPointer(new PointerSample(PointerAction.Down, at));
                Steps(host, list, 2);
                var before = GC.GetAllocatedBytesForCurrentThread();
                for (var i = 0; i < 20; i++)
                {
                    // The offset counts from the press point, not from the last move: it grows by
                    // 12 a frame and reaches 240 at i = 19. The sample is pushed inside the
                    // counted stretch, so its cost is in the figure.
                    host.World.Input.PushPointer(new PointerSample(PointerAction.Move, at + new Vector2(0, (round % 2 == 0 ? -12 : 12) * (i + 1))));
                    Steps(host, list, 1);
                }
                if (round > 0) dragged += (GC.GetAllocatedBytesForCurrentThread() - before) / 20.0;
                host.World.Input.PushPointer(new PointerSample(PointerAction.Up, at));
                // The two frames that take in the release belong to neither sum.
                Steps(host, list, 2);
                before = GC.GetAllocatedBytesForCurrentThread();
                Steps(host, list, 40);
                if (round > 0) coasting += (GC.GetAllocatedBytesForCurrentThread() - before) / 40.0;
            }

            // The keeper's first line, typed over more than five seconds; a first pass draws its glyphs once.
            Window_Chat.StartChatNoSave("C0004");
            Steps(host, list, 400);
            // Another paragraph first, so that the same one starts afresh.
            Window_Chat.StartChatNoSave("C1010");
            Window_Chat.StartChatNoSave("C0004");
            Steps(host, list, 30);
            var typingBefore = GC.GetAllocatedBytesForCurrentThread();
            Steps(host, list, frames);
            var typing = (GC.GetAllocatedBytesForCurrentThread() - typingBefore) / (double)frames;
            // Read after the counted frames: false means the line finished by then, so the mean
            // may include frames with nothing left to type. With the default count, the line must
            // outlast 30 + 200 = 230 frames.
            var stillTyping = Window_Chat.GetWindow().m_IsTypeWord;

            Console.WriteLine("in-mission windows, step + draw list a frame, bytes allocated:");
            Console.WriteLine(FormattableString.Invariant($"  idle, bag open   {idle:0.0} B a frame"));
            Console.WriteLine(FormattableString.Invariant($"  dialogue typing  {typing:0.0} B a frame over {frames} frames{(stillTyping ? "" : " (the line ended early)")}"));
            Console.WriteLine(FormattableString.Invariant($"  bag column drag  {dragged / 2:0.0} B a frame (pointer moves included)"));
            Console.WriteLine(FormattableString.Invariant($"  bag column coast {coasting / 2:0.0} B a frame"));
            return 0;
        }
        finally
        {
            // The host is disposed on leaving the try block, so before the folder is deleted. If
            // deletion fails with an IOException, the folder stays and the result is unchanged.
            try { Directory.Delete(folder, true); } catch (IOException) { }
        }
    }

    static void Steps(HeadlessHost host, DrawList list, int n)
    {
        for (var i = 0; i < n; i++)
        {
            host.Step();
            host.World.Render(list);
        }
    }
}
