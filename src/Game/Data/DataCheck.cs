using System.Globalization;

namespace DeepStrike.Game.Data;

/// <summary>
/// Checks the values read from one data file, keeping the path of the field being looked at so
/// every refusal names the file and the field: <c>check.At("rocks").At(4).At("shape")</c> reports
/// "Level3.json: rocks[4].shape: ...". Every catalog and layout loader checks through this.
/// </summary>
public readonly struct DataCheck
{
    public DataCheck(string file, string path = "")
    {
        File = file;
        Path = path;
    }

    public string File { get; }

    public string Path { get; }

    public DataCheck At(string field) => new(File, Path.Length == 0 ? field : Path + "." + field);

    public DataCheck At(int index) => new(File, Path + "[" + index.ToString(CultureInfo.InvariantCulture) + "]");

    public DataFileException Fail(string problem) => new(File, Path, problem);

    /// <summary>A section or entry that must be there: null (written as null or left out) is refused.</summary>
    public T Present<T>(T? value) where T : class => value ?? throw Fail("missing or null");

    public float Range(float value, float min, float max)
    {
        if (float.IsNaN(value) || value < min || value > max)
            throw Fail($"{Num(value)} is out of range ({Num(min)} to {Num(max)})");
        return value;
    }

    public int Range(int value, int min, int max)
    {
        if (value < min || value > max)
            throw Fail($"{value.ToString(CultureInfo.InvariantCulture)} is out of range ({min.ToString(CultureInfo.InvariantCulture)} to {max.ToString(CultureInfo.InvariantCulture)})");
        return value;
    }

    /// <summary>Every component of a size strictly above zero and at most <paramref name="max"/>.</summary>
    public Vector3 Size(Vector3 value, float max)
    {
        if (!(value.X > 0f && value.Y > 0f && value.Z > 0f) || value.X > max || value.Y > max || value.Z > max)
            throw Fail($"[{Num(value.X)}, {Num(value.Y)}, {Num(value.Z)}] is not a size (each side above 0, at most {Num(max)})");
        return value;
    }

    /// <summary>A point within <paramref name="reach"/> of the origin on every axis.</summary>
    public Vector3 Within(Vector3 value, float reach)
    {
        if (!(MathF.Abs(value.X) <= reach && MathF.Abs(value.Y) <= reach && MathF.Abs(value.Z) <= reach))
            throw Fail($"[{Num(value.X)}, {Num(value.Y)}, {Num(value.Z)}] lies outside the level (at most {Num(reach)} from the centre)");
        return value;
    }

    /// <summary>A colour: three or four parts from 0 to 1.</summary>
    public float[] Colour(float[]? value)
    {
        var v = Present(value);
        if (v.Length is < 3 or > 4) throw Fail("a colour is [r, g, b] or [r, g, b, a]");
        for (var i = 0; i < v.Length; i++) At(i).Range(v[i], 0f, 1f);
        return v;
    }

    /// <summary>A name that must be one of the known ones; the message lists them.</summary>
    public string OneOf(string? value, IEnumerable<string> known, string what)
    {
        var v = Present(value);
        foreach (var k in known)
            if (string.Equals(k, v, StringComparison.Ordinal)) return v;
        throw Fail($"unknown {what} '{v}' (known: {string.Join(", ", known)})");
    }

    public string NotEmpty(string? value)
    {
        var v = Present(value);
        if (v.Trim().Length == 0) throw Fail("is empty");
        return v;
    }

    /// <summary>A list of exactly <paramref name="count"/> numbers, each in range.</summary>
    public float[] Table(float[]? value, int count, float min, float max)
    {
        var v = Present(value);
        if (v.Length != count)
            throw Fail($"holds {v.Length.ToString(CultureInfo.InvariantCulture)} values, one per vessel is {count.ToString(CultureInfo.InvariantCulture)}");
        for (var i = 0; i < v.Length; i++) At(i).Range(v[i], min, max);
        return v;
    }

    private static string Num(float v) => v.ToString("0.###", CultureInfo.InvariantCulture);
}
