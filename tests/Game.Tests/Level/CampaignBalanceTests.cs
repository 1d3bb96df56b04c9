using DeepStrike.Engine.Core;
using DeepStrike.Game.Player;
using DeepStrike.Game.Scenes;
using DeepStrike.Game.State;

namespace DeepStrike.Game.Tests.Level;

/// <summary>
/// The campaign asks for a fight: from Level3 on, the first submarine sailed straight for the
/// beacon without firing a shot does not get there, whatever route the pilot finds.
/// </summary>
[Collection("Game statics")]
public sealed class CampaignBalanceTests
{
    public static TheoryData<int> FromLevelThree()
    {
        var data = new TheoryData<int>();
        for (var level = 3; level <= LevelLayoutLoader.LevelCount; level++) data.Add(level);
        return data;
    }

    [Theory]
    [MemberData(nameof(FromLevelThree))]
    public void The_first_submarine_does_not_sneak_through_without_fighting(int level)
    {
        var world = LevelKit.NewWorld();
        var ctx = LevelKit.LoadLevel(world, level, vessel: 0);
        WeaponContent.AddAutopilot(ctx).fight = false;
        var gm = GameManger.instance!;
        var guard = 0;
        while (gm.buttonClick == GameManger.GameState.ingameState && guard++ < 60 * 200) world.Step(LevelKit.Frame);
        Assert.True(gm.buttonClick == GameManger.GameState.levelFailedState,
            $"Level{level} was {gm.buttonClick} with {gm.SecondsLeft} s left and the hull at {gm.playerHealthBar!.GetComponent<DeepStrike.Engine.UI.Image>()!.FillAmount:0.00}");
        Assert.Equal(0, gm.enemiesKilledInCurrentLevel);
        world.Dispose();
    }
}
