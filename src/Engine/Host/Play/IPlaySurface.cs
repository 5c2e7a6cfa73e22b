using Quillmoor.Engine.Scene;

namespace Quillmoor.Engine.Host.Play;

/// <summary>What a play script runs against: the headless host or the window.</summary>
public interface IPlaySurface
{
    World World { get; }
    bool CanTakeScreenshots { get; }
    /// <summary>Asks for a picture of the next drawn frame; the request completes after that frame is drawn.</summary>
    ScreenshotRequest RequestScreenshot(string path);
    /// <summary>Asks for a new screen size; the world's screen has it once it took effect.</summary>
    void RequestResize(int width, int height);
}

public sealed class ScreenshotRequest
{
    public string Path { get; }
    public bool Done { get; private set; }
    /// <summary>Why no file was written; null when it was.</summary>
    public string Error { get; private set; }

    public ScreenshotRequest(string path) { Path = path; }

    public void Complete(string error = null)
    {
        Error = error;
        Done = true;
    }

    public static ScreenshotRequest Refused(string path, string why)
    {
        var r = new ScreenshotRequest(path);
        r.Complete(why);
        return r;
    }
}
