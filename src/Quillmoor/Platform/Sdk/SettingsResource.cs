using Quillmoor.Engine.Assets;
using Quillmoor.Engine.Scene;

namespace Quillmoor.Platform;

/// <summary>The SDK layer's settings records: JSON resources inside the build, found by path.</summary>
static class SettingsResource
{
    /// <summary>The record at <paramref name="path"/>, or null when the build has none.</summary>
    public static T Load<T>(string path) where T : class
    {
        var world = World.Current;
        return world == null || string.IsNullOrEmpty(path) ? null : BuildResources.For(world).LoadJson<T>(path);
    }
}
