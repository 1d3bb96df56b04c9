/*
 * Tests how the camera of the vessel selection screen follows a finger and glides between
 * viewpoints, and how the intro camera settles. Rig builds the screen, a berth with a viewpoint, a
 * home position and the camera, and feeds in touches one frame at a time. A drag does not move the
 * camera directly: it shifts the local position of the viewpoint, and the camera then glides
 * towards that point over the following frames. A drag is worth 0.02 units a pixel, so 50 pixels
 * make one unit, and the numbers in the tests follow from that rate, the central band and the
 * limits.
 */
using System.Numerics;
using DeepStrike.Engine.Core;
using DeepStrike.Engine.Rendering;
using DeepStrike.Game.Menus;
using DeepStrike.Game.State;
using DeepStrike.Game.Tests.State;

namespace DeepStrike.Game.Tests.Menus;

/// <summary>
/// Runs are made through StateFixture and use the game's static state, so these tests share a
/// collection and do not run beside others in it.
/// </summary>
[Collection(GameStaticsCollection.Name)]
public sealed class SelectionCameraTests
{
    private const float Frame = 1f / 60f;
    /// <summary>
    /// Every touch uses this one id, so successive samples are read as the same finger moving.
    /// </summary>
    private const int Finger = 1;

    /// <summary>A screen and its camera on a 1280 x 720 window; the camera aims at a point 1 unit up in its berth.</summary>
    private sealed class Rig
    {
        public readonly World World;
        public readonly TrainSelectionHandler Screen;
        public readonly TrainSelectionCamera Camera;
        /// <summary>
        /// The viewpoint that drags move. It is a child of the berth at x = 10, so its local
        /// position of (0, 1, -8) is (10, 1, -8) in the world; tests on drags compare local values,
        /// those on gliding compare world ones.
        /// </summary>
        public readonly Transform Point;
        public readonly Transform Home;

        /// <summary>
        /// With aim false the camera is not pointed at the berth and works on its default point,
        /// Home.
        /// </summary>
        public Rig(bool aim = true)
        {
            var (world, _) = StateFixture.NewRun();
            World = world;
            TrainSelectionHandler screen = null!;
            TrainSelectionCamera camera = null!;
            Transform point = null!, home = null!;
            world.Build(() =>
            {
                screen = world.CreateEntity("TrainSelection").AddComponent<TrainSelectionHandler>();
                var berth = world.CreateEntity("Berth");
                berth.Transform.Position = new Vector3(10f, 0f, 0f);
                point = world.CreateEntity("Front View", berth).Transform;
                point.LocalPosition = new Vector3(0f, 1f, -8f);
                home = world.CreateEntity("Home").Transform;
                home.Position = new Vector3(0f, 5f, -20f);
                var look = world.CreateEntity("Look").Transform;
                var cam = world.CreateEntity("Camera");
                cam.AddComponent<Camera>();
                camera = cam.AddComponent<TrainSelectionCamera>();
                camera._StaticPos = home;
                camera.target = look;
                camera.rotationDamping = 3f;
            });
            Screen = screen;
            Camera = camera;
            Point = point;
            Home = home;
            world.Step(Frame);
            if (aim) camera.ChangeTrainCamera(point, camera.target);
            // Drags are read only while the screen allows it, and this call turns that on. Without
            // it the touches of a test would have no effect.
            screen.enableCameraTouched();
        }

        /// <summary>
        /// One sample, one frame: the camera measures a drag from frame to frame, so every position
        /// must be followed by a step to be seen.
        /// </summary>
        public void Touch(float x, float y, bool down)
        {
            World.Input.SetTouch(Finger, new Vector2(x, y), down);
            World.Step(Frame);
        }

        /// <summary>Presses at the start, moves in <paramref name="steps"/> to the end, and lifts there.</summary>
        public void Drag(Vector2 from, Vector2 to, int steps = 4)
        {
            // The press sets the starting point and moves nothing. The lift repeats the last
            // position, so the total is the distance between the two ends: four steps of 25 pixels
            // add up to 100 pixels, or 2 units.
            Touch(from.X, from.Y, true);
            for (var i = 1; i <= steps; i++)
            {
                var p = Vector2.Lerp(from, to, i / (float)steps);
                Touch(p.X, p.Y, true);
            }
            Touch(to.X, to.Y, false);
        }
    }

