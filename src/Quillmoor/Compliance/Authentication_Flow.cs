using System.Numerics;
using Quillmoor.Engine;
using Quillmoor.Engine.Runtime;
using Quillmoor.Engine.Scene;
using Quillmoor.Engine.Tweening;
using Quillmoor.Engine.UI;
using Quillmoor.Foundation;
using Quillmoor.Foundation.Sdk;
using Quillmoor.Platform;

namespace Quillmoor.Compliance;

/// <summary>
/// The compliance flow at start-up: the privacy and permission consent, then, after the logo, the real-name step and
/// the minors' gate, each on the compliance root, a canvas of its own above the game's UI. The root is made on
/// demand, hidden when a pop closes and destroyed when the real-name step ends or the age tip closes.
/// </summary>
public static class Authentication_Flow
{
    public const string Tag = "Authentication_Flow";
    public const string TapTapPackage = "com.taptap";

    sealed class State
    {
        public Node _root;
        public bool isInit;
        public AuthenticationRoot root;
        public string _urlPrivacy = "", _urlTerms = "", _taptapClientID = "";
        public Action _endCall;
    }

    static readonly RunLocal<State> state = new(() => new State());
    static State S => state.Value;

    public static bool isInit => S.isInit;
    public static AuthenticationRoot root => S.root;
    public static string _urlPrivacy => S._urlPrivacy;
    public static string _urlTerms => S._urlTerms;
    public static string _taptapClientID => S._taptapClientID;

    /// <summary>The verified flag "AuthenticationSuc" exists.</summary>
    public static bool isAuth => World.Current.Prefs.HasKey(AuthData.SucKey);

    /// <summary>The stored identity number's age is below 18 (nothing reads it).</summary>
    public static bool isNonage => Pop_NonageTip.CalculateAge(AuthData.GetIDNumber()) < 18;

    public static void Init(Node rootTrans)
    {
        if (rootTrans != null) S._root = rootTrans;
        else if (!isAuth) CreateRootTransform();
        S.isInit = true;
    }

    /// <summary>The compliance root's node: made when there is none, else shown.</summary>
    public static Node RootTransform
    {
        get
        {
            var s = S;
            if (s._root == null || !s._root.IsAlive) return CreateRootTransform();
            s._root.SetActive(true);
            var own = s._root.Find("EventSystem");
            if (own != null && OtherEventSystem(own)) own.SetActive(false);
            return s._root;
        }
    }

    /// <summary>Makes the compliance root from its template (an empty kept node when the build lacks it).</summary>
    public static Node CreateRootTransform()
    {
        var s = S;
        var hadOne = OtherEventSystem(null);
        var made = ComplianceResources.Instantiate<AuthenticationRoot>(ComplianceResources.Root, null);
        s.root = made;
        s._root = made != null ? made.Node : new Node("AuthenticationRoot(Clone)");
        s._root.Persistent = true;
        if (hadOne) s._root.Find("EventSystem")?.SetActive(false);
        return s._root;
    }

    // Another active "EventSystem" node than the root's own.
    static bool OtherEventSystem(Node own) =>
        World.Current.Roots.SelectMany(r => r.GetDescendants(false).Prepend(r)).Any(n => n.Name == "EventSystem" && n != own && n.ActiveInHierarchy);

    /// <summary>Hides the root; <paramref name="isRemove"/> destroys it too.</summary>
    public static void DestroyRoot(bool isRemove)
    {
        var s = S;
        if (s._root == null || !s._root.IsAlive) return;
        s._root.SetActive(false);
        if (!isRemove) return;
        Node.Destroy(s._root);
        s._root = null;
        s.root = null;
    }

    public static bool CheckInit()
    {
        if (S.isInit) return true;
        Log.e(Tag, " Authentication_Flow is Not Init");
        return false;
    }

    public static void ShowMsg(string _msg)
    {
        if (CheckInit()) AuthenticationToast.Show(_msg);
    }

    public static bool isTapTapInstalled() => Tools.isAppInstalled(TapTapPackage) && TapTap.Instance != null && TapTap.Instance.isInit;

