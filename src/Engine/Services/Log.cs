namespace DeepStrike.Engine.Services;

public enum LogLevel { Info, Error }

public readonly record struct LogLine(LogLevel Level, string Text);

/// <summary>
/// Information and error lines, to the console, to "game.log" in the data folder and to a memory
/// ring that tests read.
/// </summary>
public sealed class Log : IDisposable
{
    private const int MemoryLimit = 4096;
    private readonly List<LogLine> _lines = new();
    private readonly bool _console;
    private StreamWriter? _file;

    public Log(string? dataDir, bool console)
    {
        _console = console;
        if (dataDir is null) return;
        try
        {
            Directory.CreateDirectory(dataDir);
            var stream = new FileStream(Path.Combine(dataDir, "game.log"), FileMode.Append, FileAccess.Write, FileShare.ReadWrite);
            _file = new StreamWriter(stream) { AutoFlush = true };
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine($"[error] cannot open the log file: {ex.Message}");
        }
    }

    public IReadOnlyList<LogLine> Lines => _lines;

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
        if (_lines.Count >= MemoryLimit) _lines.RemoveRange(0, MemoryLimit / 4);
        _lines.Add(new LogLine(level, text));
        var tag = level == LogLevel.Error ? "error" : "info";
        if (_console)
        {
            if (level == LogLevel.Error) Console.Error.WriteLine($"[{tag}] {text}");
            else Console.WriteLine($"[{tag}] {text}");
        }
        _file?.WriteLine($"{DateTime.UtcNow:yyyy-MM-dd HH:mm:ss.fff} [{tag}] {text}");
    }

    public void Dispose()
    {
        _file?.Dispose();
        _file = null;
    }
}
