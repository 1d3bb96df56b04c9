/*
 * Drives a World by hand, frame by frame, and checks when components are created, enabled,
 * started, stepped and destroyed. Entities come from a registered scene, a world.Build block, a
 * spawned template or direct calls; the test then advances time with Step or RunFrames and
 * compares what the components wrote. Order is usually what is asserted, so several tests clear
 * the journal just before the call they care about. Stepper and Reentrant change the world from
 * inside their own callbacks, to check that the frame survives it.
 */
using DeepStrike.Engine.Core;

namespace DeepStrike.Engine.Tests.Core;

public sealed class LifecycleTests
{
    /// <summary>
    /// Registers scene A without loading it, so each test decides when the load happens. The
    /// journal is assigned after AddComponent, which works because create callbacks are held back
    /// until the scene is built; run any earlier, they would write to the recorder's own default
    /// list.
    /// </summary>
    private static (World world, List<string> journal) SceneWithRecorders()
    {
        var world = new World();
        var journal = new List<string>();
        world.Scenes.Register("A", w =>
        {
            var a = w.CreateEntity("a");
            var ra = a.AddComponent<Recorder>();
            ra.Journal = journal; ra.Label = "a";
            var b = w.CreateEntity("b", a);
            var rb = b.AddComponent<Recorder>();
            rb.Journal = journal; rb.Label = "b";
            var hidden = w.CreateEntity("hidden");
            // Hidden before its recorder is added, so the end of the build finds nothing to create
            // here.
            hidden.SetActive(false);
            var rh = hidden.AddComponent<Recorder>();
            rh.Journal = journal; rh.Label = "hidden";
        });
        return (world, journal);
    }

    [Fact]
    public void SceneLoadRunsEveryCreateBeforeAnyStartAndStartBeforeTheFirstFrameStep()
    {
        var (world, journal) = SceneWithRecorders();
        world.Scenes.Load("A");
        Assert.Empty(journal); // the load waits for the end of the frame
        // The load runs at the end of this step, too late for the new components to start or
        // update in it; those lines belong to the next frame.
        world.Step(1f / 60f);
        Assert.Equal(new[] { "create a", "enable a", "create b", "enable b" }, journal);

        journal.Clear();
        // Long enough for one fixed step in this frame, so each recorder writes exactly one
        // "fixed" line. Each phase finishes for both recorders before the next phase begins.
        world.Step(0.02f);
        Assert.Equal(new[] { "start a", "start b", "fixed a", "fixed b", "update a", "update b", "late a", "late b" }, journal);
    }

    [Fact]
    public void InactiveEntityIsCreatedWhenFirstShownAndStartsBeforeItsFirstUpdate()
    {
        var (world, journal) = SceneWithRecorders();
        world.Scenes.Load("A");
        // The first frame ends with the load and the second is a full frame of the loaded scene,
        // so a wrongly created hidden entity would have shown up by now.
        world.RunFrames(2);
        Assert.DoesNotContain("create hidden", journal);

        journal.Clear();
        world.Find("a")!.World.Entities.First(e => e.Name == "hidden").SetActive(true);
        // Both lines are written inside SetActive, before any frame runs; only the start waits for
        // the next step.
        Assert.Equal(new[] { "create hidden", "enable hidden" }, journal);
        world.Step(1f / 60f);
        // Index 2 follows the two lines written by SetActive, so the start also comes before
        // anything a and b write in this frame.
        Assert.Equal("start hidden", journal[2]);
        Assert.True(journal.IndexOf("start hidden") < journal.IndexOf("update hidden"));
    }

    [Fact]
    public void LoadDestroysTheOldSceneButKeepsWhatIsKeptAcrossLoads()
    {
        var world = new World();
        var journal = new List<string>();
        world.Scenes.Register("First", w =>
        {
            var keep = w.CreateEntity("keeper");
            keep.KeepAcrossLoads = true;
            var r = keep.AddComponent<Recorder>();
            r.Journal = journal; r.Label = "keeper";
            var gone = w.CreateEntity("gone");
            var g = gone.AddComponent<Recorder>();
            g.Journal = journal; g.Label = "gone";
        });
        world.Scenes.Register("Second", w => w.CreateEntity("fresh"));
        world.Scenes.Load("First");
        world.RunFrames(2);
        // Taken before the second load, because a destroyed entity can no longer be found by name.
        var gone = world.Find("gone")!;
        world.Scenes.Load("Second");
        world.Step(1f / 60f);

        Assert.False(gone.IsAlive);
        Assert.Contains("destroy gone", journal);
        Assert.DoesNotContain("destroy keeper", journal);
        Assert.NotNull(world.Find("keeper"));
        Assert.NotNull(world.Find("fresh"));
        Assert.Equal("Second", world.Scenes.ActiveScene);
    }

