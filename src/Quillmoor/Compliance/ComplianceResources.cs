using Quillmoor.Engine.Assets;
using Quillmoor.Engine.Runtime;
using Quillmoor.Engine.Scene;
using Quillmoor.Engine.UI;

namespace Quillmoor.Compliance;

/// <summary>The compliance flow's templates and settings records: build resources, loaded by path.</summary>
static class ComplianceResources
{
    public const string Root = "Prefab/AuthenticationRoot";
    public const string Toast = "Prefab/FloatingToast";
    public const string PermissionsPop = "Prefab/Pop_PermissionsRequest";
    public const string AgeTip = "Prefab/Pop_AgeTip";
    public const string AuthenticationPop = "Prefab/Pop_Authentication";
    public const string AlreadyRegisterPop = "Prefab/Pop_AlreadyRegister";
    public const string NonageTip = "Prefab/Pop_NonageTip";
    public const string PermissionCfgPath = "Cfg/PermissionCfg";
    public const string WhiteListPath = "Cfg/AuthenticationWhiteList";
    /// <summary>What the content check calls the build resources: as a bundle of pictures, and before a table's path.</summary>
    public const string ResourceBundle = "Resources", ResourceTables = "Resources/";

    /// <summary>A copy of the template under <paramref name="parent"/>, or null (and an error) when the build lacks it.</summary>
    public static T Instantiate<T>(string path, Node parent) where T : class
    {
        var template = BuildResources.For(World.Current).LoadTemplate(path);
        var made = template?.Instantiate(parent);
        if (made == null) EngineLog.Error("Resources/" + path + " is missing");
        return made?.GetComponent<T>();
    }

    public static T Load<T>(string path) where T : class => BuildResources.For(World.Current).LoadJson<T>(path);
}

/// <summary>Names a row of the build resource "Cfg/ComplianceTexts"; the content check refuses an id it lacks.</summary>
public sealed class ComplianceTextIdAttribute() : TableKeyAttribute("compliance text", ComplianceResources.ResourceTables + ComplianceText.ResourcePath, "ID");

/// <summary>Names a build resource picture by its path ("Prefab/Textures/Button"); the content check refuses a path the build lacks.</summary>
public sealed class ResourceSpriteAttribute() : TableKeyAttribute("resource picture", "@" + ComplianceResources.ResourceBundle, "Sprite");

/// <summary>One row of "Cfg/ComplianceTexts": a text of the compliance pops in the three languages.</summary>
public sealed class ComplianceTextRow
{
    public string ID, Ch, Ch_TW, En;
}

/// <summary>
/// A label of a compliance pop set by text id from "Cfg/ComplianceTexts" in the device's language (the pops come
/// before the game's language table is loaded); an id without a row shows as it stands.
/// </summary>
public sealed class ComplianceText : Component
{
    public const string ResourcePath = "Cfg/ComplianceTexts";

    [ComplianceTextId] public string m_TextId = "";

    sealed class Table { public List<ComplianceTextRow> rows = new(); }

    protected override void Awake()
    {
        var label = Node.GetComponent<Label>();
        if (label != null) label.Text = Get(m_TextId);
    }

    /// <summary>The text of <paramref name="id"/> in the device's language.</summary>
    public static string Get(string id)
    {
        var row = BuildResources.For(World.Current).LoadJson<Table>(ResourcePath)?.rows?.FirstOrDefault(r => r?.ID == id);
        if (row == null) return id ?? "";
        return World.Current.Device.Language switch
        {
            SystemLanguage.ChineseSimplified or SystemLanguage.Chinese => row.Ch ?? "",
            SystemLanguage.ChineseTraditional => row.Ch_TW ?? "",
            _ => row.En ?? "",
        };
    }
}

/// <summary>Puts a build resource picture on the node's image (the compliance pops come before any bundle is loaded).</summary>
public sealed class ComplianceSprite : Component
{
    [ResourceSprite] public string m_Path = "";

    protected override void Awake()
    {
        var image = Node.GetComponent<Image>();
        if (image != null && !string.IsNullOrEmpty(m_Path)) image.Sprite = BuildResources.For(World).LoadSprite(m_Path);
    }
}
