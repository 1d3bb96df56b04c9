using System.CommandLine;
using System.CommandLine.Help;
using System.CommandLine.Invocation;
using System.CommandLine.Parsing;
using System.Globalization;

namespace DeepStrike.App;

/// <summary>
/// The command line, parsed by System.CommandLine. Parse errors come back as text; nothing here
/// touches the disk (the paths are checked afterwards by <see cref="StartupChecks"/>).
/// </summary>
/// <remarks>
/// To add an option: declare it below beside the others (a value option through
/// <see cref="ValueOption"/> or <see cref="CountOption"/> keeps the error wording of the rest),
/// list it in <see cref="All"/> (the help shows them in that order), give it a property and read it
/// in <see cref="From"/>. Checks that span options go in <see cref="CheckCombinations"/>.
/// </remarks>
public sealed class LaunchOptions
{
    /// <summary>The exit code of a bad command line, an unusable path or an unknown scene.</summary>
    public const int ExitBadCommandLine = 2;

    private static readonly Option<string?> DataDirOption =
        ValueOption("--data-dir", "DIR", "Folder for the save file, the log and telemetry (default: the user's local data folder, DeepStrike).");

    private static readonly Option<string?> SceneOption =
        ValueOption("--scene", "NAME", "Scene to open first (default: Menu).");

    private static readonly Option<bool> HeadlessOption =
        new("--headless") { Description = "No window: run frames on a fixed 1/60 s clock as fast as possible." };

    private static readonly Option<int?> FramesOption =
        CountOption("--frames", "Frames to run (headless, default 60); with a window, quit after N frames.");

    private static readonly Option<string?> ScreenshotOption =
        ValueOption("--screenshot", "FILE", "With a window: save frame N (see --after-frames) as PNG, then quit. The folder must exist.");

    private static readonly Option<int?> AfterFramesOption =
        CountOption("--after-frames", "Frame to save with --screenshot (default 60).");

    private static readonly Option<bool> AutoplayOption =
        new("--autoplay") { Description = "Let the game play itself (for demonstrations and soak runs)." };

