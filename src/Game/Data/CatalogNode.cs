using System.Globalization;
using System.Text.Json;

namespace DeepStrike.Game.Data;

/// <summary>
/// One object of a catalog file with checked readers: every field is required, of its type and in
/// its range, and a fault throws a <see cref="CatalogException"/> naming the file and the field's
/// path ("vessels[2].price"). Catalogs read their entries through these, so a typo in a data file
/// fails loudly when it loads instead of turning into a silent zero in play.
/// </summary>
public readonly struct CatalogNode
{
    private readonly JsonElement _element;

    internal CatalogNode(string file, string path, JsonElement element)
    {
        File = file;
        Path = path;
        _element = element;
    }

    public string File { get; }

    /// <summary>Where this object sits in the file; empty for the root.</summary>
    public string Path { get; }

    public string FieldPath(string name) => Path.Length == 0 ? name : Path + "." + name;

    public bool Has(string name) => _element.TryGetProperty(name, out var v) && v.ValueKind != JsonValueKind.Null;

    public int Int(string name, int min = int.MinValue, int max = int.MaxValue)
    {
        var v = Required(name, JsonValueKind.Number, "a whole number");
        if (!v.TryGetInt32(out var n)) throw Bad(name, "must be a whole number, not " + v.GetRawText());
        if (n < min || n > max) throw Bad(name, $"{n} is outside {Range(min, max)}");
        return n;
    }

    public float Float(string name, float min = float.MinValue, float max = float.MaxValue)
    {
        var v = Required(name, JsonValueKind.Number, "a number");
        var d = v.GetDouble();
        if (!double.IsFinite(d) || d < min || d > max)
            throw Bad(name, $"{d.ToString(CultureInfo.InvariantCulture)} is outside {Range(min, max)}");
        return (float)d;
    }

    public string String(string name, bool allowEmpty = false)
    {
        var s = Required(name, JsonValueKind.String, "a text").GetString() ?? "";
        if (!allowEmpty && s.Trim().Length == 0) throw Bad(name, "must not be empty");
        return s;
    }

    public bool Bool(string name)
    {
        if (!_element.TryGetProperty(name, out var v) || v.ValueKind == JsonValueKind.Null) throw Bad(name, "is missing");
        if (v.ValueKind is not (JsonValueKind.True or JsonValueKind.False)) throw Bad(name, "must be true or false");
        return v.GetBoolean();
    }

    /// <summary>A list of objects, with at least <paramref name="minCount"/> and at most <paramref name="maxCount"/> entries.</summary>
    public List<CatalogNode> Objects(string name, int minCount = 0, int maxCount = int.MaxValue)
    {
        var v = Required(name, JsonValueKind.Array, "a list");
        var n = v.GetArrayLength();
        if (n < minCount || n > maxCount) throw Bad(name, $"has {n} entries, expected {Range(minCount, maxCount)}");
        var list = new List<CatalogNode>(n);
        var i = 0;
        foreach (var item in v.EnumerateArray())
        {
            var path = FieldPath(name) + "[" + i.ToString(CultureInfo.InvariantCulture) + "]";
            if (item.ValueKind != JsonValueKind.Object) throw new CatalogException(File, path, "must be an object");
            list.Add(new CatalogNode(File, path, item));
            i++;
        }
        return list;
    }

    /// <summary>A fault of a field found by the catalog's own checks (a duplicate, an order), named like the readers' own.</summary>
    public CatalogException Bad(string name, string problem) => new(File, FieldPath(name), problem);

    private JsonElement Required(string name, JsonValueKind kind, string what)
    {
        if (!_element.TryGetProperty(name, out var v) || v.ValueKind == JsonValueKind.Null) throw Bad(name, "is missing");
        if (v.ValueKind != kind) throw Bad(name, $"must be {what}, not {v.ValueKind.ToString().ToLowerInvariant()}");
        return v;
    }

    private static string Range<T>(T min, T max) where T : IFormattable =>
        $"{min.ToString(null, CultureInfo.InvariantCulture)}..{max.ToString(null, CultureInfo.InvariantCulture)}";
}
