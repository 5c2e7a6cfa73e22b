using System.Collections;
using Quillmoor.Engine.Runtime;
using Quillmoor.Engine.Scene;
using Quillmoor.Engine.UI;
using Quillmoor.Foundation;
using Quillmoor.Foundation.Sdk;
using Quillmoor.Platform;
using static Quillmoor.Compliance.Authentication;

namespace Quillmoor.Compliance;

/// <summary>
/// The real-name entry pop: a name and an identity number sent to the verification proxy, a pending result asked
/// again up to ten times 0.5 s apart, and on success the identity stored, the record saved and uploaded and the flow
/// let on. The name and number are taken at the press of the button and kept for that request; while it runs the
/// button does nothing, and one request ends in exactly one outcome.
/// </summary>
public sealed class Pop_Authentication : Component
{
    public const int MaxQueries = 10;
    public const string NetworkToast = "实名认证失败,请检查您的网络 \r\n Code:{0}";
    public const string FailedToast = "实名认证失败,请检查姓名与身份证号码 \r\n Code:{0}";
    public const string PendingToast = "实名认证失败,请检查姓名与身份证号";

    static readonly RunLocal<Pop_Authentication> current = new();
    static readonly RunLocal<bool> inWhiteList = new();
    static readonly RunLocal<AuthenticationWhite> whiteList = new();

    public static Pop_Authentication instance => current.Value;
    /// <summary>The white list's last answer (always false); read by the minors' gate.</summary>
    public static bool isInWhiteList { get => inWhiteList.Value; set => inWhiteList.Value = value; }

    public static AuthenticationWhite m_WhiteList => whiteList.Value ??=
        ComplianceResources.Load<AuthenticationWhite>(ComplianceResources.WhiteListPath) ?? new AuthenticationWhite();

    public string tipTxt = "";
    public Button Btn_IDcheck;
    public TextField Inpt_Name;
    public TextField Inpt_IDnumber;
    public Image Img_Name, Img_IDnumber;
    public new string name = "";
    public string idNumber = "";
    public Action closeAction;
    public int requestCount;

    // The identity of the request that runs, taken at submit; null while none runs.
    (string name, string number)? sent;
    bool finished;

    /// <summary>True while a check or its queries run.</summary>
    public bool IsRequesting => sent != null;

    /// <summary>The real-name decision: the restore pop, nothing (a verified player), or the entry pop.</summary>
    public static void IfNeedOpen(Node _content, Action _closeAction, bool showQuickService)
    {
        if (instance != null) return;
        var record = UserData.GetData(false);
        if (showQuickService && !string.IsNullOrEmpty(record.idName) && !string.IsNullOrEmpty(record.idNumber) && !Authentication_Flow.isAuth)
        {
            Pop_AlreadyRegister.Open(_content, _closeAction);
            return;
        }
        if (CheckAuthenticationIsLegal(AuthData.GetName(), AuthData.GetIDNumber(), AuthData.GetPi(), out _) || Authentication_Flow.isAuth)
        {
            _closeAction?.Invoke();
            return;
        }
        var pop = ComplianceResources.Instantiate<Pop_Authentication>(ComplianceResources.AuthenticationPop, _content);
        if (pop == null) return;
        current.Value = pop;
        pop.OnOpen(_closeAction);
    }

    public static bool CheckAuthenticationIsLegal(string _name, string _idnumber, string _pi, out string _illegalMsg)
    {
        _illegalMsg = "";
        if (string.IsNullOrEmpty(_pi))
        {
            EngineLog.Info("=====>Authentication:还未成功实名认证过");
            return false;
        }
        isInWhiteList = m_WhiteList.CheckIsInWhiteList(_idnumber, _name);
        return true;
    }

    public static bool CheckChinaIDCardNumberFormat(string _idCardNumber) => IdentityNumber.CheckFormat(_idCardNumber);

    public void OnOpen(Action _closeAction) => closeAction = _closeAction;
    public void OnRefreshUI() { }
    public void LoginReport() { }
    public void OutReport() { }

    protected override void Start()
    {
        if (!Tools.IsDev()) return;
        var settings = ComplianceSettings.Current;
        Bind("Btn_Test成年", settings.adultTestName, settings.adultTestIdNumber);
        Bind("Btn_Test未成年", settings.minorTestName, settings.minorTestIdNumber);
    }

    void Bind(string child, string testName, string testNumber)
    {
        var button = Node.Find(child);
        if (button == null) return;
        button.SetActive(true);
        button.GetComponent<Button>()?.OnClick.AddListener(() => AutoInput(testName, testNumber));
    }

    /// <summary>Fills both fields with a developer test identity.</summary>
    public void AutoInput(string testName, string testNumber)
    {
        name = testName ?? "";
        idNumber = testNumber ?? "";
        Inpt_Name?.SetTextWithoutNotify(name);
        Inpt_IDnumber?.SetTextWithoutNotify(idNumber);
    }

    protected override void OnEnable()
    {
        Btn_IDcheck?.OnClick.AddListener(OnBtn_IDcheckClick);
        Inpt_Name?.OnEndEdit.AddListener(OnInpt_NameEndEdit);
        Inpt_IDnumber?.OnEndEdit.AddListener(OnInpt_IDnumberEndEdit);
    }

    protected override void OnDisable()
    {
        Btn_IDcheck?.OnClick.RemoveListener(OnBtn_IDcheckClick);
        Inpt_Name?.OnEndEdit.RemoveListener(OnInpt_NameEndEdit);
        Inpt_IDnumber?.OnEndEdit.RemoveListener(OnInpt_IDnumberEndEdit);
    }

    public void OnInpt_NameEndEdit(string value) => name = value ?? "";
    public void OnInpt_IDnumberEndEdit(string value) => idNumber = value ?? "";

