namespace DeepStrike.Game.Hud;

/// <summary>
/// A radar made of world-space markers: one blip per tracked object, shown on the "RadarLayer"
/// while the object is within <see cref="switchDistance"/> of this object, and beyond it a rim
/// marker on the circle of that radius, in the object's direction. Which cameras draw which layer
/// is the scene's choice. The lists are built when the component starts.
/// </summary>
public sealed class Radar : Component
{
    public Entity?[] trackedObjects = Array.Empty<Entity?>();

    public List<Entity>? radarObjects;

    public List<Entity>? borderObjects;

    /// <summary>The look of blips and rim markers.</summary>
    public Template? radarPrefab;

    /// <summary>Radius of the rim, world units.</summary>
    public float switchDistance = 50f;

    /// <summary>Turned toward a blip to find its rim point.</summary>
    public Transform? helpTransform;

    private int _radarLayer = -1;
    private int _invisibleLayer = -1;

    protected override void OnStart()
    {
        _radarLayer = Layers.NameToLayer("RadarLayer");
        _invisibleLayer = Layers.NameToLayer("Invisible");
        if (radarObjects is null) CreateRadarObjects();
    }

    /// <summary>Builds one blip and one rim marker per tracked object, in the same order.</summary>
    public void CreateRadarObjects()
    {
        radarObjects = new List<Entity>(trackedObjects.Length);
        borderObjects = new List<Entity>(trackedObjects.Length);
        if (radarPrefab is null) return;
        foreach (var tracked in trackedObjects)
        {
            var at = EngineObject.Exists(tracked) ? tracked!.Transform.Position : Vector3.Zero;
            radarObjects.Add(Spawn(radarPrefab, at, Quaternion.Identity));
            borderObjects.Add(Spawn(radarPrefab, at, Quaternion.Identity));
        }
    }

    protected override void OnUpdate()
    {
        var blips = radarObjects;
        var rims = borderObjects;
        if (blips is null || rims is null) return;
        var centre = Transform.Position;
        for (var i = 0; i < blips.Count && i < rims.Count; i++)
        {
            var blip = blips[i];
            var rim = rims[i];
            if (!EngineObject.Exists(blip) || !EngineObject.Exists(rim)) continue;
            // A blip stands where its object is now: one left where the object was would point nowhere.
            if (i < trackedObjects.Length && EngineObject.Exists(trackedObjects[i])) blip.Transform.Position = trackedObjects[i]!.Transform.Position;
            var d = Vector3.Distance(blip.Transform.Position, centre);
            if (d > switchDistance)
            {
                if (helpTransform is null) continue;
                helpTransform.LookAt(blip.Transform.Position);
                rim.Transform.Position = centre + switchDistance * helpTransform.Forward;
                // Out past the rim the rim marker shows instead of the blip.
                SetLayer(rim, _radarLayer);
                SetLayer(blip, _invisibleLayer);
            }
            else
            {
                SetLayer(rim, _invisibleLayer);
                SetLayer(blip, _radarLayer);
            }
        }
    }

    private static void SetLayer(Entity e, int layer)
    {
        if (layer >= 0 && e.Layer != layer) e.Layer = layer;
    }
}
