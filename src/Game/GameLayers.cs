using System.Runtime.CompilerServices;

namespace DeepStrike.Game;

/// <summary>The game's layers, named for the engine as soon as the game's code is loaded.</summary>
public static class GameLayers
{
    public const int Bullet = 8;
    public const int TankCollider = 9;
    public const int RadarLayer = 10;
    public const int Invisible = 11;
    public const int Enemy = 12;
    public const int Terrain = 13;

    // A module initializer runs before any of the game's code: every lookup by name, a static
    // field's included, already sees these names.
#pragma warning disable CA2255 // the game's own assembly; no other library depends on the order
    [ModuleInitializer]
#pragma warning restore CA2255
    internal static void Register()
    {
        Layers.Define(Bullet, "Bullet");
        Layers.Define(TankCollider, "TankCollider");
        Layers.Define(RadarLayer, "RadarLayer");
        Layers.Define(Invisible, "Invisible");
        Layers.Define(Enemy, "Enemy");
        Layers.Define(Terrain, "Terrain");
    }
}
