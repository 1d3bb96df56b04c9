/*
 * Tests the store of coins and vessels through its first start, loading, buying, and life across
 * scene changes. Most tests take a started store from StartedStore, call its buying or loading
 * methods, and check the list in memory, the saved "TRAINS" text and coin keys, and how often the
 * selection screen was refreshed. The scene tests register small scenes instead and load them one
 * after another, to see which component the statics still refer to. Time passes only when a test
 * runs frames, so delayed effects such as the refusal sound need frames before they can be
 * checked.
 */
using DeepStrike.Engine.Core;
using DeepStrike.Engine.Services;
using DeepStrike.Game.Menus;
using DeepStrike.Game.Scenes;
using DeepStrike.Game.State;
using static DeepStrike.Game.Tests.State.StateFixture;

namespace DeepStrike.Game.Tests.State;

/// <summary>
/// GameManager.instance, TrainSelectionHandler.Instance and the run values in GameEnums are static,
/// so worlds alive at the same time would share them. Tests in one xUnit collection do not run in
/// parallel, which keeps them apart.
/// </summary>
[Collection(GameStaticsCollection.Name)]
public sealed class GameManagerTests
{
    /// <summary>
    /// One piece per vessel, joined by "#", with the position as the vessel's index and "1" for
    /// owned. There are ten pieces, so valid indexes run from 0 to 9, and a new player owns only
    /// vessel 0.
    /// </summary>
    private const string FirstRunTrains = "1#0#0#0#0#0#0#0#0#0";

    [Fact]
    public void ANewInstallHasItsStartingValuesAfterTheFirstStart()
    {
        var (world, _, store, _) = StartedStore();
        var prefs = world.Prefs;
        Assert.Equal(1000, prefs.GetInt("Available Coins"));
        Assert.Equal(1000, prefs.GetInt("TotalCoins"));
        Assert.Equal(1, prefs.GetInt("Train1"));
        Assert.Equal(FirstRunTrains, prefs.GetString("TRAINS"));
        Assert.Equal(1000, store.totalCoins);
        Assert.Equal(["1", "0", "0", "0", "0", "0", "0", "0", "0", "0"], store.TRAINS);
        Assert.Same(store, GameManager.instance);
        Assert.True(store.Entity.KeepAcrossLoads);
        Assert.True(world.Log.Contains("Telemetry start result: 0"));
        Assert.True(world.Services.Telemetry.IsRunning);
        // The run values of a fresh launch.
        Assert.Equal("Menu", GameEnums.sSceneToBeLoaded);
        Assert.Equal(1, GameEnums.iCurrentLevel);
        Assert.Equal(0, GameEnums.i_CurrentTrainSelected);
    }

    [Fact]
    public void AnEarlierRunsSaveIsLoadedAsItIs()
    {
        var (world, _, store, _) = StartedStore(w =>
        {
            w.Prefs.SetInt("Available Coins", 250);
            w.Prefs.SetInt("TotalCoins", 5);
            w.Prefs.SetString("TRAINS", "1#1#x");
        });
        Assert.Equal(250, store.totalCoins);
        Assert.Equal(0, store.CollectedCoins);
        Assert.Equal(["1", "1", "x"], store.TRAINS); // pieces taken as they are; only "1" is owned
        Assert.Equal(5, world.Prefs.GetInt("TotalCoins"));
        // A first start writes Train1, so its absence shows that the starting values were not laid
        // over an existing save. The two coin keys also keep their different amounts, 250 and 5,
        // as loading does not bring them into line.
        Assert.False(world.Prefs.HasKey("Train1"));
    }

    [Fact]
    public void BuyingAtExactlyTheBalanceSucceedsAndSavesAtOnce()
    {
        var (world, _, store, _) = StartedStore();
        var screen = world.CreateEntity("TrainSelection").AddComponent<TrainSelectionHandler>();
        // Taken as a baseline, so that refreshes made while the screen was created do not count
        // towards the one the purchase must cause.
        var refreshes = screen.ResetDataCalls;
        // The price equals the whole balance, so the comparison must let equality through. No
        // frame runs before the checks below: saving and refreshing happen within this call.
        store.RequestToBuyTrain(1000, 3, GAME_STATE.TRAIN_SELECTION);
        Assert.Equal(0, store.totalCoins);
        Assert.Equal(0, world.Prefs.GetInt("Available Coins"));
        Assert.Equal(0, world.Prefs.GetInt("TotalCoins"));
        Assert.Equal("1#0#0#1#0#0#0#0#0#0", world.Prefs.GetString("TRAINS"));
        Assert.Equal("1", store.TRAINS[3]);
        Assert.Equal(refreshes + 1, screen.ResetDataCalls);
    }

