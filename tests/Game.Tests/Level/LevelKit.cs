/*
 * Sets up, drives and reads play levels for the tests without a window. NewWorld clears the static
 * game state and registers the scenes, LoadLevel then selects a level and vessel and steps until
 * the level stands, and Advance or AdvanceTo carry it forward. The level choice travels through
 * static fields, so NewWorld has to come first and a later call wipes what an earlier world left
 * there.
 */
using System.Globalization;
using DeepStrike.Engine.Core;
using DeepStrike.Engine.UI;
using DeepStrike.Game.Player;
using DeepStrike.Game.Scenes;
using DeepStrike.Game.State;

namespace DeepStrike.Game.Tests.Level;

/// <summary>A fresh launch and helpers to build, step and inspect play levels headless.</summary>
internal static class LevelKit
{
    public const float Frame = 1f / 60f;

    /// <summary>Statics forgotten, run values back to a fresh launch, every scene registered.</summary>
    public static World NewWorld()
    {
        GameManger.ResetStatics();
        SubmarineMovement.ResetStatics();
        SoundManager.ResetStatics();
        GameManager.ResetStatics();
        GameEnums.ResetRunValues();
        LevelSelection.ResetStatics();
        DeepStrike.Game.Menus.MenuManager.ResetStatics();
        DeepStrike.Game.Menus.MenuTankScript.ResetStatics();
        GameSettings.ResetCurrent();
        DeepStrike.Game.Hud.BinnacleScript.ResetStatics();
        var world = new World();
        GameScenes.Register(world);
        return world;
    }

    /// <summary>Loads "Level" + n with the chosen vessel and runs its first frame; returns what the builder made.</summary>
    public static PlaySceneContext LoadLevel(World world, int level, int vessel = 0)
    {
        GameEnums.iCurrentLevel = level;
        GameEnums.i_CurrentTrainSelected = vessel;
        PlaySceneContext? ctx = null;
        var name = PlayScene.SceneName(level);
        // The builder runs only when the scene is loaded, so its result is caught in ctx by the
        // lambda. If ctx is still null after the steps below, the method throws.
        world.Scenes.Register(name, w => ctx = PlayScene.Build(w, level));
        world.Scenes.Load(name);
        world.Step(0f);
        world.Step(Frame);
        return ctx ?? throw new InvalidOperationException("The level did not build.");
    }

    public static void Advance(World world, float seconds, float dt = Frame)
    {
        // The small subtraction keeps float rounding from adding a step: 0.5 s at 1/60 is 30
        // steps, even if the division lands a hair above 30.
        var steps = (int)MathF.Ceiling(seconds / dt - 1e-4f);
        for (var i = 0; i < steps; i++) world.Step(dt);
    }

    /// <summary>Steps until the game clock has reached <paramref name="gameTime"/>.</summary>
    public static void AdvanceTo(World world, float gameTime, float dt = Frame)
    {
        // The cap ends the loop when the clock stands still, as it does at time scale 0. The
        // method then returns without an error, short of the requested time.
        var guard = 0;
        while (world.Time.Now < gameTime - 1e-5f && guard++ < 1_000_000) world.Step(dt);
    }

    public static Button FindButton(World world, string path) =>
        (world.Find(path) ?? throw new InvalidOperationException($"No active '{path}'.")).GetComponent<Button>()
        ?? throw new InvalidOperationException($"'{path}' is not a button.");

    public static string[] Errors(World world)
    {
        var list = new List<string>();
        foreach (var l in world.Log.Lines)
            if (l.Level == Engine.Services.LogLevel.Error) list.Add(l.Text);
        return list.ToArray();
    }

    public static int Count(World world, string line) => world.Log.Count(line);

    public static string Number(int n) => n.ToString(CultureInfo.InvariantCulture);
}
