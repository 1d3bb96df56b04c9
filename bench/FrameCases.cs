/*
 * Lists the benchmark cases, joining three plain engine worlds built here to those other classes
 * supply. The cases made here hold only a function, so a world is built when a case runs, afresh
 * for each round.
 */
using DeepStrike.Engine.Core;

namespace DeepStrike.Bench;

public static class FrameCases
{
    /// <summary>
    /// The program finds "empty" and "10k-idle-entities" by name to print their ratio; renaming
    /// either silently drops that line.
    /// </summary>
    public static List<FrameCase> All() => new List<FrameCase>
    {
        FrameCase.OfWorld("empty", () => new World(), frames: 6000),
        FrameCase.OfWorld("10k-idle-entities", () => Populate(10_000, perFrame: false), frames: 6000),
        FrameCase.OfWorld("10k-per-frame-components", () => Populate(10_000, perFrame: true), frames: 3000),
        Level1Case.Create(),
        Level1AutoplayCase.Create(),
        EnemyScaleCase.Create(),
        MixCase.Create(),
        SelectionCase.Create(),
    }.Concat(MenuCase.All()).Concat(SteadyFrameCases.All()).ToList();

    private static World Populate(int count, bool perFrame)
    {
        var world = new World();
        world.Build(() =>
        {
            for (var i = 0; i < count; i++)
            {
                var e = world.CreateEntity("e" + i);
                // Integer division lays rows of 100 along x: entity 1234 sits at (34, 0, 12).
                e.Transform.LocalPosition = new System.Numerics.Vector3(i % 100, 0, i / 100);
                // Either way an entity gets one component, so the two worlds differ only in
                // per-frame work.
                if (perFrame) e.AddComponent<Spinner>();
                else e.AddComponent<Marker>();
            }
        });
        return world;
    }

    /// <summary>A typical light per-frame behaviour: integrates a value on the frame delta.</summary>
    private sealed class Spinner : Component
    {
        private float _angle;

        protected override void OnUpdate() => _angle += 90f * Time.DeltaTime;
    }

    /// <summary>A component with no frame phase.</summary>
    private sealed class Marker : Component
    {
    }
}