    [Fact]
    public void DestroyTakesEffectAtTheEndOfTheFrame()
    {
        var world = new World();
        var journal = new List<string>();
        var e = world.CreateEntity("victim");
        Recorder r = null!;
        // Build holds back the create callbacks until the delegate returns, so they already see
        // the shared journal.
        world.Build(() =>
        {
            r = e.AddComponent<Recorder>();
            r.Journal = journal; r.Label = "v";
        });
        world.Step(1f / 60f);

        // Update and EndFrame are called separately instead of Step, so that the destroy falls
        // between them and the entity can be checked while it is still pending.
        world.Update(1f / 60f);
        world.Destroy(e);
        Assert.True(e.IsAlive);
        Assert.Same(e, world.Find("victim"));
        world.EndFrame();

        Assert.False(e.IsAlive);
        Assert.False(r.IsAlive);
        Assert.Null(world.Find("victim"));
        // Earlier create, start and frame lines are skipped; what matters is that disable comes
        // right before destroy, and that both come last.
        Assert.Equal(new[] { "disable v", "destroy v" }, journal.Skip(journal.Count - 2));
        journal.Clear();
        world.Step(1f / 60f);
        Assert.Empty(journal);
    }

    [Fact]
    public void TimedDestroyRunsOnGameTime()
    {
        var world = new World();
        var e = world.CreateEntity("shell");
        world.Destroy(e, 1f);
        // With frames of a sixtieth of a second, 59 come to about 0.983 s, just short of the
        // delay.
        world.RunFrames(59);
        Assert.True(e.IsAlive);
        // The object passed here identifies the request, so ReleaseScale must get the same one. At
        // scale 0 the 600 frames add no game time, and the two frames after the release carry the
        // total past one second.
        world.Time.RequestScale(world, 0f);
        world.RunFrames(600);
        Assert.True(e.IsAlive);
        world.Time.ReleaseScale(world);
        world.RunFrames(2);
        Assert.False(e.IsAlive);
    }

    [Fact]
    public void DestroyingAParentEndsItsChildrenAndTheirWork()
    {
        var world = new World();
        var parent = world.CreateEntity("parent");
        var child = world.CreateEntity("child", parent);
        var w = child.AddComponent<Waiter>();
        w.Invoke("late", 0.5f);
        w.StartRoutine("TwoWaits");
        world.Destroy(parent);
        // 200 frames are over three seconds, enough for the delayed call and both waits to have
        // finished had they survived the parent.
        world.RunFrames(200);
        Assert.False(child.IsAlive);
        Assert.Equal(0, w.LateCalls);
        // The one step was taken inside StartRoutine, which runs up to the first wait at once.
        Assert.Equal(1, w.RoutineSteps);
        // Zero counts show that the work was removed from the scheduler, not merely kept from
        // running.
        Assert.Equal(0, world.Scheduler.PendingInvokes);
        Assert.Equal(0, world.Scheduler.RunningRoutines);
    }

    [Fact]
    public void SpawnNamesTheCopyAndCreatesItsWholeTreeInsideTheCall()
    {
        var world = new World();
        var journal = new List<string>();
        var template = new Template("Shell", root =>
        {
            var r = root.AddComponent<Recorder>();
            r.Journal = journal; r.Label = "root";
            // A child built after the root's component: its create still comes after the tree exists.
            var tip = root.World.CreateEntity("tip", root);
            var rt = tip.AddComponent<Recorder>();
            rt.Journal = journal; rt.Label = "tip";
        });
        var copy = world.Spawn(template, new System.Numerics.Vector3(1, 2, 3), System.Numerics.Quaternion.Identity);
        Assert.Equal("Shell(Clone)", copy.Name);
        Assert.Equal(new System.Numerics.Vector3(1, 2, 3), copy.Transform.Position);
        // No frame has run, so all four lines were written before Spawn returned. The parent is
        // both created and enabled before its child is created.
        Assert.Equal(new[] { "create root", "enable root", "create tip", "enable tip" }, journal);
        Assert.Same(template, copy.SourceTemplate);
    }

