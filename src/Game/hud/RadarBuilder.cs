using DeepStrike.Game.Enemies;
using DeepStrike.Game.Scenes;
using static DeepStrike.Game.Hud.PlayHudWidgets;

namespace DeepStrike.Game.Hud;

/// <summary>
/// Builds the play screen's radar and chart in the top-left corner, under the hull and armour
/// panels: the round scope showing the top-down map camera's picture with a marker per ship,
/// battery and the target, the compass bezel turning with the heading, and beside it the north-up
/// chart of the moving enemies. It also gives every tracked object of the level its marker.
/// </summary>
public static class RadarBuilder
{
    /// <summary>Where the radar's box starts below the top-left corner, canvas units.</summary>
    public static readonly Vector2 RadarPosition = new(20f, -146f);

    public const float RadarSize = 200f;
    public const float ScopeSize = 164f;
    public const float ChartSize = 124f;

    /// <summary>World units at the radar's rim; markers stick to the rim out to <see cref="MarkerCull"/> times that.</summary>
    public const float RadarRange = 100f;

    public const float MarkerCull = 4f;

    /// <summary>World units from the middle of the chart to its edge.</summary>
    public const float ChartRange = 200f;

    public const float MapCameraHeight = 150f;

    /// <summary>The map camera draws one frame in three: 20 pictures a second at 60 frames.</summary>
    public const int MapRedrawEvery = 3;

    public readonly record struct Parts(BinnacleScript Radar, MiniMapHandler Chart, Camera MapCamera, Entity RadarPanel, Entity ChartPanel);

    public static Parts Build(PlaySceneContext ctx)
    {
        var world = ctx.World;
        var hud = ctx.Hud ?? throw new InvalidOperationException("The play screen must exist before its radar.");
        var player = ctx.PlayerVessel?.Transform;

        var camera = BuildMapCamera(world);
        var radar = BuildRadar(world, hud, camera, player, ctx.MainCamera?.Transform);
        var chart = BuildChart(world, hud, player);

        // Every moving enemy goes on the chart; ships, batteries and the target on the radar.
        var ships = new List<Entity>();
        world.FindAllWithTag("Enemy", ships);
        var batteries = new List<Entity>();
        world.FindAllWithTag("StandingEnemy", batteries);
        var looks = radar.Looks;
        foreach (var s in ships)
        {
            Track(s, looks.Ship, showHeading: true);
            chart._EnemyArray!.Add(s);
        }
        foreach (var b in batteries) Track(b, looks.Battery);
        var hunters = new List<Enemy>();
        world.FindComponents(hunters);
        foreach (var h in hunters)
            if (h.Entity.GetComponent<BinnacleTrackedObjectScript>() is null)
            {
                Track(h.Entity, looks.Ship, showHeading: true);
                chart._EnemyArray!.Add(h.Entity);
            }
        if (ctx.Layout is { } layout && world.Find(layout.Target.Name) is { } target) Track(target, looks.Target);

        return new Parts(radar.Script, chart, camera.GetComponent<Camera>()!, radar.Panel, chart.Entity);
    }

    /// <summary>Puts an object on the radar with the given look.</summary>
    public static BinnacleTrackedObjectScript Track(Entity e, Image look, bool showHeading = false)
    {
        var tracked = e.AddComponent<BinnacleTrackedObjectScript>();
        tracked.radarMarkerImage = look;
        tracked.showHeading = showHeading;
        return tracked;
    }

    private static Entity BuildMapCamera(World world)
    {
        var e = world.CreateEntity("MiniMap Camera");
        var cam = e.AddComponent<Camera>();
        cam.Orthographic = true;
        cam.OrthographicSize = RadarRange;
        cam.Near = 1f;
        cam.Far = MapCameraHeight + 60f;
        cam.Depth = -10f;
        cam.UseFog = false;
        cam.ClearColor = new Color(0.03f, 0.16f, 0.2f);
        // The sea surface would hide the sea bed; the map shows the bed, the rocks and the boats.
        var skip = 0;
        foreach (var name in new[] { "Water", "UI", "Invisible", "RadarLayer" })
        {
            var layer = Layers.NameToLayer(name);
            if (layer >= 0) skip |= 1 << layer;
        }
        cam.CullingMask = Layers.All & ~skip;
        cam.TargetTexture = Texture.CreateRenderTarget("Radar Map", 256, 256);
        return e;
    }

    public readonly record struct MarkerLooks(Image Ship, Image Battery, Image Target, Image Default);

    private readonly record struct RadarParts(BinnacleScript Script, Entity Panel, MarkerLooks Looks);

