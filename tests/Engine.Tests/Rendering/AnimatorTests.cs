/*
 * Plays small hand-made clips on a three-level entity tree and checks poses, events, triggers and
 * clip changes. Fixture builds the tree with the clips Rise and Other, and the cases advance it in
 * steps of 0.1 s through the world, or once by calling the animator directly. Events reach
 * EventCounter by method name, and its counters show how often each one fired. Expected poses
 * follow from linear interpolation between two keys, so they can be worked out by hand.
 */
using System.Numerics;
using DeepStrike.Engine.Core;
using DeepStrike.Engine.Rendering;

namespace DeepStrike.Engine.Tests.Rendering;

/// <summary>Receives the animation events of the animator on the same entity.</summary>
internal sealed class EventCounter : Component
{
    public int Bumps;
    public int Pops;
    public object? LastArgument;
    /// <summary>
    /// When set, Pop starts the clip Other on this animator from inside the event call, which lets
    /// a case change clips in the middle of a step.
    /// </summary>
    public Animator? PlayOnPop;

    public void Bump() => Bumps++;

    /// <summary>
    /// Takes the event's argument where Bump takes none, so the two together cover both method
    /// shapes that an event can name.
    /// </summary>
    public void Pop(object? arg)
    {
        Pops++;
        LastArgument = arg;
        PlayOnPop?.Play("Other");
    }
}

public sealed class AnimatorTests
{
    private const float Dt = 0.1f;

    private static (World world, Entity root, Entity arm, Animator anim, EventCounter events) Fixture()
    {
        var world = new World();
        var root = world.CreateEntity("Popup");
        var arm = world.CreateEntity("Arm", world.CreateEntity("Body", root));
        var anim = root.AddComponent<Animator>();
        var events = root.AddComponent<EventCounter>();
        // Paths are relative to the animator's entity: the empty path is the root itself and
        // Body/Arm is its grandchild. The last key at 1 s ends the clip, and halfway through it
        // the root is at y = 5 and the arm's scale is 2.
        anim.AddClip(new AnimationClip("Rise")
            .AddPosition("", 0f, Vector3.Zero)
            .AddPosition("", 1f, new Vector3(0, 10, 0))
            .AddScale("Body/Arm", 0f, Vector3.One)
            .AddScale("Body/Arm", 1f, new Vector3(3, 3, 3))
            .AddEvent(0f, nameof(EventCounter.Bump))
            .AddEvent(0.5f, nameof(EventCounter.Pop), "half"));
        anim.AddClip(new AnimationClip("Other").AddPosition("", 0f, new Vector3(-1, 0, 0)));
        anim.AddTrigger("UPDownPopUpAnimation", "Rise");
        return (world, root, arm, anim, events);
    }

    [Fact]
    public void TriggerStartsItsClipOnTheEntityAndNamedChildren()
    {
        var (world, root, arm, anim, _) = Fixture();
        // An offset that no key contains, so the zero position asserted below can only come from
        // the clip's first pose.
        root.Transform.LocalPosition = new Vector3(5, 5, 5);
        anim.SetTrigger("UPDownPopUpAnimation");
        Assert.Equal("Rise", anim.CurrentClip);
        Assert.Equal(Vector3.Zero, root.Transform.LocalPosition); // first pose shows at once

        world.RunFrames(4, Dt); // 0.4 s
        Assert.True(Vector3.Distance(new Vector3(0, 4, 0), root.Transform.LocalPosition) < 1e-3f);
        // Scale runs from 1 to 3 over one second, so at 0.4 s it is 1 + 2 * 0.4 = 1.8.
        Assert.True(Vector3.Distance(new Vector3(1.8f, 1.8f, 1.8f), arm.Transform.LocalScale) < 1e-3f);

        // Brings the total to 1.4 s, past the clip's end at 1 s. The pose must stop on the last
        // key and not run on to y = 14.
        world.RunFrames(10, Dt);
        Assert.False(anim.IsPlaying);
        Assert.Equal(new Vector3(0, 10, 0), root.Transform.LocalPosition); // ends exactly on the last key
    }

