using DeepStrike.Game;
using System.Diagnostics;
using DeepStrike.App.Demo;
using DeepStrike.Engine.Audio;
using DeepStrike.Engine.Backend;
using DeepStrike.Engine.Core;
using DeepStrike.Engine.Net;
using DeepStrike.Game.Online;
using DeepStrike.Game.Scenes;

namespace DeepStrike.App;

/// <summary>
/// Start-up: the command line, then every path it names, then the world; a fault before the world
/// exists is one line on the error stream and exit code 2, and nothing has been created or run.
/// </summary>
public static class Launcher
{
    public const int ExitDone = 0;
    public const int ExitScreenshotFailed = 1;
    public const int ExitBadCommandLine = LaunchOptions.ExitBadCommandLine;
    public const int ExitDataFolderInUse = 3;
    public const int ExitNoWindow = 4;

    public static int Run(string[] args, TextWriter output, TextWriter errors) => Run(args, output, errors, windowFirst: false);

    /// <summary>
    /// Runs the game as its command line asks. With <paramref name="windowFirst"/> (the program's
    /// own start), a command line that may ask for a window is read, and the paths it names checked,
    /// on a worker while this thread makes the window's own parts (not shown yet), and a window run
    /// starts making its world on the worker straight away. A command line that turns out bad, or
    /// to ask for no window, lets the unshown window go and ends exactly as without: the same lines,
    /// the same exit code.
    /// </summary>
    public static int Run(string[] args, TextWriter output, TextWriter errors, bool windowFirst)
    {
        if (!windowFirst || !LaunchOptions.MayOpenAWindow(args)) return Start(Read(args), output, errors, null);
        var read = new TaskCompletionSource<CommandLine>(TaskCreationOptions.RunContinuationsAsynchronously);
        // A thread of its own: the thread pool is not started for it on this thread.
        _ = Task.Factory.StartNew(() =>
        {
            try
            {
                var line = Read(args);
                read.SetResult(line.IsWindowRun ? line with { Building = BuildWorld(line.Options!, line.DataDir!, line.Recording) } : line);
            }
            catch (Exception ex)
            {
                read.SetException(ex);
            }
        }, CancellationToken.None, TaskCreationOptions.LongRunning, TaskScheduler.Default);
        var host = new GameHost(WindowOptions(null, null));
        try
        {
            host.Open();
            var line = read.Task.GetAwaiter().GetResult();
            if (!line.IsWindowRun)
            {
                host.Dispose();
                return Start(line, output, errors, null);
            }
            return Start(line, output, errors, host);
        }
        catch
        {
            host.Dispose();
            throw;
        }
    }

    /// <summary>
    /// The command line read and every path it names checked, the data folder locked: what to run,
    /// or the lines and exit code that end the run instead. Writes nothing to the console.
    /// </summary>
    private sealed record CommandLine(int Code, string Output = "", string Errors = "")
    {
        public LaunchOptions? Options { get; init; }
        public string? Screenshot { get; init; }
        public string? Recording { get; init; }
        public string? DataDir { get; init; }
        public DataFolderLock? Lock { get; init; }

        /// <summary>A window run's world, being made on a worker since the command line was read.</summary>
        public WorldBuild? Building { get; init; }

        public bool IsWindowRun => Lock is not null && Options is { Headless: false };
    }

    private static CommandLine Read(string[] args)
    {
        if (!LaunchOptions.TryParse(args, out var options, out var error))
            return new CommandLine(ExitBadCommandLine, Errors: error + Environment.NewLine + "Run with --help to list the options." + Environment.NewLine);
        if (options.Help) return new CommandLine(ExitDone, Output: LaunchOptions.HelpText());
        if (options.Version) return new CommandLine(ExitDone, Output: LaunchOptions.VersionText() + Environment.NewLine);

        // The screenshot first: its check leaves nothing behind, while the data folder may be created.
        string? screenshot = null;
        if (options.ScreenshotPath is not null && !StartupChecks.TryScreenshotFile(options.ScreenshotPath, out screenshot, out error))
            return new CommandLine(ExitBadCommandLine, Errors: error + Environment.NewLine);
        string? recording = null;
        if (options.RecordAudioPath is not null && !StartupChecks.TryRecordingFile(options.RecordAudioPath, out recording, out error))
            return new CommandLine(ExitBadCommandLine, Errors: error + Environment.NewLine);
        if (!StartupChecks.TryDataFolder(options.DataDir, out var dataDir, out error))
            return new CommandLine(ExitBadCommandLine, Errors: error + Environment.NewLine);
        // Before the world reads the save: a second game on the folder would save over the first's progress.
        if (!DataFolderLock.TryAcquire(dataDir, out var folderLock, out error))
            return new CommandLine(ExitDataFolderInUse, Errors: error + Environment.NewLine);
        return new CommandLine(ExitDone)
        {
            Options = options, Screenshot = screenshot, Recording = recording, DataDir = dataDir, Lock = folderLock,
        };
    }