    /// <summary>
    /// On a 1280 x 720 window the band runs from 160 to 1120 across and from 72 to 648 up. The
    /// starts at 150, 1130, 60 and 660 lie just outside it.
    /// </summary>
    public static TheoryData<float, float, float> DragStarts => new()
    {
        // where the drag starts (pixels, origin bottom-left), and how far the point moves sideways
        { 640f, 360f, 2f },
        { 160f, 360f, 2f },   // on the band's edge counts as inside
        { 150f, 360f, 0f },   // the outer eighth of the width
        { 1130f, 360f, 0f },
        { 640f, 60f, 0f },    // the outer tenth of the height
        { 640f, 660f, 0f },
    };

    /// <summary>
    /// The start decides: a drag from x = 150 goes on to 250, well inside the band, and still moves
    /// nothing. Height and depth must not change in a sideways drag.
    /// </summary>
    [Theory]
    [MemberData(nameof(DragStarts))]
    public void ADragMovesTheViewOnlyWhenItStartsInTheCentralBand(float x, float y, float moved)
    {
        var rig = new Rig();
        rig.Drag(new Vector2(x, y), new Vector2(x + 100f, y));
        Assert.Equal(moved, rig.Point.LocalPosition.X, 3);
        Assert.Equal(1f, rig.Point.LocalPosition.Y, 3);
        Assert.Equal(-8f, rig.Point.LocalPosition.Z, 3);
        Assert.False(rig.Camera._bIsTouch);
    }

    /// <summary>
    /// Distances beyond a limit are cut off. 700 pixels to the right would be 14 units and stop at
    /// 2; 25 pixels up lower the point from 1 to 0.5; 350 pixels down would raise it to 7.5 and
    /// stop at 4.
    /// </summary>
    [Fact]
    public void TheViewStaysWithinItsLimitsAndMovesDownWhenTheFingerMovesUp()
    {
        var rig = new Rig();
        Assert.Equal((-2f, 2f, 0f, 4f), (rig.Camera.xLowerLimit, rig.Camera.xHigherLimit, rig.Camera.yLowerLimit, rig.Camera.yHigherLimit));
        rig.Drag(new Vector2(300f, 300f), new Vector2(1000f, 300f));
        Assert.Equal(2f, rig.Point.LocalPosition.X, 3);
        rig.Drag(new Vector2(640f, 200f), new Vector2(640f, 225f));
        Assert.Equal(0.5f, rig.Point.LocalPosition.Y, 3);
        rig.Drag(new Vector2(640f, 500f), new Vector2(640f, 150f));
        Assert.Equal(4f, rig.Point.LocalPosition.Y, 3);
    }

    /// <summary>
    /// Each step is judged by the point it starts from. From 1000 to 1150 starts inside and counts
    /// in full, though it ends past 1120; the next two start at 1150 and 1200, outside, and are
    /// ignored. After the lift a new drag works again, adding 1 to the 3.
    /// </summary>
    [Fact]
    public void ADragThatLeavesTheBandStopsThereUntilTheFingerLifts()
    {
        var rig = new Rig();
        // Raises the limit out of the way, since the usual 2 would hide the difference between 3
        // and 4.
        rig.Camera.xHigherLimit = 100f;
        rig.Touch(1000f, 360f, true);
        rig.Touch(1150f, 360f, true); // from inside: +3
        rig.Touch(1200f, 360f, true); // from outside: nothing
        rig.Touch(1000f, 360f, true); // still measured from outside: nothing
        Assert.Equal(3f, rig.Point.LocalPosition.X, 3);
        rig.Touch(1000f, 360f, false);
        rig.Drag(new Vector2(600f, 360f), new Vector2(650f, 360f));
        Assert.Equal(4f, rig.Point.LocalPosition.X, 3);
    }

    /// <summary>
    /// While isCamRotation is false the camera reads no touches, so it misses both the movement and
    /// the lift and still believes the drag is running. The next press is then taken as part of the
    /// old drag.
    /// </summary>
    [Fact]
    public void ADragPausedByTheScreenGoesOnFromItsLastPointAndTakesNoNewStart()
    {
        var rig = new Rig();
        rig.Touch(600f, 360f, true);
        rig.Touch(650f, 360f, true); // +1
        rig.Screen.isCamRotation = false;
        rig.Touch(700f, 360f, true); // not read
        Assert.True(rig.Camera._bIsTouch);
        rig.Touch(700f, 360f, false);
        Assert.True(rig.Camera._bIsTouch); // the lift was not seen either
        Assert.Equal(1f, rig.Point.LocalPosition.X, 3);

        rig.Screen.enableCameraTouched();
        rig.Touch(400f, 360f, true); // a new press is not a new start while the old drag runs
        Assert.Equal(1f, rig.Point.LocalPosition.X, 3);
        rig.Touch(400f, 360f, true); // held: one step from 650, the last processed point
        // From 650 to 400 is 250 pixels to the left, or -5 units; 1 - 5 would be -4, which the
        // lower limit holds at -2.
        Assert.Equal(-2f, rig.Point.LocalPosition.X, 3);
        // The frame of the lift still counts as movement: 50 pixels to the right bring the point
        // from -2 to -1, and then the drag ends.
        rig.Touch(450f, 360f, false);
        Assert.False(rig.Camera._bIsTouch);
        Assert.Equal(-1f, rig.Point.LocalPosition.X, 3);
    }

