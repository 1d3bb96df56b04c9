using System.Text.Json;

namespace DeepStrike.Game.Scenes;

/// <summary>Reads level layouts from the JSON files embedded in the game assembly.</summary>
public static class LevelLayoutLoader
{
    public const int LevelCount = 10;

    private static readonly JsonSerializerOptions s_options = new()
    {
        PropertyNameCaseInsensitive = true,
        ReadCommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
        Converters = { new LevelLayoutVector3Converter() },
    };

    /// <summary>Name of the embedded file of level <paramref name="level"/>.</summary>
    public static string ResourceName(int level) => $"DeepStrike.Game.Scenes.Levels.Level{level}.json";

    /// <summary>The layout of level 1..10; throws when the file is missing or malformed (a build fault).</summary>
    public static LevelLayout Load(int level)
    {
        using var stream = typeof(LevelLayoutLoader).Assembly.GetManifestResourceStream(ResourceName(level))
            ?? throw new InvalidOperationException($"No layout embedded for level {level}.");
        var layout = JsonSerializer.Deserialize<LevelLayout>(stream, s_options)
            ?? throw new InvalidOperationException($"The layout of level {level} is empty.");
        Validate(layout, level);
        return layout;
    }

    public static LevelLayout Parse(string json)
    {
        var layout = JsonSerializer.Deserialize<LevelLayout>(json, s_options)
            ?? throw new InvalidOperationException("The layout is empty.");
        Validate(layout, 0);
        return layout;
    }

    private static void Validate(LevelLayout l, int level)
    {
        if (l.LevelTime < 1) throw new InvalidOperationException($"Level {level}: the level time must be at least 1 s.");
        var t = l.Target.Size;
        if (t.X <= 0f || t.Y <= 0f || t.Z <= 0f) throw new InvalidOperationException($"Level {level}: the target zone has no size.");
        if (l.Terrain.Cells < 2 || l.Terrain.Size <= 0f) throw new InvalidOperationException($"Level {level}: the sea bed has no size.");
    }
}
