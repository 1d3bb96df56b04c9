namespace DeepStrike.Engine.Audio;

/// <summary>Which volume a source answers to, and whether it holds while game time stands still.</summary>
public enum AudioGroup
{
    /// <summary>Sounds of the game world (guns, blasts, engines): effects volume; they hold while the game is paused.</summary>
    Effects,

    /// <summary>Background music and the result jingles: music volume; they play on through a pause.</summary>
    Music,

    /// <summary>Button clicks and menu answers: effects volume; heard in a pause menu too.</summary>
    Interface,
}
