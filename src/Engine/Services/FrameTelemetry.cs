using System.Globalization;

namespace DeepStrike.Engine.Services;

/// <summary>
/// Frame-timing telemetry. Once started it records every frame's unscaled delta in a fixed ring
/// (nothing is allocated per frame), and after each minute of real time appends a summary line
/// (frames, median, 95th percentile, maximum) to "telemetry.log" in the data folder and tells every
/// upload callback the name of that upload.
/// </summary>
public sealed class FrameTelemetry
{
    public const string FileName = "telemetry.log";

    /// <summary>Start result: recording has begun.</summary>
    public const int Started = 0;

    /// <summary>Start result: it was already recording; nothing changed.</summary>
    public const int AlreadyRunning = 1;

    /// <summary>Start result: the telemetry file could not be opened; nothing is recorded.</summary>
    public const int FileUnavailable = -1;

    /// <summary>Frames kept for one summary: a minute at 240 frames per second.</summary>
    public const int Capacity = 14400;

    private readonly float[] _ring = new float[Capacity];
    private readonly float[] _sorted = new float[Capacity];
    private readonly List<Action<string>> _uploadCallbacks = new();
    private readonly string? _path;
    private readonly Log _log;
    private int _next;
    private int _framesInWindow;
    private double _windowSeconds;

    internal FrameTelemetry(string? dataDir, Log log)
    {
        _log = log;
        if (dataDir is not null) _path = Path.Combine(dataDir, FileName);
    }

    /// <summary>Seconds of real time that one summary covers.</summary>
    public float SummaryInterval { get; set; } = 60f;

    public bool IsRunning { get; private set; }

    /// <summary>Summaries written since start.</summary>
    public int UploadCount { get; private set; }

    /// <summary>The latest summary line, without its time stamp; null before the first.</summary>
    public string? LastSummary { get; private set; }

    /// <summary>Frames recorded toward the next summary.</summary>
    public int PendingFrames => _framesInWindow;

    /// <summary>Starts recording; see <see cref="Started"/>, <see cref="AlreadyRunning"/>, <see cref="FileUnavailable"/>.</summary>
    public int Start()
    {
        if (IsRunning) return AlreadyRunning;
        if (_path is not null)
        {
            try
            {
                Directory.CreateDirectory(Path.GetDirectoryName(_path)!);
                using var probe = new FileStream(_path, FileMode.Append, FileAccess.Write, FileShare.ReadWrite);
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                _log.Error($"Telemetry cannot open {FileName}: {ex.Message}");
                return FileUnavailable;
            }
        }
        IsRunning = true;
        ResetWindow();
        return Started;
    }

    public void Stop()
    {
        IsRunning = false;
        ResetWindow();
    }

    /// <summary>Called after each upload with the upload's request name, such as "frametimes-000001".</summary>
    public void AddUploadCallback(Action<string> callback)
    {
        ArgumentNullException.ThrowIfNull(callback);
        _uploadCallbacks.Add(callback);
    }

    public bool RemoveUploadCallback(Action<string> callback) => _uploadCallbacks.Remove(callback);

    public int UploadCallbackCount => _uploadCallbacks.Count;

    /// <summary>One frame's unscaled delta in seconds; the world reports each frame at its end.</summary>
    internal void RecordFrame(float unscaledSeconds)
    {
        if (!IsRunning) return;
        _ring[_next] = unscaledSeconds * 1000f;
        _next = _next + 1 == Capacity ? 0 : _next + 1;
        _framesInWindow++;
        _windowSeconds += unscaledSeconds;
        if (_windowSeconds + 1e-9 >= SummaryInterval) Summarize();
    }

    private void Summarize()
    {
        // Each window starts at the front of the ring, so the kept frames are its first entries, or
        // all of it once a window holds more frames than fit (the oldest then gave way).
        var kept = Math.Min(_framesInWindow, Capacity);
        Array.Copy(_ring, _sorted, kept);
        Array.Sort(_sorted, 0, kept);
        var median = kept == 0 ? 0f : kept % 2 == 1 ? _sorted[kept / 2] : (_sorted[kept / 2 - 1] + _sorted[kept / 2]) * 0.5f;
        var p95 = kept == 0 ? 0f : _sorted[Math.Max(0, (int)Math.Ceiling(kept * 0.95) - 1)];
        var max = kept == 0 ? 0f : _sorted[kept - 1];
        var summary = string.Create(CultureInfo.InvariantCulture,
            $"frames={_framesInWindow} median={median:0.00} p95={p95:0.00} max={max:0.00} ms");
        var frames = _framesInWindow;
        ResetWindow();
        LastSummary = summary;
        UploadCount++;
        var requestName = string.Create(CultureInfo.InvariantCulture, $"frametimes-{UploadCount:D6}");
        if (_path is not null)
        {
            try
            {
                File.AppendAllText(_path, string.Create(CultureInfo.InvariantCulture,
                    $"{DateTime.UtcNow:yyyy-MM-ddTHH:mm:ssZ} {requestName} {summary}\n"));
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                _log.Error($"Telemetry could not write {frames} frames to {FileName}: {ex.Message}");
                return;
            }
        }
        for (var i = 0; i < _uploadCallbacks.Count; i++)
        {
            try { _uploadCallbacks[i](requestName); }
            catch (Exception ex) { _log.Error($"Telemetry upload callback threw: {ex}"); }
        }
    }

    private void ResetWindow()
    {
        _framesInWindow = 0;
        _windowSeconds = 0;
        _next = 0;
    }
}
