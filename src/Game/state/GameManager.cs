using System.Globalization;
using DeepStrike.Game.Menus;

namespace DeepStrike.Game.State;

/// <summary>
/// The progress store: the coin balance, the coins of the last level and the owned vessels. The
/// first one created in a run becomes the store and survives scene loads; any later one removes
/// itself. It loads from saved preferences at start and after every level, and saves ownership at
/// every change.
/// </summary>
public sealed class GameManager : Component
{
    /// <summary>The saved balance.</summary>
    public const string AvailableCoinsKey = "Available Coins";
    private const string TrainsKey = "TRAINS";
    private const int VesselCount = 10;
    private const int FirstRunCoins = 1000;

    public static GameManager? instance;

    // Every store ever attached and not yet destroyed, so the accessor can find one whose creation
    // step has not run yet (a component created earlier in the same scene load may ask first).
    private static readonly List<GameManager> s_attached = new();

    // The telemetry whose upload callback this run has registered; one registration per run.
    private static FrameTelemetry? s_callbackTelemetry;

    /// <summary>The balance every screen shows; loaded from "Available Coins".</summary>
    public int totalCoins;

    /// <summary>Owned vessels by index: "1" owned, anything else not.</summary>
    public List<string> TRAINS = new();

    /// <summary>Coins of the last level, set by the result tallies and added to the balance at each load.</summary>
    public int CollectedCoins;

    private FrameTelemetry? tuner;
    private string allTrainIDs = "";
    private string[] currentTrainIDs = [];
    private bool _removedAsDuplicate;

    public GameManager() => s_attached.Add(this);

    /// <summary>The live store; when none is set yet, the first live one in the loaded scenes.</summary>
    public static GameManager? Instance
    {
        get
        {
            if (instance is null)
            {
                for (var i = 0; i < s_attached.Count; i++)
                {
                    var candidate = s_attached[i];
                    if (candidate.IsAlive && candidate.Entity.ActiveInHierarchy)
                    {
                        instance = candidate;
                        break;
                    }
                }
            }
            return instance;
        }
        set => instance = value;
    }

    protected override void OnCreate()
    {
        if (instance is not null && !ReferenceEquals(instance, this))
        {
            // A scene that carries its own store was loaded after the first one: the first stays.
            _removedAsDuplicate = true;
            Destroy(Entity);
            return;
        }
        if (Entity.Transform.Parent is not null)
            Log.Error($"GameManager on '{Entity.Name}' is not on a root object and cannot survive scene loads.");
        Entity.KeepAcrossLoads = true;
        instance = this;
    }

    protected override void OnStart()
    {
        // The duplicate is only destroyed at the end of the frame; it must not load (and add the
        // collected coins) a second time before then.
        if (_removedAsDuplicate) return;
        tuner = World.Services.Telemetry;
        var result = tuner.Start();
        Log.Info("Telemetry start result: " + result.ToString(CultureInfo.InvariantCulture));
        if (!ReferenceEquals(s_callbackTelemetry, tuner))
        {
            s_callbackTelemetry = tuner;
            tuner.AddUploadCallback(OnTelemetryUploaded);
        }
        GetFromSavedPrefs();
    }

    protected override void OnDestroy() => s_attached.Remove(this);

    private void OnTelemetryUploaded(string requestName) =>
        World.Log.Info("Telemetry uploaded with request name: " + requestName);

    /// <summary>Loads ownership and the balance, adding <see cref="CollectedCoins"/> to the saved balance.</summary>
    public void GetFromSavedPrefs()
    {
        InializeSavedPrefs();
        var prefs = World.Prefs;
        if (prefs.HasKey(TrainsKey)) GetCurrentValueFromDB();
        else SetInitialValueToSavedPref();
        KeepCoinsInRange(prefs, AvailableCoinsKey);
        KeepCoinsInRange(prefs, GameEnums.TotalCoins);
        AddSavedCoins(prefs, AvailableCoinsKey, CollectedCoins);
        totalCoins = prefs.GetInt(AvailableCoinsKey);
    }

