/*
 * Checks that coin sums stay between 0 and int.MaxValue, first in the bare arithmetic and then
 * along the paths that change a saved balance: kills, the triple bonus, loads, purchases and the
 * store's start. The store tests put preferences in place before the store starts, since that is
 * when it reads them, and then compare the balance in memory with the saved one. The kill and
 * bonus tests use enemy and controller fixtures instead. The class joins the collection for game
 * statics, so xUnit does not run it alongside other classes of that collection.
 */
using System.Numerics;
using DeepStrike.Engine.Core;
using DeepStrike.Game.State;
using DeepStrike.Game.Tests.Enemies;
using DeepStrike.Game.Tests.Level;
using static DeepStrike.Game.Tests.State.StateFixture;

namespace DeepStrike.Game.Tests.State;

/// <summary>Every coin sum stops at the limits instead of wrapping round to a negative balance.</summary>
[Collection(GameStaticsCollection.Name)]
public sealed class CoinSumTests
{
    /// <summary>
    /// Rows sit on both sides of each limit. For example 2147480000 + 10000 is 2147490000, past
    /// int.MaxValue (2147483647), so the limit comes back. Subtracting int.MinValue is a case of
    /// its own: negating it in 32 bits gives int.MinValue again, so a subtraction done by adding
    /// the negated amount would answer 0 here.
    /// </summary>
    public static TheoryData<string, int, int, int> Sums => new()
    {
        // operation, coins, amount, result
        { "add", 2147480000, 1000, 2147481000 },
        { "add", 2147480000, 10000, int.MaxValue },
        { "add", int.MaxValue, int.MaxValue, int.MaxValue },
        { "add", 10, -25, 0 },
        { "add", 0, int.MinValue, 0 },
        { "subtract", 1000, 1000, 0 },
        { "subtract", 5, 6, 0 },
        { "subtract", 5, int.MinValue, int.MaxValue },
        { "subtract", int.MaxValue - 1, -5, int.MaxValue },
        { "times", 1000, 3, 3000 },
        { "times", 800000000, 3, int.MaxValue },
        { "times", int.MaxValue, int.MaxValue, int.MaxValue },
        { "times", 1000, -3, 0 },
    };

    [Theory]
    [MemberData(nameof(Sums))]
    public void CoinArithmeticSaturatesAtZeroAndTheLargestInteger(string op, int coins, int amount, int expected)
    {
        // Any name but "add" and "subtract" is multiplied, so a new operation in the rows needs an
        // arm of its own here.
        var result = op switch
        {
            "add" => Coins.Add(coins, amount),
            "subtract" => Coins.Subtract(coins, amount),
            _ => Coins.Times(coins, amount),
        };
        Assert.Equal(expected, result);
    }

    [Fact]
    public void KillCoinsAtTheLimitStopThereInsteadOfWrapping()
    {
        // The fault this mends: 2147480000 plus a level's kills used to become -2147481296.
        using var f = new EnemyFixture("Level3", tankNo: 0, totalCoins: 2147480000);
        var a = f.AddShip(new Vector3(0, 0, 200));
        var b = f.AddShip(new Vector3(40, 0, 200));
        f.Frames(1);
        a.enemyHelathBar("bigGun");
        // One kill pays 3000 here: 2147480000 + 3000 = 2147483000, still 647 below the limit, so
        // the first sum must be exact.
        Assert.Equal(2147483000, f.World.Prefs.GetInt(GameEnums.TotalCoins));
        b.enemyHelathBar("bigGun");
        // The level's own tally counts both kills in full, while the balance would reach
        // 2147486000 and stops at the limit.
        Assert.Equal(6000, f.Gm.coinsInCurrentLevel);
        Assert.Equal(int.MaxValue, f.World.Prefs.GetInt(GameEnums.TotalCoins));
    }

    [Fact]
    public void TheTripleCoinsBonusAtTheLimitStopsThere()
    {
        var f = new ControllerFixture(withStore: true);
        f.World.Prefs.SetInt(GameEnums.TotalCoins, 2000000000);
        // Tripled, this is 3000000000, over the limit before anything is added, so the level's
        // tally must stop by itself. The saved balance of 2000000000 must then stop as well when
        // the bonus joins it.
        f.Store!.CollectedCoins = 1000000000;
        f.Gm.Get3xCoins();
        Assert.Equal(int.MaxValue, f.Gm.coinsInCurrentLevel);
        Assert.Equal(int.MaxValue, f.World.Prefs.GetInt(GameEnums.TotalCoins));
    }

