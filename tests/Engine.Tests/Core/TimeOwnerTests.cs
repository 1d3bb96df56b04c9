/*
 * Checks how the world clock settles on one time scale when several owners ask for different ones:
 * the lowest request held wins, and with none the clock runs at 1. A table of short strings drives
 * the main test, which replays requests and releases in order. The other two tests cover requests
 * that go away without a release, through a scene load and through the destruction of the owning
 * component.
 */
using DeepStrike.Engine.Core;

namespace DeepStrike.Engine.Tests.Core;

public sealed class TimeOwnerTests
{
    /// <summary>
    /// Has no behaviour; it gives a request an owner that can be destroyed along with its entity.
    /// </summary>
    private sealed class Owner : Component { }

    // Each step: who asks (+) or lets go (-) and the scale the clock must run at afterwards.
    public static TheoryData<string, string[], float> Sequences => new()
    {
        { "nobody asks", Array.Empty<string>(), 1f },
        { "pause", new[] { "+pause 0" }, 0f },
        { "pause then resume", new[] { "+pause 0", "-pause" }, 1f },
        // Resuming the pause menu during the slow-motion moment keeps it slow.
        { "resume during slow motion", new[] { "+slow 0.1", "+pause 0", "-pause" }, 0.1f },
        { "slow motion ends under the pause", new[] { "+slow 0.1", "+pause 0", "-slow" }, 0f },
        { "asking again replaces", new[] { "+slow 0.1", "+slow 0.5" }, 0.5f },
        { "a release without a request", new[] { "-pause" }, 1f },
        { "three owners, two let go", new[] { "+slow 0.1", "+popup 0", "+tutorial 0.5", "-popup", "-slow" }, 0.5f },
        { "a bad scale counts as stopped", new[] { "+pause NaN" }, 0f },
    };

    [Theory]
    [MemberData(nameof(Sequences))]
    public void The_clock_runs_at_the_lowest_scale_asked_for(string name, string[] steps, float expected)
    {
        using var world = new World();
        var owners = new Dictionary<string, object>();
        foreach (var step in steps)
        {
            // "+slow 0.1" loses its sign and splits into "slow" and "0.1"; a release such as
            // "-slow" has no second part, so parts[1] is read only after a plus.
            var parts = step[1..].Split(' ');
            // One object per name, so a repeated request or a later release reaches the clock with
            // the same owner as before.
            if (!owners.TryGetValue(parts[0], out var owner)) owners[parts[0]] = owner = new object();
            if (step[0] == '+') world.Time.RequestScale(owner, float.Parse(parts[1], System.Globalization.CultureInfo.InvariantCulture));
            else world.Time.ReleaseScale(owner);
        }
        Assert.True(expected == world.Time.TimeScale, name);
        world.Step(0.1f);
        Assert.Equal(0.1f * expected, world.Time.DeltaTime, 5);
    }

    [Fact]
    public void A_scene_load_clears_every_request()
    {
        using var world = new World();
        world.Scenes.Register("A", _ => { });
        world.Scenes.Register("B", _ => { });
        world.Scenes.Load("A");
        world.Step(0.1f);
        world.Time.RequestScale("slow motion", 0.1f);
        world.Time.RequestScale("pause", 0f);
        // Neither request is released by hand; loading B and stepping once must drop both.
        world.Scenes.Load("B");
        world.Step(0.1f);
        Assert.Equal(1f, world.Time.TimeScale);
        Assert.Equal(0, world.Time.ScaleRequestCount);
    }

    [Fact]
    public void A_destroyed_component_owner_lets_go_by_itself()
    {
        using var world = new World();
        var owner = world.CreateEntity("Sentry").AddComponent<Owner>();
        world.Step(0.1f);
        world.Time.RequestScale(owner, 0.1f);
        world.Destroy(owner.Entity);
        world.Step(0.1f);
        world.Step(0.1f);
        Assert.Equal(1f, world.Time.TimeScale);
    }
}
