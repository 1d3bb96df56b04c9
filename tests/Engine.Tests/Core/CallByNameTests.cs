using System.Collections;
using DeepStrike.Engine.Core;

namespace DeepStrike.Engine.Tests.Core;

/// <summary>
/// Methods called by name (messages, delayed calls, routines, tween callbacks) reach every shape of
/// method a script declares: private or public, on the script or a base class, overridden, with a
/// value it returns, with an argument that needs converting.
/// </summary>
public sealed class CallByNameTests
{
    private class Base : Component
    {
        public readonly List<string> Calls = new();

        private void Inherited() => Calls.Add("Inherited");

        protected virtual void Overridden() => Calls.Add("Base.Overridden");
    }

    private sealed class Script : Base
    {
        public void Plain() => Calls.Add("Plain");

        private int Counted() { Calls.Add("Counted"); return Calls.Count; }

        protected override void Overridden() => Calls.Add("Script.Overridden");

        private void Scaled(float f) => Calls.Add($"Scaled {f}");

        private bool Checked(int n) { Calls.Add($"Checked {n}"); return n > 0; }

        private void Named(string s) => Calls.Add($"Named {s}");

        private IEnumerator Steps()
        {
            Calls.Add("Steps 1");
            yield return null;
            Calls.Add("Steps 2");
        }

        private IEnumerator Counting(int n)
        {
            for (var i = 0; i < n; i++)
            {
                Calls.Add($"Counting {i}");
                yield return null;
            }
        }
    }

    public static TheoryData<string, object?, string> Messages() => new()
    {
        { "Plain", null, "Plain" },
        { "Counted", null, "Counted" },
        { "Inherited", null, "Inherited" },
        { "Overridden", null, "Script.Overridden" },
        { "Scaled", 2.5f, "Scaled 2.5" },
        { "Scaled", 3, "Scaled 3" },        // an int handed to a float parameter
        { "Checked", 4, "Checked 4" },     // the returned value is dropped
        { "Named", "sonar", "Named sonar" },
        { "Steps", null, "Steps 1" },      // a routine starts at once
        { "Counting", 2, "Counting 0" },
    };

    [Theory]
    [MemberData(nameof(Messages))]
    public void AMessageReachesItsMethod(string method, object? argument, string expected)
    {
        var world = new World();
        var script = world.CreateEntity("scripted").AddComponent<Script>();
        world.Step(1f / 60f);
        script.Entity.SendMessage(method, argument);
        Assert.Equal([expected], script.Calls);
    }

    /// <summary>A second kind of script beside the first, with a method the first lacks.</summary>
    private sealed class Listener : Component
    {
        public readonly List<string> Calls = new();

        private void Heard() => Calls.Add("Heard");
    }

    [Fact]
    public void ANameAScriptLacksReachesOnlyTheScriptsThatHaveIt()
    {
        var world = new World();
        var entity = world.CreateEntity("scripted");
        var script = entity.AddComponent<Script>();
        var listener = entity.AddComponent<Listener>();
        world.Step(1f / 60f);

        // A message goes to whichever components have the method, first to one that lacks it.
        entity.SendMessage("Heard", null);
        entity.SendMessage("Nowhere", null);
        Assert.Empty(script.Calls);
        Assert.Equal(["Heard"], listener.Calls);

        // Asked of a script that lacks it, a delayed call and a tween's end say so and call nothing;
        // the script's own methods, looked up on it since, are still reached.
        script.Invoke("Heard", 0f);
        world.Scheduler.Value(entity, 0f, 1f, 0.02f).OnComplete(script, "Nowhere");
        script.Invoke("Plain", 0.05f);
        world.Scheduler.Value(entity, 0f, 1f, 0.02f).OnComplete(listener, "Heard");
        world.RunFrames(6);
        Assert.Equal(["Plain"], script.Calls);
        Assert.Equal(["Heard", "Heard"], listener.Calls);
        Assert.True(world.Log.AnyStartingWith($"{script}: no method 'Heard' to call later."));
        Assert.True(world.Log.AnyStartingWith($"{script}: no method 'Nowhere' for a tween completion."));
    }

    [Fact]
    public void DelayedCallsRoutinesAndTweenCallbacksCallByNameToo()
    {
        var world = new World();
        var script = world.CreateEntity("scripted").AddComponent<Script>();
        world.Step(1f / 60f);
        script.Invoke("Counted", 0.1f);
        script.StartRoutine("Counting", 2);
        world.Scheduler.Value(script.Entity, 0f, 1f, 0.05f).OnUpdate(script, "Scaled").OnComplete(script, "Overridden");
        world.RunFrames(12);
        Assert.Contains("Counted", script.Calls);
        Assert.Equal(["Counting 0", "Counting 1"], script.Calls.Where(c => c.StartsWith("Counting", StringComparison.Ordinal)));
        Assert.Contains("Scaled 1", script.Calls);
        Assert.Contains("Script.Overridden", script.Calls);
    }
}
