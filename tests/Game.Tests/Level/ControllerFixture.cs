using DeepStrike.Engine.Core;
using DeepStrike.Engine.UI;
using DeepStrike.Game.Scenes;
using DeepStrike.Game.State;

namespace DeepStrike.Game.Tests.Level;

/// <summary>
/// A small play scene around the level controller: its sound manager, the countdown text, the hull
/// bar and the panels, optionally with the progress store. It is built as the scene "Level" + n,
/// so leaving it (another scene load) removes it as a real level would be removed.
/// </summary>
internal sealed class ControllerFixture
{
    public readonly World World;
    public GameManger Gm = null!;
    public SoundManager Sound = null!;
    public GameManager? Store;
    public Text Timer = null!;
    public Image Bar = null!;
    public Entity WinPage = null!, FailPage = null!, PausePage = null!, UpgradePage = null!, Earn3x = null!;

    public ControllerFixture(int level = 1, int vessel = 0, int levelTime = 150, bool tutorialFinished = true, bool withStore = false,
        Action<World, GameManger>? extra = null)
    {
        World = LevelKit.NewWorld();
        GameEnums.iCurrentLevel = level;
        GameEnums.i_CurrentTrainSelected = vessel;
        if (withStore)
        {
            // The store outlives scene loads, like the one the menu creates.
            World.Build(() => Store = World.CreateEntity("GameManager").AddComponent<GameManager>());
        }
        var scene = PlayScene.SceneName(level);
        World.Scenes.Register(scene, w =>
        {
            Sound = Sounds.AddSoundManager(w);
            var e = w.CreateEntity("GameManger");
            Gm = e.AddComponent<GameManger>();
            Gm.LevelTime = levelTime;
            Gm.isTutorialFinish = tutorialFinished;
            Timer = w.CreateEntity("Timer Text").AddComponent<Text>();
            Gm.timmerText = Timer;
            Bar = w.CreateEntity("Hull Bar").AddComponent<Image>();
            Bar.FillMethod = FillMethod.Horizontal;
            Gm.playerHealthBar = Bar.Entity;
            Gm.levelCompletePage = Page(w, "Win");
            Gm.levelFailedPage = Page(w, "Fail");
            Gm.pausePage = Page(w, "Pause");
            Gm.upgradeTankPopUp = Page(w, "Upgrade");
            Gm.Earn3xPopUp = Page(w, "Earn3x");
            extra?.Invoke(w, Gm);
        });
        World.Scenes.Load(scene);
        World.Step(0f);
        WinPage = Gm.levelCompletePage!;
        FailPage = Gm.levelFailedPage!;
        PausePage = Gm.pausePage!;
        UpgradePage = Gm.upgradeTankPopUp!;
        Earn3x = Gm.Earn3xPopUp!;
        // The first frame runs the start steps and the first countdown step.
        World.Step(LevelKit.Frame);
    }

    private static Entity Page(World w, string name)
    {
        var e = w.CreateEntity(name);
        e.SetActive(false);
        return e;
    }

    public void Advance(float seconds, float dt = LevelKit.Frame) => LevelKit.Advance(World, seconds, dt);

    public void AdvanceTo(float gameTime, float dt = LevelKit.Frame) => LevelKit.AdvanceTo(World, gameTime, dt);

    public int AvailableCoins => World.Prefs.GetInt("Available Coins");
}
