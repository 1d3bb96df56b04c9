namespace DeepStrike.Game.Enemies;

/// <summary>
/// The scatter of enemy fire: each shot leaves within a few degrees of where the gun points. The
/// dice are a small generator each gunner keeps, seeded from where it stands, so a level's fire
/// falls the same way on every run.
/// </summary>
public static class Scatter
{
    public static uint Seed(Vector3 p)
    {
        var h = (uint)(int)MathF.Round(p.X * 16f) * 73856093u ^ (uint)(int)MathF.Round(p.Y * 16f) * 19349663u ^ (uint)(int)MathF.Round(p.Z * 16f) * 83492791u;
        return h == 0 ? 0x9E3779B9u : h;
    }

    /// <summary>A number from -1 to 1.</summary>
    public static float Next(ref uint state)
    {
        var x = state;
        x ^= x << 13;
        x ^= x >> 17;
        x ^= x << 5;
        state = x;
        return (x & 0xFFFFFF) / (float)0x7FFFFF - 1f;
    }

    /// <summary><paramref name="aim"/> turned by up to <paramref name="degrees"/> sideways and half that up or down.</summary>
    public static Quaternion Apply(Quaternion aim, float degrees, ref uint state)
    {
        if (degrees <= 0f) return aim;
        var yaw = Next(ref state) * degrees * MathUtil.Deg2Rad;
        var pitch = Next(ref state) * degrees * 0.5f * MathUtil.Deg2Rad;
        return Quaternion.Normalize(aim * Quaternion.CreateFromYawPitchRoll(yaw, pitch, 0f));
    }
}