    [Fact]
    public void ComponentsWithoutAFramePhaseJoinNoFrameList()
    {
        var world = new World();
        for (var i = 0; i < 100; i++) world.CreateEntity().AddComponent<Inert>();
        world.Step(1f / 60f);
        Assert.Equal(0, world.Lifecycle.UpdateCount);
        var recorder = world.CreateEntity().AddComponent<Recorder>();
        recorder.Journal = new List<string>();
        // It joins once started, and only while it runs: a hidden one costs no frame step.
        world.Step(1f / 60f);
        Assert.Equal(1, world.Lifecycle.UpdateCount);
        recorder.Entity.SetActive(false);
        Assert.Equal(0, world.Lifecycle.UpdateCount);
        recorder.Entity.SetActive(true);
        // Back in the list without another frame, since a component that has already started need
        // not start again.
        Assert.Equal(1, world.Lifecycle.UpdateCount);
        world.DestroyImmediate(recorder.Entity);
        Assert.Equal(0, world.Lifecycle.UpdateCount);
    }

    /// <summary>
    /// The second value lists the labels in the order they step. A component later in the order is
    /// affected in the same frame: c steps if a shows it and is skipped if a hides it, while b
    /// hidden and shown again keeps its place and steps once.
    /// </summary>
    public static TheoryData<string, string> SwitchesDuringAFrameStep() => new()
    {
        // what the first of a, b, c, d does in its frame step (c and d hidden unless said) -> who steps
        { "shows c", "a b c" },
        { "hides c", "a b" },
        { "hides itself", "a b" },
        { "hides and shows itself", "a b" },
        { "hides b, then shows it again", "a b" },
        { "destroys b at once", "a" },
        { "shows d, added after c", "a b c d" },
    };

    [Theory]
    [MemberData(nameof(SwitchesDuringAFrameStep))]
    public void A_component_shown_or_hidden_during_a_frame_step_steps_as_its_place_in_the_order_says(string what, string expected)
    {
        var world = new World();
        var order = new List<string>();
        // Creation order sets the step order, so a runs first and its action can affect b, c and d
        // before their turn.
        Stepper Make(string label)
        {
            var s = world.CreateEntity(label).AddComponent<Stepper>();
            s.Label = label;
            s.Steps = order;
            return s;
        }
        var a = Make("a");
        var b = Make("b");
        var c = Make("c");
        var d = Make("d");
        // Everyone started in the first frame; then c stays shown only where it is to be hidden, or
        // where d is the one shown, and d is hidden.
        world.Step(1f / 60f);
        c.Entity.SetActive(what is "hides c" or "shows d, added after c");
        d.Entity.SetActive(false);
        // The last arm takes any other name as "shows d", so a new row in the data needs its own
        // arm above it.
        a.Action = what switch
        {
            "shows c" => () => c.Entity.SetActive(true),
            "hides c" => () => c.Entity.SetActive(false),
            "hides itself" => () => a.Entity.SetActive(false),
            "hides and shows itself" => () => { a.Entity.SetActive(false); a.Entity.SetActive(true); },
            "hides b, then shows it again" => () => { b.Entity.SetActive(false); b.Entity.SetActive(true); },
            "destroys b at once" => () => world.DestroyImmediate(b.Entity),
            _ => () => d.Entity.SetActive(true),
        };
        // Drops the labels of the first frame, in which all four stepped.
        order.Clear();
        world.Step(1f / 60f);
        Assert.Equal(expected, string.Join(" ", order));
    }

    private sealed class Stepper : Component
    {
        public string Label = "";
        public List<string> Steps = new();
        public Action? Action;

        protected override void OnUpdate()
        {
            // The label is added before the action runs, so a component that hides itself still
            // counts as having stepped.
            Steps.Add(Label);
            var act = Action;
            // Cleared before the call, so the action runs once even if it leads to this component
            // being stepped again.
            Action = null;
            act?.Invoke();
        }
    }

