using System.Text;
using DeepStrike.Engine.Storage;

namespace DeepStrike.PrefsWriter;

/// <summary>
/// One self-consistent version of the save file: every value can be derived from the counter, so a
/// load that mixes two versions, or holds half of one, is caught.
/// </summary>
public static class PrefsVersion
{
    public const string CounterKey = "counter";
    public const string TextKey = "text\tkey";
    public const string CopyKey = "counter copy";
    private const int Keys = 40;

    public static void Write(Prefs prefs, int counter)
    {
        prefs.SetInt(CounterKey, counter);
        prefs.SetString(TextKey, TextFor(counter));
        for (var k = 0; k < Keys; k++) prefs.SetInt($"key{k}", counter * 31 + k);
        prefs.SetInt(CopyKey, counter);
    }

    /// <summary>Null when the store holds exactly version <paramref name="counter"/>; otherwise what is wrong.</summary>
    public static string? Check(Prefs prefs, int counter)
    {
        if (prefs.GetInt(CounterKey) != counter) return $"counter {prefs.GetInt(CounterKey)}, expected {counter}";
        if (prefs.GetInt(CopyKey) != counter) return $"copy {prefs.GetInt(CopyKey)} differs from counter {counter}";
        if (prefs.GetString(TextKey) != TextFor(counter)) return "text does not match the counter";
        for (var k = 0; k < Keys; k++)
            if (prefs.GetInt($"key{k}") != counter * 31 + k) return $"key{k} does not match the counter";
        return null;
    }

    /// <summary>About 40 kB, with tabs, newlines and non-ASCII text, so a save takes long enough to be cut in the middle.</summary>
    public static string TextFor(int counter)
    {
        var sb = new StringBuilder(48_000);
        for (var i = 0; i < 2000; i++)
            sb.Append(counter).Append('\t').Append(i).Append(" sub\u00e9 \\ ").Append(i % 7 == 0 ? '\n' : ' ');
        return sb.ToString();
    }
}
