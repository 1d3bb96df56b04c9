/*
 * Checks the camera's conversions between world, viewport and screen against positions worked out
 * by hand, against each other and against the matrices used for drawing. Further cases cover how
 * the world picks its main camera, what the frustum keeps, and whether a camera on a moving parent
 * stays up to date. Each case makes a fresh World and places cameras with MakeCamera; no window or
 * graphics device is set up. Screen positions are in pixels with y pointing up, and their z is the
 * distance in front of the camera.
 */
using System.Numerics;
using DeepStrike.Engine.Core;
using DeepStrike.Engine.Rendering;

namespace DeepStrike.Engine.Tests.Rendering;

public sealed class CameraTests
{
    /// <summary>
    /// The angles are in degrees with pitch in X and yaw in Y, so (0, 180, 0) turns the camera to
    /// face -Z.
    /// </summary>
    private static Camera MakeCamera(World world, Vector3 position, Vector3 euler, string name = "Camera")
    {
        var e = world.CreateEntity(name);
        e.Transform.Position = position;
        e.Transform.EulerAngles = euler;
        return e.AddComponent<Camera>();
    }

    /// <summary>
    /// The tolerance is absolute, in the unit of the value compared. A NaN result fails too, since
    /// no comparison with NaN is true.
    /// </summary>
    private static void Near(float expected, float actual, float eps, string what) =>
        Assert.True(MathF.Abs(expected - actual) <= eps, $"{what}: expected {expected}, got {actual}");

    [Fact]
    public void ScreenOriginIsBottomLeftAndPlusXProjectsRightOfCentre()
    {
        var world = new World();
        var cam = MakeCamera(world, Vector3.Zero, Vector3.Zero);

        var ahead = cam.WorldToScreenPoint(new Vector3(0, 0, 10));
        // The expected centre is half of a 1280 by 720 screen, the size a new world has here
        // without being told.
        Near(640f, ahead.X, 1e-3f, "centre x");
        Near(360f, ahead.Y, 1e-3f, "centre y");
        Near(10f, ahead.Z, 1e-4f, "distance in front");

        var right = cam.WorldToScreenPoint(new Vector3(2, 0, 10));
        var up = cam.WorldToScreenPoint(new Vector3(0, 2, 10));
        Assert.True(right.X > 640f, $"+X should be right of centre, got x={right.X}");
        Assert.True(up.Y > 360f, $"+Y should be above centre with y up, got y={up.Y}");

        var behind = cam.WorldToScreenPoint(new Vector3(0, 0, -5));
        // A point behind the camera still gets a result, and only its negative z tells it apart,
        // so callers must check z before using x and y.
        Assert.True(behind.Z < 0f);

        // A camera turned to face -Z still has the world's +X on its left, as a person turning round would.
        var back = MakeCamera(world, Vector3.Zero, new Vector3(0, 180, 0), "back");
        Assert.True(back.WorldToScreenPoint(new Vector3(2, 0, -10)).X < 640f);
    }

    [Fact]
    public void VerticalFieldOfViewPutsTheFrustumEdgeAtTheScreenEdge()
    {
        var world = new World();
        var cam = MakeCamera(world, Vector3.Zero, Vector3.Zero);
        cam.FieldOfView = 90f; // the top edge is at 45 degrees: y = z
        // At 90 degrees the half height of the view equals the distance, since tan 45 = 1, so a
        // point 10 up and 10 ahead lands on the top row, 720.
        var top = cam.WorldToScreenPoint(new Vector3(0, 10, 10));
        Near(720f, top.Y, 1e-2f, "top edge");
        // Horizontal extent follows the aspect: x = z * aspect at the right edge.
        var edge = cam.WorldToScreenPoint(new Vector3(10f * 1280f / 720f, 0, 10));
        Near(1280f, edge.X, 1e-2f, "right edge");
    }

    public static TheoryData<bool, float, float, float, float, float, float> Setups => new()
    {
        // orthographic, yaw, pitch, viewport x, y, w, h
        { false, 0f, 0f, 0f, 0f, 1f, 1f },
        { false, 35f, 20f, 0f, 0f, 1f, 1f },
        { false, -120f, -10f, 0.5f, 0f, 0.5f, 0.5f },
        { true, 0f, 90f, 0f, 0f, 1f, 1f },
        { true, 60f, 30f, 0.25f, 0.5f, 0.5f, 0.5f },
    };

