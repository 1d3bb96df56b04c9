using System.Numerics;
using DeepStrike.Engine.Core;

namespace DeepStrike.App.Demo;

/// <summary>Turns its entity at a steady rate; <see cref="Flip"/> (an animation event) reverses it.</summary>
public sealed class DemoSpin : Component
{
    public Vector3 DegreesPerSecond { get; set; } = new(0f, 90f, 0f);

    public void Flip() => DegreesPerSecond = -DegreesPerSecond;

    protected override void OnUpdate() => Transform.Rotate(DegreesPerSecond * Time.DeltaTime);
}
