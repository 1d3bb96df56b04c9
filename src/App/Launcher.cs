using DeepStrike.Game;
using System.Diagnostics;
using DeepStrike.App.Demo;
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

    public static int Run(string[] args, TextWriter output, TextWriter errors)
    {
        if (!LaunchOptions.TryParse(args, out var options, out var error))
        {
            errors.WriteLine(error);
            errors.WriteLine("Run with --help to list the options.");
            return ExitBadCommandLine;
        }
        if (options.Help)
        {
            output.Write(LaunchOptions.HelpText());
            return ExitDone;
        }
        if (options.Version)
        {
            output.WriteLine(LaunchOptions.VersionText());
            return ExitDone;
        }

        // The screenshot first: its check leaves nothing behind, while the data folder may be created.
        string? screenshot = null;
        if (options.ScreenshotPath is not null && !StartupChecks.TryScreenshotFile(options.ScreenshotPath, out screenshot, out error))
        {
            errors.WriteLine(error);
            return ExitBadCommandLine;
        }
        string? recording = null;
        if (options.RecordAudioPath is not null && !StartupChecks.TryRecordingFile(options.RecordAudioPath, out recording, out error))
        {
            errors.WriteLine(error);
            return ExitBadCommandLine;
        }
        if (!StartupChecks.TryDataFolder(options.DataDir, out var dataDir, out error))
        {
            errors.WriteLine(error);
            return ExitBadCommandLine;
        }
        // Before the world reads the save: a second game on the folder would save over the first's progress.
        if (!DataFolderLock.TryAcquire(dataDir, out var folderLock, out error))
        {
            errors.WriteLine(error);
            return ExitDataFolderInUse;
        }
        using (folderLock)
            return Start(options, dataDir, screenshot, recording, output, errors);
    }

    private static int Start(LaunchOptions options, string dataDir, string? screenshot, string? recording, TextWriter output, TextWriter errors)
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
                errors.WriteLine($"Cannot write the sound recording {recording}: {ex.Message}");
                world.Dispose();
                return ExitBadCommandLine;
            }
        }
        GameScenes.Register(world);
        RenderDemo.Register(world);
        var scene = options.Scene ?? GameScenes.First;
        if (!world.Scenes.IsRegistered(scene))
        {
            errors.WriteLine($"Unknown scene '{scene}'. Scenes: {string.Join(", ", world.Scenes.Names)}.");
            cues?.Dispose();
            world.Dispose();
            return ExitBadCommandLine;
        }
        if (options.Vessel is { } vessel) DeepStrike.Game.State.GameEnums.i_CurrentTrainSelected = vessel;
        world.Scenes.Load(scene);
        using (cues)
        {
            if (!options.Headless) return RunWindow(world, scene, options, screenshot, output, errors);
            ApplyOnlineSettings(world, options);
            return RunHeadless(world, scene, options.Frames ?? 60, output);
        }
    }

    /// <summary>The build's online settings, then the player's saved choices, then this run's command line.</summary>
    private static void ApplyOnlineSettings(World world, LaunchOptions options)
    {
        var online = OnlineSettings.FromBuild();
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

    private static int RunWindow(World world, string scene, LaunchOptions options, string? screenshot, TextWriter output, TextWriter errors)
    {
        var hostOptions = new HostOptions
        {
            Title = GameScenes.Title,
            AssetsDir = Path.Combine(AppContext.BaseDirectory, "assets"),
            ScreenshotPath = screenshot,
            ScreenshotAfterFrames = options.AfterFrames,
            QuitAfterFrames = screenshot is null ? options.Frames ?? 0 : 0,
            Unthrottled = options.Unthrottled,
        };
        var wall = Stopwatch.StartNew();
        using var host = new GameHost(world, hostOptions);
        // The sound card, when there is one, plays the engine's mix; without one a single line says
        // so and the mix is made and dropped (a recording still gets it).
        if (AudioOutputMonoGame.TryOpen(out var sound, out var noSound))
        {
            world.Audio.UseDevice(sound!);
            world.Log.Info($"Sound output: {sound!.Name}.");
        }
        else
        {
            world.Log.Info($"No sound output ({noSound}); the game plays silently.");
        }
        // The host disposes the world when the window closes, which writes the saved preferences.
        // The online settings are read and the first scene is built on a worker while the window
        // and its graphics device are made; the first frame waits for it.
        if (!host.Run(prepare: () =>
            {
                ApplyOnlineSettings(world, options);
                world.Step(0f);
            }))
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
