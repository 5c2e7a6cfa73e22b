/*
 * Opens a chapter from its asset bundles, closes it again, and switches between the scenes inside
 * it. OpenMission clears what was there and starts the load; its callbacks lead to OpenLoaded,
 * which instantiates, initialises and opens the chapter, or to OpenFailed, which returns to the
 * title. The request counter ties each callback to the open that started it. Scene changes go
 * through NowOpenScene, and scenes are found by name in MissionManagerEx, whose registry is
 * emptied whenever a chapter is closed or newly built. Init must have set the parent node before a
 * chapter is instantiated.
 */
using Quillmoor.Engine.Runtime;
using Quillmoor.Engine.Scene;
using Quillmoor.Foundation;
using Quillmoor.Model;
using Quillmoor.Ports;
using Quillmoor.UI;

namespace Quillmoor.Flow;

/// <summary>Opens, closes and changes the chapter: its records, its two bundles, its template and its resume.</summary>
public class MissionManager : Component
{
    static readonly RunLocal<MissionManager> m_Instance = new();

    public static MissionManager Instance
    {
        get
        {
            // Created on first use, and only while a world exists; without one this returns
            // whatever is stored, possibly null, which is why some callers use ?. on it. The
            // component goes on the GameManager's node if there is one, then on the game root, and
            // only then on a new persistent node.
            if (m_Instance.Value == null && World.Current != null)
            {
                var root = GameManager.Instance != null ? GameManager.Instance.Node : CoroutineManager.GameRoot?.Invoke();
                if (root == null) root = new Node(nameof(MissionManager)) { Persistent = true };
                m_Instance.Value = root.GetComponent<MissionManager>() ?? root.AddComponent<MissionManager>();
            }
            return m_Instance.Value;
        }
    }

    public Node m_MissionParent { get; set; }
    /// <summary>
    /// Assign through this property rather than the field: the setter also hands the chapter's
    /// panel test to PanelMgr, and null takes it away again, so no closed chapter keeps answering.
    /// </summary>
    public MissionBase m_MissionNow
    {
        get => missionNow;
        set
        {
            missionNow = value;
            // The panels ask the open chapter which part a panel belongs to.
            PanelMgr.Instance.m_IsInP1Panel = value != null ? value.IsInP1Panel : null;
        }
    }

    MissionBase missionNow;
    public readonly Dictionary<MissionName, MissionBase> m_MissionDic = new();
    public readonly Dictionary<string, Template> m_MissionPrefabDic = new(StringComparer.Ordinal);
    public MissionSceneBase NowOpenScene { get; set; }
    /// <summary>Fade time of a mission-scene change.</summary>
    public float delayTime = 0.7f;
    /// <summary>Nothing reads it.</summary>
    public bool isInitBag;

    // Each open is one request; a close, or a later open, makes an earlier request's bundle continuation stale.
    int openRequest;

    /// <summary>Bundles of a requested chapter are still loading.</summary>
    public bool IsOpening { get; private set; }

    /// <summary>
    /// The first instance to wake keeps the slot; a later one does not replace it.
    /// </summary>
    protected override void Awake() => m_Instance.Value ??= this;

    public void Init() => m_MissionParent = UIRoot.Instance?.m_MissionPanel;

    public virtual void CompleteChapter() { }

    public int GetNowChapter()
    {
        // -1 becomes 0, the number of Mission0; other values pass unchanged.
        var last = GameDataManager.LastMission;
        return last == -1 ? 0 : last;
    }

    public MissionName GetNowMissionName() => m_MissionNow != null ? m_MissionNow.m_MissionName : MissionName.Mission0;

    /// <summary>
    /// Opens a chapter once its bundles are in. A bundle that fails or a template that is missing leaves no chapter
    /// open and hands the player back to the title.
    /// </summary>
    public void OpenMission(MissionName Name)
    {
        if (m_MissionNow != null) CloseMissionNow();
        EngineLog.Info("GetNowChapter()" + GetNowChapter());
        EngineLog.Info("GameDataManager.NowChapter" + GameDataManager.NowChapter);
        GameDataManager.NowChapter = GetNowChapter();
        ClearAll();
        GameDataManager.GetMissionDatas();
        GameDataManager.ClearNegotiateData();
        var request = ++openRequest;
        var number = (int)Name;
        // Set before the load starts, so that a callback that runs at once still leaves it false.
        IsOpening = true;
        AssetBundleManager.LoadAssetBundleAsync(
            [AssetBundleLoad.GetTexturesName(number), AssetBundleLoad.GetPrefabName(number)],
            () =>
            {
                // Two opens in a row from a fresh start take requests 1 and 2. When the first load
                // returns, 1 != 2, so it stops here and leaves IsOpening alone, because the flag
                // now belongs to request 2.
                if (request != openRequest) return;
                IsOpening = false;
                OpenLoaded(Name, number);
            },
            () =>
            {
                if (request != openRequest) return;
                IsOpening = false;
                OpenFailed(Name);
            });
    }

