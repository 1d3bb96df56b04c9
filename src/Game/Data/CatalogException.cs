namespace DeepStrike.Game.Data;

/// <summary>A catalog file that is missing, malformed or has a bad field; the message names the file and the field.</summary>
public sealed class CatalogException : Exception
{
    public CatalogException(string file, string field, string problem)
        : base($"{file}: {field}: {problem}")
    {
        File = file;
        Field = field;
    }

    /// <summary>The catalog file, e.g. "Vessels.json".</summary>
    public string File { get; }

    /// <summary>Path of the bad field inside the file, e.g. "vessels[2].price".</summary>
    public string Field { get; }
}
