using System.Text.Json;

namespace DeepStrike.Game.Data;

/// <summary>
/// Opens the catalog files embedded in the game assembly (src/Game/Data/*.json) and hands out their
/// root object as a <see cref="CatalogNode"/>. A missing file or broken JSON is a
/// <see cref="CatalogException"/> naming the file.
/// </summary>
public static class CatalogFile
{
    private static readonly JsonDocumentOptions s_options = new()
    {
        CommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
    };

    /// <summary>The resource name of an embedded catalog file.</summary>
    public static string ResourceName(string file) => "DeepStrike.Game.Data." + file;

    /// <summary>Reads the embedded file and passes its root to <paramref name="read"/>.</summary>
    public static T Load<T>(string file, Func<CatalogNode, T> read)
    {
        using var stream = typeof(CatalogFile).Assembly.GetManifestResourceStream(ResourceName(file))
            ?? throw new CatalogException(file, "(file)", "is not embedded in the game");
        using var reader = new StreamReader(stream);
        return Parse(reader.ReadToEnd(), file, read);
    }

    /// <summary>Reads catalog text as if it were the file <paramref name="file"/> (tests, tools).</summary>
    public static T Parse<T>(string json, string file, Func<CatalogNode, T> read)
    {
        JsonDocument doc;
        try
        {
            doc = JsonDocument.Parse(json, s_options);
        }
        catch (JsonException ex)
        {
            throw new CatalogException(file, "(file)", "is not valid JSON: " + ex.Message);
        }
        using (doc)
        {
            if (doc.RootElement.ValueKind != JsonValueKind.Object) throw new CatalogException(file, "(root)", "must be an object");
            return read(new CatalogNode(file, "", doc.RootElement));
        }
    }
}