    /// <summary>
    /// Adds <paramref name="amount"/> (negative to take) to a saved coin counter, "Available Coins" or
    /// "TotalCoins", without wrapping: the stored value stays within 0..int.MaxValue. Kills, result
    /// tallies, the 3x bonuses and the selection screen's rewards add through here. Returns the new value.
    /// </summary>
    public static int AddSavedCoins(Prefs prefs, string key, int amount)
    {
        var sum = Coins.Add(prefs.GetInt(key), amount);
        prefs.SetInt(key, sum);
        return sum;
    }

    // A save from an older build (or edited by hand) may hold a negative balance; it reads as 0.
    private void KeepCoinsInRange(Prefs prefs, string key)
    {
        if (!prefs.HasKey(key)) return;
        var value = prefs.GetInt(key);
        if (value >= 0) return;
        Log.Error($"The saved '{key}' was {value.ToString(CultureInfo.InvariantCulture)}; it is 0 now.");
        prefs.SetInt(key, 0);
    }

    /// <summary>First run only (no "Available Coins" yet): the starting coins and first-run keys.</summary>
    public void InializeSavedPrefs()
    {
        var prefs = World.Prefs;
        if (prefs.HasKey(AvailableCoinsKey)) return;
        CollectedCoins = FirstRunCoins;
        prefs.SetInt(GameEnums.TotalCoins, FirstRunCoins);
        prefs.SetInt(GameEnums.Train1, 1);
    }

    /// <summary>The first-run ownership: vessel 0 owned, the other nine not.</summary>
    public void SetInitialValueToSavedPref()
    {
        TRAINS.Add("1");
        for (var i = 1; i < VesselCount; i++) TRAINS.Add("0");
        SaveTrains();
    }

    public void GetCurrentValueFromDB()
    {
        TRAINS.Clear();
        var prefs = World.Prefs;
        if (!prefs.HasKey(TrainsKey)) return;
        allTrainIDs = prefs.GetString(TrainsKey);
        currentTrainIDs = allTrainIDs.Split('#');
        TRAINS.AddRange(currentTrainIDs);
    }

    /// <summary>Buys vessel <paramref name="trainID"/>; with too few coins only the impact sound and a log line answer, and an owned vessel is refused.</summary>
    public void RequestToBuyTrain(int Cost, int trainID, GAME_STATE gameState)
    {
        // An owned vessel is never sold twice: a second press, or one queued before the first paid,
        // must not charge again.
        if ((uint)trainID < (uint)TRAINS.Count && TRAINS[trainID] == "1")
        {
            Log.Info("Vessel " + trainID.ToString(CultureInfo.InvariantCulture) + " is already owned; nothing charged");
            return;
        }
        if (totalCoins >= Cost)
        {
            totalCoins = Coins.Subtract(totalCoins, Cost);
            var store = instance ?? this;
            var prefs = World.Prefs;
            prefs.SetInt(AvailableCoinsKey, store.totalCoins);
            prefs.SetInt(GameEnums.TotalCoins, store.totalCoins);
            SetCurrentValueToDB(trainID, gameState);
            SoundManager.instance?.playPurchase();
            return;
        }
        var sound = SoundManager.instance;
        if (EngineObject.Exists(sound)) sound!.StartRoutine("playImpactSound", 0.5f);
        Log.Info("Sorry you dont have enough coins " + trainID.ToString(CultureInfo.InvariantCulture));
    }

    /// <summary>Marks vessel <paramref name="index"/> owned and saves; only the selection screen may.</summary>
    public void SetCurrentValueToDB(int index, GAME_STATE gameState)
    {
        if (gameState != GAME_STATE.TRAIN_SELECTION) return;
        if ((uint)index >= (uint)TRAINS.Count)
        {
            Log.Error($"GameManager: vessel {index} is not in the owned-vessel list of {TRAINS.Count}.");
            return;
        }
        TRAINS[index] = "1";
        SaveTrains();
        var screen = TrainSelectionHandler.Instance;
        if (screen is not null) screen.ResetData();
    }

    // The stored form: every entry followed by '#', then the trailing '#' characters removed.
    private void SaveTrains()
    {
        allTrainIDs = string.Join('#', TRAINS).TrimEnd('#');
        World.Prefs.SetString(TrainsKey, allTrainIDs);
    }

    /// <summary>Forgets the store of an earlier test run, so the next one starts as a fresh launch.</summary>
    internal static void ResetStatics()
    {
        instance = null;
        s_attached.Clear();
        s_callbackTelemetry = null;
    }
}
