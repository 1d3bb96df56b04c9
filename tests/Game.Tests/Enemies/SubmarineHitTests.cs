/*
 * Checks how the submarine loses health when it strikes scenery, and what follows from that: the
 * percentage text, the next button, camera shakes, smoke and the wreck. xUnit makes a new instance
 * for each case, so the constructor builds a fresh small world and Dispose takes it down. Tests
 * call Impact or ReduceHealth directly instead of simulating collisions, and step the world when
 * an effect needs a frame to appear.
 */
using DeepStrike.Engine.Core;
using DeepStrike.Engine.Services;
using DeepStrike.Engine.UI;
using DeepStrike.Game.Player;

namespace DeepStrike.Game.Tests.Enemies;

[Collection("Game statics")]
public sealed class SubmarineHitTests : IDisposable
{
    private readonly World _world = new();
    private readonly Entity _sub;
    private readonly SubmarineHit _hit;
    private readonly Text _text;
    private readonly Entity _next;
    private readonly CameraShake _shake;
    private readonly Entity _smoke;

    public SubmarineHitTests()
    {
        _sub = _world.CreateEntity("Submarine");
        _sub.Tag = "Player";
        _hit = _sub.AddComponent<SubmarineHit>();
        _text = _world.CreateEntity("Health Text").AddComponent<Text>();
        _next = _world.CreateEntity("Next Button");
        _next.SetActive(false);
        _hit.Healthtext = _text;
        _hit.NxtButton = _next;
        // The shake component is not handed to SubmarineHit, which has to reach it by itself for
        // the counted shakes to appear here.
        _shake = _world.CreateEntity("Main Camera").AddComponent<CameraShake>();

        // The running submarine controller only lends its smoke here; it is kept inactive so that
        // none of its own steering runs.
        var holder = _world.CreateEntity("Movement");
        holder.SetActive(false);
        var movement = holder.AddComponent<SubmarineMovement>();
        _smoke = _world.CreateEntity("Smoke");
        _smoke.SetActive(false);
        movement.Smoke = _smoke;
        // The smoke is reached through this static, so it must be set before a test steps the
        // world.
        SubmarineMovement.instance = movement;
        _world.Step(1f / 60f);
    }

    public void Dispose()
    {
        // Clearing the static keeps a later test from reaching a component of this disposed world.
        SubmarineMovement.instance = null;
        _world.Dispose();
    }

    /// <summary>
    /// Each matching part of the name adds its own loss and shake: "Cube kate Transparent Wall"
    /// costs 5 + 6 + 5 = 16 and shakes three times, while "Terrain" shakes without costing health.
    /// </summary>
    [Theory]
    // name of the object struck, health lost, shakes started
    [InlineData("Cube", 5, 1)]
    [InlineData("Reef Wall Cube West", 5, 1)]
    [InlineData("Transparent Wall North", 5, 1)]
    [InlineData("Coral Spikes kate 2", 6, 1)]
    [InlineData("Terrain", 0, 1)]
    [InlineData("Terrain Cube", 5, 2)]            // two tests match: health and two shakes
    [InlineData("Cube kate Transparent Wall", 16, 3)]
    [InlineData("cube", 0, 0)]                    // names are compared case-sensitively
    [InlineData("Enemy Ship", 0, 0)]
    public void Each_impact_lowers_health_and_shakes_by_the_name_of_what_was_struck(string name, int lost, int shakes)
    {
        _hit.Impact(name);
        Assert.Equal(100 - lost, _hit.health);
        Assert.Equal(shakes, _shake.ActiveShakes);
        if (lost > 0) Assert.Equal($"{100 - lost}%", _text.Content);
    }

    [Fact]
    public void Twenty_blocks_wreck_the_submarine_and_show_the_next_button()
    {
        // Nineteen blocks at 5 each leave 100 - 95 = 5, the last value before the wreck, where the
        // button must still be hidden.
        for (var i = 0; i < 19; i++) _hit.Impact("Cube");
        Assert.Equal(5, _hit.health);
        Assert.False(_next.ActiveSelf);
        _hit.Impact("Cube");
        Assert.Equal(0, _hit.health);
        Assert.Equal("0%", _text.Content);
        Assert.True(_next.ActiveSelf);
        // The entity is checked after a step, whereas the text and button are checked at once
        // after the blow.
        _world.Step(1f / 60f);
        Assert.False(_sub.IsAlive);
    }

    [Fact]
    public void Spikes_that_wreck_the_submarine_do_not_show_the_next_button_and_may_leave_health_below_zero()
    {
        for (var i = 0; i < 19; i++) _hit.ReduceHealth();
        Assert.Equal(5, _hit.health);
        // ReduceHealth also takes 5 a call, so 5 is left and the spikes' 6 bring it to -1. The
        // value is not clamped, and the text shows it as it is.
        _hit.Impact("kate");
        Assert.Equal(-1, _hit.health);
        Assert.Equal("-1%", _text.Content);
        Assert.False(_next.ActiveSelf);
        _world.Step(1f / 60f);
        Assert.False(_sub.IsAlive);
    }

    [Theory]
    [InlineData(31, false)]
    [InlineData(30, true)]
    [InlineData(1, true)]
    public void Smoke_shows_from_30_percent_and_stays(int health, bool smoke)
    {
        _hit.health = health;
        _world.Step(1f / 60f);
        Assert.Equal(smoke, _smoke.ActiveSelf);
        // Restoring full health shows that the smoke, once lit, is not put out again, and that at
        // 31 it never came on.
        _hit.health = 100;
        _world.Step(1f / 60f);
        Assert.Equal(smoke, _smoke.ActiveSelf);
    }
}
