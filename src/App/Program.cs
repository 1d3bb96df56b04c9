using System.Diagnostics;
using DeepStrike.App;
using DeepStrike.App.Demo;
using DeepStrike.Engine.Backend;
using DeepStrike.Engine.Core;
using DeepStrike.Game.Scenes;

if (!LaunchOptions.TryParse(args, out var options, out var error))
{
    Console.Error.WriteLine(error);
    Console.Error.WriteLine();
    Console.Error.WriteLine(LaunchOptions.Usage);
    return 2;
}
if (options.Help)
{
    Console.WriteLine(LaunchOptions.Usage);
    return 0;
}
LaunchOptions.AutoplayRequested = options.Autoplay;

string dataDir;
try
{
    dataDir = DataFolder.Resolve(options.DataDir);
}
catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
{
    Console.Error.WriteLine($"Cannot use the data folder: {ex.Message}");
    return 2;
}

var world = new World(new WorldOptions { DataDir = dataDir, LogToConsole = true, Headless = options.Headless, Autoplay = options.Autoplay });
if (options.RecordAudioPath is { } recordPath)
{
    try
    {
        world.Audio.StartRecording(Path.GetFullPath(recordPath));
    }
    catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
    {
        Console.Error.WriteLine($"Cannot record the sound to '{recordPath}': {ex.Message}");
        world.Dispose();
        return 2;
    }
}
GameScenes.Register(world);
RenderDemo.Register(world);
var scene = options.Scene ?? GameScenes.First;
if (!world.Scenes.IsRegistered(scene))
{
    Console.Error.WriteLine($"Unknown scene '{scene}'. Scenes: {string.Join(", ", world.Scenes.Names)}.");
    world.Dispose();
    return 2;
}
world.Scenes.Load(scene);

if (options.Headless)
{
    var frames = options.Frames ?? 60;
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
    Console.WriteLine($"headless: scene {scene}, {ran} frames, {clock.Elapsed.TotalMilliseconds:F1} ms wall, " +
                      $"{clock.Elapsed.TotalMilliseconds / Math.Max(1, ran):F3} ms/frame");
    return 0;
}

var hostOptions = new HostOptions
{
    AssetsDir = Path.Combine(AppContext.BaseDirectory, "assets"),
    ScreenshotPath = options.ScreenshotPath is null ? null : Path.GetFullPath(options.ScreenshotPath),
    ScreenshotAfterFrames = options.AfterFrames,
    QuitAfterFrames = options.ScreenshotPath is null ? options.Frames ?? 0 : 0,
};
var wall = Stopwatch.StartNew();
using (var host = new GameHost(world, hostOptions))
{
    // The sound card, when there is one, plays the engine's mix; without one a single line says so
    // and the mix is made and dropped (a recording still gets it).
    if (AudioOutputMonoGame.TryOpen(out var output, out var noSound))
    {
        world.Audio.UseDevice(output!);
        world.Log.Info($"Sound output: {output!.Name}.");
    }
    else
    {
        world.Log.Info($"No sound output ({noSound}); the game plays silently.");
    }
    // The host disposes the world when the window closes, which writes the saved preferences.
    host.Run();
    wall.Stop();
    var s = host.Stats;
    Console.WriteLine($"window: scene {scene}, {host.FramesDrawn} frames, {wall.Elapsed.TotalMilliseconds:F0} ms wall; " +
                      $"per frame {host.AverageUpdateMs:F2} ms update, {host.AverageDrawMs:F2} ms draw, {host.AverageAllocatedBytes:F0} bytes allocated; " +
                      $"last frame {s.DrawCalls} draw calls, {s.Triangles} triangles, {s.VisibleRenderers} visible, " +
                      $"{s.CulledRenderers} culled, {s.Particles} particles, {s.CamerasDrawn} cameras");
}
return 0;
