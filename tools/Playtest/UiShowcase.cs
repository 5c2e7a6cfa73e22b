/*
 * Builds a small tappable scene by hand, without running a script. Load works in dependency order:
 * bundles and game data, then the UI root, then the Lounge panel with its pop and hot spots, and
 * last the opening of the panel and the logo. Child and Hotspot attach nodes under the parent they
 * are given. Child reads sprites from a bundle Load has already loaded, so the bundle loop has to
 * stay ahead of it.
 */
using System.Numerics;
using Quillmoor.Engine;
using Quillmoor.Engine.Assets;
using Quillmoor.Engine.Rendering;
using Quillmoor.Engine.Scene;
using Quillmoor.Engine.UI;
using Quillmoor.Model;
using Quillmoor.UI;

namespace Quillmoor.Playtest;

/// <summary>
/// The UI framework on its own, for screenshots: the logo splash over the UI root, the lounge as an open panel
/// with hot spots that open the globe close-up, show a top tip and slide in an achievement banner.
/// </summary>
static class UiShowcase
{
    public static void Load(World world)
    {
        foreach (var bundle in new[] { "hv_gamedatas", "hv_textures", "hv_prefabs", "hv_textureschapter0" })
            BundleStore.For(world).Load(bundle);
        FileManager.InitPath();
        GameDataManager.SettingData = TemplateData.Create<Save_SettingData>(GameDataManager.m_SettingName);
        GameDataManager.GameData = TemplateData.Create<Save_GameData>(GameDataManager.m_GameName);
        GameDataManager.AnalysisData = TemplateData.Create<Save_AnalysisData>(GameDataManager.m_AnalysisName);
        GameDataManager.GetMissionDatas(0);
        LanguageManager.Instance.Init();

        var gameRoot = new Node("GameManager") { Persistent = true };
        // The lambda captures gameRoot, so each call hands back this same persistent node.
        Quillmoor.Foundation.CoroutineManager.GameRoot = () => gameRoot;
        var root = AssetBundleManager.GetPrefabs("UIRoot").Instantiate(gameRoot).GetComponent<UIRoot>();
        root.Init();

        var mission = new Node("Mission0", root.m_MissionPanel);
        mission.Rect.Stretch();
        var lounge = Child("Lounge", mission, Vector2.Zero, new Vector2(1136, 640), "lounge");
        var panel = lounge.AddComponent<MPanelBase>();
        panel.m_OperationName = "Lounge";
        panel.Init();
        // Registered by hand under its own Name, ahead of the call below that opens a panel by
        // name.
        PanelMgr.Instance.m_PanelDic[panel.Name] = panel;

        var globe = Child("Pop_Globe", lounge, Vector2.Zero, new Vector2(800, 520), "pop_globe");
        var pop = globe.AddComponent<PopBase>();
        pop.Init([]);
        // Hidden once Init has run; the GlobeSpot tap reaches it through Btn_Open.
        globe.SetActive(false);

        Hotspot("GlobeSpot", lounge, new Vector2(432, -30), new Vector2(150, 220), pop.Btn_Open);
        Hotspot("TableSpot", lounge, new Vector2(-238, -110), new Vector2(260, 160), () => root.ShowTop("B005"));
        Hotspot("BookcaseSpot", lounge, new Vector2(192, 60), new Vector2(200, 360), () => root.ShowCompleteAchievement("守灯人"));

        PanelMgr.Instance.OpenPanelByNameNoAnim("Lounge");
        LogoTransition.ShowLogo(LogoTransition.RemoveLogo, null, false);
    }

    static Node Child(string name, Node parent, Vector2 pos, Vector2 size, string sprite)
    {
        var node = new Node(name, parent);
        node.Rect.AnchoredPosition = pos;
        node.Rect.SetSize(size);
        var image = node.AddComponent<Image>();
        // A bundle that is not loaded, or an asset that is not a Sprite, leaves Sprite null
        // without throwing; the node is still returned with its position and size.
        image.Sprite = BundleStore.For(parent.World).GetLoaded("hv_textureschapter0")?.LoadAsset(sprite, typeof(Sprite)) as Sprite;
        return node;
    }

    static void Hotspot(string name, Node parent, Vector2 pos, Vector2 size, Action tap)
    {
        var node = new Node(name, parent);
        node.Rect.AnchoredPosition = pos;
        node.Rect.SetSize(size);
        // Alpha 0 keeps the lounge picture visible beneath the tap area.
        node.AddComponent<Image>().Color = new Color(0, 0, 0, 0);
        node.AddComponent<Button>().OnClick.AddListener(tap);
    }
}