    [Fact]
    public void DisabledComponentGetsNoFrameStepsAndStartsWhenFirstEnabled()
    {
        var world = new World();
        var journal = new List<string>();
        Recorder r = null!;
        world.Build(() =>
        {
            r = world.CreateEntity("e").AddComponent<Recorder>();
            r.Journal = journal; r.Label = "r";
        });
        // Build has already run create and enable, but no frame has passed, so the component is
        // disabled before it could start.
        r.Enabled = false;
        world.RunFrames(3);
        Assert.Equal(new[] { "create r", "enable r", "disable r" }, journal);
        journal.Clear();
        r.Enabled = true;
        world.Step(1f / 60f);
        // The setter writes the enable line and the next frame the start line. Create does not
        // come again; Take drops the frame lines that follow.
        Assert.Equal(new[] { "enable r", "start r" }, journal.Take(2));
    }

    /// <summary>
    /// These strings must match those tested in Reentrant and in the switch of the test. That
    /// switch has no default, so a case missing there would assert nothing.
    /// </summary>
    public static IEnumerable<object[]> ReentrantCases() => new[]
    {
        new object[] { "destroy self in start" },
        new object[] { "spawn in start" },
        new object[] { "load scene in delayed call" },
        new object[] { "throw in update" },
    };

    /// <summary>
    /// Does one disruptive thing from inside a callback, chosen by Case. The scene sets Case after
    /// AddComponent, which is early enough because it is first read in OnStart.
    /// </summary>
    private sealed class Reentrant : Component
    {
        public string Case = "";
        public static readonly Template Spark = new("Spark", e => e.AddComponent<Inert>());

        protected override void OnStart()
        {
            if (Case == "destroy self in start") Destroy(Entity);
            if (Case == "spawn in start") Spawn(Spark, System.Numerics.Vector3.Zero, System.Numerics.Quaternion.Identity);
            // Leave is looked up by name, so renaming the method means changing this string. The
            // load it asks for again waits for the end of its frame.
            if (Case == "load scene in delayed call") Invoke("Leave", 0.1f);
        }

        protected override void OnUpdate()
        {
            if (Case == "throw in update") throw new InvalidOperationException("boom");
        }

        public void Leave() => World.Scenes.Load("Other");
    }

    [Theory]
    [MemberData(nameof(ReentrantCases))]
    public void ReentrantWorkInsideCallbacksIsSafe(string @case)
    {
        var world = new World();
        world.Scenes.Register("Here", w => w.CreateEntity("host").AddComponent<Reentrant>().Case = @case);
        world.Scenes.Register("Other", w => w.CreateEntity("other"));
        world.Scenes.Load("Here");
        // Half a second: enough for the load, the start, the 0.1 s delayed call and the second
        // load, and for the throwing update to be repeated over many frames.
        world.RunFrames(30);

        switch (@case)
        {
            case "destroy self in start": Assert.Null(world.Find("host")); break;
            case "spawn in start": Assert.NotNull(world.Find("Spark(Clone)")); break;
            case "load scene in delayed call":
                Assert.Equal("Other", world.Scenes.ActiveScene);
                Assert.Null(world.Find("host"));
                break;
            case "throw in update":
                // The exception neither escapes RunFrames nor removes the entity that threw it; it
                // ends up in the log as an error with its message.
                Assert.NotNull(world.Find("host"));
                Assert.Contains(world.Log.Lines, l => l.Level == DeepStrike.Engine.Services.LogLevel.Error && l.Text.Contains("boom"));
                break;
        }
    }

    [Fact]
    public void UnknownSceneIsLoggedAndIgnored()
    {
        var world = new World();
        world.Scenes.Register("Menu", w => w.CreateEntity("menu"));
        world.Scenes.Load("Menu");
        world.Step(1f / 60f);
        // Not a registered name. The running scene must stay active, and the log must quote the
        // name so that a misspelling can be found.
        world.Scenes.Load("Lvel1");
        world.Step(1f / 60f);
        Assert.Equal("Menu", world.Scenes.ActiveScene);
        Assert.Contains(world.Log.Lines, l => l.Text.Contains("Lvel1"));
    }
}