    /// <summary>The consent step: on a first run the consent pop, then (and at once for a player who agreed) the
    /// cloud fetch of the identity record and <paramref name="endCall"/>.</summary>
    public static void ShowPrivacyPop(bool cosUser, Action endCall, string urlPrivacy, string urlTerms, string taptapClientID)
    {
        var s = S;
        s._urlPrivacy = urlPrivacy ?? "";
        s._urlTerms = urlTerms ?? "";
        s._taptapClientID = taptapClientID ?? "";
        if (!CheckInit()) return;
        TapTap.taptapClientID = s._taptapClientID;
        TapTap.Instance?.TapTapInit();

        void AfterConsent()
        {
            S.root?.SetBgColorClear();
            CloudFetch(cosUser);
            endCall?.Invoke();
        }

        if (AuthData.IsAgreement())
        {
            AfterConsent();
            return;
        }
        var ids = Tools.GetPermisions();
        var permissions = string.IsNullOrEmpty(ids) ? [] : ids.Split(',');
        s.root?.SetBgColorBack();
        Pop_PermissionsRequest.IfNeedOpen(permissions, RootTransform, AfterConsent);
    }

    static void CloudFetch(bool cosUser)
    {
        if (isTapTapInstalled() || !cosUser || AuthData.IsGetCosUser()) return;
        var cloud = IdentityCloud.Current;
        // Without the cloud storage there is nothing to fetch, and the one fetch of this install stays to be made.
        cloud?.GetUser(_ => AuthData.SaveGetCosUserState());
    }

    /// <summary>The real-name step and the minors' gate, above the game; <paramref name="endCall"/> runs when both are through.</summary>
    public static void ShowAuthenticationPop(Action endCall, bool showQuickService)
    {
        if (!CheckInit()) return;
        if (isTapTapInstalled())
        {
            TapTap.Instance.TapTapAnti(() =>
            {
                endCall?.Invoke();
                DestroyRoot(true);
            });
            return;
        }
        S.root?.SetBgColorHalfBack();
        Pop_Authentication.IfNeedOpen(RootTransform, () => Pop_NonageTip.IfNeedOpen(RootTransform, () =>
        {
            endCall?.Invoke();
            DestroyRoot(true);
        }), showQuickService);
    }

    /// <summary>The age-rating tip on a root of its own; closing it destroys the root.</summary>
    public static void OpenAgeTip(string str)
    {
        if (!CheckInit()) return;
        var tip = ComplianceResources.Instantiate<Pop_AgeTip>(ComplianceResources.AgeTip, RootTransform);
        if (tip != null && !string.IsNullOrEmpty(str) && tip.m_Text != null) tip.m_Text.Text = str;
    }

    public static void IfNeedRun(Action endCall) { }

    /// <summary>The shorter entry into the same pops (not used by the start-up).</summary>
    public static void CheckIsAuthentication()
    {
        var record = UserData.GetData(false);
        if (!string.IsNullOrEmpty(record.idName) && !string.IsNullOrEmpty(record.idNumber) && !isAuth)
            Pop_AlreadyRegister.Open(RootTransform, CheckIsNonage);
        else if (isAuth) CheckIsNonage();
        else Pop_Authentication.IfNeedOpen(RootTransform, CheckIsNonage, true);
    }

    public static void CheckIsNonage()
    {
        World.Current.Prefs.SetString(AuthData.SucKey, "1");
        OSDK.Instance?.Init(false);
        if (S._endCall != null) S._endCall();
        else EngineLog.Info(" == Authentication_Flow _endCall is NUll");
        Pop_NonageTip.IfNeedOpen(RootTransform, null);
    }
}

/// <summary>The compliance root: its canvas scaler fitted to the screen's shape, and the mask behind the pops.</summary>
public sealed class AuthenticationRoot : Component
{
    public Image maskBg;

    protected override void Awake()
    {
        var scaler = Node.GetComponent<CanvasScaler>();
        if (scaler == null) return;
        var wide = World.Screen.Width > World.Screen.Height;
        scaler.ReferenceResolution = wide ? new Vector2(1136, 640) : new Vector2(640, 1136);
        scaler.MatchWidthOrHeight = wide ? 1 : 0;
    }

    public void SetBgColorBack() => SetMask(new Color(0, 0, 0, 1));
    public void SetBgColorHalfBack() => SetMask(new Color(0, 0, 0, 0.4f));
    public void SetBgColorClear() => SetMask(new Color(0, 0, 0, 0));
    public void Destroy() => Node.Destroy(Node);

    void SetMask(Color c)
    {
        if (maskBg != null) maskBg.Color = c;
    }
}

/// <summary>A floating message on the compliance root: it rises 200 units in 3 s and fades from 1 s on, then goes.</summary>
public sealed class AuthenticationToast : Component
{
    public string m_msg = "";
    public Node m_FloatingTrans;
    public Image m_FloatingBg;
    public Label m_FloatingText;

