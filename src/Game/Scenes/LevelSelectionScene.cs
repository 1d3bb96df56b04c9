/*
 * Builds the level-choice screen in one pass of `Build`, which leaves behind entities whose clicks
 * call methods on a single `LevelSelection` component. That component is added to the canvas
 * early, because the later steps either fill its fields (badge, sprites, tints, plates, unlock
 * button) or hand its methods to buttons as callbacks. Plates are created in level order, so array
 * index plus one is the level number.
 */
using System.Globalization;
using DeepStrike.Game.Hud;
using DeepStrike.Game.Menus;
using DeepStrike.Game.State;
using static DeepStrike.Game.Hud.PlayHudWidgets;

namespace DeepStrike.Game.Scenes;

/// <summary>
/// The level screen's content: ten level plates in two rows, the balance, back and unlock-all,
/// wired to <see cref="LevelSelection"/>.
/// </summary>
public static class LevelSelectionScene
{
    public static readonly Vector2 PlateSize = new(150f, 124f);

    public static void Build(World world)
    {
        world.CreateEntity("GameManager").AddComponent<GameManager>();
        Sounds.AddSoundManager(world);

        var canvas = ScreenKit.Screen(world, "LevelSelection");
        ScreenKit.Title(world, canvas, "SELECT A LEVEL", "Reach the beacon before the clock runs out");
        var screen = canvas.AddComponent<LevelSelection>();
        screen.totalCoins = ScreenKit.CoinBadge(world, canvas);
        // Entry 0 here pairs with entry 0 of `_tints`, and entry 1 with the locked plate's tint,
        // so keep both arrays in the same order.
        screen._sprites = new Texture?[] { PlayHudArt.RoundedRect((int)PlateSize.X, (int)PlateSize.Y, 22f, 3f, 1f), PlayHudArt.RoundedRect((int)PlateSize.X, (int)PlateSize.Y, 22f, 3f, 0.35f) };
        screen._tints = new[] { PlayHudArt.ButtonBlue, ScreenKit.LockedPlate };

        var grid = Rect(world, canvas, "Levels", Center, new Vector2(0f, -10f), new Vector2(940f, 300f));
        var buttons = new Entity?[LevelSelection.LevelCount];
        for (var i = 0; i < buttons.Length; i++)
        {
            // A copy made per pass for the click lambda; capturing `i` itself would give all
            // plates its final value.
            var level = i + 1;
            var col = i % 5;
            var row = i / 5;
            // Index 7 gives column 2, row 1, so level 8 sits at (0, -74). Any row after the first
            // gets -74, so an eleventh plate would land on level 6.
            var at = new Vector2((col - 2) * 184f, row == 0 ? 74f : -74f);
            var b = Button(world, grid.Entity, "Level " + level.ToString(CultureInfo.InvariantCulture), "", PlayHudArt.ButtonBlue, Center, at, PlateSize,
                () => screen.OnLevelClick(level));
            // Child 0: the number; child 1: the padlock of a locked level.
            Label(world, b.Entity, "Number", level.ToString(CultureInfo.InvariantCulture), 54f, Center, new Vector2(0f, 10f), new Vector2(140f, 70f), bold: true).RaycastTarget = false;
            Picture(world, b.Entity, "Lock", Center, new Vector2(0f, 8f), new Vector2(52f, 60f), ScreenKit.Padlock(), PlayHudArt.TextDim);
            // Added after the number and padlock so that they keep child places 0 and 1.
            Label(world, b.Entity, "Caption", "LEVEL", 18f, Bottom, new Vector2(0f, 10f), new Vector2(140f, 24f), color: PlayHudArt.TextDim, bold: true).RaycastTarget = false;
            buttons[i] = b.Entity;
        }
        screen.LevelButton = buttons;

        ScreenKit.BackButton(world, canvas, screen.OnBackClick);
        var unlock = Button(world, canvas, "UnlockAll", "", PlayHudArt.ButtonGold, BottomRight, new Vector2(-32f, 32f), new Vector2(300f, 66f), screen.UnlockALLLevels);
        Label(world, unlock.Entity, "Caption", "UNLOCK ALL LEVELS", 24f, Top, new Vector2(0f, -6f), new Vector2(290f, 32f), bold: true).RaycastTarget = false;
        // Plain text, with the figure typed in; nothing here compares it with the balance.
        Label(world, unlock.Entity, "Needs", "needs more than 300000 coins", 16f, Bottom, new Vector2(0f, 6f), new Vector2(290f, 22f), color: new Color(1f, 0.95f, 0.8f)).RaycastTarget = false;
        screen.unlockAllLevelsBtn = unlock.Entity;
        canvas.AddComponent<ScreenAutoplay>().Step = ScreenAutoplay.LevelSelectionStep;
    }
}
