/*
 * Turns a level number, or raw JSON text, into a LevelLayout whose values have been checked. Load
 * builds the file name, ReadText fetches the embedded text under it, and Parse deserializes that
 * text and runs Validate before returning, so a layout from either entry passes the same checks.
 * Validate walks the object section by section with a DataCheck, whose At steps spell the path of
 * the field being checked. Permitted names come from tables rather than lists here: shapes and
 * scripted kinds from the LevelContentRegistry keys, enemy kinds from the catalog's.
 */
using System.Globalization;
using DeepStrike.Game.Data;

namespace DeepStrike.Game.Scenes;

/// <summary>
/// Reads level layouts from the JSON files embedded in the game assembly and checks them against
/// what the game can build: every section present, every shape, enemy kind and scripted kind known
/// to the registry and the enemy catalog, every number in a range that plays. A fault comes back as
/// a <see cref="DataFileException"/> naming the file and the field.
/// </summary>
public static class LevelLayoutLoader
{
    public const int LevelCount = 10;

    /// <summary>Sections every layout spells out, even when a list is empty.</summary>
    public static readonly string[] Sections =
    {
        "name", "levelTime", "start", "target", "terrain", "atmosphere", "threat",
        "rocks", "walls", "floating", "stopTriggers", "selfDestructZones", "enemies", "scripted",
    };

    /// <summary>How far from the centre anything may be placed.</summary>
    public const float Reach = 1000f;

    /// <summary>Name of the embedded file of level <paramref name="level"/>.</summary>
    public static string ResourceName(int level) => $"DeepStrike.Game.Scenes.Levels.{FileName(level)}";

    /// <summary>
    /// Level 3 gives "Level3.json". ResourceName appends this to its prefix, so an embedded file
    /// has to be named exactly this way to be found.
    /// </summary>
    public static string FileName(int level) => "Level" + level.ToString(CultureInfo.InvariantCulture) + ".json";

    /// <summary>The text of level 1..10's file as built into the game.</summary>
    public static string ReadText(int level) => DataFile.ReadEmbedded(ResourceName(level), FileName(level));

    /// <summary>The checked layout of level 1..10.</summary>
    public static LevelLayout Load(int level) => Parse(ReadText(level), FileName(level));

    /// <summary>Reads and checks a layout; <paramref name="file"/> names it in every message.</summary>
    public static LevelLayout Parse(string json, string file = "layout")
    {
        var layout = DataFile.Parse<LevelLayout>(file, json, Sections);
        Validate(layout, new DataCheck(file), EnemyCatalog.Default);
        return layout;
    }

