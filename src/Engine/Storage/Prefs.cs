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

    /// <summary>Removes a key of either type; nothing happens when it is absent.</summary>
    public void DeleteKey(string key)
    {
        if (_ints.Remove(key) | _strings.Remove(key)) MarkDirty();
    }

    /// <summary>Every key held now, of both types, added to <paramref name="into"/>.</summary>
    public void GetKeys(List<string> into)
    {
        into.AddRange(_ints.Keys);
        into.AddRange(_strings.Keys);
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
            // A half-written temporary file only takes room on a full disk; the save file itself is untouched.
            try { File.Delete(tmp); } catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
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

    /// <summary>A save file larger than this is not a save file of this game; it is kept aside unread.</summary>
    public const int MaxFileBytes = 16 * 1024 * 1024;

    private void Load()
    {
        if (_path is null) return;
        var kind = FileKind.Of(_path);
        if (kind == FileKind.Kind.Missing) return;
        if (kind != FileKind.Kind.RegularFile)
        {
            // Never opened: a FIFO would wait for a writer for ever, a device never ends. Nothing is
            // saved over it either, so whatever it is stays as it is.
            _log.Error($"The save file {_path} is {FileKind.Describe(kind)}, not a save file; it is left alone and this run's progress is not saved.");
            _path = null;
            return;
        }
        byte[] bytes;
        try
        {
            using var fs = new FileStream(_path, FileMode.Open, FileAccess.Read, FileShare.Read);
            if (fs.Length > MaxFileBytes)
            {
                SetAside($"is {fs.Length} bytes, larger than any save file");
                return;
            }
            bytes = new byte[fs.Length];
            fs.ReadExactly(bytes);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            SetAside($"cannot be read ({ex.Message})");
            return;
        }
        var ints = new Dictionary<string, int>(StringComparer.Ordinal);
        var strings = new Dictionary<string, string>(StringComparer.Ordinal);
        var faults = new List<string>();
        Parse(bytes, ints, strings, faults);
        foreach (var (k, v) in ints) _ints[k] = v;
        foreach (var (k, v) in strings) _strings[k] = v;
        if (faults.Count == 0) return;

        var name = Path.GetFileName(_path);
        foreach (var fault in faults) _log.Error($"The save file {name}, {fault}");
        var kept = ints.Count + strings.Count;
        if (kept == 0)
        {
            SetAside($"has nothing this game can read ({faults.Count} bad {(faults.Count == 1 ? "line" : "lines")})");
            return;
        }
        // The original goes aside as it was; what could be read is written back at once, so the
        // next start reads a clean file and does not set the same faults aside again.
        if (!SetAside($"had {faults.Count} bad {(faults.Count == 1 ? "line" : "lines")}", $"the {kept} other keys were kept")) return;
        _dirty = true;
        Flush();
    }

    /// <summary>
    /// Reads a save file. Line ends may be LF or CRLF and a byte-order mark may lead. A bad line
    /// (a broken escape, a number out of range, invalid UTF-8, an unknown kind) drops its own key
    /// only; each fault is described with its line number in <paramref name="faults"/>.
    /// </summary>
    internal static void Parse(ReadOnlySpan<byte> bytes, Dictionary<string, int> ints, Dictionary<string, string> strings, List<string> faults)
    {
        if (bytes.StartsWith(s_bom)) bytes = bytes[s_bom.Length..];
        var lineNo = 0;
        var ended = false;
        var afterEnd = 0;
        while (bytes.Length > 0)
        {
            lineNo++;
            var nl = bytes.IndexOf((byte)'\n');
            var raw = nl < 0 ? bytes : bytes[..nl];
            bytes = nl < 0 ? default : bytes[(nl + 1)..];
            if (raw.Length > 0 && raw[^1] == (byte)'\r') raw = raw[..^1];
            string line;
            try
            {
                line = s_strictUtf8.GetString(raw);
            }
            catch (DecoderFallbackException)
            {
                faults.Add($"line {lineNo}: not valid UTF-8; the line was dropped.");
                continue;
            }
            if (lineNo == 1)
            {
                if (line == Header) continue;
                faults.Add($"line 1: not the header \"{Header}\"; the line was dropped.");
                // Read on: the lines below may still be keys, and so may this one.
                if (line.IndexOf('\t') < 0) continue;
            }
            if (line.Length == 0) continue;
            if (ended)
            {
                afterEnd++;
                continue;
            }
            if (line == "end") { ended = true; continue; }
            ParseLine(line, lineNo, ints, strings, faults);
        }
        if (afterEnd > 0) faults.Add($"{afterEnd} {(afterEnd == 1 ? "line" : "lines")} after the end line were dropped.");
        if (!ended && lineNo > 0) faults.Add($"line {lineNo}: the file ends before its end line (it was cut short); what came before was kept.");
        if (lineNo == 0) faults.Add("the file is empty.");
    }

    private static void ParseLine(string line, int lineNo, Dictionary<string, int> ints, Dictionary<string, string> strings, List<string> faults)
    {
        var parts = line.Split('\t');
        if (parts.Length != 3)
        {
            faults.Add($"line {lineNo}: not a key line (kind, key and value apart by tabs); the line was dropped.");
            return;
        }
        var key = Unescape(parts[1]);
        if (key is null)
        {
            faults.Add($"line {lineNo}: a bad escape in the key \"{parts[1]}\"; that key was dropped.");
            return;
        }
        if (parts[0] == "i")
        {
            if (!int.TryParse(parts[2], System.Globalization.NumberStyles.AllowLeadingSign, System.Globalization.CultureInfo.InvariantCulture, out var v))
            {
                if (!IsWholeNumber(parts[2]))
                {
                    faults.Add($"line {lineNo}: '{key}' holds \"{parts[2]}\", not a whole number; that key was dropped.");
                    return;
                }
                // A whole number past what an int holds (a balance that ran over in an older build):
                // the nearest value kept is closer to the player's progress than none at all.
                v = parts[2][0] == '-' ? int.MinValue : int.MaxValue;
                faults.Add($"line {lineNo}: '{key}' holds {parts[2]}, beyond the range of a whole number; it is kept as {v}.");
            }
            strings.Remove(key);
            ints[key] = v;
        }
        else if (parts[0] == "s")
        {
            var v = Unescape(parts[2]);
            if (v is null)
            {
                faults.Add($"line {lineNo}: a bad escape in the value of '{key}'; that key was dropped.");
                return;
            }
            ints.Remove(key);
            strings[key] = v;
        }
        else faults.Add($"line {lineNo}: '{key}' has the unknown kind \"{parts[0]}\"; that key was dropped.");
    }

    private static bool IsWholeNumber(string text)
    {
        var start = text.Length > 0 && (text[0] == '-' || text[0] == '+') ? 1 : 0;
        if (text.Length == start) return false;
        for (var i = start; i < text.Length; i++)
            if (text[i] is < '0' or > '9') return false;
        return true;
    }

    private static readonly byte[] s_bom = [0xEF, 0xBB, 0xBF];
    private static readonly UTF8Encoding s_strictUtf8 = new(encoderShouldEmitUTF8Identifier: false, throwOnInvalidBytes: true);

    /// <summary>Moves the save file aside under a new name; false (and no saving this run) when it cannot be moved.</summary>
    private bool SetAside(string why, string outcome = "the game starts fresh")
    {
        var stamp = $"{_path}.corrupt-{DateTime.UtcNow:yyyyMMddHHmmss}";
        try
        {
            // Two bad files within one second must not collide: a collision used to leave the bad
            // file in place, and the next save then overwrote the only copy.
            var aside = stamp;
            for (var n = 2; File.Exists(aside); n++) aside = $"{stamp}-{n}";
            File.Move(_path!, aside, overwrite: false);
            _log.Error($"The save file {why}; it was kept as {Path.GetFileName(aside)} and {outcome}.");
            return true;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            // The file stays where it is, so nothing may be written over it: this run keeps its
            // preferences in memory only.
            _log.Error($"The save file {why} and could not be set aside ({ex.Message}); {outcome} and this run is not saved.");
            _path = null;
            return false;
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
