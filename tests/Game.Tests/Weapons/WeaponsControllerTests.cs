/*
 * Exercises the weapons controller and the gun turner in a small physics scene that the fixture
 * builds, mostly by pressing the level controller's buttons and sometimes by calling the weapons
 * directly. Game time moves only when a test calls Frames or Seconds, at 60 steps a second, so a
 * press and the check after it happen at the same instant unless a step lies between. Results are
 * read from the lists the fixture's templates fill, from the two reload rings and from the physics
 * bodies. Most tests step one frame before the first press. The fixture resets static instances,
 * so these classes must not run side by side.
 */
using System.Numerics;
using DeepStrike.Engine.Core;
using DeepStrike.Engine.Physics;

namespace DeepStrike.Game.Tests.Weapons;

/// <summary>
/// xUnit runs classes of one collection one after another. Both classes here need that, because
/// each new fixture clears and refills static instances that a parallel test would still be using.
/// </summary>
[Collection("Game statics")]
public sealed class WeaponsControllerTests
{
    /// <summary>
    /// Calls the weapons directly instead of through the buttons. One press each gives one shell,
    /// one bullet and three aircraft, one for each slot in the fixture.
    /// </summary>
    [Fact]
    public void In_the_first_frame_every_weapon_is_ready()
    {
        using var f = new WeaponsFixture();
        f.Frames(1);
        f.Weapons.Shooting();
        f.Weapons.smallGunShooting();
        f.Weapons.callAirForce();
        Assert.Single(f.Shells);
        Assert.Single(f.Bullets);
        Assert.Equal(3, f.Planes.Count);
    }

    /// <summary>
    /// A refused press must cost no shell and must not reset the reload. The fill is sampled before
    /// the second press and has to be higher one frame after it.
    /// </summary>
    [Fact]
    public void A_second_press_within_the_reload_does_nothing_and_leaves_the_ring_filling()
    {
        using var f = new WeaponsFixture();
        f.Frames(1);
        f.Gm.gunFire();
        Assert.Equal(0f, f.FireRing.FillAmount);
        Assert.Equal(14, f.Weapons.ammo);
        f.Seconds(2f);
        var fill = f.FireRing.FillAmount;
        // Two seconds is partway through the reload, so a wide range is enough. The upper bound
        // proves that the second press really comes before the gun is ready.
        Assert.InRange(fill, 0.3f, 0.99f);
        f.Gm.gunFire();
        Assert.Single(f.Shells);
        Assert.Equal(14, f.Weapons.ammo);
        f.Frames(1);
        Assert.True(f.FireRing.FillAmount > fill, "the ring was restarted");
    }

    /// <summary>
    /// Pins the small lag between the gun and its ring: after 3.05 s (183 frames) the gun is ready
    /// but the ring is not yet full, and six frames later it is exactly 1.
    /// </summary>
    [Fact]
    public void The_ring_is_empty_after_a_shot_and_full_a_tenth_after_the_gun_is_ready_again()
    {
        using var f = new WeaponsFixture();
        f.Frames(1);
        f.Gm.gunFire();
        f.Seconds(3.05f);
        Assert.True(f.Weapons.MainGunReady);
        Assert.True(f.FireRing.FillAmount < 1f);
        f.Seconds(0.1f);
        Assert.Equal(1f, f.FireRing.FillAmount);
    }

    [Fact]
    public void Fifteen_shells_and_then_the_fire_button_does_nothing()
    {
        using var f = new WeaponsFixture();
        f.Frames(1);
        // Sixteen presses for fifteen shells. The 3.1 s wait outlasts the reload, so only the
        // empty magazine can refuse the last press.
        for (var press = 1; press <= 16; press++)
        {
            f.Gm.gunFire();
            f.Seconds(3.1f);
        }
        Assert.Equal(15, f.Shells.Count);
        Assert.Equal(0, f.Weapons.ammo);
        // Shells are never replenished, however long the player waits.
        f.Seconds(20f);
        f.Gm.gunFire();
        Assert.Equal(15, f.Shells.Count);
    }

