using System.Globalization;

namespace DeepStrike.Game.State;

/// <summary>
/// What the two result tallies share: the level's figures read once when the panel opens, the
/// kill value of the scene, and count-ups that call a named step with whole numbers. Each stage
/// starts the next only once, even when its callback sees the target more than once (an eased
/// count-up can round to the target before its last update, and a count-up from 0 to 0 shows
/// the target at every update).
/// </summary>
public abstract class ResultTally : Component
{
    public const float FirstDelay = 2f, NextDelay = 0.2f, CountSeconds = 1f;

    protected int Kills, KillValue, Minutes, Seconds, KillCoins;

    /// <summary>Seconds left when the level ended.</summary>
    protected int SecondsLeft => Seconds + 60 * Minutes;

    /// <summary>True once the last count-up has reached its target.</summary>
    public bool IsFinished { get; protected set; }

    /// <summary>The target of the last count-up.</summary>
    protected int TotalTarget;

    /// <summary>The coins the level earned, as this panel pays them.</summary>
    public int LevelCoins { get; protected set; }

    /// <summary>The run's level controller; null outside a play scene.</summary>
    protected static GameManger? Controller => EngineObject.Exists(GameManger.instance) ? GameManger.instance : null;

    protected static GameManager? Store => EngineObject.Exists(GameManager.instance) ? GameManager.instance : null;

    /// <summary>1000 a kill where the scene's name contains "Level1" or "Level2" (levels 1, 2 and 10), else 3000.</summary>
    public static int KillValueOf(string sceneName) =>
        sceneName.Contains("Level1", StringComparison.Ordinal) || sceneName.Contains("Level2", StringComparison.Ordinal) ? 1000 : 3000;

    /// <summary>Reads the level's figures; false outside a play scene.</summary>
    protected bool ReadLevel()
    {
        var gm = Controller;
        if (gm is null) return false;
        Kills = Math.Max(0, gm.enemiesKilledInCurrentLevel);
        KillValue = KillValueOf(World.Scenes.ActiveScene);
        Minutes = Math.Max(0, gm.min);
        Seconds = Math.Max(0, gm.sec);
        KillCoins = Math.Max(0, gm.coinsInCurrentLevel);
        return true;
    }

    protected static int Mul(int a, int b) => Coins.Times(a, b);

    /// <summary>A count-up from 0 to <paramref name="to"/> on this object, calling <paramref name="step"/> with whole numbers.</summary>
    protected void CountUp(int to, float delay, Action<float> step) =>
        World.Scheduler.Value(Entity, 0f, to, CountSeconds).SetDelay(delay).OnUpdate(step);

    protected static int Whole(float v) => (int)MathF.Round(v);

    protected static string Num(int v) => v.ToString(CultureInfo.InvariantCulture);

    protected static void Set(Text?[] lines, int index, string content)
    {
        if ((uint)index < (uint)lines.Length && lines[index] is { } t) t.Content = content;
    }
}
