/*
 * Runs the launcher in process with --record-audio and checks the WAV file, the exit code and both
 * text streams. The constructor gives each test its own temporary tree, with a folder and a plain
 * file in it for the bad paths to run into, and Dispose deletes that tree. A good recording is
 * read back and measured, unusable paths go through a whole launcher call, and the last test asks
 * only the option parser and the help text.
 */
using DeepStrike.Engine.Audio;

namespace DeepStrike.App.Tests;

/// <summary>--record-audio: the mix of a run in a WAV file on game time, and bad paths refused up front.</summary>
public sealed class RecordAudioTests : IDisposable
{
    private readonly string _root = Path.Combine(Path.GetTempPath(), $"deepstrike-rec-{Guid.NewGuid():N}");

    public RecordAudioTests()
    {
        Directory.CreateDirectory(_root);
        Directory.CreateDirectory(Path.Combine(_root, "folder"));
        File.WriteAllText(Path.Combine(_root, "afile"), "x");
    }

    public void Dispose() => Directory.Delete(_root, recursive: true);

    [Fact]
    public void AHeadlessRunRecordsItsFramesTimeOfMix()
    {
        var wav = Path.Combine(_root, "level1.wav");
        var errors = new StringWriter();
        var code = Launcher.Run(["--headless", "--frames", "90", "--scene", "Level1", "--data-dir", Path.Combine(_root, "data"),
            "--record-audio", wav], new StringWriter(), errors);
        Assert.Equal(0, code);
        Assert.Equal("", errors.ToString());
        var rec = AudioRecording.Read(wav);
        Assert.Equal(AudioSystem.OutputRate, rec.SampleRate);
        Assert.Equal(90 * AudioSystem.OutputRate / 60, rec.FrameCount); // 90 frames: 1.5 s
        // A file of the right length could still be silent, so the level is measured too. The
        // first 0.2 s are left out, so a quiet opening does not count against it.
        Assert.True(rec.Rms(0.2, 1.5) > 0.005, "the level's music is in the recording");
    }

    /// <summary>
    /// The rows are static and cannot know the temporary folder of a test instance, so {root} is
    /// replaced inside the test. The /dev/null message has no full stop because only the start of
    /// the line is compared.
    /// </summary>
    public static TheoryData<string, string> BadRecordings => new()
    {
        { "{root}/folder", "Cannot write the sound recording {root}/folder: it is a folder." },
        { "{root}/missing/run.wav", "Cannot write the sound recording {root}/missing/run.wav: the folder {root}/missing does not exist." },
        { "{root}/afile/run.wav", "Cannot write the sound recording {root}/afile/run.wav: {root}/afile is a file, not a folder." },
        { "/dev/null", "Cannot write the sound recording /dev/null: it is not a regular file" },
    };

    [Theory]
    [MemberData(nameof(BadRecordings))]
    public void AnUnusableRecordingPathIsOneLineAndExitCodeTwo(string path, string message)
    {
        if (OperatingSystem.IsWindows()) return;
        var data = Path.Combine(_root, "data-not-to-create");
        var output = new StringWriter();
        var errors = new StringWriter();
        var code = Launcher.Run(["--headless", "--data-dir", data, "--record-audio", path.Replace("{root}", _root)], output, errors);
        Assert.Equal(2, code);
        var lines = errors.ToString().TrimEnd().Split(Environment.NewLine);
        Assert.Single(lines);
        Assert.StartsWith(message.Replace("{root}", _root), lines[0]);
        // The data folder would be created by a run that got further, so its absence shows that
        // the recording path is refused first.
        Assert.False(Directory.Exists(data));
        Assert.Equal("", output.ToString());
    }

    [Fact]
    public void TheOptionIsReadAndListedInTheHelp()
    {
        Assert.True(LaunchOptions.TryParse(["--record-audio", "run.wav"], out var o, out var error), error);
        Assert.Equal("run.wav", o.RecordAudioPath);
        Assert.False(LaunchOptions.TryParse(["--record-audio"], out _, out error));
        Assert.Equal("--record-audio needs a value.", error);
        Assert.Contains("--record-audio <FILE>", LaunchOptions.HelpText());
    }
}