    [Fact]
    public void OneCoinShortChangesNothingAndAnswersWithTheImpactSoundHalfASecondLater()
    {
        var (world, device, store, _) = StartedStore();
        // The starting balance is 1000, so this is the smallest price that must be refused. The
        // refusal leaves both coin keys and the ownership text as they were.
        store.RequestToBuyTrain(1001, 3, GAME_STATE.TRAIN_SELECTION);
        Assert.True(world.Log.Contains("Sorry you dont have enough coins 3"));
        Assert.Equal(1000, store.totalCoins);
        Assert.Equal(1000, world.Prefs.GetInt("Available Coins"));
        Assert.Equal(1000, world.Prefs.GetInt("TotalCoins"));
        Assert.Equal(FirstRunTrains, world.Prefs.GetString("TRAINS"));

        world.RunFrames(29, Frame); // 0.483 s
        Assert.Equal(0, device.Count("start", "Impact"));
        // 31 frames in all, about 0.517 s. The 30th frame falls on the half second itself, where
        // rounding could decide either way, so the test steps past it.
        world.RunFrames(2, Frame);
        Assert.Equal(1, device.Count("start", "Impact"));
    }

    /// <summary>
    /// The numbers are cast to GAME_STATE, and C# accepts a cast to a value that has no named
    /// member. A refused context must leave the saved text, the list and the screen alone. If the
    /// enum is renumbered, 1 must still not be TRAIN_SELECTION.
    /// </summary>
    [Theory]
    [InlineData(1)]
    [InlineData(-1)]
    [InlineData(99)]
    public void OnlyTheSelectionScreenMayChangeOwnership(int context)
    {
        var (world, _, store, _) = StartedStore();
        var screen = world.CreateEntity("TrainSelection").AddComponent<TrainSelectionHandler>();
        var refreshes = screen.ResetDataCalls;
        store.SetCurrentValueToDB(3, (GAME_STATE)context);
        Assert.Equal(FirstRunTrains, world.Prefs.GetString("TRAINS"));
        Assert.Equal("0", store.TRAINS[3]);
        Assert.Equal(refreshes, screen.ResetDataCalls);
    }

    [Fact]
    public void AVesselOutsideTheListIsRefusedAndLogged()
    {
        var (world, _, store, _) = StartedStore();
        // With ten vessels, 10 is the first index past the end. The refusal shows as an error line
        // in the log and not as an exception.
        store.SetCurrentValueToDB(10, GAME_STATE.TRAIN_SELECTION);
        Assert.Equal(FirstRunTrains, world.Prefs.GetString("TRAINS"));
        Assert.Contains(world.Log.Lines, l => l.Level == LogLevel.Error && l.Text.Contains("vessel 10"));
    }

    [Fact]
    public void EachLoadAddsTheCollectedCoinsAgain()
    {
        var (world, _, store, _) = StartedStore();
        // A load adds this tally to the saved balance, saves the sum and leaves the tally
        // standing. Two loads therefore give 1000 + 250 = 1250 and then 1250 + 250 = 1500.
        store.CollectedCoins = 250;
        store.GetFromSavedPrefs();
        store.GetFromSavedPrefs();
        Assert.Equal(1500, store.totalCoins);
        Assert.Equal(1500, world.Prefs.GetInt("Available Coins"));
        Assert.Equal(1000, world.Prefs.GetInt("TotalCoins")); // the first-run values are written once
    }

    /// <summary>
    /// Both scenes create a store, but the first is kept across loads. The later one must therefore
    /// withdraw before it loads a balance, starts telemetry or takes over the static.
    /// </summary>
    [Fact]
    public void ASecondScenesStoreRemovesItselfAndTheFirstSurvivesTheLoad()
    {
        var (world, _) = NewRun();
        world.Scenes.Register("Menu", w =>
        {
            w.CreateEntity("GameManager").AddComponent<GameManager>();
            Sounds.AddSoundManager(w);
        });
        world.Scenes.Register("TrainSelection", w =>
        {
            w.CreateEntity("GameManager").AddComponent<GameManager>();
            w.CreateEntity("TrainSelection").AddComponent<TrainSelectionHandler>();
        });
        world.Scenes.Load("Menu");
        world.RunFrames(2, Frame);
        var store = GameManager.instance!;
        store.CollectedCoins = 40; // a second load step would add these again

        world.Scenes.Load("TrainSelection");
        world.RunFrames(3, Frame);
        Assert.Same(store, GameManager.instance);
        Assert.True(store.IsAlive);
        var stores = new List<GameManager>();
        // Inactive components are searched too, so a second store that was merely switched off
        // would still be found.
        world.FindComponents(stores, includeInactive: true);
        Assert.Equal([store], stores);
        // Had the second store caused another load, the 40 collected coins would have made this
        // 1040.
        Assert.Equal(1000, store.totalCoins);
        Assert.Equal(1000, world.Prefs.GetInt("Available Coins"));
        Assert.Equal(1, LinesStartingWith(world, "Telemetry start result: "));
        // A second store that got as far as starting telemetry would add another start line and
        // another upload callback.
        Assert.Equal(1, world.Services.Telemetry.UploadCallbackCount);

        // The store bought from the new scene refreshes the new scene's screen.
        var refreshes = TrainSelectionHandler.Instance!.ResetDataCalls;
        store.RequestToBuyTrain(300, 1, GAME_STATE.TRAIN_SELECTION);
        Assert.Equal(refreshes + 1, TrainSelectionHandler.Instance!.ResetDataCalls);

        world.RunFrames(3600, Frame); // a minute of frames: one telemetry upload
        Assert.Equal(1, world.Log.Count("Telemetry uploaded with request name: frametimes-000001"));
    }