    /// <summary>The submit: ignored while a request runs or after the pop has closed.</summary>
    public void OnBtn_IDcheckClick()
    {
        if (sent != null || finished) return;
        // A press straight after typing: the fields' text is what the player sees.
        if (Inpt_Name != null) name = Inpt_Name.Text;
        if (Inpt_IDnumber != null) idNumber = Inpt_IDnumber.Text;
        if (AuthenticationAsset.GetConfig() == null) return;

        isInWhiteList = m_WhiteList.CheckIsInWhiteList(idNumber, name);
        var age = Pop_NonageTip.CalculateAge(idNumber);
        if (age <= 17) AuthData.SaveNonage(age);
        requestCount = 0;
        sent = (name, idNumber);
        if (Btn_IDcheck != null) Btn_IDcheck.Interactable = false;
        GetIdCard(name, idNumber, PlayerKey(idNumber), OnResponse, "");
    }

    static string PlayerKey(string number) => string.IsNullOrEmpty(number) ? "" : Tools.md5(number);

    /// <summary>The handler of every check and query result of the request that runs.</summary>
    public void OnResponse(ResponseData _data)
    {
        if (sent == null || finished || !Node.IsAlive) return;
        if (_data.errcode != 0)
        {
            NativeLoadingDialog.HideLoading();
            EngineLog.Warning(string.Format("实名认证请求失败 ErroCode:{0}  msg:{1}", _data.errcode, Redact(_data.errmsg)));
            Fail(string.Format(_data.errcode == -1 ? NetworkToast : FailedToast, _data.errcode));
            return;
        }
        switch (_data.status)
        {
            case 1 when requestCount < MaxQueries:
                EngineLog.Warning(string.Format("第{0}次查询认证结果", requestCount));
                StartRoutine(QueryIdCard());
                return;
            case 1:
                NativeLoadingDialog.HideLoading();
                EngineLog.Warning("超过10次查询结果仍然未成功 则默认失败 需要玩家重新发起认证请求");
                Fail(PendingToast);
                return;
            case 0:
                NativeLoadingDialog.HideLoading();
                Verified(_data.pi);
                return;
            case 2:
                NativeLoadingDialog.HideLoading();
                Fail(string.Format(FailedToast, 0));
                return;
            default:
                NativeLoadingDialog.HideLoading();
                EngineLog.Warning(string.Format("未知的认证结果类型:{0}", _data.status));
                Fail(string.Format(FailedToast, 0));
                return;
        }
    }

    void Fail(string toast)
    {
        Authentication_Flow.ShowMsg(toast);
        sent = null;
        if (Btn_IDcheck != null) Btn_IDcheck.Interactable = true;
    }

    void Verified(string pi)
    {
        finished = true;
        var (who, number) = sent.Value;
        sent = null;
        AuthData.SaveAuthentication(who, number);
        AuthData.SavePi(pi);
        var record = UserData.GetData(false);
        record.SetTkId(Tools.GetTkID());
        record.SetIDName(who);
        record.SetIDNumber(number);
        IdentityCloud.Current?.PutUser();
        Closed();
    }

    /// <summary>One repeated query, 0.5 s after the last answer, for the number sent.</summary>
    public IEnumerator QueryIdCard()
    {
        yield return new WaitSeconds(0.5f);
        if (sent == null || finished) yield break;
        requestCount++;
        Authentication.QueryIdCard(PlayerKey(sent.Value.number), OnResponse, "");
    }

    public void Closed()
    {
        if (closeAction == null) EngineLog.Info("==Pop_Authentication closeAction is null");
        if (current.Value == this) current.Value = null;
        Node.Destroy(Node);
        Authentication_Flow.DestroyRoot(false);
        closeAction?.Invoke();
    }
}

/// <summary>The restore pop: an identity an earlier install stored in the cloud, offered masked.</summary>
public sealed class Pop_AlreadyRegister : Component
{
    public Action closeAction;

    public static Pop_AlreadyRegister Open(Node _content, Action _closeAction)
    {
        var pop = ComplianceResources.Instantiate<Pop_AlreadyRegister>(ComplianceResources.AlreadyRegisterPop, _content);
        if (pop != null) pop.closeAction = _closeAction;
        return pop;
    }

    protected override void Start()
    {
        Node.Find("Btn_Know")?.GetComponent<Button>()?.OnClick.AddListener(OnBtn_KnowClick);
        Node.Find("Btn_Cancel")?.GetComponent<Button>()?.OnClick.AddListener(OnBtn_Cancel);
        var record = UserData.GetData(true);
        var text = Node.Find("cardID")?.GetComponent<Label>();
        if (text != null) text.Text = "姓名:" + GetxxxString(record.idName, 0) + " \n身份证:" + GetxxxString(record.idNumber, 3);
    }

    /// <summary>Keeps the characters up to <paramref name="startIndex"/> and writes "*" for each later one.</summary>
    public static string GetxxxString(string Input, int startIndex)
    {
        if (string.IsNullOrEmpty(Input)) return "";
        var keep = Math.Min(Input.Length, startIndex + 1);
        return Input[..keep] + new string('*', Input.Length - keep);
    }

    public void OnOpen(Action _closeAction) => closeAction = _closeAction;

    public void OnBtn_KnowClick()
    {
        var record = UserData.GetData(false);
        AuthData.SaveAuthentication(record.idName, record.idNumber);
        Closed();
    }

    public void OnBtn_Cancel()
    {
        Node.Destroy(Node);
        Authentication_Flow.ShowAuthenticationPop(closeAction, false);
    }

    public void Closed()
    {
        Node.Destroy(Node);
        Authentication_Flow.DestroyRoot(false);
        closeAction?.Invoke();
    }
}
