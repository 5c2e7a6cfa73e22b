using Quillmoor.Engine.Runtime;
using Quillmoor.Engine.Scene;
using Quillmoor.Foundation;
using Quillmoor.Model;

namespace Quillmoor.UI;

/// <summary>
/// Creates each window once, on its first opening, from the template of its name in "hv_prefabs", on the window
/// layer its depth names; from then on it only opens and closes it.
/// </summary>
public sealed class WindowManager : Component
{
    static readonly RunLocal<WindowManager> m_Instance = new();
    static readonly RunLocal<Node> ownRoot = new();

    public readonly Dictionary<WindowName, WindowBase> m_WindowDic = new();
    /// <summary>Window templates by template name; read and written under a lock on the map itself.</summary>
    public readonly Dictionary<string, Template> m_WindowPrefabDic = new(StringComparer.Ordinal);

    /// <summary>The manager, added to the game's root object on first use.</summary>
    public static WindowManager Instance
    {
        get
        {
            if (m_Instance.Value == null && World.Current != null)
            {
                var root = CoroutineManager.GameRoot?.Invoke() ?? (ownRoot.Value ??= new Node("GameManager") { Persistent = true });
                m_Instance.Value = root.GetComponent<WindowManager>() ?? root.AddComponent<WindowManager>();
            }
            return m_Instance.Value;
        }
    }

    /// <summary>Asks for every window template at once; each is kept as it arrives unless a direct load came first.</summary>
    public void Init()
    {
        foreach (var name in Enum.GetValues<WindowName>())
            AssetBundleManager.LoadAssetAsync<Template>(AssetBundleNames.hv_prefabs, name.ToString(), Keep);
    }

    void Keep(Template template)
    {
        if (template == null) return;
        lock (m_WindowPrefabDic) m_WindowPrefabDic.TryAdd(template.Name, template);
    }

    /// <summary>Creates the window on first use, then opens it, also when it is open already.</summary>
    public T OpenWindow<T>(WindowName Name) where T : WindowBase
    {
        if (!m_WindowDic.TryGetValue(Name, out var window))
        {
            window = Create(Name);
            if (window == null) return null;
        }
        window.Open();
        return window as T;
    }

    WindowBase Create(WindowName name)
    {
        var key = name.ToString();
        Template template;
        lock (m_WindowPrefabDic)
        {
            if (!m_WindowPrefabDic.TryGetValue(key, out template))
            {
                template = AssetBundleManager.LoadAsset<Template>(AssetBundleNames.hv_prefabs, key);
                if (template != null) m_WindowPrefabDic[key] = template;
            }
        }
        var window = template?.Instantiate()?.GetComponent<WindowBase>();
        if (window == null)
        {
            EngineLog.Error("窗口模板缺少 WindowBase：" + key);
            return null;
        }
        // A window is found by its own name, as the play scripts and the guide name it.
        window.Node.Name = key;
        var layer = UIRoot.Instance.m_WindowPanels[(int)window.m_Depth];
        window.Node.SetParent(layer, false);
        m_WindowDic[name] = window;
        window.Init(name);
        return window;
    }

    /// <summary>The window when it was ever created; otherwise none, and a log line.</summary>
    public T GetWindow<T>(WindowName Name) where T : WindowBase
    {
        if (m_WindowDic.TryGetValue(Name, out var window)) return window as T;
        EngineLog.Info("不存在已打开窗口：" + Name);
        return null;
    }

    /// <summary>The window when it was ever created, without a log line.</summary>
    public WindowBase FindWindow(WindowName Name) => m_WindowDic.GetValueOrDefault(Name);

    public void CloseWindow(WindowName Name)
    {
        if (m_WindowDic.TryGetValue(Name, out var window)) window.Close();
        else EngineLog.Warning("不存在可关闭窗口：" + Name);
    }
}
