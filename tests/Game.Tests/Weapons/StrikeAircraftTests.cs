/*
 * Tests the one jetPlane component in the roles its flags select: a plain aircraft, a blast, an
 * arrow and a camera shaker. Worlds come from NewWorld, which clears the static state first, and
 * flagged copies from Spawn. Lifetimes are checked by stepping to just before and just after the
 * expected end, or well past it.
 */
using System.Numerics;
using DeepStrike.Engine.Core;
using DeepStrike.Game.Player;

namespace DeepStrike.Game.Tests.Weapons;

[Collection("Game statics")]
public sealed class StrikeAircraftTests
{
    private const float Dt = 1f / 60f;

    private static World NewWorld()
    {
        WeaponsFixture.ResetStatics();
        return new World();
    }

    /// <summary>
    /// The flags are set while the template builds the copy, so the component already has its role
    /// before the first step.
    /// </summary>
    private static Entity Spawn(World w, Action<jetPlane> flags, Vector3 at, Quaternion rotation)
    {
        var t = new Template("JetPlane", e => flags(e.AddComponent<jetPlane>()));
        return w.Spawn(t, at, rotation);
    }

    [Fact]
    public void An_aircraft_flies_straight_ahead_at_40_a_second_and_is_gone_after_10_s()
    {
        using var world = NewWorld();
        // A quarter turn about Y points forward along +X, so one second of flight should show as
        // 40 units in X with the height unchanged.
        var heading = MathUtil.FromEulerDegrees(0, 90, 0);
        var plane = Spawn(world, _ => { }, new Vector3(0, 50, 0), heading);
        world.RunFrames(60);
        Assert.Equal(40f, plane.Transform.Position.X, 1);
        Assert.Equal(50f, plane.Transform.Position.Y, 3);
        // 60 + 534 frames make 9.9 s, when the aircraft must still exist; 12 more make 10.1 s,
        // when it must be gone.
        world.RunFrames(60 * 9 - 6);
        Assert.True(plane.IsAlive);
        world.RunFrames(12);
        Assert.False(plane.IsAlive);
    }

    [Fact]
    public void A_blast_stays_put_for_2_s_and_an_arrow_keeps_facing_the_destination_for_good()
    {
        using var world = NewWorld();
        var destination = world.CreateEntity("Destination");
        destination.Transform.Position = new Vector3(100, 0, 0);
        var blast = Spawn(world, j => j.isBlastEffect = true, Vector3.Zero, Quaternion.Identity);
        var arrow = Spawn(world, j => j.isArrow = true, Vector3.Zero, Quaternion.Identity);
        world.RunFrames(60);
        Assert.Equal(Vector3.Zero, blast.Transform.Position);
        Assert.True(Vector3.Dot(arrow.Transform.Forward, Vector3.UnitX) > 0.9999f);
        // Brings the total to 126 frames, 2.1 s, just past the blast's two seconds.
        world.RunFrames(66);
        Assert.False(blast.IsAlive);
        // The destination moves so that the arrow has to turn again, which shows that it tracks
        // and did not aim just once. The 12 s that follow also take it past the 10 s at which a
        // plain aircraft goes.
        destination.Transform.Position = new Vector3(0, 0, -100);
        world.RunFrames(60 * 12);
        Assert.True(arrow.IsAlive);
        Assert.True(Vector3.Dot(arrow.Transform.Forward, -Vector3.UnitZ) > 0.9999f);
    }

    [Fact]
    public void A_camera_shake_lasts_five_frames_with_the_follow_camera_paused_and_then_the_follow_resumes()
    {
        using var world = NewWorld();
        var cam = world.CreateEntity("Main Camera");
        cam.Transform.Position = new Vector3(0, 10, -20);
        var follow = cam.AddComponent<SmoothFollow>();
        var shake = cam.AddComponent<jetPlane>();
        shake.isMainCamera = true;
        world.Step(Dt);
        // Taken after a step, because the follow camera may already have moved the view, and the
        // shake is measured from where it starts.
        var origin = cam.Transform.Position;
        shake.ShakeCamera();
        Assert.False(follow.Enabled);
        var intensities = new List<float>();
        for (var i = 0; i < 5; i++)
        {
            // Read before the step, since each step uses the current intensity as the limit of the
            // offset and then lowers it by 0.02. Five steps run from 0.1 down to 0.02, and the
            // sixth gives control back to the follow camera.
            intensities.Add(shake.shake_intensity);
            world.Step(Dt);
            Assert.True(Vector3.Distance(cam.Transform.Position, origin) <= intensities[i] + 1e-5f);
            Assert.False(follow.Enabled);
        }
        Assert.Equal(new[] { 0.1f, 0.08f, 0.06f, 0.04f, 0.02f }, intensities.ToArray());
        world.Step(Dt);
        Assert.True(follow.Enabled);
        Assert.True(cam.IsAlive);
    }

    [Fact]
    public void Shaking_again_restarts_from_the_pose_the_last_shake_left()
    {
        using var world = NewWorld();
        var cam = world.CreateEntity("Main Camera");
        var shake = cam.AddComponent<jetPlane>();
        shake.isMainCamera = true;
        world.Step(Dt);
        shake.ShakeCamera();
        world.RunFrames(2);
        var shaken = cam.Transform.Position;
        Assert.NotEqual(Vector3.Zero, shaken);
        // The second call comes mid-shake, so the new origin is the displaced position and not the
        // starting one, and the intensity goes back to its full 0.1.
        shake.ShakeCamera();
        Assert.Equal(shaken, shake.originPosition);
        Assert.Equal(0.1f, shake.shake_intensity);
    }
}
