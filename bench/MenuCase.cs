using DeepStrike.Engine.Core;
using DeepStrike.Game.Menus;
using DeepStrike.Game.Scenes;
using DeepStrike.Game.State;

namespace DeepStrike.Bench;

/// <summary>
/// The main menu left open after its intro (the submarine at rest, the coin badge watching the
/// balance), and the same with the settings panel open and the keyboard focus frame shown.
/// Steady frames should allocate nothing.
/// </summary>
public static class MenuCase
{
    public static IEnumerable<FrameCase> All()
    {
        yield return FrameCase.OfWorld("menu", () => Setup(settings: false), warmup: 420, frames: 1200);
        yield return FrameCase.OfWorld("menu-settings", () => Setup(settings: true), warmup: 420, frames: 1200);
    }

    private static World Setup(bool settings)
    {
        GameManager.instance = null;
        MenuManager.instance = null;
        MenuTankScript.stopTank = false;
        var world = new World();
        GameScenes.Register(world);
        world.Scenes.Load(GameScenes.First);
        world.Step(0f);
        if (settings)
        {
            // Opened once the menu has arrived; the focus frame shown as a keyboard player sees it.
            for (var i = 0; i < 300; i++) world.Step(CaseRun.Dt);
            MenuManager.instance!.OnClick("Settings");
            world.Ui.ShowFocus();
        }
        return world;
    }
}
