namespace DeepStrike.Engine.Core;

/// <summary>
/// The 32 layers shared by physics and drawing. The engine names its own few (the default, the
/// UI, water, the one rays ignore); a game names the rest with <see cref="Define"/> before its
/// scenes are built.
/// </summary>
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
    }

    /// <summary>Names layer <paramref name="layer"/> (8..31 are free for a game); naming one twice the same way is harmless.</summary>
    public static void Define(int layer, string name)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        if ((uint)layer >= 32) throw new ArgumentOutOfRangeException(nameof(layer), "Layers are numbered 0 to 31.");
        var other = NameToLayer(name);
        if (other >= 0 && other != layer) throw new ArgumentException($"Layer {other} is already named \"{name}\".", nameof(name));
        lock (s_names) s_names[layer] = name;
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
