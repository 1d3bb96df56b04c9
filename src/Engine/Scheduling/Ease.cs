/*
 * Shapes a tween's linear progress into a curve; the scheduler scales the distance from start to
 * end by the result. It keeps no state, so the same input gives the same output.
 */
namespace DeepStrike.Engine.Scheduling;

public enum EaseType
{
    Linear,
    InQuad,
    OutQuad,
    InOutQuad,
    InCubic,
    OutCubic,
    InOutCubic,
    InExpo,
    OutExpo,
    InOutExpo,
    OutBack,
    OutBounce,
}

public static class Easing
{
    /// <summary>Eased progress for t in 0..1; every ease maps 0 to 0 and 1 to 1.</summary>
    public static float Apply(EaseType ease, float t)
    {
        // These two returns make the ends exact: at t = 0 the InExpo formula alone gives 2^-10,
        // about 0.001, and OutExpo falls as far short of 1.
        if (t <= 0f) return 0f;
        if (t >= 1f) return 1f;
        switch (ease)
        {
            case EaseType.Linear: return t;
            case EaseType.InQuad: return t * t;
            case EaseType.OutQuad: return t * (2f - t);
            case EaseType.InOutQuad: return t < 0.5f ? 2f * t * t : -1f + (4f - 2f * t) * t;
            case EaseType.InCubic: return t * t * t;
            case EaseType.OutCubic: { var u = t - 1f; return u * u * u + 1f; }
            case EaseType.InOutCubic: return t < 0.5f ? 4f * t * t * t : (t - 1f) * (2f * t - 2f) * (2f * t - 2f) + 1f;
            case EaseType.InExpo: return MathF.Pow(2f, 10f * (t - 1f));
            case EaseType.OutExpo: return 1f - MathF.Pow(2f, -10f * t);
            case EaseType.InOutExpo:
                return t < 0.5f ? 0.5f * MathF.Pow(2f, 20f * t - 10f) : 1f - 0.5f * MathF.Pow(2f, -20f * t + 10f);
            case EaseType.OutBack:
            {
                // The curve passes 1 before settling, peaking near 1.1 at t of about 0.58, so
                // callers must accept values above 1.
                const float s = 1.70158f;
                var u = t - 1f;
                return u * u * ((s + 1f) * u + s) + 1f;
            }
            case EaseType.OutBounce:
            {
                // Four parabolic arcs meet at 1; each later one shifts t to its own lowest point.
                // For t = 0.5 the second gives 7.5625 * 0.0455^2 + 0.75, about 0.766.
                if (t < 1f / 2.75f) return 7.5625f * t * t;
                if (t < 2f / 2.75f) { t -= 1.5f / 2.75f; return 7.5625f * t * t + 0.75f; }
                if (t < 2.5f / 2.75f) { t -= 2.25f / 2.75f; return 7.5625f * t * t + 0.9375f; }
                t -= 2.625f / 2.75f;
                return 7.5625f * t * t + 0.984375f;
            }
            default: return t;
        }
    }
}
