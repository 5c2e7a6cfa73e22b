using Quillmoor.Engine.Runtime;
using Quillmoor.Engine.Scene;
using Quillmoor.Engine.UI;
using Quillmoor.Foundation;
using Quillmoor.Foundation.Sdk;

namespace Quillmoor.Compliance;

/// <summary>The permission descriptions "Cfg/PermissionCfg": one item may describe several permission ids.</summary>
public sealed class PermissionCfg
{
    public List<PermissionItem> permissionItems = new();

    /// <summary>The first item whose ids hold <paramref name="_key"/>, or null.</summary>
    public PermissionItem Find(string _key) => permissionItems?.FirstOrDefault(i => i?.permission != null && i.permission.Contains(_key));
}

public sealed class PermissionItem
{
    public List<string> permission = new();
    public string name = "";
    public string des = "";
    /// <summary>The picture: a build resource path.</summary>
    public string icon = "";
}

/// <summary>Whether the system has granted a runtime permission; a device without the query grants none.</summary>
public interface IPermissionQuery
{
    bool IsGranted(string permission);
}

/// <summary>One row of the consent pop: a permission's picture, name and description.</summary>
public sealed class Sol_PermissionCell : Component
{
    public Label name;
    public Label des;
    public Image icon;

    public void Init(PermissionItem _permissionItem)
    {
        if (des != null) des.Text = _permissionItem.des ?? "";
        if (name != null) name.Text = _permissionItem.name ?? "";
        if (icon != null && !string.IsNullOrEmpty(_permissionItem.icon))
            icon.Sprite = Engine.Assets.BuildResources.For(World).LoadSprite(_permissionItem.icon);
    }
}

/// <summary>
/// The privacy and permission consent pop. Agreeing stores the agreement, asks the system for the described
/// permissions in one request and closes the pop without waiting for the answers; refusing only says that the game
/// needs the agreement. Five taps on the hidden log switch toggle forced logging.
/// </summary>
public sealed class Pop_PermissionsRequest : Component
{
    public const string RefuseMessage = "须同意才能进入游戏";

    static readonly RunLocal<Pop_PermissionsRequest> current = new();
    public static Pop_PermissionsRequest instance => current.Value;

    public Sol_PermissionCell Sol_PermissionCell;
    public Node Tran_PermissionsContent;
    public Node Tran_Permission;
    public Node Tran_Empty;
    public Button Btn_Permissions;
    public Button Btn_Refuse;
    public List<Sol_PermissionCell> solPermissionCells = new();
    public PermissionCfg cfg;
    public List<string> waiteRequest = new();
    public List<string> den = new();
    public Action closeAction;
    public int touchCount;

    public static void IfNeedOpen(IEnumerable<string> _permissions, Node _content, Action _closeAction)
    {
        if (instance != null) return;
        if (AuthData.IsAgreement())
        {
            _closeAction?.Invoke();
            return;
        }
        var query = World.Current.GetService<IPermissionQuery>();
        var wanted = new List<string>();
        foreach (var id in _permissions ?? [])
        {
            if (string.IsNullOrEmpty(id) || (query != null && query.IsGranted(id))) continue;
            EngineLog.Info("=====>PermissionsRequest:需要请求权限[" + id + "]");
            wanted.Add(id);
        }
        var pop = ComplianceResources.Instantiate<Pop_PermissionsRequest>(ComplianceResources.PermissionsPop, _content);
        if (pop == null)
        {
            // A build without the pop cannot ask; the game does not start without the agreement.
            return;
        }
        current.Value = pop;
        pop.OnOpen(wanted, _closeAction);
        pop.OnRefreshUI();
    }

    public void OnOpen(List<string> _waiteRequest, Action _closeAction)
    {
        cfg = ComplianceResources.Load<PermissionCfg>(ComplianceResources.PermissionCfgPath) ?? new PermissionCfg();
        waiteRequest = _waiteRequest.Where(id => cfg.Find(id) != null).ToList();
        closeAction = _closeAction;
    }

    public void OnRefreshUI()
    {
        Sol_PermissionCell?.Node.SetActive(false);
        foreach (var cell in solPermissionCells) if (cell != null) Node.Destroy(cell.Node);
        solPermissionCells.Clear();
        var shown = new HashSet<PermissionItem>();
        foreach (var id in waiteRequest)
        {
            var item = cfg.Find(id);
            if (item == null || !shown.Add(item) || Sol_PermissionCell == null) continue;
            var cell = Instantiator.Instantiate(Sol_PermissionCell, Tran_PermissionsContent);
            cell.Init(item);
            cell.Node.SetActive(true);
            solPermissionCells.Add(cell);
        }
        if (Btn_Permissions != null) Btn_Permissions.Interactable = true;
        Tran_Permission?.SetActive(waiteRequest.Count > 0);
        Tran_Empty?.SetActive(waiteRequest.Count == 0);
    }

    protected override void OnEnable()
    {
        Btn_Refuse?.OnClick.AddListener(OnBtn_RefuseClick);
        Btn_Permissions?.OnClick.AddListener(OnBtn_PermissionsClick);
    }

    protected override void OnDisable()
    {
        Btn_Refuse?.OnClick.RemoveListener(OnBtn_RefuseClick);
        Btn_Permissions?.OnClick.RemoveListener(OnBtn_PermissionsClick);
    }

    public void OnBtn_RefuseClick() => Authentication_Flow.ShowMsg(RefuseMessage);

    public void OnBtn_PermissionsClick()
    {
        if (instance != this) return;
        AuthData.SaveAgreement("1");
        den.Clear();
        if (waiteRequest.Count > 0) Tools.RequestPermissions(string.Join(",", waiteRequest));
        if (Btn_Permissions != null) Btn_Permissions.Interactable = false;
        Closed();
    }

    public void Closed()
    {
        current.Value = null;
        Node.Destroy(Node);
        Authentication_Flow.DestroyRoot(false);
        closeAction?.Invoke();
    }

    /// <summary>The hidden log switch: the fifth tap toggles forced logging and starts the count again.</summary>
    public void Btn_OpenLog()
    {
        touchCount++;
        if (touchCount < 5) return;
        touchCount = 0;
        Log.ForceOpenLog = !Log.ForceOpenLog;
    }
}
