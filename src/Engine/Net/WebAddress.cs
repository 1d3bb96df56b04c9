namespace DeepStrike.Engine.Net;

/// <summary>The one check for addresses that come from settings or from the network.</summary>
public static class WebAddress
{
    /// <summary>Longest address accepted; longer ones are refused rather than fetched or opened.</summary>
    public const int MaxLength = 2048;

    /// <summary>True for an absolute http or https address with a host, and nothing else.</summary>
    public static bool TryParse(string? text, out Uri uri)
    {
        uri = null!;
        if (string.IsNullOrWhiteSpace(text) || text.Length > MaxLength) return false;
        if (!Uri.TryCreate(text.Trim(), UriKind.Absolute, out var parsed)) return false;
        if (parsed.Scheme != Uri.UriSchemeHttp && parsed.Scheme != Uri.UriSchemeHttps) return false;
        if (string.IsNullOrEmpty(parsed.Host)) return false;
        uri = parsed;
        return true;
    }

    public static bool IsWebAddress(string? text) => TryParse(text, out _);

    /// <summary>At most <paramref name="max"/> characters of outside text for the log, on one line.</summary>
    public static string Excerpt(string? text, int max = 200)
    {
        if (string.IsNullOrEmpty(text)) return "";
        var cut = text.Length > max ? text[..max] : text;
        Span<char> scratch = cut.Length <= 512 ? stackalloc char[cut.Length] : new char[cut.Length];
        for (var i = 0; i < cut.Length; i++)
        {
            var c = cut[i];
            scratch[i] = char.IsControl(c) ? ' ' : c;
        }
        var line = new string(scratch);
        return text.Length > max ? line + $"... ({text.Length} characters)" : line;
    }
}
