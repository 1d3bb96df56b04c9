namespace DeepStrike.Game.Scenes;

/// <summary>A position and a heading (degrees about the vertical axis, 0 = +Z, 90 = +X).</summary>
public sealed class LevelLayoutPose
{
    public Vector3 Position { get; init; }

    public float Heading { get; init; }

    public Quaternion Rotation => MathUtil.FromEulerDegrees(0f, Heading, 0f);
}
