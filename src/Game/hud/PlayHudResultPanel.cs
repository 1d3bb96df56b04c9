using System.Globalization;
using DeepStrike.Game.State;

namespace DeepStrike.Game.Hud;

/// <summary>
/// Fills a result panel's lines plainly the moment it opens: ships sunk, the time bonus and the
/// level's coins (kill value times kills plus two per second left; failures pay the kills only).
/// A counting tally on the same panel may take the lines over afterwards.
/// </summary>
public sealed class PlayHudResultPanel : Component
{
    public bool Won;

    /// <summary>Lines in order: kills, kill bonus, time bonus, total (a failed level uses the first three).</summary>
    public Text?[] Lines = new Text?[4];

    protected override void OnEnable()
    {
        var gm = GameManger.instance;
        if (!EngineObject.Exists(gm)) return;
        var kills = gm!.enemiesKilledInCurrentLevel;
        var secondsLeft = gm.sec + 60 * gm.min;
        // Levels 1, 2 and 10 (their scene names contain "Level1" or "Level2") pay 1000 a kill, the others 3000.
        var scene = World.Scenes.ActiveScene;
        var killValue = scene.Contains("Level1", StringComparison.Ordinal) || scene.Contains("Level2", StringComparison.Ordinal) ? 1000 : 3000;
        Set(0, "Enemies Killed : " + kills.ToString(CultureInfo.InvariantCulture));
        if (Won)
        {
            Set(1, "Bonus      : " + kills.ToString(CultureInfo.InvariantCulture) + " X " + killValue.ToString(CultureInfo.InvariantCulture));
            Set(2, "Time Bonus : " + secondsLeft.ToString(CultureInfo.InvariantCulture) + "secs X 2");
            Set(3, "Total Coins      : " + (kills * killValue + secondsLeft * 2).ToString(CultureInfo.InvariantCulture));
        }
        else
        {
            Set(1, "Bonus      : " + kills.ToString(CultureInfo.InvariantCulture) + " X 1000 ");
            Set(2, "Upgrade Your Submarine to Complete this Level");
        }
    }

    private void Set(int line, string content)
    {
        if ((uint)line < (uint)Lines.Length && Lines[line] is { } text) text.Content = content;
    }
}
