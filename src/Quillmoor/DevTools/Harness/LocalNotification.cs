using Quillmoor.Foundation;

namespace Quillmoor.DevTools;

/// <summary>The hook a local-notification host calls with the id of a notification the player tapped.</summary>
public static class LocalNotification
{
    static readonly RunLocal<Action<int>> onClick = new();

    public static Action<int> OnNotificationClick { get => onClick.Value; set => onClick.Value = value; }
}
