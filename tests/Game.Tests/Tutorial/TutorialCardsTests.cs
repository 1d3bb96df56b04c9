using DeepStrike.Engine.Core;
using DeepStrike.Game.Hud;

namespace DeepStrike.Game.Tests.Tutorial;

public sealed class TutorialCardsTests
{
    private const float Dt = 1f / 60f;

    [Fact]
    public void The_newest_card_takes_the_spot_and_an_alert_gives_it_back_when_it_goes()
    {
        using var w = new World();
        var a = w.CreateEntity("A");
        var b = w.CreateEntity("B");
        var alert = w.CreateEntity("Alert");
        b.SetActive(false);
        alert.SetActive(false);
        var spot = w.CreateEntity("Spot").AddComponent<TutorialCards>();
        spot.cards.Add(a);
        spot.cards.Add(b);
        spot.AddAlert(alert);
        w.Step(Dt);
        Assert.True(a.ActiveSelf);

        // A new card pushes the old one away for good.
        b.SetActive(true);
        w.Step(Dt);
        Assert.False(a.ActiveSelf);
        Assert.True(b.ActiveSelf);

        // An alert lends the spot and gives it back.
        alert.SetActive(true);
        w.Step(Dt);
        Assert.False(b.ActiveSelf);
        alert.SetActive(false);
        w.Step(Dt);
        Assert.True(b.ActiveSelf);

        // A card that comes up during the alert wins: the pushed-aside one stays away.
        alert.SetActive(true);
        w.Step(Dt);
        a.SetActive(true);
        w.Step(Dt);
        Assert.False(alert.ActiveSelf);
        Assert.True(a.ActiveSelf);
        w.Step(Dt);
        Assert.False(b.ActiveSelf);
    }
}
