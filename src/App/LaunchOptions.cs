using System.Globalization;

namespace DeepStrike.App;

/// <summary>The command line, parsed. Parse errors come back as a message; nothing here touches the disk.</summary>
public sealed class LaunchOptions
{
    public const string Usage = """
        Usage: DeepStrike [options]

          --data-dir DIR        folder for the save file and log
                                (default: the user's local data folder, DeepStrike)
          --scene NAME          scene to open first (default: Menu)
          --headless            no window: run frames on a fixed 1/60 s clock as fast as possible
          --frames N            frames to run (headless, default 60); with a window, quit after N frames
          --screenshot FILE     with a window: save frame N (see --after-frames) as PNG, then quit
          --after-frames N      frame to save with --screenshot (default 60)
          --autoplay            let the game play itself (for demonstrations and soak runs)
          --record-audio FILE   write the game's sound mix to FILE as a 16-bit stereo WAV,
                                on game time (headless too: N frames record N/60 s)
          --help                this text

        Exit codes: 0 done, 2 bad command line or unknown scene.
        """;

    public string? DataDir { get; private set; }
    public string? Scene { get; private set; }
    public bool Headless { get; private set; }
    public int? Frames { get; private set; }
    public string? ScreenshotPath { get; private set; }
    public int AfterFrames { get; private set; } = 60;
    public bool Autoplay { get; private set; }
    public string? RecordAudioPath { get; private set; }
    public bool Help { get; private set; }

    /// <summary>Set once at start-up from --autoplay, for the game's self-playing mode.</summary>
    public static bool AutoplayRequested { get; internal set; }

    public static bool TryParse(string[] args, out LaunchOptions options, out string error)
    {
        options = new LaunchOptions();
        error = "";
        for (var i = 0; i < args.Length; i++)
        {
            var a = args[i];
            switch (a)
            {
                case "--help":
                case "-h":
                case "-?":
                    options.Help = true;
                    break;
                case "--headless":
                    options.Headless = true;
                    break;
                case "--autoplay":
                    options.Autoplay = true;
                    break;
                case "--data-dir":
                    if (!TakeValue(args, ref i, a, out var dir, out error)) return false;
                    options.DataDir = dir;
                    break;
                case "--scene":
                    if (!TakeValue(args, ref i, a, out var scene, out error)) return false;
                    options.Scene = scene;
                    break;
                case "--screenshot":
                    if (!TakeValue(args, ref i, a, out var shot, out error)) return false;
                    options.ScreenshotPath = shot;
                    break;
                case "--record-audio":
                    if (!TakeValue(args, ref i, a, out var wav, out error)) return false;
                    options.RecordAudioPath = wav;
                    break;
                case "--frames":
                    if (!TakeCount(args, ref i, a, out var frames, out error)) return false;
                    options.Frames = frames;
                    break;
                case "--after-frames":
                    if (!TakeCount(args, ref i, a, out var after, out error)) return false;
                    options.AfterFrames = after;
                    break;
                default:
                    error = $"Unknown option '{a}'.";
                    return false;
            }
        }
        if (options.Headless && options.ScreenshotPath is not null)
        {
            error = "--screenshot needs a window; it cannot be combined with --headless.";
            return false;
        }
        return true;
    }

    private static bool TakeValue(string[] args, ref int i, string name, out string value, out string error)
    {
        value = "";
        error = "";
        if (i + 1 >= args.Length || args[i + 1].StartsWith("--", StringComparison.Ordinal) || args[i + 1].Length == 0)
        {
            error = $"{name} needs a value.";
            return false;
        }
        value = args[++i];
        return true;
    }

    private static bool TakeCount(string[] args, ref int i, string name, out int value, out string error)
    {
        value = 0;
        if (!TakeValue(args, ref i, name, out var text, out error)) return false;
        if (!int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out value) || value <= 0)
        {
            error = $"{name} needs a whole number above 0, not '{text}'.";
            return false;
        }
        return true;
    }
}
