using DeepStrike.Game.Menus;
using DeepStrike.Game.State;
using DeepStrike.Game.Tests.State;
using static DeepStrike.Game.Tests.Menus.SelectionFixture;

namespace DeepStrike.Game.Tests.Menus;

[Collection(GameStaticsCollection.Name)]
public sealed class SelectionAutoplayTests
{
    public static TheoryData<int, int[], int, int> Choices => new()
    {
        // balance, owned, vessel taken to sea, balance after
        { 1000, [0], 0, 1000 },    // a new player: nothing to buy, the starter goes
        { 5000, [0], 2, 500 },     // the best it can pay for: Orca at 4500
        { 8000, [0, 1], 3, 0 },    // exactly the price of the Manta
        { 100, [0, 4], 4, 100 },   // an owned Kraken beats anything affordable
    };

    [Theory]
    [MemberData(nameof(Choices))]
    public void TheAutopilotBuysTheBestVesselItCanAndPressesPlay(int balance, int[] owned, int taken, int after)
    {
        var f = new SelectionFixture(Save(balance, owned), autoplay: true);
        var loaded = new List<string>();
        f.World.Scenes.SceneLoaded += loaded.Add;
        f.Advance(6f);
        Assert.Equal("LevelSelection", loaded[0]); // and on down the road from there
        Assert.Equal(taken, GameEnums.i_CurrentTrainSelected);
        Assert.Equal(after, GameManager.instance!.totalCoins);
        Assert.True(TrainSelectionHandler.IsOwned(taken));
        Assert.True(f.World.Log.Contains("Autoplay presses playBtn on TrainSelection"));
    }

    [Fact]
    public void WithoutAutoplayTheScreenWaitsForThePlayer()
    {
        var f = new SelectionFixture(Save(5000));
        f.Advance(8f);
        Assert.Equal("TrainSelection", f.World.Scenes.ActiveScene);
        Assert.False(f.World.FindComponent<ScreenAutoplay>()!.Enabled);
    }
}
