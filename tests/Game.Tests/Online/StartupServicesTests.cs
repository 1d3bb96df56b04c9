/*
 * Tests what happens around the start of the game: the install counter, the advertising start-up
 * and the settings that come with the build. The counter tests call Launch one or more times on
 * the same folder, so that the preferences saved by one run are found by the next, and count the
 * requests that reach a loopback server. The advertising tests step worlds directly and read the
 * order of events from the log. Launch hands its world to the caller, who must dispose of it
 * before starting the next run on that folder.
 */
using DeepStrike.Engine.Core;
using DeepStrike.Engine.Net;
using DeepStrike.Game.Online;
using DeepStrike.Game.Tests.State;
using DeepStrike.Tests.Shared;

namespace DeepStrike.Game.Tests.Online;

/// <summary>
/// The advertising key set below is a static, so these tests take turns with the others in the
/// collection.
/// </summary>
[Collection(GameStaticsCollection.Name)]
public sealed class StartupServicesTests : IDisposable
{
    private const string CounterPath = "/counterapp/api/api/clickcount/morvek21";
    /// <summary>
    /// One folder per test, shared by its launches: a later launch is a second run of the same
    /// installation because it finds the preferences left here.
    /// </summary>
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "startup-" + Guid.NewGuid().ToString("N"));
    private readonly LoopbackServer _server = new();

    public void Dispose()
    {
        _server.Dispose();
        // The advertising and settings tests never use this folder, so it may not exist, and
        // Directory.Delete would throw.
        if (Directory.Exists(_dir)) Directory.Delete(_dir, true);
    }

    /// <summary>One launch: a scene with the install counter, run until its request has ended.</summary>
    private World Launch(NetSettings net, string server)
    {
        var (world, _) = StateFixture.NewRun(_dir, net);
        world.Scenes.Register("Start", w =>
        {
            var hit = w.CreateEntity("HitURL").AddComponent<HitURL>();
            hit.counterAddress = server + CounterPath;
        });
        world.Scenes.Load("Start");
        // Game steps and network waits alternate because a request starts in one step and its
        // result is handled in a later one. The wait is in real time and fails the test after ten
        // seconds.
        for (var i = 0; i < 5; i++)
        {
            world.Step(1f / 60f);
            Assert.True(world.Net.WaitForPending(TimeSpan.FromSeconds(10)));
        }
        // A last step lets the game act on whatever the final wait brought in.
        world.Step(1f / 60f);
        return world;
    }

    [Fact]
    public void A_first_run_without_network_still_sets_the_key_and_the_next_run_sends_nothing()
    {
        _server.Route(CounterPath, Reply.Text("counted 1", "text/plain"));
        using (var offline = Launch(new NetSettings { Enabled = false }, _server.Base))
        {
            // The key is set even though the request could not be sent, which is why the online
            // run that follows stays silent.
            Assert.Equal(1, offline.Prefs.GetInt(HitURL.UniqueUserKey));
            Assert.True(offline.Log.AnyStartingWith("Install counter: request failed: the game is offline"));
        }
        using (var online = Launch(PromotionFixture.Quick, _server.Base))
            Assert.False(online.Log.AnyStartingWith("Install counter"));
        // The path has been routed since the start, so zero means that neither run asked.
        Assert.Equal(0, _server.Hits(CounterPath));
    }

    [Fact]
    public void Clearing_the_saved_preferences_sends_the_request_again()
    {
        // Far longer than the 400 characters allowed for a log line, so logging the whole answer
        // would fail the check below.
        _server.Route(CounterPath, Reply.Text("counted " + new string('9', 5000), "text/plain"));
        using (var first = Launch(PromotionFixture.Quick, _server.Base))
        {
            Assert.True(first.Log.AnyStartingWith("Install counter: counted 999"));
            // Only an excerpt of the answer is logged.
            foreach (var l in first.Log.Lines) Assert.True(l.Text.Length < 400, l.Text);
        }
        // The key from the first launch is still stored, so the count must stay at one.
        using (Launch(PromotionFixture.Quick, _server.Base)) { }
        Assert.Equal(1, _server.Hits(CounterPath));

        // Removing the file takes the key with it, so the next launch counts as a new installation
        // and raises the hits from one to two. The earlier worlds are already disposed and cannot
        // write it back.
        File.Delete(Path.Combine(_dir, DeepStrike.Engine.Storage.Prefs.FileName));
        using (var cleared = Launch(PromotionFixture.Quick, _server.Base))
            Assert.Equal(1, cleared.Prefs.GetInt(HitURL.UniqueUserKey));
        Assert.Equal(2, _server.Hits(CounterPath));
    }

    [Fact]
    public void A_failed_counter_request_is_logged_and_not_repeated()
    {
        var refused = LoopbackServer.RefusingAddress();
        using (var first = Launch(PromotionFixture.Quick, refused))
        {
            Assert.True(first.Log.AnyStartingWith("Install counter: request failed: "));
            // The key records that the request was tried, not that it succeeded. The next launch
            // therefore sends nothing, although a working server is now there.
            Assert.Equal(1, first.Prefs.GetInt(HitURL.UniqueUserKey));
        }
        _server.Route(CounterPath, Reply.Text("counted", "text/plain"));
        using (Launch(PromotionFixture.Quick, _server.Base)) { }
        Assert.Equal(0, _server.Hits(CounterPath));
    }

    [Fact]
    public void The_advertising_start_up_runs_in_order_keeps_secrets_out_of_the_log_and_forwards_pauses()
    {
        var (world, _) = StateFixture.NewRun();
        // A deconstructed variable cannot carry using itself, so this second name is what disposes
        // of the world.
        using var _w = world;
        // Must be set before the component runs. The value is distinctive so that the log can be
        // searched for it at the end.
        MyAppStart.appKey = "0badc0de";
        world.Build(() => world.CreateEntity("Ads").AddComponent<MyAppStart>());
        world.Step(1f / 60f);

        var ads = world.Services.Ads;
        Assert.True(ads.IsInitialized);
        Assert.True(ads.ClientSideCallbacks);
        var order = new[]
        {
            "MyAppStart: starting advertising",
            "Ads: client-side callbacks on",
            "MyAppStart: advertiser identifier received",
            "MyAppStart: validating the integration",
            "Ads: integration valid",
            "MyAppStart: plugin version " + DeepStrike.Engine.Services.Ads.PluginVersion,
            "MyAppStart: initialising with the application key",
            "Ads: initialized",
        };
        // Collects just the lines named in the expected order, repeats included. Equality
        // therefore checks the sequence and that no step ran twice, while unrelated lines may lie
        // between.
        var seen = new List<string>();
        foreach (var l in world.Log.Lines)
            if (Array.IndexOf(order, l.Text) >= 0) seen.Add(l.Text);
        Assert.Equal(order, seen);
        var id = ads.GetAdvertiserId();
        Assert.False(string.IsNullOrEmpty(id));
        foreach (var l in world.Log.Lines)
        {
            Assert.DoesNotContain(id, l.Text);
            Assert.DoesNotContain("0badc0de", l.Text);
        }

        world.SetApplicationPaused(true);
        Assert.True(ads.IsPaused);
        world.SetApplicationPaused(false);
        Assert.False(ads.IsPaused);
        Assert.True(world.Log.Contains("MyAppStart: application paused"));
        Assert.True(world.Log.Contains("MyAppStart: application resumed"));
    }

    [Fact]
    public void The_advertising_start_up_runs_once_per_run_and_survives_scene_loads()
    {
        var (world, _) = StateFixture.NewRun();
        using var _w = world;
        // Each load of this scene adds another MyAppStart. After two loads a single one may
        // remain, with a single start in the log.
        world.Scenes.Register("Menu", w => w.CreateEntity("Ads").AddComponent<MyAppStart>());
        world.Scenes.Register("Other", _ => { });
        world.Scenes.Load("Menu");
        world.Step(1f / 60f);
        world.Scenes.Load("Other");
        world.Step(1f / 60f);
        world.Scenes.Load("Menu");
        world.Step(1f / 60f);
        world.Step(1f / 60f);
        Assert.Equal(1, world.Log.Count("MyAppStart: starting advertising"));
        // The second component must stand down before it calls initialize, not rely on the service
        // to ignore the repeated call.
        Assert.False(world.Log.Contains("Ads: initialize called again; ignored"));
        var starters = new List<MyAppStart>();
        world.FindComponents(starters);
        Assert.Single(starters);

        // The current scene has no starter of its own, so the pause can reach the service only
        // through the one that outlived the menu.
        world.Scenes.Load("Other");
        world.Step(1f / 60f);
        world.SetApplicationPaused(true);
        Assert.True(world.Services.Ads.IsPaused);

        // A new run in the same process (statics not reset) starts its own advertising.
        using var next = new World();
        // The first world is still alive and no static has been reset. Whatever limits the start
        // to once must therefore belong to a world, not to the process.
        next.Scenes.Register("Menu", w => w.CreateEntity("Ads").AddComponent<MyAppStart>());
        next.Scenes.Load("Menu");
        next.Step(1f / 60f);
        next.Step(1f / 60f);
        Assert.True(next.Services.Ads.IsInitialized, string.Join("\n", next.Log.Lines));
    }

    [Fact]
    public void The_build_settings_carry_the_key_the_server_and_desktop_links()
    {
        var s = OnlineSettings.FromBuild();
        Assert.Matches("^[0-9a-f]{8}$", s.AppKey);
        // The build must point at a loopback address, so that a default run does not contact an
        // outside server.
        Assert.True(WebAddress.TryParse(s.PromotionAddress, out var promo) && promo.IsLoopback);
        Assert.EndsWith("/morvek/morvek.xml", s.PromotionAddress);
        Assert.EndsWith("/counterapp/api/api/clickcount/morvek21", s.CounterAddress);
        foreach (var link in new[] { s.RatingLink, s.DeveloperPage, s.VideoChannel, s.StorePage })
        {
            Assert.StartsWith("https://", link);
            Assert.DoesNotContain("play.google", link);
        }
        Assert.False(s.Offline);
    }
}
