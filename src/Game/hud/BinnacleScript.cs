namespace DeepStrike.Game.Hud;

/// <summary>
/// The radar panel. Every frame it puts one marker per tracked object on the panel by the object's
/// bearing and horizontal distance from the submarine (heading up while <see cref="markerCompassing"/>),
/// keeps the top-down minimap camera over the submarine, and turns the compass dials with the
/// heading. Objects join by carrying a <see cref="BinnacleTrackedObjectScript"/>.
/// </summary>
/// <remarks>
/// The marker list and the fallback image belong to the class, so a registration made before any
/// radar exists still counts. They outlive a scene, so every registration first drops markers whose
/// owner is gone or lives in another world, and the fallback image is copied only while it exists.
/// </remarks>
public sealed class BinnacleScript : Component
{
    public const string RadarLayerName = "__RadarLayer";

    /// <summary>Centre of the radar; the object tagged "Player" when the scene sets none.</summary>
    public Transform? player;

    /// <summary>Only checked at start.</summary>
    public Transform? playerCamera;

    /// <summary>The top-down camera kept above the player.</summary>
    public Camera? miniMapCamera;

    /// <summary>Marker for tracked objects that bring none of their own.</summary>
    public Image? defaulMarkerImage;

    public static Image? fallbackMarkerImage;

    /// <summary>Distance shown at the rim, world units; also the minimap camera's half-height.</summary>
    public float radarRadius = 20f;

    /// <summary>Beyond this fraction of the radius a marker is hidden.</summary>
    public float markerCull = 1.5f;

    /// <summary>Beyond this fraction of the radius a marker sticks to the rim at this fraction.</summary>
    public float stickyMarkerPosition = 1f;

    /// <summary>Turn the radar with the submarine's heading.</summary>
    public bool markerCompassing = true;

    /// <summary>Constant turn of radar, minimap and dials, degrees.</summary>
    public float northModifier;

    /// <summary>Height the minimap camera looks down from, world units.</summary>
    public float miniMapHeight = 10f;

    /// <summary>
    /// The map camera draws one frame in this many (1: every frame). Its texture keeps the last
    /// picture between, and a map that moves a few pixels a second loses nothing at 20 a second.
    /// </summary>
    public int miniMapRedrawEvery = 1;

    /// <summary>Dials turned with the heading.</summary>
    public List<Entity> compassingObjects = new();

    /// <summary>Dials turned against the heading (for instance letters that stay upright on a turning dial).</summary>
    public List<Entity> reverseCompassingObjects = new();

    public static readonly List<RadarObject> radarMarkers = new();

    /// <summary>Parent and origin of the marker images: the child named "__RadarLayer".</summary>
    public Transform? radarLayer;

    private UiRect? _rect;
    private int _mapFrame;

    protected override void OnCreate()
    {
        if (player is null) player = World.FindWithTag("Player")?.Transform;
    }

    protected override void OnStart()
    {
        if (defaulMarkerImage is not null) fallbackMarkerImage = defaulMarkerImage;
        else
            Log.Error("RADAR: You must assign a default marker image (an image or a rectangular marker template), " +
                      "or tracked objects without a marker of their own will not show.");
        if (player is null) Log.Error("RADAR: You must assign a player!");
        if (playerCamera is null) Log.Error("RADAR: You must assign a playerCamera!");
        radarLayer = Transform.Find(RadarLayerName);
        _rect = GetComponent<UiRect>();
    }

    /// <summary>Adds a marker for <paramref name="radarMarker_owner"/>: a copy of its image, or of the fallback image.</summary>
    public static void RegisterRadarObject(Entity radarMarker_owner, Image? radarMarker_image)
    {
        DropStale(radarMarker_owner.World);
        var source = Usable(radarMarker_image, radarMarker_owner.World) ?? Usable(fallbackMarkerImage, radarMarker_owner.World);
        if (source is null) return;
        var copy = UiCopy.Copy(source.Entity, null);
        var icon = copy.GetComponent<Image>();
        if (icon is null)
        {
            radarMarker_owner.World.Destroy(copy);
            return;
        }
        radarMarkers.Add(new RadarObject { icon = icon, owner = radarMarker_owner });
    }

    /// <summary>Removes every marker of <paramref name="radarMarker_owner"/>, icons and all; the others keep their order.</summary>
    public static void RemoveRadarObject(Entity radarMarker_owner)
    {
        var kept = 0;
        for (var i = 0; i < radarMarkers.Count; i++)
        {
            var m = radarMarkers[i];
            if (ReferenceEquals(m.owner, radarMarker_owner))
            {
                DestroyIcon(m);
                continue;
            }
            radarMarkers[kept++] = m;
        }
        radarMarkers.RemoveRange(kept, radarMarkers.Count - kept);
    }