    [Fact]
    public void EventsCallTheirMethodByNameOncePerPass()
    {
        var (world, _, _, anim, events) = Fixture();
        anim.Play("Rise");
        world.RunFrames(4, Dt);
        Assert.Equal(1, events.Bumps); // the event at time 0 fires on the first step
        Assert.Equal(0, events.Pops);
        world.RunFrames(2, Dt);
        Assert.Equal(1, events.Pops);
        Assert.Equal("half", events.LastArgument);
        // The clip ended long before these 2 s are over, so a finished clip must not fire its
        // events again.
        world.RunFrames(20, Dt);
        Assert.Equal(1, events.Pops);

        // Looping: each cycle fires each event once.
        var loop = new AnimationClip("Loop") { Loop = true, Length = 1f }
            .AddEvent(0f, nameof(EventCounter.Bump))
            .AddEvent(0.5f, nameof(EventCounter.Pop));
        anim.AddClip(loop);
        events.Bumps = events.Pops = 0;
        anim.Play("Loop");
        world.RunFrames(24, Dt); // 2.4 s: cycles starting at 0, 1 and 2; halves at 0.5 and 1.5
        Assert.Equal(3, events.Bumps);
        Assert.Equal(2, events.Pops);

        // One long step that spans whole cycles still fires every event of every cycle it passes.
        events.Bumps = events.Pops = 0;
        // Play on the clip already running has to rewind it. Carrying on from about 0.4 s would
        // leave ClipTime near 0.15 after the long step, not at 0.75.
        anim.Play("Loop");
        anim.Advance(2.75f); // passes 0, 0.5, 1, 1.5, 2, 2.5
        Assert.Equal(3, events.Bumps);
        Assert.Equal(3, events.Pops);
        Assert.True(MathF.Abs(anim.ClipTime - 0.75f) < 1e-4f);
    }

    [Fact]
    public void AnEventThatStartsAnotherClipStopsTheRestOfTheStep()
    {
        var (world, root, _, anim, events) = Fixture();
        events.PlayOnPop = anim;
        anim.Play("Rise");
        world.RunFrames(6, Dt);
        Assert.Equal("Other", anim.CurrentClip);
        // Pop fires at 0.5 s, within these six frames. If the interrupted step still wrote the
        // pose of Rise afterwards, the root would be near y = 5 and not at the single key of
        // Other.
        Assert.Equal(new Vector3(-1, 0, 0), root.Transform.LocalPosition);
    }

    /// <summary>
    /// Logging is limited per name: the repeated request adds no second line, while a different
    /// unknown name gets a line of its own. Nothing starts playing in either case.
    /// </summary>
    [Fact]
    public void UnknownTriggerIsLoggedOnceAndIgnored()
    {
        var (world, _, _, anim, _) = Fixture();
        anim.SetTrigger("");
        anim.SetTrigger("");
        anim.SetTrigger("Nope");
        Assert.False(anim.IsPlaying);
        Assert.Equal(1, world.Log.Count("Animator on 'Popup' has no trigger named ''."));
        Assert.Equal(1, world.Log.Count("Animator on 'Popup' has no trigger named 'Nope'."));
    }

    [Fact]
    public void GameTimeDrivesItUnlessUnscaledAndDisablingHoldsThePose()
    {
        var (world, root, _, anim, _) = Fixture();
        anim.Play("Rise");
        // At scale 0 the frames still run but game time stands still, so the clip stays on its
        // first pose.
        world.Time.RequestScale(world, 0f);
        world.RunFrames(5, Dt);
        Assert.Equal(Vector3.Zero, root.Transform.LocalPosition);

        anim.UnscaledTime = true;
        // Two unscaled frames give 0.2 s and y = 2. The five frozen frames before them are not
        // made up for.
        world.RunFrames(2, Dt);
        Assert.True(Vector3.Distance(new Vector3(0, 2, 0), root.Transform.LocalPosition) < 1e-3f);

        anim.Enabled = false;
        world.RunFrames(3, Dt);
        Assert.True(Vector3.Distance(new Vector3(0, 2, 0), root.Transform.LocalPosition) < 1e-3f);
        anim.Enabled = true;
        // One more frame leads to y = 3. Had the clip kept time during the three disabled frames,
        // it would be at y = 6.
        world.RunFrames(1, Dt);
        Assert.True(Vector3.Distance(new Vector3(0, 3, 0), root.Transform.LocalPosition) < 1e-3f);
    }

    [Fact]
    public void ClipHandsOverToItsNextClip()
    {
        var (world, root, _, anim, _) = Fixture();
        // The only key, at 0.2 s, sets the length of the clip, so three frames of 0.1 s run past
        // its end and into Other, which Fixture has already added.
        anim.AddClip(new AnimationClip("Short") { Next = "Other" }.AddPosition("", 0.2f, new Vector3(7, 0, 0)));
        anim.Play("Short");
        world.RunFrames(3, Dt);
        Assert.Equal("Other", anim.CurrentClip);
        Assert.Equal(new Vector3(-1, 0, 0), root.Transform.LocalPosition);
    }
}