    /// <summary>
    /// Projects points to the screen and back under differing projections, angles and viewports.
    /// The two directions are separate methods, so a sign or offset wrong in only one of them shows
    /// up as a miss.
    /// </summary>
    [Theory]
    [MemberData(nameof(Setups))]
    public void ScreenPointToRayPassesThroughTheProjectedPoint(bool ortho, float yaw, float pitch, float vx, float vy, float vw, float vh)
    {
        var world = new World();
        var cam = MakeCamera(world, new Vector3(3, 4, -5), new Vector3(pitch, yaw, 0));
        cam.Orthographic = ortho;
        cam.OrthographicSize = 7f;
        cam.FieldOfView = 50f;
        cam.Viewport = new ViewportRect(vx, vy, vw, vh);

        // One point lies on the axis and two lie off it to opposite sides, so swapped or mirrored
        // axes are noticed. The offsets are small enough to stay in view: at distance 5 and 50
        // degrees the half height is 5 * tan 25, about 2.3, against an offset of 1.
        var points = new[]
        {
            cam.Transform.Position + cam.Transform.Forward * 12f,
            cam.Transform.Position + cam.Transform.Forward * 30f + cam.Transform.Right * 4f - cam.Transform.Up * 2f,
            cam.Transform.Position + cam.Transform.Forward * 5f - cam.Transform.Right * 1.5f + cam.Transform.Up * 1f,
        };
        foreach (var p in points)
        {
            var s = cam.WorldToScreenPoint(p);
            var ray = cam.ScreenPointToRay(s);
            // Projects the point onto the ray, which gives a distance only if Direction has length
            // 1. GetPoint then yields the nearest spot on the ray, so miss is the sideways error.
            var along = Vector3.Dot(p - ray.Origin, ray.Direction);
            var miss = Vector3.Distance(ray.GetPoint(along), p);
            Assert.True(miss < 1e-3f, $"ray misses {p} by {miss}");
            Assert.True(along > 0f, "the point lies ahead along the ray");
            // And back again through the depth the projection reported.
            var back = cam.ScreenToWorldPoint(s);
            Assert.True(Vector3.Distance(back, p) < 1e-3f, $"ScreenToWorldPoint gave {back} for {p}");
            // The point must sit inside the camera's own viewport rectangle.
            var r = cam.PixelRect;
            Assert.InRange(s.X, r.X - 1e-3f, r.XMax + 1e-3f);
            Assert.InRange(s.Y, r.Y - 1e-3f, r.YMax + 1e-3f);
        }
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void ProjectionMatrixAgreesWithWorldToViewportPoint(bool ortho)
    {
        // The renderer draws with the matrices; game code projects with the formulas. They must agree.
        var world = new World();
        var cam = MakeCamera(world, new Vector3(-2, 6, 1), new Vector3(25, 140, 0));
        cam.Orthographic = ortho;
        cam.Viewport = new ViewportRect(0.1f, 0.2f, 0.6f, 0.7f);
        var p = cam.Transform.Position + cam.Transform.Forward * 20f + cam.Transform.Right * 3f + cam.Transform.Up * 2f;

        // System.Numerics multiplies a row vector by the matrix, so the combined matrix has to
        // apply the view first and the projection second.
        var clip = Vector4.Transform(new Vector4(p, 1f), cam.ViewProjectionMatrix);
        // Dividing by W gives the perspective shrink; in an orthographic projection W is 1 and the
        // division changes nothing.
        var ndc = new Vector3(clip.X, clip.Y, clip.Z) / clip.W;
        var vp = cam.WorldToViewportPoint(p);
        // Clip space runs from -1 to 1 and the viewport from 0 to 1, hence times two minus one:
        // 0.5 becomes 0. Viewport coordinates are relative to the camera's own rectangle, so its
        // offset of 0.1 and 0.2 does not appear.
        Near(ndc.X, vp.X * 2f - 1f, 1e-4f, "x");
        Near(ndc.Y, vp.Y * 2f - 1f, 1e-4f, "y");
        // Depth after the division must lie between 0 and 1, not -1 and 1, whereas vp.Z below
        // stays a distance in world units.
        Assert.InRange(ndc.Z, 0f, 1f);
        Near(20f, vp.Z, 1e-3f, "depth");
    }

    [Fact]
    public void ViewportAndTargetTextureSetThePixelFrame()
    {
        var world = new World();
        world.Render.ScreenWidth = 1000;
        world.Render.ScreenHeight = 500;
        var cam = MakeCamera(world, Vector3.Zero, Vector3.Zero);
        cam.Viewport = new ViewportRect(0.5f, 0f, 0.5f, 0.5f); // bottom-right quarter
        var c = cam.WorldToScreenPoint(new Vector3(0, 0, 10));
        // The rectangle covers x = 500 to 1000 and y = 0 to 250, so its centre is at (750, 125).
        Near(750f, c.X, 1e-3f, "x");
        Near(125f, c.Y, 1e-3f, "y");

        var map = Texture.CreateRenderTarget("map", 256, 128);
        var mapCam = MakeCamera(world, Vector3.Zero, Vector3.Zero, "map");
        mapCam.TargetTexture = map;
        // With a target texture the pixel frame is the texture's 256 by 128, not the 1000 by 500
        // screen, which puts the centre at (128, 64).
        var m = mapCam.WorldToScreenPoint(new Vector3(0, 0, 10));
        Near(128f, m.X, 1e-3f, "target x");
        Near(64f, m.Y, 1e-3f, "target y");
        Near(2f, mapCam.Aspect, 1e-5f, "target aspect");

        // Only a texture made as a render target is accepted; an ordinary one is refused on
        // assignment, before anything could be drawn to it.
        Assert.Throws<ArgumentException>(() => mapCam.TargetTexture = new Texture("plain", 4, 4));
    }

    [Fact]
    public void MainCameraIsTheTaggedOneElseTheDeepestEnabledOne()
    {
        var world = new World();
        var low = MakeCamera(world, Vector3.Zero, Vector3.Zero, "low");
        var high = MakeCamera(world, Vector3.Zero, Vector3.Zero, "high");
        high.Depth = 5f;
        Assert.Same(high, world.Render.MainCamera);

        high.Enabled = false;
        Assert.Same(low, world.Render.MainCamera);

        var tagged = MakeCamera(world, Vector3.Zero, Vector3.Zero, "tagged");
        tagged.Entity.Tag = Camera.MainCameraTag;
        // The lowest depth of the three, with high enabled again below, so that only the tag can
        // make this camera win.
        tagged.Depth = -10f;
        high.Enabled = true;
        Assert.Same(tagged, world.Render.MainCamera);

        // The tag counts only while its entity is active; after this the choice falls back to
        // depth.
        tagged.Entity.SetActive(false);
        Assert.Same(high, world.Render.MainCamera);

        world.Destroy(high.Entity);
        // Destroy is followed by a step before the checks, since the removal is only expected to
        // be complete by then. The tagged camera is still inactive, which leaves low.
        world.Step(1f / 60f);
        Assert.Same(low, world.Render.MainCamera);
        Assert.DoesNotContain(high, world.Render.Cameras);
    }

    [Fact]
    public void FrustumKeepsWhatTheCameraSeesAndDropsWhatItCannot()
    {
        var world = new World();
        var cam = MakeCamera(world, Vector3.Zero, Vector3.Zero);
        cam.Far = 100f;
        // Read after Far is set, so that the box at z = 150 lies beyond the far plane at 100.
        var f = cam.Frustum;
        Box(f, new Vector3(0, 0, 10), 1f, true, "ahead");
        Box(f, new Vector3(0, 0, -10), 1f, false, "behind");
        Box(f, new Vector3(0, 0, 150), 1f, false, "beyond far");
        Box(f, new Vector3(40, 0, 10), 1f, false, "far right");
        Box(f, new Vector3(0, -40, 10), 1f, false, "far below");
        // This box contains the camera and reaches from z = -1 to 1, so being partly behind the
        // camera must not drop it.
        Box(f, new Vector3(0, 0, 0), 1f, true, "around the camera");
        // It spans x = 5 to 13 with its centre near the edge of the view: partial overlap has to
        // count as visible, or objects would vanish at the screen's border.
        Box(f, new Vector3(9, 0, 10), 4f, true, "straddling the right edge");
    }

    [Fact]
    public void A_camera_carried_by_a_moving_parent_projects_from_where_it_is_now()
    {
        var world = new World();
        var hull = world.CreateEntity("hull");
        var mast = world.CreateEntity("mast", hull);
        mast.Transform.LocalPosition = new Vector3(0, 3, -6);
        var cam = mast.AddComponent<Camera>();
        var target = new Vector3(4, 1, 30);
        // The moves add up, and the camera is read after each, so a view kept from an earlier read
        // would show. After the first one the mast is at (10, 3, -1), which puts the target 31
        // ahead. They alter the parent, then the camera's own entity, and finally nothing, where
        // the result has to hold.
        var moves = new Action[]
        {
            () => hull.Transform.Position = new Vector3(10, 0, 5),
            () => hull.Transform.Rotation = Quaternion.CreateFromYawPitchRoll(0.3f, 0, 0),
            () => { hull.Transform.Position += new Vector3(1, 0, 1); hull.Transform.Position += new Vector3(0, 0, 2); }, // twice, unread between
            () => mast.Transform.LocalRotation = Quaternion.CreateFromYawPitchRoll(-0.2f, 0.1f, 0),
            () => { },
        };
        foreach (var move in moves)
        {
            move();
            var seen = cam.WorldToScreenPoint(target);
            // A camera standing on its own at the same place sees the same.
            var alone = MakeCamera(world, cam.Transform.Position, Vector3.Zero, "alone");
            // The world rotation is copied directly as a quaternion, which spares a detour through
            // Euler angles and its rounding.
            alone.Transform.Rotation = cam.Transform.Rotation;
            var expected = alone.WorldToScreenPoint(target);
            Near(expected.X, seen.X, 1e-3f, "x");
            Near(expected.Y, seen.Y, 1e-3f, "y");
            Near(expected.Z, seen.Z, 1e-4f, "depth");
            world.DestroyImmediate(alone.Entity);
        }
    }

    /// <summary>
    /// Takes a centre and a half size and hands the frustum the two opposite corners; a half size
    /// of 4 therefore means a box 8 wide.
    /// </summary>
    private static void Box(Frustum f, Vector3 c, float half, bool expected, string what) =>
        Assert.True(f.Intersects(c - new Vector3(half), c + new Vector3(half)) == expected, what);
}
