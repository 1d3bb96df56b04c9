using System.Text;
using DeepStrike.Engine.Services;

namespace DeepStrike.Engine.Storage;

/// <summary>
/// Saved preferences: ints and strings by key. Reads and writes go to memory at once; the file
/// "prefs.txt" in the data folder is rewritten atomically at the end of any frame that wrote, and
/// on pause and exit. A file that cannot be read is kept aside and the game starts as a first run.
/// </summary>
public sealed class Prefs
{
    public const string FileName = "prefs.txt";
    private const string Header = "# saved preferences v1";

    private readonly Dictionary<string, int> _ints = new(StringComparer.Ordinal);
    private readonly Dictionary<string, string> _strings = new(StringComparer.Ordinal);
    private string? _path;
    private readonly Log _log;
    private bool _dirty;
    private bool _retryOnNextWrite;

    public Prefs(string? dataDir, Log log)
    {
        _log = log;
        if (dataDir is null) return;
        _path = Path.Combine(dataDir, FileName);
        Load();
    }

    public string? FilePath => _path;

    public bool IsDirty => _dirty;

    public bool HasKey(string key) => _ints.ContainsKey(key) || _strings.ContainsKey(key);

    /// <summary>The stored int, or <paramref name="fallback"/> (0) when absent or a string.</summary>
    public int GetInt(string key, int fallback = 0) => _ints.TryGetValue(key, out var v) ? v : fallback;

    public string GetString(string key, string fallback = "") => _strings.TryGetValue(key, out var v) ? v : fallback;

    public void SetInt(string key, int value)
    {
        _strings.Remove(key);
        if (_ints.TryGetValue(key, out var old) && old == value) return;
        _ints[key] = value;
        MarkDirty();
    }

    public void SetString(string key, string value)
    {
        _ints.Remove(key);
        if (_strings.TryGetValue(key, out var old) && old == value) return;
        _strings[key] = value ?? "";
        MarkDirty();
    }

    /// <summary>Saves if anything changed; after a failed save it waits for the next write rather than retrying every frame.</summary>
    public void FlushIfDirty()
    {
        if (_dirty && !_retryOnNextWrite) Flush();
    }

    private void MarkDirty()
    {
        _dirty = true;
        _retryOnNextWrite = false;
    }

    /// <summary>Writes the whole store: temporary file, flush to disk, rename over the old one.</summary>
    public void Flush()
    {
        if (_path is null) { _dirty = false; return; }
        var tmp = _path + ".tmp";
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(_path)!);
            var text = Serialize();
            using (var fs = new FileStream(tmp, FileMode.Create, FileAccess.Write, FileShare.None))
            {
                var bytes = Encoding.UTF8.GetBytes(text);
                fs.Write(bytes, 0, bytes.Length);
                fs.Flush(flushToDisk: true);
            }
            File.Move(tmp, _path, overwrite: true);
            _dirty = false;
            _retryOnNextWrite = false;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            // Logged once per failing write, not once per frame while the disk stays full.
            if (!_retryOnNextWrite) _log.Error($"Saving preferences failed: {ex.Message}");
            _retryOnNextWrite = true;
        }
    }

    private string Serialize()
    {
        var sb = new StringBuilder();
        sb.Append(Header).Append('\n');
        foreach (var (k, v) in _ints) sb.Append("i\t").Append(Escape(k)).Append('\t').Append(v).Append('\n');
        foreach (var (k, v) in _strings) sb.Append("s\t").Append(Escape(k)).Append('\t').Append(Escape(v)).Append('\n');
        sb.Append("end\n");
        return sb.ToString();
    }

    private void Load()
    {
        if (_path is null || !File.Exists(_path)) return;
        string text;
        try
        {
            text = File.ReadAllText(_path, new UTF8Encoding(false, true));
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or DecoderFallbackException)
        {
            SetAside($"cannot be read ({ex.Message})");
            return;
        }
        var ints = new Dictionary<string, int>(StringComparer.Ordinal);
        var strings = new Dictionary<string, string>(StringComparer.Ordinal);
        if (!Parse(text, ints, strings))
        {
            SetAside("is corrupt");
            return;
        }
        foreach (var (k, v) in ints) _ints[k] = v;
        foreach (var (k, v) in strings) _strings[k] = v;
    }

    internal static bool Parse(string text, Dictionary<string, int> ints, Dictionary<string, string> strings)
    {
        var lines = text.Split('\n');
        if (lines.Length < 2 || lines[0] != Header) return false;
        var ended = false;
        for (var i = 1; i < lines.Length; i++)
        {
            var line = lines[i];
            if (ended)
            {
                if (line.Length != 0) return false;
                continue;
            }
            if (line == "end") { ended = true; continue; }
            var parts = line.Split('\t');
            if (parts.Length != 3) return false;
            var key = Unescape(parts[1]);
            if (key is null) return false;
            if (parts[0] == "i")
            {
                if (!int.TryParse(parts[2], System.Globalization.NumberStyles.AllowLeadingSign, System.Globalization.CultureInfo.InvariantCulture, out var v)) return false;
                ints[key] = v;
            }
            else if (parts[0] == "s")
            {
                var v = Unescape(parts[2]);
                if (v is null) return false;
                strings[key] = v;
            }
            else return false;
        }
        return ended;
    }

    private void SetAside(string why)
    {
        var stamp = $"{_path}.corrupt-{DateTime.UtcNow:yyyyMMddHHmmss}";
        try
        {
            // Two bad files within one second must not collide: a collision used to leave the bad
            // file in place, and the next save then overwrote the only copy.
            var aside = stamp;
            for (var n = 2; File.Exists(aside); n++) aside = $"{stamp}-{n}";
            File.Move(_path!, aside, overwrite: false);
            _log.Error($"The save file {why}; it was kept as {Path.GetFileName(aside)} and the game starts fresh.");
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            // The file stays where it is, so nothing may be written over it: this run keeps its
            // preferences in memory only.
            _log.Error($"The save file {why} and could not be set aside ({ex.Message}); the game starts fresh and does not save this run.");
            _path = null;
        }
    }

    private static string Escape(string s)
    {
        if (s.IndexOfAny(['\\', '\t', '\n', '\r']) < 0) return s;
        return s.Replace("\\", "\\\\").Replace("\t", "\\t").Replace("\n", "\\n").Replace("\r", "\\r");
    }

    private static string? Unescape(string s)
    {
        if (s.IndexOf('\\') < 0) return s;
        var sb = new StringBuilder(s.Length);
        for (var i = 0; i < s.Length; i++)
        {
            var c = s[i];
            if (c != '\\') { sb.Append(c); continue; }
            if (++i >= s.Length) return null;
            switch (s[i])
            {
                case '\\': sb.Append('\\'); break;
                case 't': sb.Append('\t'); break;
                case 'n': sb.Append('\n'); break;
                case 'r': sb.Append('\r'); break;
                default: return null;
            }
        }
        return sb.ToString();
    }
}
