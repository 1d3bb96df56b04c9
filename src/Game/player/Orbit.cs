namespace DeepStrike.Game.Player;

/// <summary>
/// The third-person play camera. It trails the submarine at a set distance with damped height and
/// yaw, and a one-finger swipe that begins in the middle of the screen orbits it round the
/// submarine (sideways) and raises or lowers it (up and down), coasting to rest afterwards.
/// The zone leaves the joystick (left quarter), the weapon buttons (right side) and the bars at the
/// top and bottom to their own controls.
/// </summary>
public sealed class Orbit : Component
{
    public const float MinHeight = 3.5f;
    public const float MaxHeight = 10f;

    public static Orbit? instance;

    /// <summary>The followed submarine.</summary>
    public Transform? player;

    /// <summary>Camera height above the submarine, world units.</summary>
    public float height = 1f;

    /// <summary>Horizontal distance behind the submarine.</summary>
    public float distance = 2f;

    /// <summary>Bounds of the swipe zone in screen pixels (origin bottom-left), set at start.</summary>
    public float x_point, y_point, width_point, height_point;

    /// <summary>A swipe that began in the zone is in progress.</summary>
    public bool isScreenTouched;

    /// <summary>Pointer position of the previous swipe sample.</summary>
    public Vector3 touch_initialPos;

    public float x_diff, y_diff;

    /// <summary>Swipe velocity: yaw degrees and height units per frame.</summary>
    public float offsetX, offsetY;

    public float sensitivity = 0.1f;

    /// <summary>y: yaw offset round the submarine, degrees; x: pitch offset (reset by every swipe frame).</summary>
    public Vector3 rot_offset;

    public float damp_height;
    public float damp_rotation;

    /// <summary>Automatic orbit while swipe handling is on.</summary>
    public bool isrotateCam;

    /// <summary>Swipe handling enabled.</summary>
    public bool isSwipeOn;

    /// <summary>
    /// World units per unit of the camera's distances: the start distance and heights, the height
    /// limits and the swipe's height change are all multiplied by it, so one camera suits hulls of
    /// any size. At 1 (the default) every figure is as written here; yaw is never scaled.
    /// </summary>
    public float viewScale = 1f;

    /// <summary>How far under the surface the camera stays while the submarine is dived.</summary>
    public const float UnderwaterCeiling = 0.8f;

    protected override void OnCreate() => instance = this;

    protected override void OnStart()
    {
        float w = World.Render.ScreenWidth;
        float h = World.Render.ScreenHeight;
        x_point = w * 0.25f;
        y_point = h / 5f;
        width_point = w - w / 2.71f;
        height_point = h - h / 6f;
        height = 1f;
        distance = 3.5f;
        damp_height = 10f;
        damp_rotation = 50f;
    }

    public void SwipeOn() => isSwipeOn = true;

    public void SwipeOff() => isSwipeOn = false;

    /// <summary>True when a screen point (pixels, origin bottom-left) lies strictly inside the swipe zone.</summary>
    public bool InSwipeZone(Vector2 p) => x_point < p.X && p.X < width_point && y_point < p.Y && p.Y < height_point;

    protected override void OnLateUpdate()
    {
        if (isSwipeOn) SwipeStep();
        if (player is null || !player.Entity.IsAlive) return;

        var dt = Time.DeltaTime;
        var t = Transform;
        var target = player.Position;
        var wantedYaw = player.EulerAngles.Y - rot_offset.Y;
        var wantedHeight = target.Y + height * viewScale;
        var newHeight = MathUtil.Lerp(t.Position.Y, wantedHeight, damp_height * dt);
        var newYaw = LerpAngle(t.EulerAngles.Y, wantedYaw, damp_rotation * dt);
        var pos = target + Vector3.Transform(new Vector3(0f, 0f, -distance * viewScale), MathUtil.FromEulerDegrees(0f, newYaw, 0f));
        // A dived submarine is watched from under the water with it: seen from above, through the
        // surface, it would be a pale shape behind the ripples.
        if (target.Y < SubmarineMovement.SurfaceHeight - 0.5f) newHeight = MathF.Min(newHeight, SubmarineMovement.SurfaceHeight - UnderwaterCeiling);
        pos.Y = newHeight;
        t.Position = pos;
        t.LookAt(target);
    }

    private void SwipeStep()
    {
        if (isrotateCam)
        {
            height = 6f;
            rot_offset.Y += 0.5f;
        }

        var input = World.Input;
        if (input.TouchCount == 1)
        {
            // The engine's pointer is the first touch (the mouse on a desktop).
            var touch = input.GetTouch(0);
            if (touch.Phase == TouchPhase.Began && InSwipeZone(touch.Position))
            {
                touch_initialPos = new Vector3(touch.Position.X, touch.Position.Y, 0f);
                isScreenTouched = true;
                Sample(touch.Position);
            }
            else if (touch.Phase == TouchPhase.Ended || touch.Phase == TouchPhase.Canceled)
            {
                isScreenTouched = false;
            }
            else if (isScreenTouched)
            {
                Sample(touch.Position);
            }
        }
        else
        {
            isScreenTouched = false;
        }

        offsetX *= 0.9f;
        offsetY *= 0.9f;
        rot_offset.Y -= offsetX;
        rot_offset.X = 0f;
        height = Math.Clamp(height - offsetY, MinHeight, MaxHeight);
    }

    private void Sample(Vector2 pointer)
    {
        x_diff = pointer.X - touch_initialPos.X;
        y_diff = pointer.Y - touch_initialPos.Y;
        touch_initialPos = new Vector3(pointer.X, pointer.Y, 0f);
        // The player's mouse settings scale the turn and may flip its vertical.
        var settings = State.GameSettings.Current;
        if (MathF.Abs(x_diff) > 0.001f) offsetX = x_diff * sensitivity * settings.OrbitScale;
        if (MathF.Abs(y_diff) > 0.001f) offsetY = y_diff * sensitivity * settings.OrbitScale * settings.VerticalSign;
    }

    /// <summary>Interpolates between two angles in degrees along the shorter arc; t is clamped to 0..1.</summary>
    public static float LerpAngle(float from, float to, float t)
    {
        var delta = (to - from) % 360f;
        if (delta < 0f) delta += 360f;
        if (delta > 180f) delta -= 360f;
        return from + delta * MathUtil.Clamp01(t);
    }
}
