using System.Text;
using DeepStrike.Engine.Core;
using DeepStrike.Engine.Services;
using DeepStrike.Engine.Storage;

namespace DeepStrike.Engine.Tests.Storage;

public sealed class PrefsTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("ds-prefs-").FullName;
    private readonly Log _log = new(null, console: false);

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    private string SavePath => Path.Combine(_dir, Prefs.FileName);

    private Prefs Load() => new(_dir, _log);

    [Fact]
    public void EveryWriteIsReadBackAtOnceAndMissingKeysReadAsNothing()
    {
        var prefs = Load();
        Assert.False(prefs.HasKey("coins"));
        Assert.Equal(0, prefs.GetInt("coins"));
        Assert.Equal("", prefs.GetString("name"));

        prefs.SetInt("coins", 1000);
        Assert.True(prefs.HasKey("coins"));
        Assert.Equal(1000, prefs.GetInt("coins"));
        prefs.SetString("coins", "many"); // a key holds one type at a time
        Assert.Equal(0, prefs.GetInt("coins"));
        Assert.Equal("many", prefs.GetString("coins"));
        Assert.False(File.Exists(SavePath)); // nothing is on disk before a flush
    }

    [Fact]
    public void IntsAndStringsRoundTripThroughTheFile()
    {
        var strings = new Dictionary<string, string>
        {
            ["empty"] = "",
            ["tabs\tin\tkey"] = "a\tb",
            ["newlines"] = "line 1\nline 2\r\nline 3\n",
            ["backslashes"] = @"C:\temp\n is not a newline \\",
            ["lookalike"] = "end",
            ["unicode"] = "sous-marin \u00e9\u00e8 \u6f5c\u6c34\u8247 \U0001F6A2",
            ["TRAINS"] = "1#0#0#1#0#0#0#0#0#0",
        };
        var ints = new Dictionary<string, int> { ["zero"] = 0, ["min"] = int.MinValue, ["max"] = int.MaxValue, ["neg"] = -17, ["Available Coins"] = 1000 };
        var prefs = Load();
        foreach (var (k, v) in strings) prefs.SetString(k, v);
        foreach (var (k, v) in ints) prefs.SetInt(k, v);
        prefs.Flush();

        var again = Load();
        foreach (var (k, v) in strings) Assert.Equal(v, again.GetString(k));
        foreach (var (k, v) in ints)
        {
            Assert.True(again.HasKey(k));
            Assert.Equal(v, again.GetInt(k));
        }
        Assert.Empty(_log.Lines);
    }

    public static TheoryData<string, byte[]> CorruptFiles => new()
    {
        { "garbage", "not a save file at all"u8.ToArray() },
        { "cut before its end line", Encoding.UTF8.GetBytes("# saved preferences v1\ni\tcoins\t5\n") },
        { "a number that is not one", Encoding.UTF8.GetBytes("# saved preferences v1\ni\tcoins\tfive\nend\n") },
        { "a broken escape", Encoding.UTF8.GetBytes("# saved preferences v1\ns\tname\tbad\\q\nend\n") },
        { "text after the end", Encoding.UTF8.GetBytes("# saved preferences v1\nend\ni\tcoins\t5\n") },
        { "invalid UTF-8", [.. "# saved preferences v1\ns\tname\t"u8, 0xC3, 0x28, .. "\nend\n"u8] },
        { "empty", [] },
    };

    [Theory]
    [MemberData(nameof(CorruptFiles))]
    public void ACorruptFileIsSetAsideLoggedAndTheGameStartsAsAFirstRun(string label, byte[] content)
    {
        File.WriteAllBytes(SavePath, content);
        var prefs = Load();
        Assert.False(prefs.HasKey("coins"), label);
        Assert.False(prefs.HasKey("name"));
        Assert.Contains(_log.Lines, l => l.Level == LogLevel.Error && l.Text.StartsWith("The save file ", StringComparison.Ordinal));

        var aside = Assert.Single(Directory.GetFiles(_dir, Prefs.FileName + ".corrupt-*"));
        Assert.Equal(content, File.ReadAllBytes(aside));
        Assert.False(File.Exists(SavePath));

        // The fresh run saves a good file of its own and leaves the bad one where it was put.
        prefs.SetInt("coins", 7);
        prefs.Flush();
        Assert.Equal(7, Load().GetInt("coins"));
        Assert.Equal(content, File.ReadAllBytes(aside));
    }

    [Fact]
    public void TwoCorruptFilesInTheSameSecondAreBothKept()
    {
        File.WriteAllText(SavePath, "first bad file");
        Load();
        File.WriteAllText(SavePath, "second bad file");
        Load();
        var kept = Directory.GetFiles(_dir, Prefs.FileName + ".corrupt-*");
        Assert.Equal(2, kept.Length);
        var contents = new List<string>();
        foreach (var k in kept) contents.Add(File.ReadAllText(k));
        contents.Sort(StringComparer.Ordinal);
        Assert.Equal(["first bad file", "second bad file"], contents);
        Assert.False(File.Exists(SavePath));
    }

    [Fact]
    public void AWriteDuringAFrameIsOnDiskAfterThatFramesEnd()
    {
        var world = new World(new WorldOptions { DataDir = _dir });
        var writer = world.CreateEntity("writer").AddComponent<WritesInUpdate>();
        world.Step(1f / 60f);
        Assert.False(Load().HasKey("frame"));

        writer.Value = 42;
        world.Update(1f / 60f);
        Assert.Equal(0, Load().GetInt("frame")); // written in memory, not yet saved
        world.EndFrame();
        Assert.Equal(42, Load().GetInt("frame"));
        Assert.True(File.Exists(SavePath));
        Assert.False(File.Exists(SavePath + ".tmp"));
    }

    [Fact]
    public void AFailingSaveIsLoggedOnceAndRetriedAtTheNextWrite()
    {
        var world = new World(new WorldOptions { DataDir = _dir });
        // A folder where the temporary file goes makes every save fail.
        Directory.CreateDirectory(SavePath + ".tmp");
        world.Prefs.SetInt("coins", 5);
        world.RunFrames(30);
        Assert.Equal(1, ErrorsStartingWith(world, "Saving preferences failed"));
        Assert.True(world.Prefs.IsDirty);

        Directory.Delete(SavePath + ".tmp");
        world.RunFrames(2);
        Assert.False(File.Exists(SavePath)); // no retry every frame...
        world.Prefs.SetInt("coins", 6);
        world.Step(1f / 60f);
        Assert.Equal(6, Load().GetInt("coins")); // ...but the next write saves everything
        Assert.False(world.Prefs.IsDirty);
    }

    private static int ErrorsStartingWith(World world, string prefix)
    {
        var n = 0;
        foreach (var l in world.Log.Lines)
            if (l.Level == LogLevel.Error && l.Text.StartsWith(prefix, StringComparison.Ordinal)) n++;
        return n;
    }

    private sealed class WritesInUpdate : Component
    {
        public int Value;

        protected override void OnUpdate()
        {
            if (Value != 0) World.Prefs.SetInt("frame", Value);
        }
    }
}
