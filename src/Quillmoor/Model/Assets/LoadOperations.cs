using System.Collections;
using Quillmoor.Engine.Assets;

namespace Quillmoor.Model;

/// <summary>A load a routine can wait on: it goes on waiting while <see cref="IsDown"/> is false; its value is the progress.</summary>
public abstract class LoadOperationBase : IEnumerator
{
    public object Current => GetPrograss();
    public bool MoveNext() => !IsDown();
    public void Reset() { }
    public abstract bool IsDown();
    public abstract float GetPrograss();
}

public abstract class LoadAssetOperationBase : LoadOperationBase
{
    public abstract T GetAsset<T>() where T : class;
}

/// <summary>Waits on an asset request; once it is done every <see cref="IsDown"/> hands the asset to the callback.</summary>
public class LoadAssetOperation : LoadAssetOperationBase
{
    public delegate void LoadFinishCallBack(object asset);

    protected AssetRequest<object> m_Request;
    protected LoadFinishCallBack m_CallBack;

    public LoadAssetOperation(AssetRequest<object> Request) { m_Request = Request; }

    public LoadAssetOperation(AssetRequest<object> Request, LoadFinishCallBack CallBack)
    {
        m_Request = Request;
        m_CallBack = CallBack;
    }

    public override float GetPrograss() => m_Request == null || m_Request.IsDone ? 1f : 0f;

    public override bool IsDown()
    {
        if (m_Request == null || !m_Request.IsDone) return false;
        m_CallBack?.Invoke(m_Request.Asset);
        return true;
    }

    public override T GetAsset<T>() => m_Request?.Asset as T;
}

public enum LoadSceneMode { Single, Additive }

/// <summary>A scene load. The game has one scene, so there is nothing to wait for: the load is done at once.</summary>
public class LoadLevelOperation : LoadOperationBase
{
    protected readonly string m_LevelName;
    protected readonly LoadSceneMode m_LoadMode;
    protected Action m_CallBack;

    public LoadLevelOperation(string LevelName, LoadSceneMode LoadMode, Action CallBack)
    {
        m_LevelName = LevelName;
        m_LoadMode = LoadMode;
        m_CallBack = CallBack;
    }

    public override float GetPrograss() => 1f;

    public override bool IsDown()
    {
        m_CallBack?.Invoke();
        return true;
    }
}