    [Fact]
    public void ALevelsCoinsAddedToABalanceNearTheLimitStopThereAtEveryLoad()
    {
        var (world, _, store, _) = StartedStore(w =>
        {
            w.Prefs.SetInt("Available Coins", int.MaxValue - 10);
            w.Prefs.SetString("TRAINS", "1#0");
        });
        // Set after the start, so only the explicit loads below add it. The balance is 10 under
        // the limit and 5000 passes it at the first load.
        store.CollectedCoins = 5000;
        store.GetFromSavedPrefs();
        Assert.Equal(int.MaxValue, store.totalCoins);
        store.GetFromSavedPrefs(); // the same tally once more, as a second load does
        Assert.Equal(int.MaxValue, world.Prefs.GetInt("Available Coins"));

        // A purchase takes from the limit as from any balance.
        store.RequestToBuyTrain(1000, 1, GAME_STATE.TRAIN_SELECTION);
        // What the limit cut off is not remembered: after two loads of 5000 the price still comes
        // off int.MaxValue, leaving 2147482647.
        Assert.Equal(int.MaxValue - 1000, store.totalCoins);
        Assert.Equal(int.MaxValue - 1000, world.Prefs.GetInt("Available Coins"));
    }

    [Fact]
    public void ANegativeSavedBalanceReadsAsZeroAndIsLogged()
    {
        var (world, _, store, _) = StartedStore(w =>
        {
            w.Prefs.SetInt("Available Coins", -250);
            w.Prefs.SetInt("TotalCoins", -7);
            w.Prefs.SetString("TRAINS", "1#0");
        });
        // Both keys are checked separately, each with its own log line, and the zero is written
        // back to the preferences as well as held in memory.
        Assert.Equal(0, store.totalCoins);
        Assert.Equal(0, world.Prefs.GetInt("Available Coins"));
        Assert.Equal(0, world.Prefs.GetInt("TotalCoins"));
        Assert.True(world.Log.Contains("The saved 'Available Coins' was -250; it is 0 now."));
        Assert.True(world.Log.Contains("The saved 'TotalCoins' was -7; it is 0 now."));

        // A vessel priced at 0 is the most such a balance buys; a priced one is refused as before.
        store.RequestToBuyTrain(1, 1, GAME_STATE.TRAIN_SELECTION);
        Assert.Equal("0", store.TRAINS[1]);
    }

    /// <summary>
    /// The first two numbers do not fit an int, so Prefs.SetInt could not store them; the test has
    /// to write them as text into the preferences file. The limit taken depends on the sign.
    /// </summary>
    [Theory]
    [InlineData("99999999999", int.MaxValue)]
    [InlineData("-99999999999", 0)]
    [InlineData("-5", 0)]
    public void ASavedBalanceOutOfRangeComesBackWithinZeroAndTheLargestInteger(string saved, int balance)
    {
        var dir = Directory.CreateTempSubdirectory("ds-coins-").FullName;
        try
        {
            // The file must exist before the run is made on this directory. Fields are separated
            // by tabs: a type letter, the key, the value. Both coin keys get the same number, so
            // both must come back as the same balance.
            File.WriteAllText(Path.Combine(dir, "prefs.txt"),
                $"# saved preferences v1\ni\tAvailable Coins\t{saved}\ni\tTotalCoins\t{saved}\ns\tTRAINS\t1#1#0\nend\n");
            var (world, _) = NewRun(dir);
            GameManager store = null!;
            world.Build(() => store = world.CreateEntity("GameManager").AddComponent<GameManager>());
            world.Step(Frame);
            Assert.Equal(balance, store.totalCoins);
            Assert.Equal(balance, world.Prefs.GetInt("TotalCoins"));
            Assert.Equal(["1", "1", "0"], store.TRAINS); // the rest of the save is the player's as before
            world.Dispose();
        }
        finally
        {
            // Runs after a failed assertion too, so no temporary directory is left behind.
            Directory.Delete(dir, recursive: true);
        }
    }

    [Fact]
    public void TheSavedCounterAddOfTheStoreSaturatesBothWays()
    {
        var (world, _) = NewRun();
        world.Prefs.SetInt("TotalCoins", int.MaxValue - 1);
        // The helper is static and needs only the preferences, so no store is built. It returns
        // the limited sum: int.MaxValue - 1 + 100 stops at the top, and 0 - 100 at zero.
        Assert.Equal(int.MaxValue, GameManager.AddSavedCoins(world.Prefs, "TotalCoins", 100));
        Assert.Equal(0, GameManager.AddSavedCoins(world.Prefs, "Available Coins", -100)); // absent reads 0
        Assert.Equal(0, world.Prefs.GetInt("Available Coins"));
    }
}
