namespace DeepStrike.Game.Hud;

/// <summary>
/// Moves an object back and forth between two points at a constant speed, for buoys that drift and
/// patrol markers. A leg ends when the whole distance has been covered; then the direction turns.
/// Equal end points are a set-up fault: it is logged and nothing moves.
/// </summary>
public sealed class Lerp : Component
{
    /// <summary>World units per second.</summary>
    public float moveSpeed = 1f;

    public Entity? pointA;
    public Entity? pointB;

    /// <summary>False: from <see cref="pointA"/> to <see cref="pointB"/>; true: back.</summary>
    public bool reverseMove;

    public Transform? objectToUse;

    /// <summary>Move this component's own object instead of <see cref="objectToUse"/>.</summary>
    public bool moveThisObject;

    public float startTime;
    public float journeyLength;
    public float distCovered;
    public float fracJourney;

    private bool _valid;

    protected override void OnStart()
    {
        startTime = Time.Now;
        if (moveThisObject) objectToUse = Transform;
        if (pointA is null || pointB is null || objectToUse is null)
        {
            Log.Error($"Lerp on '{Entity.Name}': both end points and the moved object must be set.");
            return;
        }
        journeyLength = Vector3.Distance(pointA.Transform.Position, pointB.Transform.Position);
        if (journeyLength <= 1e-5f)
        {
            Log.Error($"Lerp on '{Entity.Name}': the end points are the same place, so there is no way to go.");
            return;
        }
        _valid = true;
    }

    protected override void OnUpdate()
    {
        if (!_valid || !EngineObject.Exists(pointA) || !EngineObject.Exists(pointB) || objectToUse is null) return;
        var now = Time.Now;
        distCovered = (now - startTime) * moveSpeed;
        fracJourney = distCovered / journeyLength;
        var t = MathUtil.Clamp01(fracJourney);
        var a = pointA!.Transform.Position;
        var b = pointB!.Transform.Position;
        var from = reverseMove ? b : a;
        var to = reverseMove ? a : b;
        objectToUse.Position = from + (to - from) * t;
        // Float steps rarely land exactly on an end point; a leg is over once it is covered in full.
        if (fracJourney >= 1f)
        {
            reverseMove = !reverseMove;
            // The next leg starts where this one should have ended, so the pace does not drift.
            startTime = moveSpeed > 0f ? startTime + journeyLength / moveSpeed : now;
            if (startTime > now) startTime = now;
        }
    }
}