    /// <summary>
    /// The strings given to At are typed by hand, so renaming a layout property means renaming its
    /// string here too. Present comes before a section's members are read, because a null in the
    /// JSON can replace the default object that the initialiser made.
    /// </summary>
    private static void Validate(LevelLayout l, DataCheck check, EnemyCatalog enemies)
    {
        check.At("name").NotEmpty(l.Name);
        check.At("levelTime").Range(l.LevelTime, 10, 900);
        var start = check.At("start");
        start.Present(l.Start);
        start.At("position").Within(l.Start.Position, Reach);
        start.At("heading").Range(l.Start.Heading, -360f, 360f);
        CheckBox(check.At("target"), l.Target, null);

        var t = check.At("terrain");
        var terrain = t.Present(l.Terrain);
        t.At("size").Range(terrain.Size, 100f, 2000f);
        t.At("cells").Range(terrain.Cells, 2, 256);
        // The base of the sea bed may reach the surface but not start above it; land comes from
        // heights added to it, such as a mound's.
        t.At("baseHeight").Range(terrain.BaseHeight, -40f, SeaContent.SurfaceHeight);
        t.At("hillHeight").Range(terrain.HillHeight, 0f, 80f);
        t.At("rimHeight").Range(terrain.RimHeight, 0f, 120f);
        t.At("channelWidth").Range(terrain.ChannelWidth, 0f, 400f);
        t.At("hillScale").Range(terrain.HillScale, 5f, 500f);
        // These three colours are optional: null skips the check, unlike the atmosphere's sky, sun
        // and ambient.
        if (terrain.Floor is not null) t.At("floor").Colour(terrain.Floor);
        if (terrain.Upland is not null) t.At("upland").Colour(terrain.Upland);
        if (terrain.Shore is not null) t.At("shore").Colour(terrain.Shore);
        var mounds = t.At("mounds");
        mounds.Present(terrain.Mounds);
        for (var i = 0; i < terrain.Mounds!.Count; i++)
        {
            var m = mounds.At(i);
            var mound = m.Present(terrain.Mounds[i]);
            m.At("position").Within(mound.Position, Reach);
            m.At("radius").Range(mound.Radius, 1f, 600f);
            // The height is measured from the floor, so a negative value makes a hollow, down to
            // 60 below it.
            m.At("height").Range(mound.Height, -60f, 100f);
        }

        var a = check.At("atmosphere");
        var air = a.Present(l.Atmosphere);
        a.At("sky").Colour(air.Sky);
        a.At("sun").Colour(air.Sun);
        a.At("ambient").Colour(air.Ambient);
        var water = a.At("water").Colour(air.Water);
        // ToColor would read a three-number colour as opacity 1, an opaque sea, so the fourth
        // number must be written out.
        if (water.Length != 4) throw a.At("water").Fail("the water is [r, g, b, opacity]");
        a.At("deepFog").Colour(air.DeepFog);
        a.At("sunIntensity").Range(air.SunIntensity, 0f, 4f);
        a.At("sunPitch").Range(air.SunPitch, -90f, 90f);
        a.At("sunYaw").Range(air.SunYaw, -360f, 360f);
        a.At("deepFogEnd").Range(air.DeepFogEnd, 20f, 2000f);
        // Without a fog colour the two distances are not checked, as there is no surface fog for
        // them to shape.
        if (air.SurfaceFog is not null)
        {
            a.At("surfaceFog").Colour(air.SurfaceFog);
            a.At("surfaceFogStart").Range(air.SurfaceFogStart, 0f, 2000f);
            // The lower bound follows the start: fog starting at 40 must end at 41 or beyond,
            // which keeps the fade from having zero or negative length.
            a.At("surfaceFogEnd").Range(air.SurfaceFogEnd, air.SurfaceFogStart + 1f, 4000f);
        }

        var th = check.At("threat");
        var threat = th.Present(l.Threat);
        th.At("damage").Range(threat.Damage, 0.1f, 10f);
        th.At("spread").Range(threat.Spread, 0f, 10f);
        th.At("lead").Range(threat.Lead, 0f, 1f);

        // A box that leaves out its shape gets "rock", which is a key in all three tables and so
        // passes. Trigger zones pass null instead, and their shape goes unchecked.
        CheckBoxes(check.At("rocks"), l.Rocks, LevelContentRegistry.RockShapes.Keys);
        CheckBoxes(check.At("walls"), l.Walls, LevelContentRegistry.WallShapes.Keys);
        CheckBoxes(check.At("floating"), l.Floating, LevelContentRegistry.FloatingShapes.Keys);
        CheckBoxes(check.At("stopTriggers"), l.StopTriggers, null);
        CheckBoxes(check.At("selfDestructZones"), l.SelfDestructZones, null);

        var e = check.At("enemies");
        e.Present(l.Enemies);
        var kinds = enemies.Kinds!.Keys;
        for (var i = 0; i < l.Enemies.Count; i++)
        {
            var c = e.At(i);
            var enemy = c.Present(l.Enemies[i]);
            c.At("kind").OneOf(enemy.Kind, kinds, "enemy kind");
            c.At("position").Within(enemy.Position, Reach);
            c.At("heading").Range(enemy.Heading, -360f, 360f);
            c.At("group").Range(enemy.Group, 0, 99);
        }

        var s = check.At("scripted");
        s.Present(l.Scripted);
        for (var i = 0; i < l.Scripted.Count; i++)
        {
            var c = s.At(i);
            var item = c.Present(l.Scripted[i]);
            // The figures below are checked whatever the kind, even those it has no use for;
            // fields left out hold defaults that lie in range.
            c.At("kind").OneOf(item.Kind, LevelContentRegistry.ScriptedKinds.Keys, "scripted kind");
            c.At("name").Present(item.Name);
            c.At("position").Within(item.Position, Reach);
            c.At("size").Size(item.Size, 600f);
            c.At("speed").Range(item.Speed, 0f, 100f);
            c.At("awayDistance").Range(item.AwayDistance, 0f, 1000f);
            // Retreat may not exceed the away distance, or a sentry could be told to close in and
            // back off at once. The defaults, 20 and 40, leave a band between them. Setting
            // awayDistance to 15 alone fails, because retreatDistance is still 20.
            c.At("retreatDistance").Range(item.RetreatDistance, 0f, item.AwayDistance);
            c.At("shotInterval").Range(item.ShotInterval, 0.1f, 120f);
            c.At("damage").Range(item.Damage, 0f, 1000f);
            c.At("delay").Range(item.Delay, 0f, 600f);
            c.At("revealPosition").Within(item.RevealPosition, Reach);
        }
    }

    private static void CheckBoxes(DataCheck list, List<LevelLayoutBox>? boxes, IEnumerable<string>? shapes)
    {
        list.Present(boxes);
        for (var i = 0; i < boxes!.Count; i++) CheckBox(list.At(i), boxes[i], shapes);
    }

    /// <summary>
    /// Serves the single target as well as the list entries; null shapes means the shape is not
    /// checked.
    /// </summary>
    private static void CheckBox(DataCheck c, LevelLayoutBox? box, IEnumerable<string>? shapes)
    {
        var b = c.Present(box);
        c.At("name").NotEmpty(b.Name);
        c.At("position").Within(b.Position, Reach);
        c.At("size").Size(b.Size, 2000f);
        c.At("rotation").Within(b.Rotation, 360f);
        if (shapes is not null) c.At("shape").OneOf(b.Shape, shapes, "shape");
    }
}