    /// <summary>Runs what the command line asks, in <paramref name="window"/> when one was opened for it (which this then owns).</summary>
    private static int Start(CommandLine line, TextWriter output, TextWriter errors, GameHost? window)
    {
        if (line.Lock is null)
        {
            output.Write(line.Output);
            errors.Write(line.Errors);
            return line.Code;
        }
        using (line.Lock)
            return Start(line.Options!, line.DataDir!, line.Screenshot, line.Recording, output, errors, window, line.Building);
    }

    private static int Start(LaunchOptions options, string dataDir, string? screenshot, string? recording, TextWriter output, TextWriter errors,
        GameHost? window, WorldBuild? building)
    {
        if (!options.Headless) return RunWindow(options, dataDir, screenshot, recording, output, errors, window, building);
        var made = MakeWorld(options, dataDir, recording);
        if (made.Error is not null)
        {
            errors.WriteLine(made.Error);
            return ExitBadCommandLine;
        }
        using (made.Cues)
        {
            ApplyOnlineSettings(made.World!, options, OnlineSettings.FromBuild());
            return RunHeadless(made.World!, made.Scene, options.Frames ?? 60, output);
        }
    }

    /// <summary>The world, its sound recording when asked, the settings and the scenes, the first scene queued.</summary>
    private sealed record MadeWorld(World? World, RecordingCues? Cues, string Scene, string? Error);

    /// <summary>
    /// Makes the world and everything the command line asks of it before its first frame. A fault
    /// (a recording that cannot be written, an unknown scene) comes back as its one line, with
    /// nothing of the world left running.
    /// </summary>
    private static MadeWorld MakeWorld(LaunchOptions options, string dataDir, string? recording)
    {
        var world = new World(new WorldOptions
        {
            DataDir = dataDir, LogToConsole = true, Headless = options.Headless,
            Switches = options.Autoplay ? [GameSwitches.Autoplay] : [],
        });
        // Links open in the system's browser only from a window; a headless run just logs them.
        if (!options.Headless) world.Net.Links.Launcher = LinkOpener.SystemBrowser(world.Net);
        RecordingCues? cues = null;
        if (recording is not null)
        {
            try
            {
                // Finished (its header sizes filled in) when the world is disposed at the end of the run.
                world.Audio.StartRecording(recording);
                cues = new RecordingCues(world, RecordingCues.PathFor(recording));
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                world.Dispose();
                return new MadeWorld(null, null, "", $"Cannot write the sound recording {recording}: {ex.Message}");
            }
        }
        GameScenes.Register(world);
        RenderDemo.Register(world);
        var scene = options.Scene ?? GameScenes.First;
        if (!world.Scenes.IsRegistered(scene))
        {
            var error = $"Unknown scene '{scene}'. Scenes: {string.Join(", ", world.Scenes.Names)}.";
            cues?.Dispose();
            world.Dispose();
            return new MadeWorld(null, null, scene, error);
        }
        if (options.Vessel is { } vessel) DeepStrike.Game.State.GameEnums.i_CurrentTrainSelected = vessel;
        world.Scenes.Load(scene);
        return new MadeWorld(world, cues, scene, null);
    }

    /// <summary>The build's online settings, then the player's saved choices, then this run's command line.</summary>
    private static void ApplyOnlineSettings(World world, LaunchOptions options, OnlineSettings online)
    {
        online.ApplySaved(world.Prefs, world.Log);
        if (options.Server is not null) online.ServerAddress = options.Server;
        if (options.Offline) online.Offline = true;
        OnlineSettings.Current = online;
        world.Net.Settings = new NetSettings { Enabled = !online.Offline };
        world.Log.Info(online.Offline ? "Online: off" : "Online: server " + online.ServerAddress);
    }