    private static RadarParts BuildRadar(World world, Entity hud, Entity mapCamera, Transform? player, Transform? playerCamera)
    {
        var box = Rect(world, hud, "Radar", TopLeft, RadarPosition, new Vector2(RadarSize, RadarSize));
        var shadow = Picture(world, box.Entity, "Radar Shadow", Center, new Vector2(3f, -4f), new Vector2(RadarSize + 8f, RadarSize + 8f), PlayHudArt.Disc(128), new Color(0f, 0f, 0f, 0.35f));
        shadow.Rect.Pivot = new Vector2(0.5f, 0.5f);
        var back = Picture(world, box.Entity, "Radar Back", Center, Vector2.Zero, new Vector2(RadarSize, RadarSize), PlayHudArt.Disc(128), RadarArt.Bezel);
        back.Rect.Pivot = new Vector2(0.5f, 0.5f);

        // The compass bezel turns with the heading; its letters turn back so they stay upright.
        var bezel = Picture(world, box.Entity, "Compass Dial", Center, Vector2.Zero, new Vector2(RadarSize, RadarSize), RadarArt.CompassBezel(), new Color(0.72f, 0.9f, 1f, 1f));
        bezel.Rect.Pivot = new Vector2(0.5f, 0.5f);
        var letters = new List<Entity>();
        var ring = (RadarSize + ScopeSize) * 0.25f - 1f;
        AddLetter(world, bezel.Entity, "N", new Vector2(0f, ring), RadarArt.NorthRed, letters);
        AddLetter(world, bezel.Entity, "E", new Vector2(ring, 0f), PlayHudArt.TextLight, letters);
        AddLetter(world, bezel.Entity, "S", new Vector2(0f, -ring), PlayHudArt.TextLight, letters);
        AddLetter(world, bezel.Entity, "W", new Vector2(-ring, 0f), PlayHudArt.TextLight, letters);

        // The scope: the map camera's picture seen through a round window, range rings, sweep, markers.
        var scope = Rect(world, box.Entity, "Radar Scope", Center, Vector2.Zero, new Vector2(ScopeSize, ScopeSize));
        scope.Pivot = new Vector2(0.5f, 0.5f);
        var floor = Picture(world, scope.Entity, "Scope Floor", Center, Vector2.Zero, new Vector2(ScopeSize, ScopeSize), PlayHudArt.Disc(128), RadarArt.ScopeBack);
        floor.Rect.Pivot = new Vector2(0.5f, 0.5f);
        var map = Fill(world, scope.Entity, "MiniMap").Entity.AddComponent<Image>();
        map.Sprite = mapCamera.GetComponent<Camera>()!.TargetTexture;
        map.Color = RadarArt.ScopeTint;
        map.ClipToEllipse = true;
        map.RaycastTarget = false;
        var grid = Fill(world, scope.Entity, "Range Rings").Entity.AddComponent<Image>();
        grid.Sprite = RadarArt.ScopeGrid();
        grid.Color = RadarArt.Grid;
        grid.RaycastTarget = false;
        var sweep = Fill(world, scope.Entity, "Sweep").Entity.AddComponent<Image>();
        sweep.Sprite = RadarArt.SweepWedge();
        sweep.Color = RadarArt.Sweep;
        sweep.RaycastTarget = false;
        sweep.Entity.AddComponent<RadarSweep>();
        Fill(world, scope.Entity, BinnacleScript.RadarLayerName);
        var own = Picture(world, scope.Entity, "Own Boat", Center, Vector2.Zero, new Vector2(18f, 18f), RadarArt.ShipShape(), RadarArt.OwnMarker);
        own.Rect.Pivot = new Vector2(0.5f, 0.5f);

        // Marker looks, copied for each tracked object; the holder stays hidden.
        var holder = Rect(world, scope.Entity, "Marker Looks", Center, Vector2.Zero, Vector2.Zero).Entity;
        var looks = new MarkerLooks(
            Look(world, holder, "Ship Marker", RadarArt.ShipShape(), RadarArt.ShipMarker, 15f),
            Look(world, holder, "Battery Marker", RadarArt.BatteryShape(), RadarArt.BatteryMarker, 14f),
            Look(world, holder, "Target Marker", RadarArt.TargetShape(), RadarArt.TargetMarker, 17f),
            Look(world, holder, "Default Marker", RadarArt.DotShape(), PlayHudArt.TextLight, 10f));
        holder.SetActive(false);

        var script = scope.Entity.AddComponent<BinnacleScript>();
        script.player = player;
        script.playerCamera = playerCamera;
        script.miniMapCamera = mapCamera.GetComponent<Camera>();
        script.defaulMarkerImage = looks.Default;
        script.radarRadius = RadarRange;
        script.markerCull = MarkerCull;
        script.stickyMarkerPosition = 1f;
        script.miniMapHeight = MapCameraHeight;
        script.miniMapRedrawEvery = MapRedrawEvery;
        script.compassingObjects.Add(bezel.Entity);
        script.reverseCompassingObjects.AddRange(letters);
        return new RadarParts(script, box.Entity, looks);
    }

    private static void AddLetter(World world, Entity dial, string letter, Vector2 at, Color colour, List<Entity> into)
    {
        var t = Label(world, dial, "Dial " + letter, letter, 15f, Center, at, new Vector2(20f, 20f), TextAlign.MiddleCenter, colour, bold: true);
        t.Rect.Pivot = new Vector2(0.5f, 0.5f);
        into.Add(t.Entity);
    }

