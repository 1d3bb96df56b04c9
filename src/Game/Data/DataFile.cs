using System.Text.Json;
using System.Text.Json.Serialization;

namespace DeepStrike.Game.Data;

/// <summary>
/// Reads the game's JSON data files (catalogs and level layouts) the one way they are all read:
/// comments and trailing commas allowed, names matched without regard to case, vectors written
/// "[x, y, z]", and a field the game does not know refused rather than ignored, because a misspelt
/// field would otherwise fall back to a default without anyone noticing.
/// </summary>
public static class DataFile
{
    public static readonly JsonSerializerOptions Options = new()
    {
        PropertyNameCaseInsensitive = true,
        ReadCommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
        UnmappedMemberHandling = JsonUnmappedMemberHandling.Disallow,
        Converters = { new Vector3JsonConverter() },
    };

    /// <summary>The text of a data file embedded in the game assembly.</summary>
    public static string ReadEmbedded(string logicalName, string file)
    {
        using var stream = typeof(DataFile).Assembly.GetManifestResourceStream(logicalName)
            ?? throw new DataFileException(file, "", "the file is not part of the build");
        using var reader = new StreamReader(stream);
        return reader.ReadToEnd();
    }

    /// <summary>
    /// Parses <paramref name="json"/> into <typeparamref name="T"/>. The top-level sections named in
    /// <paramref name="required"/> must be present and not null; syntax faults, unknown fields and
    /// values of the wrong type come back as a <see cref="DataFileException"/> naming the field.
    /// </summary>
    public static T Parse<T>(string file, string json, params string[] required) where T : class
    {
        try
        {
            using (var doc = JsonDocument.Parse(json, new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true }))
            {
                var root = doc.RootElement;
                if (root.ValueKind != JsonValueKind.Object) throw new DataFileException(file, "", "the file must hold one JSON object");
                foreach (var name in required)
                {
                    if (!TryGetProperty(root, name, out var section)) throw new DataFileException(file, name, "missing section");
                    if (section.ValueKind == JsonValueKind.Null) throw new DataFileException(file, name, "null section");
                }
            }
            return JsonSerializer.Deserialize<T>(json, Options) ?? throw new DataFileException(file, "", "the file is empty");
        }
        catch (JsonException ex)
        {
            throw new DataFileException(file, FieldOf(ex.Path), ProblemOf(ex), ex);
        }
    }

    private static bool TryGetProperty(JsonElement obj, string name, out JsonElement value)
    {
        foreach (var p in obj.EnumerateObject())
        {
            if (!string.Equals(p.Name, name, StringComparison.OrdinalIgnoreCase)) continue;
            value = p.Value;
            return true;
        }
        value = default;
        return false;
    }

    /// <summary>"$.rocks[4].shape" reads "rocks[4].shape".</summary>
    private static string FieldOf(string? path)
    {
        if (string.IsNullOrEmpty(path) || path == "$") return "";
        return path.StartsWith("$.", StringComparison.Ordinal) ? path[2..] : path.TrimStart('$');
    }

    private static string ProblemOf(JsonException ex)
    {
        var m = ex.Message;
        if (m.Contains("could not be mapped", StringComparison.Ordinal)) return "unknown field";
        if (m.Contains("missing required properties", StringComparison.Ordinal))
        {
            var at = m.IndexOf("including:", StringComparison.Ordinal);
            return at >= 0 ? "missing field " + m[(at + 10)..].Trim().TrimEnd('.') : "missing field";
        }
        if (m.Contains("could not be converted", StringComparison.Ordinal)) return "value of the wrong type";
        // Our own converters and the reader's syntax faults say it plainly enough; drop the position tail.
        var cut = m.IndexOf(" Path:", StringComparison.Ordinal);
        return cut > 0 ? m[..cut] : m;
    }
}
