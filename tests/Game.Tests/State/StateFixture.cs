/*
 * Gives the state tests a known starting point. NewRun clears the game's statics, which outlive
 * any one world, and only then creates the world and its recorder. StartedStore builds on it with
 * a store and a sound manager. The resets reach the whole process, so tests using them must not
 * run beside others that touch the same statics.
 */
using DeepStrike.Engine.Audio;
using DeepStrike.Engine.Core;
using DeepStrike.Game.Menus;
using DeepStrike.Game.Scenes;
using DeepStrike.Game.State;

namespace DeepStrike.Game.Tests.State;

/// <summary>A fresh launch: statics forgotten, a headless world whose sound device records what it is asked.</summary>
internal static class StateFixture
{
    public const float Frame = 1f / 60f;

    public static (World World, RecordingAudioDevice Device) NewRun(string? dataDir = null, DeepStrike.Engine.Net.NetSettings? net = null)
    {
        GameManager.ResetStatics();
        SoundManager.ResetStatics();
        TrainSelectionHandler.ResetStatics();
        GameEnums.ResetRunValues();
        MenuManager.ResetStatics();
        MenuTankScript.ResetStatics();
        GameSettings.ResetCurrent();
        DeepStrike.Game.Online.ReadXML.ResetStatics();
        DeepStrike.Game.Online.MyAppStart.ResetStatics();
        var world = new World(new WorldOptions { DataDir = dataDir, Net = net });
        // The recorder is attached before anything is built, so sounds that begin as a scene
        // starts are logged too.
        var device = new RecordingAudioDevice(world);
        world.Audio.UseDevice(device);
        return (world, device);
    }

    /// <summary>The store and the sound manager of a menu scene, started.</summary>
    public static (World World, RecordingAudioDevice Device, GameManager Store, SoundManager Sound) StartedStore(Action<World>? beforeStart = null)
    {
        var (world, device) = NewRun();
        // This runs before the store exists, so saved values written here are in place when it
        // starts.
        beforeStart?.Invoke(world);
        GameManager store = null!;
        SoundManager sound = null!;
        world.Build(() =>
        {
            store = world.CreateEntity("GameManager").AddComponent<GameManager>();
            sound = Sounds.AddSoundManager(world);
        });
        // One step lets the new components start before the test sees them.
        world.Step(Frame);
        return (world, device, store, sound);
    }

    public static int LinesStartingWith(World world, string prefix)
    {
        var n = 0;
        foreach (var l in world.Log.Lines)
            if (l.Text.StartsWith(prefix, StringComparison.Ordinal)) n++;
        return n;
    }
}
