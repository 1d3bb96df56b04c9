namespace DeepStrike.Game.Tests.State;

/// <summary>
/// Tests that set the game's static instances and run values. They run one at a time and apart
/// from every other test, so no parallel test sees another's store or sound manager.
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class GameStaticsCollection
{
    public const string Name = "Game statics";
}