    protected override void OnLateUpdate()
    {
        if (!EngineObject.Exists(player?.Entity)) return;
        var p = player!;
        var yaw = p.EulerAngles.Y;
        PlaceMarkers(p.Position, yaw);
        PlaceMiniMapCamera(p, yaw);
        TurnDials(yaw);
    }

    private void PlaceMarkers(Vector3 at, float yaw)
    {
        var layer = radarLayer;
        if (layer is null || _rect is null) return;
        var size = _rect.Size;
        var rim = radarRadius > 1e-6f ? radarRadius : 1e-6f;
        for (var i = 0; i < radarMarkers.Count; i++)
        {
            var m = radarMarkers[i];
            var icon = m.icon;
            var owner = m.owner;
            if (!EngineObject.Exists(icon) || !ReferenceEquals(icon!.Entity.World, World)) continue;
            var t = icon.Transform;
            if (t.Parent != layer) t.SetParent(layer, keepWorld: false);
            // An owner that is gone or hidden shows nothing until it is removed or shown again.
            if (!EngineObject.Exists(owner) || !owner!.ActiveInHierarchy)
            {
                SetScale(t, 0f);
                continue;
            }
            var o = owner.Transform.Position;
            var dx = o.X - at.X;
            var dz = o.Z - at.Z;
            var n = MathF.Sqrt(dx * dx + dz * dz) / rim;
            var angle = MathF.Atan2(dx, dz) * 57.29578f - 270f;
            angle = markerCompassing ? angle - yaw + northModifier : angle + northModifier;

            float r;
            if (n > markerCull)
            {
                SetScale(t, 0f);
                continue;
            }
            // Every marker inside the cull distance shows, and none goes beyond the sticky rim.
            SetScale(t, 1f);
            r = n <= stickyMarkerPosition ? n : stickyMarkerPosition;

            var a = angle * 0.017453292f;
            t.LocalPosition = new Vector3(-r * MathF.Cos(a) * size.X * 0.5f, r * MathF.Sin(a) * size.Y * 0.5f, 0f);
            if (m.turnsWithOwner)
            {
                // Clockwise on screen by the owner's heading relative to the radar's up.
                var heading = owner.Transform.EulerAngles.Y - (markerCompassing ? yaw : 0f) + northModifier;
                t.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, -heading * MathUtil.Deg2Rad);
            }
        }
    }

    private void PlaceMiniMapCamera(Transform p, float yaw)
    {
        var cam = miniMapCamera;
        if (!EngineObject.Exists(cam)) return;
        var t = cam!.Transform;
        if (t.Parent != p) t.SetParent(p, keepWorld: false);
        var at = p.Position;
        t.Position = new Vector3(at.X, miniMapHeight, at.Z);
        cam.OrthographicSize = radarRadius;
        t.Rotation = MathUtil.FromEulerDegrees(90f, markerCompassing ? yaw - northModifier : -northModifier, 0f);
        if (miniMapRedrawEvery > 1)
        {
            var draw = _mapFrame++ % miniMapRedrawEvery == 0;
            if (cam.Enabled != draw) cam.Enabled = draw;
        }
    }

    private void TurnDials(float yaw)
    {
        var turn = (yaw - northModifier) * MathUtil.Deg2Rad;
        var forward = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, turn);
        var back = Quaternion.CreateFromAxisAngle(-Vector3.UnitZ, turn);
        for (var i = 0; i < compassingObjects.Count; i++)
            if (EngineObject.Exists(compassingObjects[i])) compassingObjects[i].Transform.LocalRotation = forward;
        for (var i = 0; i < reverseCompassingObjects.Count; i++)
            if (EngineObject.Exists(reverseCompassingObjects[i])) reverseCompassingObjects[i].Transform.LocalRotation = back;
    }

    private static void SetScale(Transform t, float s)
    {
        var want = new Vector3(s, s, s);
        if (t.LocalScale != want) t.LocalScale = want;
    }

    private static Image? Usable(Image? image, World world) =>
        EngineObject.Exists(image) && EngineObject.Exists(image!.Entity) && ReferenceEquals(image.Entity.World, world) ? image : null;

    /// <summary>Markers left from an earlier scene or another world: their icons go, their entries too.</summary>
    private static void DropStale(World world)
    {
        var kept = 0;
        for (var i = 0; i < radarMarkers.Count; i++)
        {
            var m = radarMarkers[i];
            if (!EngineObject.Exists(m.owner) || !ReferenceEquals(m.owner!.World, world) || !EngineObject.Exists(m.icon))
            {
                DestroyIcon(m);
                continue;
            }
            radarMarkers[kept++] = m;
        }
        radarMarkers.RemoveRange(kept, radarMarkers.Count - kept);
    }

    private static void DestroyIcon(RadarObject m)
    {
        if (EngineObject.Exists(m.icon) && EngineObject.Exists(m.icon!.Entity)) m.icon.Entity.World.Destroy(m.icon.Entity);
    }

    internal static void ResetStatics()
    {
        radarMarkers.Clear();
        fallbackMarkerImage = null;
    }
}
