using DeepStrike.Game.Enemies;
using DeepStrike.Game.State;
using DeepStrike.Game.Tests.Level;

namespace DeepStrike.Game.Tests.Enemies;

/// <summary>
/// Level2 as built, the submarine left where it starts under the enemies' guns: once the result
/// panel is up the enemies go on shooting, but their hits change nothing the player sees or hears,
/// and the hull figure of the result line stays the one the bar shows.
/// </summary>
[Collection("Game statics")]
public sealed class FireAfterTheEndTests
{
    [Theory]
    [InlineData("lost to fire")]
    [InlineData("won")]
    public void Hits_after_the_result_neither_flash_drain_the_bar_nor_sound(string ending)
    {
        var world = LevelKit.NewWorld();
        LevelKit.LoadLevel(world, 2);
        var gm = GameManger.instance!;
        var bar = gm.playerHealthBar!.GetComponent<DeepStrike.Engine.UI.Image>()!;
        var sound = SoundManager.instance!;

        if (ending == "won")
        {
            // Wait for the first hits, then win with the enemies still in range.
            var guard = 0;
            while (bar.FillAmount > 0.8f && guard++ < 60 * 120) world.Step(LevelKit.Frame);
            gm.showLevelWinPopUp();
        }
        else
        {
            var guard = 0;
            while (!gm.ResultShown && guard++ < 60 * 150) world.Step(LevelKit.Frame);
            Assert.Equal(GameManger.LossReason.HullDestroyed, gm.lossReason);
        }
        Assert.True(gm.ResultShown);
        // Let the hit that ended the level finish its flash and its sounds.
        LevelKit.Advance(world, 3f);
        var fill = bar.FillAmount;
        var shots = ShotsFired(world);
        sound.BlastSoundSource?.Stop();
        sound.HullHitSource?.Stop();
        foreach (var v in sound.Voices) v.Stop();

        for (var i = 0; i < 60 * 20; i++)
        {
            world.Step(LevelKit.Frame);
            Assert.False(gm.playerBulletHitEffectFadeIn!.ActiveSelf, "red vignette over the result panel");
            Assert.False(gm.playerBulletHitEffectFadeOut!.ActiveSelf, "red vignette over the result panel");
            Assert.False(sound.BlastSoundSource!.IsPlaying, "hit blast over the result panel");
            Assert.False(sound.HullHitSource!.IsPlaying, "hull hit over the result panel");
            foreach (var v in sound.Voices)
                Assert.False(v.IsPlaying && ReferenceEquals(v.Clip, sound.EnemyFireClip), "enemy gunfire over the result panel");
        }

        // The enemies kept their fire; it simply no longer lands.
        Assert.True(ShotsFired(world) > shots, "the enemies stopped shooting");
        Assert.Equal(fill, bar.FillAmount);
        var line = world.Log.Lines.Last(l => l.Text.Contains(" result: ", StringComparison.Ordinal)).Text;
        Assert.Contains(string.Create(System.Globalization.CultureInfo.InvariantCulture, $"hull {fill * 100f:0}%"), line, StringComparison.Ordinal);
    }

    private static int ShotsFired(DeepStrike.Engine.Core.World world)
    {
        var list = new List<EnemyScript>();
        world.FindComponents(list);
        var n = 0;
        foreach (var e in list) n += e.ShotsFired;
        var standing = new List<standingEnemyScript>();
        world.FindComponents(standing);
        foreach (var e in standing) n += e.ShotsFired;
        return n;
    }
}
