/*
 * Checks that a camera shake adds a temporary offset to the camera's own pose and takes it away
 * without a trace. Camera builds a world with one shaking camera at Rest, and Run steps it and
 * records each frame's offset from there. The tests cover the size and end of the motion,
 * repetition by seed, adding several shakes, other code moving the camera, and a stopped clock.
 * Durations are turned into frames at 60 a second.
 */
using System.Numerics;
using DeepStrike.Engine.Core;
using DeepStrike.Engine.Services;

namespace DeepStrike.Engine.Tests.Services;

public sealed class CameraShakeTests
{
    private const float Frame = 1f / 60f;
    /// <summary>
    /// A rest position away from the origin shows up a shake that ends at zero instead of where it
    /// began.
    /// </summary>
    private static readonly Vector3 Rest = new(1f, 2f, 3f);

    /// <summary>
    /// The seed is set before the first step and before any shake, so the whole motion depends on
    /// it.
    /// </summary>
    private static (World World, CameraShake Shake) Camera(int seed = 1)
    {
        var world = new World();
        var cam = world.CreateEntity("Main Camera");
        cam.Transform.LocalPosition = Rest;
        var shake = cam.AddComponent<CameraShake>();
        shake.Seed = seed;
        world.Step(Frame);
        return (world, shake);
    }

    /// <summary>
    /// Offsets are taken from Rest, so this only suits tests where nothing but the shake moves the
    /// camera.
    /// </summary>
    private static List<Vector3> Run(CameraShake shake, int frames)
    {
        var offsets = new List<Vector3>();
        for (var i = 0; i < frames; i++)
        {
            shake.World.Step(Frame);
            offsets.Add(shake.Transform.LocalPosition - Rest);
        }
        return offsets;
    }

    [Fact]
    public void AShakeMovesAroundTheRestPoseAndEndsExactlyOnIt()
    {
        var (_, shake) = Camera();
        // The rotation is set after the component's first step, so the shake must return to this
        // one and not to the one it started with.
        shake.Transform.LocalRotation = Quaternion.CreateFromYawPitchRoll(0.3f, 0.1f, 0f);
        var rotation = shake.Transform.LocalRotation;
        shake.ShakeOnce(magnitude: 4f, roughness: 10f, fadeInTime: 0.1f, fadeOutTime: 0.5f);
        var offsets = Run(shake, 30);
        var largest = 0f;
        foreach (var o in offsets) largest = MathF.Max(largest, o.Length());
        // The upper bound is 4 * 0.15 = 0.6 on each axis, times the square root of 3 for the
        // diagonal and 1% of slack: about 1.05. The lower bound proves that the camera moved at
        // all.
        Assert.InRange(largest, 0.05f, 4f * 0.15f * MathF.Sqrt(3f) * 1.01f);
        Assert.NotEqual(rotation, shake.Transform.LocalRotation);

        Run(shake, 10); // 0.1 s in, 0.5 s out: over after 0.6 s = 36 frames
        Assert.Equal(0, shake.ActiveShakes);
        Assert.Equal(Rest, shake.Transform.LocalPosition);
        // The dot product of two equal unit quaternions is 1, so this allows a little rounding in
        // the rotation, while the position must match exactly.
        Assert.True(Quaternion.Dot(rotation, shake.Transform.LocalRotation) > 1f - 1e-6f);
        Assert.Equal(Vector3.Zero, shake.PositionOffset);
    }

    [Fact]
    public void TheSameSeedRepeatsTheMotionAndAnotherSeedDoesNot()
    {
        // Each call builds its own world, so equal motions can come only from the seed.
        List<Vector3> Motion(int seed)
        {
            var (_, shake) = Camera(seed);
            shake.ShakeOnce(2f, 8f, 0.2f, 1f);
            return Run(shake, 40);
        }
        Assert.Equal(Motion(5), Motion(5));
        Assert.NotEqual(Motion(5), Motion(6));
    }

    [Fact]
    public void SeveralShakesAddUp()
    {
        // The second shake of a camera moves as the second shake of any camera with that seed.
        var (_, both) = Camera();
        both.ShakeOnce(2f, 8f, 0.1f, 1f);
        both.ShakeOnce(3f, 20f, 0.3f, 0.5f);
        var (_, first) = Camera();
        first.ShakeOnce(2f, 8f, 0.1f, 1f);
        var (_, second) = Camera();
        // A shake of no magnitude takes the first place, so the next one is this camera's second,
        // as in both. Its 10 s fade keeps it active through the 30 frames.
        second.ShakeOnce(0f, 1f, 0f, 10f);
        second.ShakeOnce(3f, 20f, 0.3f, 0.5f);

        var sum = Run(both, 30);
        var a = Run(first, 30);
        var b = Run(second, 30);
        for (var i = 0; i < sum.Count; i++)
            Assert.True(Vector3.Distance(sum[i], a[i] + b[i]) < 1e-4f, $"frame {i}: {sum[i]} vs {a[i] + b[i]}");
    }

    [Fact]
    public void MovementByOtherCodeBecomesTheNewRestPose()
    {
        var (world, shake) = Camera();
        // The follower writes the position in every update, so the shake must lay its offset on
        // that value and not on Rest.
        var follow = shake.Entity.AddComponent<Follower>();
        follow.Target = new Vector3(10f, 0f, 0f);
        shake.ShakeOnce(1f, 10f, 0f, 0.5f);
        world.RunFrames(10, Frame);
        // After 10 of the shake's 30 frames the camera must be near the target but not on it; the
        // small lower bound shows that the shake is still running.
        Assert.InRange(Vector3.Distance(shake.Transform.LocalPosition, follow.Target), 1e-5f, 0.3f);
        world.RunFrames(40, Frame);
        Assert.Equal(follow.Target, shake.Transform.LocalPosition);
    }

    [Fact]
    public void AStoppedClockHoldsTheShake()
    {
        var (world, shake) = Camera();
        shake.ShakeOnce(2f, 10f, 0f, 0.5f);
        world.RunFrames(5, Frame);
        var held = shake.Transform.LocalPosition;
        world.Time.RequestScale(world, 0f);
        // Two seconds of frames would outlast the half-second shake four times over if its clock
        // still ran.
        world.RunFrames(120, Frame);
        Assert.Equal(held, shake.Transform.LocalPosition);
        Assert.Equal(1, shake.ActiveShakes);
        world.Time.ReleaseScale(world);
        // With the 5 frames before the stop this makes 45, past the 30 the shake lasts.
        world.RunFrames(40, Frame);
        Assert.Equal(Rest, shake.Transform.LocalPosition);
    }

    /// <summary>
    /// Stands for any other code that sets the camera's position outright, with no knowledge of the
    /// shake.
    /// </summary>
    private sealed class Follower : Component
    {
        public Vector3 Target;

        protected override void OnUpdate() => Transform.LocalPosition = Target;
    }
}
