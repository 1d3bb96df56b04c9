namespace DeepStrike.Game.Scenes;

/// <summary>
/// A scripted object of the level: "sentry" (an attacker that keeps its distance and fires on a
/// timer), "decoy" (a wreck that burns when a missile passes through it and then sinks), "reveal"
/// (a volume that brings out a hidden boat when a missile passes), "tutorial" (the control
/// tutorial's pop-ups, started after a delay) or "throttleHint" (a zone that pops up the throttle
/// help when the hull passes).
/// </summary>
public sealed class LevelLayoutScripted
{
    public const string Sentry = "sentry";
    public const string Decoy = "decoy";
    public const string Reveal = "reveal";
    public const string Tutorial = "tutorial";
    public const string ThrottleHint = "throttleHint";

    public string Kind { get; init; } = Sentry;

    public string Name { get; init; } = "";

    public Vector3 Position { get; init; }

    public Vector3 Size { get; init; } = new(6f, 6f, 6f);

    public float Heading { get; init; }

    /// <summary>Sentry: approach and retreat speed.</summary>
    public float Speed { get; init; } = 5f;

    /// <summary>Sentry: closes in beyond this distance.</summary>
    public float AwayDistance { get; init; } = 40f;

    /// <summary>Sentry: backs off below this distance.</summary>
    public float RetreatDistance { get; init; } = 20f;

    /// <summary>Sentry: seconds between shots.</summary>
    public float ShotInterval { get; init; } = 2.5f;

    /// <summary>Sentry: damage of each bullet.</summary>
    public float Damage { get; init; } = 6f;

    /// <summary>Tutorial: seconds after the level starts.</summary>
    public float Delay { get; init; } = 1f;

    /// <summary>Reveal: where the hidden boat waits.</summary>
    public Vector3 RevealPosition { get; init; }
}
