using System.Diagnostics;

namespace DeepStrike.App.Tests;

/// <summary>
/// The window's start: the world is made on a worker while the window opens, so a fault of the
/// command line that only the world can find (an unknown scene) must still end the run before any
/// window is used, with or without a display; and the record of what a start compiles, kept in the
/// data folder, never stops a start when it is damaged.
/// </summary>
public sealed class WindowStartTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("ds-windowstart-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    public static TheoryData<bool> Displays() => new() { false, true };

    [Theory]
    [MemberData(nameof(Displays))]
    public async Task AnUnknownSceneEndsAWindowRunWithCodeTwoBeforeTheWindowIsUsed(bool display)
    {
        if (!OperatingSystem.IsLinux()) return;
        if (display && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))) return; // the case without one still runs
        var info = GameProcess.Start("--data-dir", _dir, "--scene", "Level99");
        info.Environment["SDL_AUDIODRIVER"] = "dummy";
        if (!display)
        {
            info.Environment.Remove("DISPLAY");
            info.Environment.Remove("WAYLAND_DISPLAY");
            info.Environment["SDL_VIDEODRIVER"] = "x11";
        }
        var (code, output, errors) = await Run(info);
        Assert.Equal(2, code);
        Assert.StartsWith("Unknown scene 'Level99'. Scenes: Menu, ", errors);
        Assert.Single(errors.TrimEnd().Split('\n'));
        Assert.DoesNotContain("Cannot open the game window", errors);
        Assert.DoesNotContain("window:", output);
    }

    [DisplayFact]
    public async Task AWindowRunKeepsItsCompileRecordAndADamagedOneDoesNotStopTheNextStart()
    {
        var profile = Path.Combine(_dir, Launcher.JitProfileFile);
        var first = await RunMenuFrames();
        Assert.True(first.Code == 0, $"exit {first.Code}: {first.Errors}");
        Assert.True(File.Exists(profile), "the window run left no compile record in its data folder");

        foreach (var damage in new[] { [], "not a profile at all"u8.ToArray(), Truncated(File.ReadAllBytes(profile)) })
        {
            File.WriteAllBytes(profile, damage);
            var again = await RunMenuFrames();
            Assert.True(again.Code == 0, $"exit {again.Code} with a damaged record of {damage.Length} bytes: {again.Errors}");
            Assert.Matches(@"first frame shown \d+ ms after start", again.Output);
            Assert.DoesNotContain("Unhandled exception", again.Errors);
        }
    }

    private static byte[] Truncated(byte[] whole) => whole[..(whole.Length / 2)];

    private Task<(int Code, string Output, string Errors)> RunMenuFrames()
    {
        var info = GameProcess.Start("--data-dir", _dir, "--frames", "2", "--offline");
        info.Environment["SDL_AUDIODRIVER"] = "dummy";
        return Run(info);
    }

    private static async Task<(int Code, string Output, string Errors)> Run(ProcessStartInfo info)
    {
        using var game = Process.Start(info)!;
        var stderr = game.StandardError.ReadToEndAsync();
        var stdout = game.StandardOutput.ReadToEndAsync();
        await game.WaitForExitAsync().WaitAsync(TimeSpan.FromMinutes(3)); // a hang guard, not a measure
        return (game.ExitCode, await stdout, await stderr);
    }
}
