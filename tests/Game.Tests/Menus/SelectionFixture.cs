using DeepStrike.Engine.Core;
using DeepStrike.Engine.Storage;
using DeepStrike.Engine.UI;
using DeepStrike.Game.Menus;
using DeepStrike.Game.Scenes;
using DeepStrike.Game.State;
using DeepStrike.Game.Tests.State;

namespace DeepStrike.Game.Tests.Menus;

/// <summary>
/// The vessel selection scene as the game builds it, opened on a fresh launch with a recording
/// sound device. <paramref name="save"/> writes an earlier run's values before anything starts.
/// </summary>
internal sealed class SelectionFixture
{
    public const float Frame = 1f / 60f;

    public readonly World World;
    public readonly RecordingAudioDevice Device;

    public SelectionFixture(Action<Prefs>? save = null, bool autoplay = false, int width = 1280, int height = 720, int shown = 0,
        Action<World>? before = null)
    {
        GameManager.ResetStatics();
        SoundManager.ResetStatics();
        TrainSelectionHandler.ResetStatics();
        GameManger.ResetStatics();
        DeepStrike.Game.Online.ReadXML.ResetStatics();
        DeepStrike.Game.Online.MyAppStart.ResetStatics();
        GameEnums.ResetRunValues();
        GameEnums.i_CurrentTrainSelected = shown;
        World = new World(new WorldOptions { Switches = autoplay ? [GameSwitches.Autoplay] : [] });
        World.Render.ScreenWidth = width;
        World.Render.ScreenHeight = height;
        Device = new RecordingAudioDevice(World);
        World.Audio.UseDevice(Device);
        save?.Invoke(World.Prefs);
        before?.Invoke(World);
        GameScenes.Register(World);
        World.Scenes.Load(TrainSelectionScene.Name);
        World.Step(0f);
        World.Step(Frame);
    }

    public TrainSelectionHandler Screen => TrainSelectionHandler.Instance ?? throw new InvalidOperationException("No selection screen.");

    public GameManager Store => GameManager.instance ?? throw new InvalidOperationException("No progress store.");

    public Prefs Prefs => World.Prefs;

    public int Shown => GameEnums.i_CurrentTrainSelected;

    /// <summary>A button of the screen by its dispatcher name, e.g. "buyBtn".</summary>
    public Button Button(string name) =>
        World.Find(TrainSelectionScene.UiName + "/" + name)?.GetComponent<Button>()
        ?? World.Find("RewardPopUp/Panel/" + name)?.GetComponent<Button>()
        ?? throw new InvalidOperationException($"No active button '{name}'.");

    /// <summary>Presses a button name and lets its 0.25 s delay pass.</summary>
    public void Press(string name)
    {
        Screen.OnClick(name);
        Advance(TrainSelectionHandler.ClickDelay + 2 * Frame);
    }

    public void Advance(float seconds)
    {
        var steps = (int)MathF.Ceiling(seconds / Frame - 1e-4f);
        for (var i = 0; i < steps; i++) World.Step(Frame);
    }

    public bool Shows(Entity? e) => e is not null && e.ActiveInHierarchy;

    /// <summary>Owns every vessel whose index is listed, as a saved "TRAINS" would.</summary>
    public static string Trains(params int[] owned)
    {
        var parts = new string[10];
        for (var i = 0; i < 10; i++) parts[i] = Array.IndexOf(owned, i) >= 0 ? "1" : "0";
        return string.Join('#', parts);
    }

    /// <summary>An earlier run with <paramref name="coins"/> in the balance and the listed vessels owned.</summary>
    public static Action<Prefs> Save(int coins, params int[] owned) => p =>
    {
        p.SetInt("Available Coins", coins);
        p.SetInt("TotalCoins", coins);
        p.SetString("TRAINS", Trains(owned.Length == 0 ? [0] : owned));
    };
}