    /// <summary>
    /// The delay is bracketed from both sides. After 1 + 114 frames (about 1.92 s) the gun still
    /// refuses, and after 9 more (about 2.07 s) it fires, which fits a reload of 5 s that starts
    /// with 3 s already counted.
    /// </summary>
    [Fact]
    public void A_reload_time_above_three_delays_the_first_shot()
    {
        using var f = new WeaponsFixture(configure: w => w.reloadTime = 5f);
        f.Frames(1);
        f.Gm.gunFire();
        Assert.Empty(f.Shells);
        f.Seconds(1.9f);
        f.Gm.gunFire();
        Assert.Empty(f.Shells);
        f.Seconds(0.15f);
        f.Gm.gunFire();
        Assert.Single(f.Shells);
    }

    [Fact]
    public void A_shell_leaves_the_muzzle_at_the_bullet_speed_with_smoke_below_the_hull_and_at_the_muzzle()
    {
        using var f = new WeaponsFixture();
        f.Frames(1);
        var muzzle = f.Weapons.barrelOut!;
        // The muzzle pose is copied before the shot, because the recoil moves the gun in the
        // following frame and the shell has to be compared with where it left.
        var (at, along) = (muzzle.Position, muzzle.Forward);
        f.Gm.gunFire();
        var shell = f.Shells[0];
        Assert.Equal(at, shell.Transform.Position);
        // The shell's position is checked before this step and its velocity after it, once physics
        // has run.
        f.Frames(1);
        var v = shell.GetComponent<Rigidbody>()!.Velocity;
        Assert.Equal(250f, v.Length(), 1);
        Assert.True(Vector3.Dot(Vector3.Normalize(v), along) > 0.999f);
        Assert.Equal(2, f.Smokes.Count);
        var hull = f.Hull.Transform.Position;
        Assert.Contains(f.Smokes, s => Vector3.Distance(s.Transform.Position, hull - new Vector3(0f, 3f, 0f)) < 0.3f);
    }

    [Fact]
    public void Recoil_is_a_velocity_change_of_500_backward_along_the_gun_whatever_its_mass()
    {
        using var f = new WeaponsFixture();
        // Without the hinge the gun is a free body, so its velocity shows the recoil alone and not
        // the pull of the hull.
        f.Joint.Enabled = false;
        // The mass differs from the fixture's 0.5 on purpose. An impulse of 500 would give 500 /
        // 7, about 71, while a velocity change gives 500 at whatever mass.
        f.GunBody.Mass = 7f;
        f.Frames(1);
        var forward = f.Gun.Transform.Forward;
        f.Gm.gunFire();
        f.Frames(2);
        var v = f.GunBody.Velocity;
        Assert.Equal(-500f, Vector3.Dot(v, forward), 1);
        // What is left after taking out the backward 500 must be nothing, so the recoil has no
        // sideways or vertical part.
        Assert.Equal(0f, (v + forward * 500f).Length(), 1);
    }

    /// <summary>
    /// The gun weighs 0.5 and the hull 50, so a recoil of 500 shared between them in a straight
    /// line comes to 0.5 * 500 / 50.5, about 5. The bounds of 1 and 50 leave room for turning and
    /// for the joint solver.
    /// </summary>
    [Fact]
    public void Through_the_hinge_the_recoil_pushes_the_hull_back()
    {
        using var f = new WeaponsFixture();
        f.Frames(1);
        var forward = f.Gun.Transform.Forward;
        f.Gm.gunFire();
        f.Frames(2);
        var hull = f.Hull.GetComponent<Rigidbody>()!.Velocity;
        Assert.True(Vector3.Dot(hull, -forward) > 1f, $"hull {hull}");
        // The gun stays on its hinge rather than flying off at 500.
        Assert.True(f.GunBody.Velocity.Length() < 50f, $"gun {f.GunBody.Velocity}");
    }

    [Fact]
    public void Holding_the_small_gun_for_two_seconds_fires_four_bullets_and_letting_go_stops_at_once()
    {
        using var f = new WeaponsFixture();
        f.Frames(1);
        f.Gm.smallGunFireDown();
        f.Seconds(2f);
        // Four bullets in 120 frames fit one at once and one about every half second after it.
        Assert.Equal(4, f.Bullets.Count);
        Assert.True(f.Sound.MachinGunSource!.IsPlaying);
        // The next bullet is due in the very next frame; a release in front of it wins.
        f.Gm.smallGunFireUp();
        f.Frames(1);
        Assert.Equal(4, f.Bullets.Count);
        Assert.False(f.Sound.MachinGunSource.IsPlaying);
        // As long again as the hold, so a bullet that was merely delayed by the release would show
        // up here.
        f.Seconds(2f);
        Assert.Equal(4, f.Bullets.Count);
    }

