using System.Text;

namespace DeepStrike.Engine.Services;

public enum LogLevel { Info, Error }

public readonly record struct LogLine(LogLevel Level, string Text);

/// <summary>
/// Information and error lines, to the console, to "game.log" in the data folder and to a memory
/// ring that tests read. Logging never takes the game down: a line the disk will not take is
/// dropped and counted, the first such fault is reported once on the console, and the file is
/// capped in size, rolled over to one previous file ("game.log.1") when it fills.
/// </summary>
public sealed class Log : IDisposable
{
    public const string FileName = "game.log";
    public const string PreviousFileName = "game.log.1";

    /// <summary>Largest size of game.log before it rolls over; with the previous file, twice this is on disk at most.</summary>
    public const long DefaultMaxFileBytes = 2 * 1024 * 1024;

    private const int MemoryLimit = 4096;
    private static readonly UTF8Encoding s_utf8 = new(encoderShouldEmitUTF8Identifier: false);
    private readonly List<LogLine> _lines = new();
    private readonly bool _console;
    private readonly string? _path;
    private readonly long _maxFileBytes;
    private readonly Func<string, Stream> _open;
    private readonly object _gate = new();
    private Stream? _file;
    private long _fileBytes;
    private bool _faultReported;
    private bool _disposed;
    private int _droppedSinceLastWrite;

    public Log(string? dataDir, bool console) : this(dataDir, console, DefaultMaxFileBytes, null)
    {
    }

    /// <summary>With a size cap of its own and, for tests, the way the log file is opened (a stream that fails like a full disk).</summary>
    internal Log(string? dataDir, bool console, long maxFileBytes, Func<string, Stream>? open)
    {
        _console = console;
        _maxFileBytes = Math.Max(256, maxFileBytes);
        _open = open ?? OpenAppend;
        if (dataDir is null) return;
        _path = Path.Combine(dataDir, FileName);
        try
        {
            Directory.CreateDirectory(dataDir);
            _file = _open(_path);
            _fileBytes = _file.CanSeek ? _file.Length : 0;
        }
        catch (Exception ex) when (IsWriteFault(ex))
        {
            _file = null;
            ReportOnce($"cannot open the log file: {ex.Message}; the game goes on without it.");
        }
    }

    public IReadOnlyList<LogLine> Lines => _lines;

    /// <summary>Lines the log file did not take (full disk, removed folder, failed roll-over), since start.</summary>
    public int DroppedWrites { get; private set; }

    /// <summary>The one console report of a log file fault, once there was one.</summary>
    public string? ReportedFault { get; private set; }

    /// <summary>Times game.log was full and rolled over to game.log.1.</summary>
    public int RollOvers { get; private set; }

    public void Info(string text) => Write(LogLevel.Info, text);

    public void Error(string text) => Write(LogLevel.Error, text);

    public bool Contains(string text)
    {
        foreach (var l in _lines)
            if (l.Text == text) return true;
        return false;
    }

    public int Count(string text)
    {
        var n = 0;
        foreach (var l in _lines)
            if (l.Text == text) n++;
        return n;
    }

    public bool AnyStartingWith(string prefix)
    {
        foreach (var l in _lines)
            if (l.Text.StartsWith(prefix, StringComparison.Ordinal)) return true;
        return false;
    }

    public void Clear() => _lines.Clear();

    private void Write(LogLevel level, string text)
    {
        lock (_gate)
        {
            if (_lines.Count >= MemoryLimit) _lines.RemoveRange(0, MemoryLimit / 4);
            _lines.Add(new LogLine(level, text));
            var tag = level == LogLevel.Error ? "error" : "info";
            if (_console) ToConsole(level == LogLevel.Error, $"[{tag}] {text}");
            if (_path is null || _disposed) return;
            if (_droppedSinceLastWrite > 0 && TryWrite($"{Stamp()} [error] {_droppedSinceLastWrite} log lines could not be written and were dropped\n"))
                _droppedSinceLastWrite = 0;
            if (!TryWrite($"{Stamp()} [{tag}] {text}\n"))
            {
                DroppedWrites++;
                _droppedSinceLastWrite++;
            }
        }
    }

    private static string Stamp() => DateTime.UtcNow.ToString("yyyy-MM-dd HH:mm:ss.fff", System.Globalization.CultureInfo.InvariantCulture);

    /// <summary>One whole line, or nothing: the stream is unbuffered, so a failed line leaves no rest to retry.</summary>
    private bool TryWrite(string line)
    {
        var bytes = s_utf8.GetBytes(line);
        try
        {
            if (_file is null)
            {
                // Opening failed before (a full disk, a folder gone): try again, the fault may have passed.
                _file = _open(_path!);
                _fileBytes = _file.CanSeek ? _file.Length : 0;
            }
            if (_fileBytes + bytes.Length > _maxFileBytes && _fileBytes > 0) RollOver();
            _file.Write(bytes, 0, bytes.Length);
            _file.Flush();
            _fileBytes += bytes.Length;
            return true;
        }
        catch (Exception ex) when (IsWriteFault(ex))
        {
            ReportOnce($"a line could not be written to {FileName} ({ex.Message}); lines it does not take are dropped and counted.");
            return false;
        }
    }

    /// <summary>game.log becomes game.log.1 (the older one goes) and a new game.log starts.</summary>
    private void RollOver()
    {
        _file?.Dispose();
        _file = null;
        try
        {
            File.Move(_path!, Path.Combine(Path.GetDirectoryName(_path!)!, PreviousFileName), overwrite: true);
            RollOvers++;
        }
        catch (Exception ex) when (IsWriteFault(ex))
        {
            // It could not move aside; start it again rather than let it grow without bound.
            ReportOnce($"{FileName} could not roll over ({ex.Message}); it starts again.");
            try { File.Delete(_path!); } catch (Exception e) when (IsWriteFault(e)) { }
        }
        _file = _open(_path!);
        _fileBytes = _file.CanSeek ? _file.Length : 0;
    }

    private void ReportOnce(string message)
    {
        if (_faultReported) return;
        _faultReported = true;
        ReportedFault = message;
        // On the console even when the log does not echo there: the player should hear of it once.
        ToConsole(error: true, $"[error] {message}");
    }

    private static void ToConsole(bool error, string line)
    {
        try
        {
            if (error) Console.Error.WriteLine(line);
            else Console.WriteLine(line);
        }
        catch (IOException)
        {
            // A console that went away (a closed pipe) is no reason to stop the game.
        }
    }

    private static bool IsWriteFault(Exception ex) => ex is IOException or UnauthorizedAccessException or ObjectDisposedException or NotSupportedException;

    private static FileStream OpenAppend(string path) =>
        new FileStream(path, FileMode.Append, FileAccess.Write, FileShare.ReadWrite | FileShare.Delete, bufferSize: 0);

    public void Dispose()
    {
        lock (_gate)
        {
            _disposed = true;
            try { _file?.Dispose(); }
            catch (Exception ex) when (IsWriteFault(ex)) { }
            _file = null;
        }
    }
}