    [Fact]
    public void TheAccessorFindsAStoreWhoseCreationHasNotRunYet()
    {
        var (world, _) = NewRun();
        Probe probe = null!;
        GameManager store = null!;
        // The probe is added before the store, yet its OnCreate must find the store. That works
        // only because Build runs the creation steps after the whole delegate, when both
        // components exist but the store's own creation is still to come.
        world.Build(() =>
        {
            probe = world.CreateEntity("asks first").AddComponent<Probe>();
            store = world.CreateEntity("GameManager").AddComponent<GameManager>();
        });
        // The probe asked through the accessor Instance. The field instance, checked next, must
        // end up with the same component.
        Assert.Same(store, probe.Seen);
        Assert.Same(store, GameManager.instance);
        world.Step(Frame);
        Assert.True(store.IsAlive);
        Assert.Equal(1000, store.totalCoins);
    }

    [Fact]
    public void StaticsKeepTheirLastComponentAfterItsSceneIsGone()
    {
        var (world, device) = NewRun();
        world.Scenes.Register("Menu", w =>
        {
            w.CreateEntity("GameManager").AddComponent<GameManager>();
            Sounds.AddSoundManager(w);
            w.CreateEntity("TrainSelection").AddComponent<TrainSelectionHandler>();
        });
        world.Scenes.Register("Loading", w => w.CreateEntity("Main Camera"));
        world.Scenes.Load("Menu");
        world.RunFrames(2, Frame);
        var sound = SoundManager.instance;
        // This scene has only a camera, so the sound manager and the selection screen go with the
        // old scene while the store is carried over.
        world.Scenes.Load("Loading");
        world.RunFrames(2, Frame);

        Assert.Same(sound, SoundManager.instance);
        // The static still refers to the removed component, so comparing it with null does not
        // show that it is gone; EngineObject.Exists does. TrainSelectionHandler.Instance, by
        // contrast, reads as null.
        Assert.False(EngineObject.Exists(SoundManager.instance));
        Assert.Null(TrainSelectionHandler.Instance);
        var store = GameManager.instance!;
        store.RequestToBuyTrain(5000, 2, GAME_STATE.TRAIN_SELECTION); // no sound manager left: only the log line
        // 60 frames is a full second, twice the delay of the refusal sound, so a sound still
        // pending would have started by now.
        world.RunFrames(60, Frame);
        Assert.True(world.Log.Contains("Sorry you dont have enough coins 2"));
        Assert.Equal(0, device.Count("start", "Impact"));
        store.RequestToBuyTrain(10, 2, GAME_STATE.TRAIN_SELECTION); // no screen to refresh: still saved
        Assert.Equal("1#0#1#0#0#0#0#0#0#0", world.Prefs.GetString("TRAINS"));
    }

    [Fact]
    public void AKeyTestedOnlyForPresenceCountsWhateverItsValueAcrossRuns()
    {
        var dir = Directory.CreateTempSubdirectory("ds-state-").FullName;
        try
        {
            var (world, _) = NewRun(dir);
            Assert.False(world.Prefs.HasKey("UniqueUser"));
            // 0 is also what an absent key reads as, so GetInt cannot tell the two apart and only
            // HasKey can.
            world.Prefs.SetInt("UniqueUser", 0);
            world.Step(Frame);
            world.Dispose();

            var (next, _) = NewRun(dir);
            Assert.True(next.Prefs.HasKey("UniqueUser"));
            Assert.Equal(0, next.Prefs.GetInt("UniqueUser"));
            next.Dispose();
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }

    /// <summary>
    /// Asks for the store during its own creation and keeps the answer, because by the time Build
    /// returns the moment to be tested has passed.
    /// </summary>
    private sealed class Probe : Component
    {
        public GameManager? Seen;

        protected override void OnCreate() => Seen = GameManager.Instance;
    }
}
