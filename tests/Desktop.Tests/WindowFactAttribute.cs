namespace Quillmoor.Desktop.Tests;

/// <summary>A test that opens the real window; skipped when there is no X display.</summary>
public sealed class WindowFactAttribute : FactAttribute
{
    public WindowFactAttribute()
    {
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
            Skip = "No X display (DISPLAY is not set): run under xvfb-run -a, as ./test does.";
    }
}
