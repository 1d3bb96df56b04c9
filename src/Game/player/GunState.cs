namespace DeepStrike.Game.Player;

/// <summary>What the gun turner has been asked to do; only the first three are used.</summary>
public enum GunState
{
    defaultState = 0,
    moveLeft = 1,
    moveRight = 2,
    moveUp = 3,
    moveDown = 4,
}
