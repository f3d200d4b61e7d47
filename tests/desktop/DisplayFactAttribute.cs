namespace Vorn.Desktop.Tests;

/// <summary>A test that needs a display; skipped with a clear reason when DISPLAY is not set.</summary>
public sealed class DisplayFactAttribute : FactAttribute
{
    public DisplayFactAttribute()
    {
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
            Skip = "DISPLAY is not set: window tests need an X display (./test.sh starts Xvfb)";
    }
}