    private static Image Look(World world, Entity holder, string name, Texture sprite, Color colour, float size)
    {
        var image = Picture(world, holder, name, Center, Vector2.Zero, new Vector2(size, size), sprite, colour);
        image.Rect.Pivot = new Vector2(0.5f, 0.5f);
        return image;
    }

    /// <summary>What the marker shapes mean, and the radar's range, under the chart.</summary>
    private static void BuildLegend(World world, Entity hud, Vector2 at)
    {
        // It ends no lower than the radar, which keeps the left column clear of the joystick on the widest screens.
        var panel = Panel(world, hud, "Radar Legend", TopLeft, at, new Vector2(ChartSize, 62f), new Color(0.03f, 0.1f, 0.12f, 0.7f), 10f, 1.5f);
        panel.RaycastTarget = false;
        LegendRow(world, panel.Entity, 0, RadarArt.ShipShape(), RadarArt.ShipMarker, "SHIP");
        LegendRow(world, panel.Entity, 1, RadarArt.BatteryShape(), RadarArt.BatteryMarker, "BATTERY");
        LegendRow(world, panel.Entity, 2, RadarArt.TargetShape(), RadarArt.TargetMarker, "TARGET");
        var range = Label(world, panel.Entity, "Radar Range", "RING " + RadarRange.ToString("0", System.Globalization.CultureInfo.InvariantCulture) + " m",
            10f, TopLeft, new Vector2(8f, -47f), new Vector2(110f, 12f), TextAlign.MiddleLeft, PlayHudArt.TextDim, bold: true);
        range.RaycastTarget = false;
    }

    private static void LegendRow(World world, Entity panel, int row, Texture shape, Color colour, string caption)
    {
        var y = -4f - row * 14f;
        var icon = Picture(world, panel, caption + " Key", TopLeft, new Vector2(10f, y), new Vector2(12f, 12f), shape, colour);
        icon.Rect.Pivot = new Vector2(0f, 1f);
        var text = Label(world, panel, caption + " Caption", caption, 11f, TopLeft, new Vector2(30f, y + 1f), new Vector2(90f, 13f), TextAlign.MiddleLeft, PlayHudArt.TextLight, bold: true);
        text.RaycastTarget = false;
    }

    private static MiniMapHandler BuildChart(World world, Entity hud, Transform? player)
    {
        var at = new Vector2(RadarPosition.X + RadarSize + 12f, RadarPosition.Y - 8f);
        var panel = Panel(world, hud, "Chart", TopLeft, at, new Vector2(ChartSize, ChartSize), new Color(0.03f, 0.1f, 0.12f, 0.82f), 14f, 2f);
        panel.RaycastTarget = false;
        var inner = ChartSize * 0.5f - 10f;
        var grid = Picture(world, panel.Entity, "Chart Grid", Center, Vector2.Zero, new Vector2(inner * 2f, inner * 2f), RadarArt.ChartGrid(), new Color(0.5f, 0.9f, 0.9f, 0.22f));
        grid.Rect.Pivot = new Vector2(0.5f, 0.5f);
        var north = Label(world, panel.Entity, "Chart North", "N", 13f, Top, new Vector2(0f, -1f), new Vector2(20f, 14f), TextAlign.MiddleCenter, RadarArt.NorthRed, bold: true);
        north.RaycastTarget = false;

        // The map base's unit is the chart's radius, so an indicator's position is the enemy's
        // offset over the range and its size is given in radii.
        var mapBase = Rect(world, panel.Entity, "Map Base", Center, Vector2.Zero, Vector2.Zero).Entity;
        mapBase.Transform.LocalScale = new Vector3(inner, inner, 1f);
        var holder = Rect(world, panel.Entity, "Indicator Look", Center, Vector2.Zero, Vector2.Zero).Entity;
        var enemyLook = Picture(world, holder, "Enemy Indicator", Center, Vector2.Zero, new Vector2(9f / inner, 9f / inner), RadarArt.DotShape(), RadarArt.ShipMarker);
        enemyLook.Rect.Pivot = new Vector2(0.5f, 0.5f);
        holder.SetActive(false);
        var own = Picture(world, panel.Entity, "Player Indicator", Center, Vector2.Zero, new Vector2(16f, 16f), RadarArt.ChartOwnShape(), RadarArt.OwnMarker);
        own.Rect.Pivot = new Vector2(0.5f, 0.5f);

        BuildLegend(world, hud, new Vector2(at.X, at.Y - ChartSize - 4f));

        var chart = panel.Entity.AddComponent<MiniMapHandler>();
        chart.mg_MapBase = mapBase;
        chart.mg_PlayerIndicator = own.Entity;
        chart.mg_EnemyIndicator = enemyLook.Entity;
        chart.mf_MiniMapDistance = ChartRange;
        if (player is not null) chart.mg_Player = player.Entity;
        return chart;
    }
}
