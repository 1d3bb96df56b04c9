namespace DeepStrike.Game.State;

/// <summary>The screen asking for a change of vessel ownership; only the selection screen may change it.</summary>
public enum GAME_STATE
{
    TRAIN_SELECTION = 0,
}
