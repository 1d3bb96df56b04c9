namespace DeepStrike.Game.Player;

/// <summary>
/// One component for four kinds of object, chosen by its flags: a strike aircraft that flies
/// straight ahead for 10 s (no flag), a blast effect that lasts 2 s, a pointer arrow that keeps
/// facing the target zone "Destination", and the main camera, which can be shaken.
/// The aircraft deal no damage; the level controller's blast sweep does.
/// </summary>
public sealed class jetPlane : Component
{
    /// <summary>Flying speed of a strike aircraft, units per second.</summary>
    public const float FlightSpeed = 40f;

    /// <summary>How long a strike aircraft flies before it goes, seconds.</summary>
    public const float FlightTime = 10f;

    /// <summary>How long a blast effect stays, seconds.</summary>
    public const float BlastLifetime = 2f;

    public bool isBlastEffect;
    public bool isArrow;
    public bool isMainCamera;

    public Entity? destination;

    /// <summary>Camera pose when the shake started.</summary>
    public Vector3 originPosition;
    public Quaternion originRotation = Quaternion.Identity;

    /// <summary>Intensity lost per frame, and the current amplitude (no shake while at or below 0).</summary>
    public float shake_decay;
    public float shake_intensity;

    private static readonly Random s_random = new();

    private bool IsAircraft => !isBlastEffect && !isArrow && !isMainCamera;

    protected override void OnCreate()
    {
        if (isArrow) destination = World.Find("Destination");
    }

    // An aircraft's 10 s and a blast's 2 s are counted from here rather than at creation: only once
    // the spawn has returned can it tell whether the weapon pool made it, and a pooled copy is hidden
    // by the pool when its time is up and shown again for the next strike instead of being destroyed.
    protected override void OnStart()
    {
        if (!isBlastEffect && !IsAircraft) return;
        var pool = WeaponPool.For(World);
        if (pool is null || !pool.Owns(Entity)) Destroy(Entity, isBlastEffect ? BlastLifetime : FlightTime);
    }

    protected override void OnUpdate()
    {
        if (IsAircraft) Transform.Translate(Transform.Forward * (Time.DeltaTime * FlightSpeed));
        if (isArrow && destination is not null && destination.IsAlive) Transform.LookAt(destination.Transform.Position);
        if (isMainCamera) ShakeStep();
    }

    private void ShakeStep()
    {
        if (shake_intensity > 0f)
        {
            var t = Transform;
            t.Position = originPosition + InsideUnitSphere() * shake_intensity;
            var i = shake_intensity;
            t.Rotation = new Quaternion(
                originRotation.X + Range(-i, i) * 0.2f,
                originRotation.Y + Range(-i, i) * 0.2f,
                originRotation.Z + Range(-i, i) * 0.2f,
                originRotation.W + Range(-i, i) * 0.2f);
            shake_intensity -= shake_decay;
        }
        else
        {
            var follow = GetComponent<SmoothFollow>();
            if (follow is not null && !follow.Enabled) follow.Enabled = true;
        }
    }

    /// <summary>Starts a short shake from the current pose; the follow camera pauses meanwhile.</summary>
    public void ShakeCamera()
    {
        var follow = GetComponent<SmoothFollow>();
        if (follow is not null) follow.Enabled = false;
        originPosition = Transform.Position;
        originRotation = Transform.Rotation;
        shake_decay = 0.02f;
        shake_intensity = 0.1f;
    }

    private static float Range(float min, float max) => min + (float)s_random.NextDouble() * (max - min);

    private static Vector3 InsideUnitSphere()
    {
        while (true)
        {
            var p = new Vector3(Range(-1f, 1f), Range(-1f, 1f), Range(-1f, 1f));
            if (p.LengthSquared() <= 1f) return p;
        }
    }
}