    void OpenLoaded(MissionName Name, int number)
    {
        if (!m_MissionDic.TryGetValue(Name, out var mission))
        {
            Template template;
            lock (m_MissionPrefabDic)
            {
                var key = Name.ToString();
                if (!m_MissionPrefabDic.TryGetValue(key, out template) || template == null)
                {
                    template = AssetBundleManager.LoadAsset<Template>(AssetBundleLoad.GetPrefabName(number), key);
                    // Only a template that was found is cached, so a miss is loaded again on the
                    // next try.
                    if (template != null) m_MissionPrefabDic[key] = template;
                }
            }
            // The loader has logged the miss; a chapter that is not there is not instantiated.
            if (template == null || !template.IsValid)
            {
                OpenFailed(Name);
                return;
            }
            // Must come before the new chapter exists: AddMissionSceneDic throws on a name that is
            // still registered, and clearing later could drop the new chapter's own entries.
            MissionManagerEx.Instance.ClearAll();
            var copy = template.Instantiate(m_MissionParent);
            mission = copy?.GetComponent<MissionBase>();
            if (mission == null)
            {
                EngineLog.Warning("Chapter " + Name + " has no chapter root component; it does not open.");
                // The copy already hangs under the mission parent, so it has to be destroyed or it
                // would stay there without an owner.
                if (copy != null) Node.Destroy(copy);
                OpenFailed(Name);
                return;
            }
            mission.Init(Name);
            m_MissionDic[Name] = mission;
        }
        // Set before Open, so code that runs while the chapter opens already finds it as the
        // current one.
        m_MissionNow = mission;
        mission.Open();
        GamePorts.Screens.InitBag();
        isInitBag = false;
    }

    void OpenFailed(MissionName Name)
    {
        EngineLog.Warning("Chapter " + Name + " did not open; back to the title.");
        GameManager.Instance?.BackToTitleAfterFailedOpen();
    }

    /// <summary>Closes and destroys the open chapter; the collapse phase's pending steps and the registry go with it.</summary>
    public void CloseMissionNow()
    {
        // Runs even when no chapter is open, so a close also abandons a load still under way: its
        // callbacks no longer match the counter.
        openRequest++;
        IsOpening = false;
        if (m_MissionNow != null)
        {
            m_MissionNow.Close();
            m_MissionDic.Remove(m_MissionNow.m_MissionName);
            Node.Destroy(m_MissionNow.Node);
        }
        PopMgr.Instance.ClearAll();
        BagPopMgr.Instance.ClearAll();
        m_MissionNow = null;
        CountDownManager.Instance?.CancelPending();
        GameManager.Instance?.CancelTransition();
        MissionManagerEx.Instance.ClearAll();
    }

    /// <summary>
    /// Destroys the built chapters and forgets the templates but leaves m_MissionNow as it is, so
    /// OpenMission calls CloseMissionNow first.
    /// </summary>
    public void ClearAll()
    {
        foreach (var mission in m_MissionDic.Values)
            if (mission != null) Node.Destroy(mission.Node);
        m_MissionDic.Clear();
        PopMgr.Instance.ClearAll();
        m_MissionPrefabDic.Clear();
    }

    // ---- mission scenes ----

    public void OpenMissionSceneNoAnim(MissionSceneBase mSceneBase, Action action)
    {
        // Closing comes first because the scene asked for may be the one already open; closing it
        // afterwards would hide it again.
        CloseOpenScene();
        mSceneBase.SetActiveTrue();
        mSceneBase.Open();
        NowOpenScene = mSceneBase;
        action?.Invoke();
    }

    public void OpenMissionScene(MissionSceneBase mSceneBase, Action action)
    {
        if (!mSceneBase.m_IsDrakOpen)
        {
            OpenMissionSceneNoAnim(mSceneBase, action);
            return;
        }
        var ui = UIRoot.Instance;
        // The swap happens in the callback, behind the black. The new scene is active while the
        // black lifts, but its Open waits 0.8 of the fade: 0.7 s * 0.8 = 0.56 s by default. The
        // action follows Open, so it too comes late.
        ui.ShowBlack(delayTime, () =>
        {
            CloseOpenScene();
            mSceneBase.SetActiveTrue();
            NowOpenScene = mSceneBase;
            ui.HideBlack(delayTime);
            DelayCallAction.Instance.DelayStart(delayTime * 0.8f, () =>
            {
                mSceneBase.Open();
                action?.Invoke();
            });
        });
    }

    /// <summary>
    /// An unknown or null name returns null and leaves the current scene open. With isAnim the
    /// scene may be returned before its Open has run.
    /// </summary>
    public MissionSceneBase OpenMissionSceneByName(string strName, bool isAnim)
    {
        var scene = MissionManagerEx.Instance.GetMissionSceneBase(strName);
        if (scene == null)
        {
            EngineLog.Info("============当前关卡中没有对应的场景================:" + strName);
            return null;
        }
        if (isAnim) OpenMissionScene(scene, null);
        else OpenMissionSceneNoAnim(scene, null);
        return scene;
    }

    /// <summary>
    /// Closes just this scene: panels stay, and NowOpenScene is not changed.
    /// </summary>
    public void CloseMissionScene(MissionSceneBase mSceneBase, Action action)
    {
        mSceneBase.Close();
        action?.Invoke();
    }

    /// <summary>
    /// With no scene open, the panels are left alone too. NowOpenScene keeps its old value here;
    /// both callers assign the new scene afterwards.
    /// </summary>
    void CloseOpenScene()
    {
        if (NowOpenScene == null) return;
        NowOpenScene.Close();
        PanelMgr.Instance.CloseAllPanel();
    }
}
