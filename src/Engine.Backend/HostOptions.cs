namespace DeepStrike.Engine.Backend;

/// <summary>How the window host starts and when it stops by itself.</summary>
public sealed class HostOptions
{
    public int Width { get; init; } = 1280;

    public int Height { get; init; } = 720;

    public bool FullScreen { get; init; }

    public bool VSync { get; init; } = true;

    /// <summary>The window's title; the game names itself.</summary>
    public string Title { get; init; } = "";

    /// <summary>Folder of the font and other bundled files, handed to the UI pass.</summary>
    public string AssetsDir { get; init; } = Path.Combine(AppContext.BaseDirectory, "assets");

    /// <summary>When set, the frame numbered <see cref="ScreenshotAfterFrames"/> is saved here as PNG and the host quits.</summary>
    public string? ScreenshotPath { get; init; }

    public int ScreenshotAfterFrames { get; init; } = 60;

    /// <summary>Quit after this many drawn frames; 0 runs until the window closes or the world asks to quit.</summary>
    public int QuitAfterFrames { get; init; }

    /// <summary>
    /// For measuring: no frame cap and no vertical sync, whatever the settings say. Each drawn frame
    /// still steps the world by one fixed frame, so a run plays the same, only faster.
    /// </summary>
    public bool Unthrottled { get; init; }
}
