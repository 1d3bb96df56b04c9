namespace DeepStrike.Game.Hud;

#pragma warning disable CS8981 // the component keeps the lower-case name the scenes know it by
/// <summary>A marker component with no settings and no behaviour; scenes tag mesh holders with it.</summary>
public sealed class mesh : Component
{
}
#pragma warning restore CS8981
