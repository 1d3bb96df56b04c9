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
        var (code, output, errors) = await GameProcess.RunToExit(info);
        Assert.Equal(2, code);
        Assert.StartsWith("Unknown scene 'Level99'. Scenes: Menu, ", errors);
        Assert.Single(errors.TrimEnd().Split('\n'));
        Assert.DoesNotContain("Cannot open the game window", errors);
        Assert.DoesNotContain("window:", output);
    }

    // The program makes the window's own parts while it reads a command line that may ask for a
    // window: one that turns out bad, or to ask for no window, must end just as it does when read
    // first, with no word from the window it let go, with or without a display.
    public static TheoryData<string, bool> CommandLinesThatOpenNoWindow()
    {
        var data = new TheoryData<string, bool>();
        foreach (var line in new[] { "--frames 0", "--scnee Level1", "--data-dir", "Level1", "--screenshot {dir}/missing/shot.png", "--data-dir {dir}/busy" })
            foreach (var display in new[] { false, true })
                data.Add(line, display);
        return data;
    }

    [Theory]
    [MemberData(nameof(CommandLinesThatOpenNoWindow))]
    public async Task ACommandLineThatOpensNoWindowEndsAsWhenReadBeforeAnyWindow(string commandLine, bool display)
    {
        if (!OperatingSystem.IsLinux()) return;
        if (display && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))) return; // the case without one still runs
        var busy = Directory.CreateDirectory(Path.Combine(_dir, "busy")).FullName;
        Assert.True(DataFolderLock.TryAcquire(busy, out var held, out var error), error);
        using (held)
        {
            var args = commandLine.Replace("{dir}", _dir, StringComparison.Ordinal).Split(' ');
            var output = new StringWriter();
            var errors = new StringWriter();
            var expectedCode = Launcher.Run(args, output, errors);

            var info = GameProcess.Start(args);
            info.Environment["SDL_AUDIODRIVER"] = "dummy";
            // X11 only: a video driver probed and given up on may say so on the error stream.
            info.Environment["SDL_VIDEODRIVER"] = "x11";
            if (!display)
            {
                info.Environment.Remove("DISPLAY");
                info.Environment.Remove("WAYLAND_DISPLAY");
            }
            var (code, stdout, stderr) = await GameProcess.RunToExit(info);
            Assert.Equal(expectedCode, code);
            Assert.Equal(output.ToString(), stdout);
            Assert.Equal(errors.ToString(), stderr);
        }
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

    [DisplayFact]
    public async Task AWindowRunOpensItsSoundOutputBesideTheWorldAndPlaysThroughIt()
    {
        if (!OperatingSystem.IsLinux()) return;
        // The sound library's own silent output stands in for a sound card.
        var info = GameProcess.Start("--data-dir", _dir, "--frames", "30", "--offline");
        info.Environment.Remove("SDL_AUDIODRIVER");
        info.Environment["ALSOFT_DRIVERS"] = "null";
        var (code, output, errors) = await GameProcess.RunToExit(info);
        Assert.True(code == 0, $"exit {code}: {errors}");
        Assert.Contains("Sound output: MonoGame (OpenAL).", output);
        Assert.DoesNotContain("No sound output", output);
        Assert.Matches(@"window: scene Menu, 30 frames", output);
    }

    [DisplayFact]
    public async Task TheMenusFirstFrameIsWholeAndTheSameAsItsSecond()
    {
        var first = await Shot("Menu", 1);
        var second = await Shot("Menu", 2);
        Assert.Equal((second.Width, second.Height), (first.Width, first.Height));
        var same = 0;
        for (var y = 0; y < first.Height; y++)
            for (var x = 0; x < first.Width; x++)
                if (Close(first.GetPixel(x, y), second.GetPixel(x, y))) same++;
        // A first frame drawn before the window took its size, or before its texts were ready,
        // differs from the second over a large part of the screen; the menu's own motion in one
        // frame is a few pixels at most.
        Assert.True(same >= first.Width * first.Height * 99L / 100, $"only {same} of {first.Width * first.Height} pixels of the first frame match the second");
        Assert.True(Bright(first, 0, 0, first.Width, first.Height / 4) > 500, "the title is missing from the first frame");
    }

    [DisplayFact]
    public async Task TheRenderDemosFirstFrameDrawsItsParticlesAndMergedScenery()
    {
        // The demo's first frame needs the particle sprites and buffers and the buffers of merged
        // small meshes, which the window makes when first drawn.
        var info = GameProcess.Start("--data-dir", _dir, "--scene", "RenderDemo", "--frames", "1", "--offline");
        info.Environment["SDL_AUDIODRIVER"] = "dummy";
        var (code, output, errors) = await GameProcess.RunToExit(info);
        Assert.True(code == 0, $"exit {code}: {errors}");
        var m = System.Text.RegularExpressions.Regex.Match(output, @"last frame (\d+) draw calls .* (\d+) particles");
        Assert.True(m.Success, output);
        Assert.True(int.Parse(m.Groups[2].Value, System.Globalization.CultureInfo.InvariantCulture) > 0, $"no particles on the first frame: {output}");
        Assert.True(int.Parse(m.Groups[1].Value, System.Globalization.CultureInfo.InvariantCulture) > 10, $"too few draws on the first frame: {output}");
    }

    private async Task<Engine.Rendering.Texture> Shot(string scene, int frame)
    {
        var dir = Directory.CreateDirectory(Path.Combine(_dir, $"{scene}-{frame}")).FullName;
        var shot = Path.Combine(dir, "shot.png");
        var info = GameProcess.Start("--data-dir", dir, "--scene", scene, "--offline", "--screenshot", shot, "--after-frames", frame.ToString(System.Globalization.CultureInfo.InvariantCulture));
        info.Environment["SDL_AUDIODRIVER"] = "dummy";
        var (code, _, errors) = await GameProcess.RunToExit(info);
        Assert.True(code == 0, $"exit {code}: {errors}");
        return Engine.Rendering.Texture.LoadPng(shot);
    }

    private static bool Close(Engine.Rendering.Color a, Engine.Rendering.Color b) =>
        MathF.Abs(a.R - b.R) < 0.02f && MathF.Abs(a.G - b.G) < 0.02f && MathF.Abs(a.B - b.B) < 0.02f;

    private static int Bright(Engine.Rendering.Texture image, int x0, int y0, int w, int h)
    {
        var n = 0;
        for (var y = y0; y < y0 + h; y++)
            for (var x = x0; x < x0 + w; x++)
            {
                var c = image.GetPixel(x, y);
                if (c.R > 0.85f && c.G > 0.85f && c.B > 0.85f) n++;
            }
        return n;
    }

    private static byte[] Truncated(byte[] whole) => whole[..(whole.Length / 2)];

    private Task<(int Code, string Output, string Errors)> RunMenuFrames()
    {
        var info = GameProcess.Start("--data-dir", _dir, "--frames", "2", "--offline");
        info.Environment["SDL_AUDIODRIVER"] = "dummy";
        return GameProcess.RunToExit(info);
    }
}
