using System.Diagnostics;

namespace DeepStrike.App.Tests;

/// <summary>A machine where no window can open (no display): one line and exit code 4, not a crash.</summary>
public sealed class NoWindowTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("ds-nowindow-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    [Fact]
    public async Task WithoutADisplayTheGameSaysSoInOneLineAndKeepsItsSave()
    {
        if (!OperatingSystem.IsLinux()) return;
        File.WriteAllText(Path.Combine(_dir, "prefs.txt"), "# saved preferences v1\ni\tAvailable Coins\t555\nend\n");
        var info = GameProcess.Start("--data-dir", _dir);
        info.Environment.Remove("DISPLAY");
        info.Environment.Remove("WAYLAND_DISPLAY");
        info.Environment["SDL_VIDEODRIVER"] = "x11"; // the X11 driver, with no X server to talk to
        info.Environment["SDL_AUDIODRIVER"] = "dummy";
        var (code, output, errors) = await GameProcess.RunToExit(info);
        Assert.Equal(4, code);
        Assert.DoesNotContain("Unhandled exception", errors + output);
        Assert.Contains("Cannot open the game window: ", errors);
        Assert.Contains("--headless runs without them.", errors);
        // The save was read and written back whole, and the folder is free again.
        Assert.Contains("i\tAvailable Coins\t555\n", File.ReadAllText(Path.Combine(_dir, "prefs.txt")));
        Assert.True(DataFolderLock.TryAcquire(_dir, out var again, out _));
        again!.Dispose();
    }
}

/// <summary>The game's own executable, built beside the tests, run with the same dotnet host.</summary>
internal static class GameProcess
{
    public static ProcessStartInfo Start(params string[] args)
    {
        var dll = typeof(Launcher).Assembly.Location;
        var host = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH");
        if (string.IsNullOrEmpty(host) || !File.Exists(host)) host = "dotnet";
        var info = new ProcessStartInfo(host) { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        info.ArgumentList.Add("exec");
        if (!File.Exists(Path.ChangeExtension(dll, ".runtimeconfig.json")))
        {
            info.ArgumentList.Add("--runtimeconfig");
            info.ArgumentList.Add(Path.ChangeExtension(typeof(GameProcess).Assembly.Location, ".runtimeconfig.json"));
        }
        info.ArgumentList.Add(dll);
        foreach (var a in args) info.ArgumentList.Add(a);
        return info;
    }

    /// <summary>Runs the game to its end: its exit code and all it wrote to each stream.</summary>
    public static async Task<(int Code, string Output, string Errors)> RunToExit(ProcessStartInfo info)
    {
        using var game = Process.Start(info)!;
        var stderr = game.StandardError.ReadToEndAsync();
        var stdout = game.StandardOutput.ReadToEndAsync();
        await game.WaitForExitAsync().WaitAsync(TimeSpan.FromMinutes(3)); // a hang guard, not a measure
        return (game.ExitCode, await stdout, await stderr);
    }
}

/// <summary>Skipped, saying why, where no display exists (CI runs the tests under a virtual one).</summary>
public sealed class DisplayFactAttribute : FactAttribute
{
    public DisplayFactAttribute()
    {
        if (OperatingSystem.IsLinux() && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
            Skip = "needs a display: set DISPLAY or run the tests under xvfb-run";
    }
}

/// <summary>A screenshot that the disk refuses at the end of a run: one line and exit code 1, not a crash.</summary>
public sealed class LateScreenshotFaultTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("ds-lateshot-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    [DisplayFact]
    public async Task AScreenshotThatCannotBeWrittenAtTheEndIsOneLineAndExitCodeOne()
    {
        var shot = Path.Combine(_dir, "shot.png");
        // The start-up checks pass (the folder takes files), but the picture goes through shot.png.tmp,
        // which is a folder here: the write at frame 5 fails as a disk that filled up would.
        Directory.CreateDirectory(shot + ".tmp");
        var info = GameProcess.Start("--data-dir", _dir, "--screenshot", shot, "--after-frames", "5", "--scene", "Loading");
        info.Environment["SDL_AUDIODRIVER"] = "dummy";
        var (code, output, errors) = await GameProcess.RunToExit(info);
        Assert.True(code == 1, $"exit {code}: {errors}");
        Assert.DoesNotContain("Unhandled exception", errors + output);
        Assert.Contains($"Cannot write the screenshot {shot}: ", errors);
        Assert.False(File.Exists(shot));
        Assert.True(File.Exists(Path.Combine(_dir, "prefs.txt")), "the run's save was not written");
    }
}