    /// <summary>
    /// The approach is gradual, so the checks are tolerances: within 5 percent of the first
    /// distance after 90 frames, or 1.5 seconds, and within 0.1 units of home after 240 frames, or
    /// 4 seconds.
    /// </summary>
    [Fact]
    public void TheCameraGlidesToItsPointAndTurnsToItsTargetAndGoesHomeWithNoTarget()
    {
        var rig = new Rig();
        var cam = rig.Camera.Transform;
        var start = Vector3.Distance(cam.Position, rig.Point.Position);
        for (var i = 0; i < 90; i++) rig.World.Step(Frame);
        Assert.True(Vector3.Distance(cam.Position, rig.Point.Position) < start * 0.05f);
        var toLook = Vector3.Normalize(rig.Camera.target!.Position - cam.Position);
        // Both vectors have length 1, so the dot product is the cosine of the angle between them;
        // above 0.95 means the camera looks within about 18 degrees of its target.
        Assert.True(Vector3.Dot(cam.Forward, toLook) > 0.95f);

        // Passing no point and no target sends the camera back to the home position and sets the
        // height damping to 2.
        rig.Camera.ChangeTrainCamera(null, null);
        Assert.Equal(2f, rig.Camera.fHeightDamping);
        Assert.Same(rig.Home, rig.Camera._Target);
        for (var i = 0; i < 240; i++) rig.World.Step(Frame);
        Assert.True(Vector3.Distance(cam.Position, rig.Home.Position) < 0.1f);
    }

    /// <summary>
    /// Home starts at (0, 5, -20) and has no parent. Here the drag does not shift it by 2 units but
    /// sets its local position to zero.
    /// </summary>
    [Fact]
    public void WithoutAnAimADragPlacesTheDefaultPointAtItsParentsOrigin()
    {
        var rig = new Rig(aim: false);
        rig.Drag(new Vector2(600f, 360f), new Vector2(700f, 360f));
        Assert.Equal(Vector3.Zero, rig.Home.LocalPosition);
    }

    /// <summary>
    /// The half second counts from showMenu, and until it is over the menu stays hidden. Then the
    /// animator is switched off and the camera stands at its fixed position. The background music
    /// must have started once, in the first step.
    /// </summary>
    [Fact]
    public void TheIntroCameraSettlesHalfASecondAfterItsAnimationEnds()
    {
        var (world, device) = StateFixture.NewRun();
        TankSelectionCameraScript script = null!;
        Entity menu = null!;
        world.Build(() =>
        {
            Scenes.Sounds.AddSoundManager(world);
            menu = world.CreateEntity("Menu");
            menu.SetActive(false);
            var cam = world.CreateEntity("Intro Camera");
            cam.AddComponent<Animator>();
            script = cam.AddComponent<TankSelectionCameraScript>();
            script.Menu = menu;
        });
        world.Step(Frame);
        Assert.Equal(1, device.Count("start", "BackGround"));
        script.showMenu();
        // 28 frames are about 0.47 seconds, just short of the delay; three more make about 0.52,
        // just past it.
        for (var i = 0; i < 28; i++) world.Step(Frame);
        Assert.False(menu.ActiveSelf);
        for (var i = 0; i < 3; i++) world.Step(Frame);
        Assert.True(menu.ActiveSelf);
        Assert.False(script.GetComponent<Animator>()!.Enabled);
        Assert.Equal(TankSelectionCameraScript.SettledPosition, script.Transform.Position);
        // The angles are compared in the range from 0 to 360, so a turn of -6.7 degrees is
        // expected as 353.3.
        var e = MathUtil.ToEulerDegrees(script.Transform.Rotation);
        Assert.Equal(10f, e.X, 2);
        Assert.Equal(360f - 6.7f, e.Y, 2);
    }
}