    private static int RunHeadless(World world, string scene, int frames, TextWriter output)
    {
        var clock = Stopwatch.StartNew();
        var ran = 0;
        try
        {
            while (ran < frames && !world.QuitRequested)
            {
                world.Step(1f / 60f);
                ran++;
            }
        }
        finally
        {
            world.Dispose();
        }
        clock.Stop();
        output.WriteLine($"headless: scene {scene}, {ran} frames, {clock.Elapsed.TotalMilliseconds:F1} ms wall, " +
                         $"{clock.Elapsed.TotalMilliseconds / Math.Max(1, ran):F3} ms/frame");
        return ExitDone;
    }

    /// <summary>
    /// The window. Everything of the world is made on a worker thread (the world, the settings and
    /// scenes, the online settings, the first scene's build) while the main thread makes the window
    /// and its graphics device; the host waits for the worker before it touches the world. A fault
    /// of the command line found by the worker (an unknown scene) ends the run before the window is
    /// shown.
    /// </summary>
    private static int RunWindow(LaunchOptions options, string dataDir, string? screenshot, string? recording, TextWriter output, TextWriter errors,
        GameHost? window, WorldBuild? building)
    {
        var wall = Stopwatch.StartNew();
        building ??= BuildWorld(options, dataDir, recording);
        var hostOptions = WindowOptions(options, screenshot);
        using var host = window ?? new GameHost(hostOptions);
        host.Configure(hostOptions);
        // The window and its graphics device are made while the worker makes the world; the host
        // awaits the world before anything is shown, and a command line fault the worker finds
        // (an unknown scene) ends the run there.
        var coming = building.Made.ContinueWith(t => t.GetAwaiter().GetResult().World, CancellationToken.None,
            TaskContinuationOptions.ExecuteSynchronously, TaskScheduler.Default);
        // The host disposes the world when the window closes, which writes the saved preferences;
        // the sound output, opened on a thread of its own, joins the world once the worker is done with it.
        var preparing = Task.WhenAll(building.Done, building.Sound).ContinueWith(t =>
        {
            t.GetAwaiter().GetResult();
            if (building.Made.Result.World is not { } made) return;
            var (sound, noSound) = building.Sound.Result;
            if (sound is not null)
            {
                made.Audio.UseDevice(sound);
                made.Log.Info($"Sound output: {sound.Name}.");
            }
            else
            {
                made.Log.Info($"No sound output ({noSound}); the game plays silently.");
            }
        }, CancellationToken.None, TaskContinuationOptions.ExecuteSynchronously, TaskScheduler.Default);
        bool ran;
        try
        {
            ran = host.Run(coming, preparing);
        }
        catch
        {
            if (building.Made.IsCompletedSuccessfully) building.Made.Result.Cues?.Dispose();
            throw;
        }
        var (world, cues, scene, error) = building.Made.GetAwaiter().GetResult();
        using (cues)
        {
            if (world is null)
            {
                errors.WriteLine(error);
                return ExitBadCommandLine;
            }
            if (!ran)
            {
                errors.WriteLine(host.StartError);
                return ExitNoWindow;
            }
            wall.Stop();
            var s = host.Stats;
            output.WriteLine($"window: scene {scene}, {host.FramesDrawn} frames, {wall.Elapsed.TotalMilliseconds:F0} ms wall, " +
                             $"first frame shown {host.FirstFrameShownMs:F0} ms after start, {host.FramesPerSecond:F1} fps after warm-up; " +
                             $"per frame {host.AverageUpdateMs:F2} ms update, {host.AverageDrawMs:F2} ms draw, {host.AverageAllocatedBytes:F0} bytes allocated; " +
                             $"last frame {s.DrawCalls} draw calls ({s.StaticBatches} static batches) and {s.UiDrawCalls} 2D, {s.Triangles} triangles, " +
                             $"{s.VisibleRenderers} visible, {s.CulledRenderers} culled, {s.Particles} particles, {s.CamerasDrawn} cameras");
            // The fault itself is already on the error stream and in game.log, once.
            if (host.ScreenshotError is not null) return ExitScreenshotFailed;
            return ExitDone;
        }
    }

