namespace DeepStrike.Engine.Core;

/// <summary>The 32 named layers of the project, shared by physics and drawing.</summary>
public static class Layers
{
    public const int Default = 0;
    public const int IgnoreRaycast = 2;
    public const int Water = 4;
    public const int UI = 5;

    private static readonly string[] s_names = new string[32];

    static Layers()
    {
        s_names[Default] = "Default";
        s_names[1] = "TransparentFX";
        s_names[IgnoreRaycast] = "Ignore Raycast";
        s_names[Water] = "Water";
        s_names[UI] = "UI";
        s_names[8] = "Bullet";
        s_names[9] = "TankCollider";
        s_names[10] = "RadarLayer";
        s_names[11] = "Invisible";
        s_names[12] = "Enemy";
        s_names[13] = "Terrain";
    }

    /// <summary>Index of a named layer, or -1 when no layer has that name.</summary>
    public static int NameToLayer(string name)
    {
        for (var i = 0; i < s_names.Length; i++)
            if (s_names[i] == name) return i;
        return -1;
    }

    public static string LayerToName(int layer) => (uint)layer < 32 ? s_names[layer] ?? "" : "";

    /// <summary>A mask holding the named layers; unknown names are ignored.</summary>
    public static int Mask(params string[] names)
    {
        var mask = 0;
        foreach (var n in names)
        {
            var l = NameToLayer(n);
            if (l >= 0) mask |= 1 << l;
        }
        return mask;
    }

    public const int All = ~0;

    /// <summary>Every layer but "Ignore Raycast": what aiming rays should look through by default.</summary>
    public const int DefaultRaycastMask = ~(1 << IgnoreRaycast);
}
