/*
 * Builds the smallest scene in which BinnacleScript can run, for the radar tests to share. The
 * constructor makes the player, canvas, panel, marker layer and map camera first, then adds the
 * radar, fills in its settings and steps once. After that a test calls Track to add objects, Face
 * to turn the player and Step to run a frame, and reads the result through MarkerOf and MarkersOf.
 * Markers live in a static list, so the fixture resets it at both ends of its life.
 */
using System.Numerics;
using DeepStrike.Engine.Core;
using DeepStrike.Engine.Rendering;
using DeepStrike.Engine.UI;
using DeepStrike.Game.Hud;

namespace DeepStrike.Game.Tests.Hud;

/// <summary>
/// A radar panel 200 x 200 on a canvas, a player at the origin facing +z, a minimap camera, a
/// default marker look, and helpers to add tracked objects and read where their markers sit.
/// </summary>
internal sealed class RadarFixture : IDisposable
{
    public const float Dt = 1f / 60f;

    public readonly World World;
    public readonly Entity Player;
    public readonly BinnacleScript Radar;
    public readonly Image DefaultLook;
    public readonly Camera MapCamera;
    public readonly Entity Dial;
    public readonly Entity Letter;

    public RadarFixture(float radius = 20f, bool compassing = true, float north = 0f, bool withDefault = true)
    {
        // Markers left by an earlier test would otherwise be counted in this one.
        BinnacleScript.ResetStatics();
        World = new World();
        Player = World.CreateEntity("Submarine");
        Player.Tag = "Player";
        var canvas = World.CreateEntity("Canvas");
        canvas.AddComponent<Canvas>();
        var panel = World.CreateEntity("Radar", canvas);
        panel.AddComponent<UiRect>().Place(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(200f, 200f));
        // The layer carries the name BinnacleScript declares for it and exists before the radar
        // component is added.
        World.CreateEntity(BinnacleScript.RadarLayerName, panel).AddComponent<UiRect>().Stretch();
        var looks = World.CreateEntity("Looks", canvas);
        var look = World.CreateEntity("Dot", looks);
        look.AddComponent<UiRect>().Place(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(10f, 10f));
        DefaultLook = look.AddComponent<Image>();
        // The look sits under an inactive parent, so it serves as a pattern without being drawn.
        looks.SetActive(false);
        Dial = World.CreateEntity("Dial", panel);
        Letter = World.CreateEntity("Letter", Dial);
        MapCamera = World.CreateEntity("Map Camera").AddComponent<Camera>();
        MapCamera.Orthographic = true;

        Radar = panel.AddComponent<BinnacleScript>();
        Radar.playerCamera = MapCamera.Transform;
        Radar.miniMapCamera = MapCamera;
        Radar.defaulMarkerImage = withDefault ? DefaultLook : null;
        Radar.radarRadius = radius;
        Radar.markerCompassing = compassing;
        Radar.northModifier = north;
        // The dial is in one list and the letter, its child, in the other, so a test can tell the
        // two turning directions apart.
        Radar.compassingObjects.Add(Dial);
        Radar.reverseCompassingObjects.Add(Letter);
        World.Step(Dt);
    }

    /// <summary>
    /// With no look given the object has no marker image of its own, which leaves the radar's
    /// default, or nothing when the fixture was built without one.
    /// </summary>
    public Entity Track(string name, Vector3 at, Image? look = null)
    {
        var e = World.CreateEntity(name);
        e.Transform.Position = at;
        e.AddComponent<BinnacleTrackedObjectScript>().radarMarkerImage = look;
        return e;
    }

    public void Face(float yawDegrees) => Player.Transform.Rotation = MathUtil.FromEulerDegrees(0f, yawDegrees, 0f);

    public void Step() => World.Step(Dt);

    /// <summary>
    /// Owners are matched by identity, so two objects of the same name stay apart. Throwing makes a
    /// missing marker fail with the owner's name instead of a null reference later.
    /// </summary>
    public RadarObject MarkerOf(Entity owner)
    {
        foreach (var m in BinnacleScript.radarMarkers)
            if (ReferenceEquals(m.owner, owner)) return m;
        throw new InvalidOperationException($"No marker for {owner.Name}.");
    }

    /// <summary>
    /// Returns 0 when there is no marker, so unlike MarkerOf it can prove that one is absent or was
    /// not added twice.
    /// </summary>
    public int MarkersOf(Entity owner)
    {
        var n = 0;
        foreach (var m in BinnacleScript.radarMarkers)
            if (ReferenceEquals(m.owner, owner)) n++;
        return n;
    }

    public void Dispose()
    {
        BinnacleScript.ResetStatics();
        World.Dispose();
    }
}