    /// <summary>
    /// The world being made on a worker: <see cref="Made"/> once it exists (or why not), <see cref="Done"/>
    /// once its first scene is built; <see cref="Sound"/>, the sound output (or why there is none),
    /// opened beside it once the world exists.
    /// </summary>
    private sealed record WorldBuild(Task<MadeWorld> Made, Task Done, Task<SoundOutput> Sound);

    /// <summary>The sound card's output, or null with the reason there is none.</summary>
    private readonly record struct SoundOutput(IAudioDevice? Device, string Reason);

    /// <summary>
    /// The sound card, when there is one, plays the engine's mix; without one a single line says so
    /// and the mix is made and dropped (a recording still gets it). Opening it wakes the sound
    /// library (tens of milliseconds with a real card), so it has a thread of its own.
    /// </summary>
    private static Task<SoundOutput> OpenSound() =>
        Task.Factory.StartNew(() => AudioOutputMonoGame.TryOpen(out var device, out var reason) ? new SoundOutput(device, "") : new SoundOutput(null, reason),
            CancellationToken.None, TaskCreationOptions.LongRunning, TaskScheduler.Default);

    /// <summary>
    /// Starts making a window run's world on a thread of its own (the thread pool is not started
    /// for it on the main thread): the record of what a start compiles is taken up first, the
    /// build's online settings are read beside it, and the first scene is built.
    /// </summary>
    private static WorldBuild BuildWorld(LaunchOptions options, string dataDir, string? recording)
    {
        StartJitProfile(dataDir);
        // Its continuations (handing the world to the window) run on the worker as it is set.
        var made = new TaskCompletionSource<MadeWorld>();
        var sound = new TaskCompletionSource<SoundOutput>(TaskCreationOptions.RunContinuationsAsynchronously);
        var online = Task.Factory.StartNew(OnlineSettings.FromBuild, CancellationToken.None, TaskCreationOptions.LongRunning, TaskScheduler.Default);
        var done = Task.Factory.StartNew(() =>
        {
            MadeWorld m;
            try
            {
                m = MakeWorld(options, dataDir, recording);
            }
            catch (Exception ex)
            {
                sound.SetResult(new SoundOutput(null, "the run did not start"));
                made.SetException(ex);
                throw;
            }
            made.SetResult(m);
            if (m.World is null)
            {
                sound.SetResult(new SoundOutput(null, "the run did not start"));
                return;
            }
            // Only a run that goes on wakes the sound library.
            OpenSound().ContinueWith(t => sound.SetFromTask(t), CancellationToken.None, TaskContinuationOptions.ExecuteSynchronously, TaskScheduler.Default);
            ApplyOnlineSettings(m.World, options, online.GetAwaiter().GetResult());
            m.World.Step(0f);
        }, CancellationToken.None, TaskCreationOptions.LongRunning, TaskScheduler.Default);
        return new WorldBuild(made.Task, done, sound.Task);
    }

    /// <summary>The window's options for this command line; before it is read (null), the defaults every window run shares.</summary>
    private static HostOptions WindowOptions(LaunchOptions? options, string? screenshot) => new()
    {
        Title = GameScenes.Title,
        AssetsDir = Path.Combine(AppContext.BaseDirectory, "assets"),
        ScreenshotPath = screenshot,
        ScreenshotAfterFrames = options?.AfterFrames ?? 60,
        QuitAfterFrames = screenshot is null ? options?.Frames ?? 0 : 0,
        Unthrottled = options?.Unthrottled ?? false,
    };

    /// <summary>The runtime's record of the methods a start compiles, kept in the data folder.</summary>
    public const string JitProfileFile = "startup.jitprofile";

    /// <summary>
    /// Records which methods this start compiles, and compiles the ones the last start recorded on
    /// spare cores ahead of the threads that need them (the runtime's multi-core JIT): most of the
    /// code a first frame runs is then ready when it is reached. A missing, stale or damaged record
    /// only costs that one start the gain; the next start has a fresh one.
    /// </summary>
    private static void StartJitProfile(string dataDir)
    {
        System.Runtime.ProfileOptimization.SetProfileRoot(dataDir);
        System.Runtime.ProfileOptimization.StartProfile(JitProfileFile);
    }
}