    private static readonly Option<int?> VesselOption = new("--vessel")
    {
        Description = "Vessel 0-5 to sail when a play scene is opened directly (default 0).",
        HelpName = "N",
        Arity = ArgumentArity.ZeroOrOne,
        CustomParser = r =>
        {
            var text = TakeValue(r, "--vessel");
            if (text is null) return null;
            if (!int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out var value) || value > 5)
            {
                r.AddError($"--vessel needs a vessel number from 0 to 5, not '{text}'.");
                return null;
            }
            return value;
        },
    };
    private static readonly Option<string?> RecordAudioOption =
        ValueOption("--record-audio", "FILE", "Write the game's sound mix to FILE as a 16-bit stereo WAV at 44.1 kHz, on game time " +
                                              "(headless too: N frames record N/60 s), with a cue sheet FILE.cues.tsv of every sound " +
                                              "and log line at its time. The folder must exist.");

    private static readonly Option<string?> ServerOption = new("--server")
    {
        Description = "Address of the promotion server for this run (its document and install counter), e.g. http://127.0.0.1:5080; " +
                      "overrides the setting.",
        HelpName = "URL",
        Arity = ArgumentArity.ZeroOrOne,
        CustomParser = r =>
        {
            var text = TakeValue(r, "--server");
            if (text is null) return null;
            if (!DeepStrike.Engine.Net.WebAddress.IsWebAddress(text))
            {
                r.AddError($"--server needs an absolute http or https address, not '{text}'.");
                return null;
            }
            return text;
        },
    };

    private static readonly Option<bool> OfflineOption =
        new("--offline") { Description = "Keep the game off the network: no promotion, no install counter (as with no network)." };

    // For the benchmark and tools only, so it stays out of the help: draws as fast as the machine
    // can, each drawn frame one world frame of the usual fixed length, so frame rates can be compared.
    private static readonly Option<bool> UnthrottledOption =
        new("--unthrottled") { Description = "With a window: no frame cap and no vertical sync (for measuring).", Hidden = true };

    private static readonly Option[] All =
    [
        DataDirOption,
        SceneOption,
        HeadlessOption,
        FramesOption,
        ScreenshotOption,
        AfterFramesOption,
        AutoplayOption,
        VesselOption,
        RecordAudioOption,
        ServerOption,
        OfflineOption,
        UnthrottledOption,
    ];

    private static readonly RootCommand Command = BuildCommand();

    // The root command brings --help and --version of its own.
    private static readonly VersionOption VersionOption = Command.Options.OfType<VersionOption>().Single();

    // Response files ("@file") stay off: a data folder or screenshot name that starts with '@'
    // means that path, not a list of more arguments.
    private static readonly ParserConfiguration Parsing = new() { ResponseFileTokenReplacer = null };

    public string? DataDir { get; private set; }
    public string? Scene { get; private set; }
    public bool Headless { get; private set; }
    public int? Frames { get; private set; }
    public string? ScreenshotPath { get; private set; }
    public int AfterFrames { get; private set; } = 60;

    /// <summary>Measuring only: the window draws without a frame cap or vertical sync.</summary>
    public bool Unthrottled { get; private set; }
    public bool Autoplay { get; private set; }
    public int? Vessel { get; private set; }
    public string? RecordAudioPath { get; private set; }
    public string? Server { get; private set; }
    public bool Offline { get; private set; }

    /// <summary>--help (or -h, -?) was given: show <see cref="HelpText"/> and run nothing.</summary>
    public bool Help { get; private set; }

    /// <summary>--version was given: show <see cref="VersionText"/> and run nothing.</summary>
    public bool Version { get; private set; }

    /// <summary>
    /// Parses <paramref name="args"/>. On failure <paramref name="error"/> holds the first fault in
    /// one line, followed by the closest option names when an unknown option looks like a misspelt one.
    /// </summary>
    public static bool TryParse(string[] args, out LaunchOptions options, out string error)
    {
        options = new LaunchOptions();
        error = "";
        var result = Command.Parse(args, Parsing);
        if (result.Errors.Count > 0)
        {
            error = Describe(result);
            return false;
        }
        options = From(result);
        return true;
    }

    /// <summary>
    /// Whether <paramref name="args"/> may ask for a window, judged ahead of the parse without it:
    /// false when any of them names --headless, the help or the version. A guess that only decides
    /// whether the window's own parts are made while the command line is read; the parse decides
    /// what runs.
    /// </summary>
    public static bool MayOpenAWindow(IReadOnlyList<string> args)
    {
        foreach (var a in args)
        {
            if (a.StartsWith("--headless", StringComparison.Ordinal) || a.StartsWith("--version", StringComparison.Ordinal)) return false;
            if (a is "--help" or "-h" or "/h" or "-?" or "/?") return false;
        }
        return true;
    }

    /// <summary>The help text of every option, as --help prints it.</summary>
    public static string HelpText()
    {
        var output = new StringWriter();
        Command.Parse(["--help"], Parsing).Invoke(new InvocationConfiguration { Output = output, Error = output });
        return output.ToString().TrimEnd() + Environment.NewLine + Environment.NewLine +
               "Exit codes: 0 done, 1 the screenshot could not be written, 2 bad command line, unusable path," +
               " or unknown scene, 3 the data folder is in use by another running game, 4 the window could not be opened (no display or OpenGL)." + Environment.NewLine;
    }

    public static string VersionText()
    {
        var output = new StringWriter();
        Command.Parse(["--version"], Parsing).Invoke(new InvocationConfiguration { Output = output, Error = output });
        return output.ToString().TrimEnd();
    }

    private static RootCommand BuildCommand()
    {
        var root = new RootCommand("Deep Strike: a submarine action game.");
        foreach (var option in All) root.Options.Add(option);
        root.Validators.Add(CheckCombinations);
        return root;
    }

    private static void CheckCombinations(CommandResult result)
    {
        if (result.GetValue(HeadlessOption) && result.GetResult(ScreenshotOption) is { Tokens.Count: > 0 })
            result.AddError("--screenshot needs a window; it cannot be combined with --headless.");
    }

    private static LaunchOptions From(ParseResult result) => new()
    {
        DataDir = result.GetValue(DataDirOption),
        Scene = result.GetValue(SceneOption),
        Headless = result.GetValue(HeadlessOption),
        Frames = result.GetValue(FramesOption),
        ScreenshotPath = result.GetValue(ScreenshotOption),
        AfterFrames = result.GetValue(AfterFramesOption) ?? 60,
        Autoplay = result.GetValue(AutoplayOption),
        Vessel = result.GetValue(VesselOption),
        RecordAudioPath = result.GetValue(RecordAudioOption),
        Server = result.GetValue(ServerOption),
        Offline = result.GetValue(OfflineOption),
        Unthrottled = result.GetValue(UnthrottledOption),
        Help = result.Action is HelpAction,
        Version = result.GetResult(VersionOption) is not null,
    };

    /// <summary>The first error; for an unknown option, the library's suggestions of the closest names.</summary>
    private static string Describe(ParseResult result)
    {
        var first = result.Errors[0].Message;
        foreach (var token in result.UnmatchedTokens)
        {
            if (!token.StartsWith('-')) continue;
            var hint = Suggestions(token);
            if (hint.Length > 0) return $"Unknown option '{token}'. {hint}";
            return $"Unknown option '{token}'.";
        }
        return first;
    }

    /// <summary>"Did you mean ...": the library's typo corrections for one unknown option, alone.</summary>
    private static string Suggestions(string token)
    {
        var alone = Command.Parse([token], Parsing);
        if (alone.Action is not ParseErrorAction errorAction) return "";
        errorAction.ShowHelp = false;
        errorAction.ShowTypoCorrections = true;
        var output = new StringWriter();
        alone.Invoke(new InvocationConfiguration { Output = output, Error = output });
        // The corrections come first: "'--scnee' was not matched. Did you mean one of the following?",
        // one name a line, a blank line, then the error itself (already reported).
        var lines = output.ToString().Split('\n', StringSplitOptions.TrimEntries);
        if (lines.Length < 2 || !lines[0].Contains("Did you mean", StringComparison.Ordinal)) return "";
        var names = new List<string>();
        for (var i = 1; i < lines.Length && lines[i].Length > 0; i++) names.Add(lines[i]);
        return names.Count == 0 ? "" : $"Did you mean {string.Join(" or ", names)}?";
    }

    /// <summary>An option with one text value; a missing or empty value, or another option in its place, is an error.</summary>
    private static Option<string?> ValueOption(string name, string valueName, string description) => new(name)
    {
        Description = description,
        HelpName = valueName,
        Arity = ArgumentArity.ZeroOrOne,
        CustomParser = r => TakeValue(r, name),
    };

    /// <summary>An option with a whole number above 0.</summary>
    private static Option<int?> CountOption(string name, string description) => new(name)
    {
        Description = description,
        HelpName = "N",
        Arity = ArgumentArity.ZeroOrOne,
        CustomParser = r =>
        {
            var text = TakeValue(r, name);
            if (text is null) return null;
            if (!int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out var value) || value <= 0)
            {
                r.AddError($"{name} needs a whole number above 0, not '{text}'.");
                return null;
            }
            return value;
        },
    };

    private static string? TakeValue(ArgumentResult r, string name)
    {
        if (r.Tokens.Count == 0 || string.IsNullOrWhiteSpace(r.Tokens[0].Value) || r.Tokens[0].Value.StartsWith("--", StringComparison.Ordinal))
        {
            r.AddError($"{name} needs a value.");
            return null;
        }
        return r.Tokens[0].Value;
    }
}
