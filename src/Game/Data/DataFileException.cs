namespace DeepStrike.Game.Data;

/// <summary>
/// A data file the game cannot use: it names the file, the field (a path such as
/// "enemies[2].kind") and what is wrong with it, so whoever edits the file finds the fault at once.
/// </summary>
public sealed class DataFileException : Exception
{
    public DataFileException(string file, string field, string problem, Exception? inner = null)
        : base(Describe(file, field, problem), inner)
    {
        File = file;
        Field = field;
        Problem = problem;
    }

    /// <summary>The file's name, e.g. "Level3.json".</summary>
    public string File { get; }

    /// <summary>Where in the file, e.g. "rocks[4].shape"; empty for the file as a whole.</summary>
    public string Field { get; }

    public string Problem { get; }

    private static string Describe(string file, string field, string problem) =>
        field.Length == 0 ? $"{file}: {problem}" : $"{file}: {field}: {problem}";
}