    [Fact]
    public void Letting_go_of_the_small_gun_stops_its_sound_even_when_no_bullet_was_fired()
    {
        using var f = new WeaponsFixture();
        f.Frames(1);
        // Starts the sound without pressing the button, so no bullet can be involved and the
        // release alone has to silence it.
        f.Sound.playMachinGun();
        f.Frames(1);
        f.Gm.smallGunFireUp();
        Assert.False(f.Sound.MachinGunSource!.IsPlaying);
        Assert.Empty(f.Bullets);
    }

    [Fact]
    public void The_air_strike_recharges_in_thirty_seconds_and_a_press_before_changes_nothing()
    {
        using var f = new WeaponsFixture();
        f.Frames(1);
        f.Gm.callAirForce();
        Assert.Equal(3, f.Planes.Count);
        Assert.Equal(0f, f.AirRing.FillAmount);
        f.Seconds(29f);
        var fill = f.AirRing.FillAmount;
        f.Gm.callAirForce();
        Assert.Equal(3, f.Planes.Count);
        // A refused press must not be counted as a strike either.
        Assert.Equal(1, f.Weapons.AirStrikesCalled);
        f.Frames(1);
        Assert.True(f.AirRing.FillAmount > fill);
        // 29 s, one frame and 1.05 s add up to 1804 frames, about 30.07 s, just past the recharge.
        f.Seconds(1.05f);
        f.Gm.callAirForce();
        Assert.Equal(6, f.Planes.Count);
        // Each aircraft appears at its slot with the slot's heading.
        for (var i = 0; i < 3; i++)
            Assert.Equal(f.Weapons.jetPos[i]!.Transform.Position, f.Planes[3 + i].Transform.Position);
    }

    [Fact]
    public void The_air_strike_hides_its_hint()
    {
        using var f = new WeaponsFixture();
        var hint = f.World.CreateEntity("Air Support Text");
        f.Gm.airSupportTxt = hint;
        f.Frames(1);
        f.Gm.callAirForce();
        Assert.False(hint.ActiveSelf);
    }

    [Fact]
    public void With_the_game_paused_no_weapon_recharges()
    {
        using var f = new WeaponsFixture();
        f.Frames(1);
        f.Gm.gunFire();
        f.Gm.callAirForce();
        f.Gm.smallGunFireDown();
        // The small gun needs a frame with the button held to fire. After it the three weapons are
        // all partway through their reload, so a counter that kept running would be noticed.
        f.Frames(1);
        f.Gm.smallGunFireUp();
        var counters = (f.Weapons.loadingTime, f.Weapons.smallGunLoadingTime, f.Weapons.jetPlaneLoadingTime);
        var rings = (f.FireRing.FillAmount, f.AirRing.FillAmount);
        f.World.Time.RequestScale(f.World, 0f);
        // 2400 frames would be 40 s at normal speed, longer than the air strike's 30 s recharge,
        // the slowest of them. The comparison below is exact: not even a tiny step may leak
        // through.
        f.Frames(60 * 40);
        Assert.Equal(counters, (f.Weapons.loadingTime, f.Weapons.smallGunLoadingTime, f.Weapons.jetPlaneLoadingTime));
        Assert.Equal(rings, (f.FireRing.FillAmount, f.AirRing.FillAmount));
        f.Gm.gunFire();
        f.Gm.callAirForce();
        Assert.Single(f.Shells);
        Assert.Equal(3, f.Planes.Count);
    }

    /// <summary>
    /// Settings changed while the level runs reach the joint only with the next frame, hence the
    /// step after each change.
    /// </summary>
    [Fact]
    public void The_hinge_limits_are_written_every_frame_or_switched_off()
    {
        using var f = new WeaponsFixture();
        f.Frames(1);
        Assert.Equal(new JointLimits(-160f, 160f), f.Joint.Limits);
        f.Weapons.maximumRotationLimit = 45;
        f.Frames(1);
        Assert.Equal(new JointLimits(-45f, 45f), f.Joint.Limits);
        Assert.True(f.Joint.UseLimits);
        f.Weapons.useLimitsForRotation = false;
        f.Frames(1);
        Assert.False(f.Joint.UseLimits);
    }

