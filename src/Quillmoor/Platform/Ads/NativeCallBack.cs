using Quillmoor.Engine.Runtime;
using Quillmoor.Engine.Scene;
using Quillmoor.Foundation;
using Quillmoor.Foundation.Sdk;

namespace Quillmoor.Platform;

/// <summary>The receiver of the native host's ad messages, a child "NativeCallBack" of "O_SDK"; each becomes a bus event.</summary>
public sealed class NativeCallBack : Component
{
    public const string ReceiverName = "NativeCallBack";
    static readonly RunLocal<NativeCallBack> instance = new();

    public static NativeCallBack Instance => instance.Value;

    /// <summary>Makes the receiver under "O_SDK"; without that object nothing is made and host ad messages are lost.</summary>
    public static void Create()
    {
        var world = World.Current;
        var sdk = world?.FindActive(OSDK.ObjectName);
        if (sdk == null) return;
        var node = new Node(ReceiverName);
        node.SetParent(sdk, false);
        var receiver = node.AddComponent<NativeCallBack>();
        instance.Value = receiver;
        var router = world.HostRouter;
        router.Register(ReceiverName, nameof(InterstitialClose), receiver.InterstitialClose);
        router.Register(ReceiverName, nameof(RewardClose), receiver.RewardClose);
        router.Register(ReceiverName, nameof(RewardCallBack), receiver.RewardCallBack);
        router.Register(ReceiverName, nameof(InitCallBack), receiver.InitCallBack);
        router.Register(ReceiverName, nameof(AdLog), receiver.AdLog);
    }

    public void InterstitialClose(string text) => EventCenter.SendEvent(EventCenterName.InterstitialClose, null);
    public void RewardClose(string text) => EventCenter.SendEvent(EventCenterName.RewardClose, null);
    public void RewardCallBack(string flag) => EventCenter.SendEvent(EventCenterName.RewardComplete, null);
    public void InitCallBack(string text) => EngineLog.Info("===InitCallBack:" + text);
    public void AdLog(string text) => EngineLog.Info("[NativeLog]" + text);
}
