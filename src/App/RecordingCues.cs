using System.Globalization;
using DeepStrike.Engine.Audio;
using DeepStrike.Engine.Core;

namespace DeepStrike.App;

/// <summary>
/// The cue sheet beside a --record-audio file: every sound started and every log line, each with its
/// time in the recording, so a loudness graph of the WAV can be read against what happened.
/// Lines are tab-separated: seconds, "sound" or "log", then the source and clip, or the log text.
/// </summary>
internal sealed class RecordingCues : IDisposable
{
    private readonly World _world;
    private readonly StreamWriter _writer;
    private int _logLinesSeen;

    public RecordingCues(World world, string path)
    {
        _world = world;
        // Flushed line by line: a run that is killed keeps its cues up to the end.
        _writer = new StreamWriter(path, append: false) { AutoFlush = true };
        _writer.WriteLine("seconds\tkind\twhat\tdetail");
        world.Audio.SourceStarted += OnSourceStarted;
        world.FrameEnded += OnFrameEnded;
    }

    public static string PathFor(string recording) => recording + ".cues.tsv";

    // A sound started in a frame begins at the start of the block that frame mixes.
    private void OnSourceStarted(AudioSource source) =>
        Write(Now(), "sound", source.Entity.Name, source.Clip?.Name ?? "");

    private void OnFrameEnded()
    {
        var lines = _world.Log.Lines;
        if (lines.Count < _logLinesSeen) _logLinesSeen = 0;
        for (; _logLinesSeen < lines.Count; _logLinesSeen++) Write(Now(), "log", lines[_logLinesSeen].Text, "");
    }

    private double Now() => _world.Audio.FramesMixed / (double)AudioSystem.OutputRate;

    private void Write(double seconds, string kind, string what, string detail)
    {
        try
        {
            _writer.WriteLine(string.Create(CultureInfo.InvariantCulture, $"{seconds:0.000}\t{kind}\t{what}\t{detail}"));
        }
        catch (IOException)
        {
            // A full disk loses cues, not the run.
        }
    }

    public void Dispose()
    {
        _world.Audio.SourceStarted -= OnSourceStarted;
        _world.FrameEnded -= OnFrameEnded;
        try { _writer.Dispose(); }
        catch (IOException) { /* as above */ }
    }
}