    [Fact]
    public void The_gun_body_is_capped_and_its_colliders_carry_the_player_tag()
    {
        using var f = new WeaponsFixture();
        f.Frames(1);
        Assert.Equal(1f, f.GunBody.MaxAngularVelocity);
        Assert.Equal(RigidbodyInterpolation.Interpolate, f.GunBody.Interpolation);
        // The fixture gives the gun one collider, on a child entity that it leaves untagged, so
        // the tag checked next does not come from the setup.
        var box = Assert.Single(f.Weapons.colliders);
        Assert.Equal("Player", box.Entity.Tag);
        Assert.Same(f.Joint, f.Weapons.joint);
    }

    [Fact]
    public void The_firing_sound_plays_on_the_gun_at_a_varied_pitch()
    {
        using var f = new WeaponsFixture();
        f.Frames(1);
        f.Gm.gunFire();
        var sound = f.Weapons.fireSoundSource!;
        Assert.Equal("FireSound", sound.Name);
        Assert.Same(f.Gun.Transform, sound.Transform.Parent);
        var source = sound.GetComponent<Engine.Audio.AudioSource>()!;
        Assert.Equal(30f, source.MinDistance);
        // The pitch varies, so only its range can be checked.
        Assert.InRange(source.Pitch, 0.9f, 1.2f);
    }
}

/// <summary>
/// Shares the collection with the weapon tests because it uses the same fixture and the same static
/// instances.
/// </summary>
[Collection("Game statics")]
public sealed class GunTurnTests
{
    /// <summary>
    /// The fixture sets 30 degrees a second, so 2 s to the right add 60 and 1 s back to the left
    /// leaves 30. The stored yaw and the real rotation of the gun are both checked.
    /// </summary>
    [Fact]
    public void Two_seconds_on_a_turn_button_turn_the_gun_sixty_degrees_with_no_pitch_or_roll()
    {
        using var f = new WeaponsFixture();
        f.Frames(1);
        var start = f.Turner.offset_Y;
        f.Gm.requestToTurnGunRight();
        f.Seconds(2f);
        f.Gm.requestToTurnGunStop();
        Assert.Equal(start + 60f, f.Turner.offset_Y, 2);
        var e = f.Gun.Transform.EulerAngles;
        Assert.Equal(MathUtil.Wrap360(start + 60f), e.Y, 1);
        // Euler angles may come back as 359.99 instead of -0.01; wrapping them to a signed range
        // keeps such a value near zero.
        Assert.True(MathUtil.WrapSigned(e.X) is > -0.01f and < 0.01f && MathUtil.WrapSigned(e.Z) is > -0.01f and < 0.01f, $"pitch/roll {e}");

        f.Gm.requestToTurnGunLeft();
        f.Seconds(1f);
        f.Gm.requestToTurnGunStop();
        Assert.Equal(start + 30f, f.Turner.offset_Y, 2);
    }

    [Fact]
    public void The_yaw_is_not_clamped_and_a_held_button_goes_on_from_the_stored_yaw()
    {
        using var f = new WeaponsFixture();
        f.Frames(1);
        f.Gm.requestToTurnGunLeft();
        // 8 s at 30 degrees a second is 240 degrees, well past the hinge limit of 160, and the
        // stored yaw must follow without being clamped or wrapped.
        f.Seconds(8f);
        f.Gm.requestToTurnGunStop();
        Assert.Equal(-240f, f.Turner.offset_Y, 1);

        // While no button is held the turner writes nothing: the gun is free to be turned by others.
        f.GunBody.IsKinematic = true;
        f.GunBody.Rotation = MathUtil.FromEulerDegrees(0f, 10f, 0f);
        f.Frames(5);
        Assert.Equal(10f, f.Gun.Transform.EulerAngles.Y, 1);
        f.Gm.requestToTurnGunRight();
        f.Frames(1);
        // One frame adds half a degree to the stored -240, giving -239.5, or 120.5 when wrapped.
        // Had the turner started from the gun's present 10 degrees, the result would be 10.5.
        Assert.Equal(MathUtil.Wrap360(-240f + 30f * WeaponsFixture.Dt), f.Gun.Transform.EulerAngles.Y, 1);
    }
}
