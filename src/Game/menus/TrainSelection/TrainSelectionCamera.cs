namespace DeepStrike.Game.Menus;

/// <summary>
/// The selection screen's camera: every frame it glides towards its target point and turns towards
/// its look-at point. While the screen allows it (<see cref="TrainSelectionHandler.isCamRotation"/>),
/// a drag that starts in the central part of the window shifts the target point sideways and up or
/// down within limits around the shown vessel: 50 pixels of travel move it one unit, and moving the
/// pointer up moves the point down, as if pulling the view.
/// </summary>
public sealed class TrainSelectionCamera : Component
{
    /// <summary>Pixels of pointer travel per unit of target movement.</summary>
    public const float PixelsPerUnit = 50f;

    // --- set by the scene ---------------------------------------------------------------------

    /// <summary>The screen's interface, shown when the camera starts.</summary>
    public Entity? trainSelectionUI;

    /// <summary>The default target point.</summary>
    public Transform? _StaticPos;

    /// <summary>The look-at point.</summary>
    public Transform? target;

    /// <summary>How fast the camera closes on its target point, per second.</summary>
    public float fHeightDamping = 3f;

    /// <summary>How fast the camera turns towards its look-at point, per second.</summary>
    public float rotationDamping;

    // --- run-time state -------------------------------------------------------------------------

    public Transform? _Target;
    public Vector3 _startTouchPoint;
    public Vector3 _currentTouchPoint;
    public Vector3 _targetStartPos;
    public bool _bIsTouch;
    public float xLowerLimit, xHigherLimit, yLowerLimit, yHigherLimit;
    public float xTouchLowerPos, xTouchHigherPos, yTouchLowerPos, yTouchHigherPos;

    protected override void OnStart()
    {
        trainSelectionUI?.SetActive(true);
        ComputeTouchBand();
    }

    protected override void OnUpdate()
    {
        var dt = Time.DeltaTime;
        _Target ??= _StaticPos;

        if (target is not null)
        {
            var toTarget = target.Position - Transform.Position;
            if (toTarget.LengthSquared() > 1e-8f)
            {
                var look = MathUtil.LookRotation(toTarget, Vector3.UnitY);
                Transform.Rotation = Quaternion.Slerp(Transform.Rotation, look, MathUtil.Clamp01(dt * rotationDamping));
            }
        }
        if (_Target is not null)
        {
            var f = MathUtil.Clamp01(dt * fHeightDamping);
            var p = Transform.Position;
            Transform.Position = p + (_Target.Position - p) * f;
        }

        var screen = TrainSelectionHandler.Instance;
        if (screen is not null && screen.isCamRotation) CheckForTouch();
    }

    /// <summary>Reads the first touch and moves the drag along.</summary>
    public void CheckForTouch()
    {
        var input = World.Input;
        if (input.TouchCount < 1) return;
        var touch = input.GetTouch(0);
        var at = new Vector3(touch.Position.X, touch.Position.Y, 0f);
        switch (touch.Phase)
        {
            case TouchPhase.Began when !_bIsTouch:
                _bIsTouch = true;
                _startTouchPoint = at;
                break;
            case TouchPhase.Ended or TouchPhase.Canceled when _bIsTouch:
                _bIsTouch = false;
                _currentTouchPoint = at;
                CheckForPosChange();
                break;
            case TouchPhase.Moved or TouchPhase.Stationary when _bIsTouch:
                _currentTouchPoint = at;
                CheckForPosChange();
                break;
        }
    }

    /// <summary>One drag step, measured from the last processed point, if that point is inside the band.</summary>
    public void CheckForPosChange()
    {
        // The window may have been resized since the camera started.
        ComputeTouchBand();
        var s = _startTouchPoint;
        if (s.X < xTouchLowerPos || s.X > xTouchHigherPos || s.Y < yTouchLowerPos || s.Y > yTouchHigherPos) return;
        var d = (_currentTouchPoint - _startTouchPoint) / PixelsPerUnit;
        _targetStartPos.X = Math.Clamp(_targetStartPos.X + d.X, xLowerLimit, MathF.Max(xLowerLimit, xHigherLimit));
        _targetStartPos.Y = Math.Clamp(_targetStartPos.Y - d.Y, yLowerLimit, MathF.Max(yLowerLimit, yHigherLimit));
        if (_Target is not null) _Target.LocalPosition = _targetStartPos;
        _startTouchPoint = _currentTouchPoint;
    }

    /// <summary>Aims at a target point and look-at point, with drag limits around the target; none goes back to the default point.</summary>
    public void ChangeTrainCamera(Transform? _target, Transform? _trainEngineTarget)
    {
        if (_target is null)
        {
            _Target = _StaticPos;
            fHeightDamping = 2f;
            return;
        }
        _Target = _target;
        target = _trainEngineTarget;
        _targetStartPos = _target.LocalPosition;
        xLowerLimit = _targetStartPos.X - 2f;
        xHigherLimit = _targetStartPos.X + 2f;
        yLowerLimit = 0f;
        yHigherLimit = _targetStartPos.Y + 3f;
    }

    private void ComputeTouchBand()
    {
        float w = World.Render.ScreenWidth, h = World.Render.ScreenHeight;
        xTouchLowerPos = w * 0.125f;
        xTouchHigherPos = w - w * 0.125f;
        yTouchLowerPos = h / 10f;
        yTouchHigherPos = h - h / 10f;
    }
}
