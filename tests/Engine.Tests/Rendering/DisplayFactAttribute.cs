namespace DeepStrike.Engine.Tests.Rendering;

/// <summary>A test that opens a real window: skipped, with the reason shown, where there is no display.</summary>
public sealed class DisplayFactAttribute : FactAttribute
{
    public DisplayFactAttribute()
    {
        if (OperatingSystem.IsLinux() && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
            Skip = "needs a display: set DISPLAY or run the tests under xvfb-run";
    }
}