    public static void Show(string msg)
    {
        var toast = ComplianceResources.Instantiate<AuthenticationToast>(ComplianceResources.Toast, Authentication_Flow.RootTransform);
        if (toast != null) toast.m_msg = msg ?? "";
    }

    protected override void Start()
    {
        if (m_FloatingText == null || m_FloatingTrans == null) return;
        m_FloatingText.Text = m_msg;
        m_FloatingTrans.Rect.SizeDelta = new Vector2(m_FloatingText.PreferredWidth + 50, m_FloatingText.PreferredHeight + 50);
        var frame = m_FloatingTrans.Rect;
        var sequence = Tweens.Sequence().SetAutoKill(false).SetTarget(this);
        sequence.Append(Tweens.To(() => frame.AnchoredY, v => frame.AnchoredY = v, 200, 3f));
        if (m_FloatingBg != null) sequence.Insert(1f, Tweens.To(() => m_FloatingBg.Alpha, v => m_FloatingBg.Alpha = v, 0, 2f));
        sequence.Insert(1f, Tweens.To(() => m_FloatingText.Alpha, v => m_FloatingText.Alpha = v, 0, 2f));
        sequence.OnComplete(() => Node.Destroy(Node));
        sequence.Pause();
        ((Tween)sequence).Restart();
    }
}

/// <summary>The two policy links: the user agreement and the privacy policy, in the host's web view.</summary>
public sealed class UserPermissionRequest : Component
{
    public Button m_Button1;
    public Button m_Button2;

    protected override void OnEnable()
    {
        m_Button1?.OnClick.AddListener(OnClickButton1);
        m_Button2?.OnClick.AddListener(OnClickButton2);
    }

    protected override void OnDisable()
    {
        m_Button1?.OnClick.RemoveListener(OnClickButton1);
        m_Button2?.OnClick.RemoveListener(OnClickButton2);
    }

    public void OnClickButton1()
    {
        EngineLog.Info("点击 用户协议 按钮");
        Open(Authentication_Flow._urlTerms, c => c.GetTermsUrl);
    }

    public void OnClickButton2()
    {
        EngineLog.Info("点击 隐私政策 按钮");
        Open(Authentication_Flow._urlPrivacy, c => c.GetPrivacyUrl);
    }

    static void Open(string given, Func<AuthenticationAsset, string> fromAsset)
    {
        var url = given;
        if (string.IsNullOrEmpty(url))
        {
            var config = AuthenticationAsset.GetConfig();
            if (config == null) EngineLog.Error("AuthenticationAsset 配置文件错误");
            url = config == null ? "" : fromAsset(config);
        }
        OSDK.Instance?.ShowWeb(url);
    }
}

/// <summary>The age-rating tip; its button destroys it and the compliance root.</summary>
public sealed class Pop_AgeTip : Component
{
    static readonly RunLocal<Pop_AgeTip> current = new();
    public static Pop_AgeTip instance => current.Value;

    public Button Btn_Know;
    public Label m_Text;

    protected override void OnEnable() => Btn_Know?.OnClick.AddListener(OnBtn_Click);
    protected override void OnDisable() => Btn_Know?.OnClick.RemoveListener(OnBtn_Click);

    public void OnBtn_Click() => Closed();

    public void Closed()
    {
        current.Value = null;
        Node.Destroy(Node);
        Authentication_Flow.DestroyRoot(true);
    }
}

/// <summary>The white list "Cfg/AuthenticationWhiteList"; shipped empty, and never consulted.</summary>
public sealed class AuthenticationWhite
{
    public List<AuthenticationWhiteListItem> authenticationWhiteList = new();

    public bool CheckIsInWhiteList(string _idNumber, string _name) => false;
}

public sealed class AuthenticationWhiteListItem
{
    public string name;
    public string idNumber;
}

/// <summary>
/// The cloud copy of the identity record, as the compliance flow asks for it: a download into the identity file once
/// an install and an upload after each verification. Installed by the cloud storage; without it nothing is asked.
/// </summary>
public interface IIdentityCloud
{
    /// <summary>Downloads the record into the identity file; <paramref name="done"/> gets whether it did, on the main thread.</summary>
    void GetUser(Action<bool> done);
    /// <summary>Uploads the identity file.</summary>
    void PutUser();
}

public static class IdentityCloud
{
    public static IIdentityCloud Current => World.Current?.GetService<IIdentityCloud>();
    public static void Install(World world, IIdentityCloud cloud) => world.SetService(cloud);
}
