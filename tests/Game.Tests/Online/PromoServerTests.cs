/*
 * Checks where the game's online settings come from and what the menu does with a promotion
 * fetched by them. The first test starts the promotion server in this process, points the static
 * OnlineSettings.Current at it, runs the menu until the fetches are done and then clicks the
 * promotion. The second applies saved choices over the build's settings and needs no server.
 */
using DeepStrike.Engine.Net;
using DeepStrike.Game.Menus;
using DeepStrike.Game.Online;
using DeepStrike.Game.Scenes;
using DeepStrike.Game.Tests.State;
using DeepStrike.PromoServer;

namespace DeepStrike.Game.Tests.Online;

/// <summary>The game's menu against the promotion server from tools/, run in this process on a free loopback port.</summary>
[Collection(GameStaticsCollection.Name)]
public sealed class PromoServerTests
{
    [Fact]
    public async Task The_menu_shows_the_served_promotion_its_click_reaches_the_link_opener_and_the_install_is_counted()
    {
        // Port 0 lets the system pick a free port, so the address can be asked for only once the
        // server has started.
        await using var app = PromoApp.Build(new PromoOptions { Port = 0 });
        await app.StartAsync();
        var server = PromoApp.BaseAddress(app);
        Assert.True(File.Exists(Path.Combine(AppContext.BaseDirectory, "wwwroot", "morvek", "images", "cross-landscape.png")));

        var dir = Path.Combine(Path.GetTempPath(), "promo-server-" + Guid.NewGuid().ToString("N"));
        // The settings are static and outlive this test, so they are put back in the finally block
        // even when an assertion fails.
        var saved = OnlineSettings.Current;
        try
        {
            var settings = OnlineSettings.FromBuild();
            settings.ServerAddress = server;
            OnlineSettings.Current = settings;
            var (world, _) = StateFixture.NewRun(dir, PromotionFixture.Quick);
            using var _w = world;
            var links = new LinkRecorder();
            world.Net.Links.Launcher = links;
            GameScenes.Register(world);
            world.Scenes.Load("Menu");
            // A fetch may lead to another, as pictures follow the document that names them.
            // Waiting for the network after each frame lets the next frame use the results,
            // however slow the machine is.
            for (var i = 0; i < 30; i++)
            {
                world.Step(1f / 60f);
                Assert.True(world.Net.WaitForPending(TimeSpan.FromSeconds(20)));
            }

            var menu = MenuManager.instance!;
            Assert.True(menu.CrossPromo!.ActiveSelf);
            var reader = ReadXML.instance!;
            Assert.Equal(960, reader.img!.Width);
            Assert.Equal(540, reader.img.Height);
            Assert.Same(reader.img, reader.crossImageSprite!.Sprite);
            Assert.Equal(512, reader.imgdownloadnow!.Width);
            Assert.Equal("Enjoying Deep Strike? Rate it and help the fleet grow!", ReadXML.rateme_text);
            Assert.True(world.Prefs.GetInt(HitURL.UniqueUserKey) == 1);
            Assert.True(world.Log.Contains("Install counter: counted 1"));

            menu.OnClick("ClickPromo");
            Assert.Equal(new[] { "https://deepstrike.example/games/reef-raiders" }, links.Opened);
            // The click opens the link at once; the pop-up is checked one frame later.
            world.Step(1f / 60f);
            Assert.False(menu.CrossPromo.ActiveSelf);
        }
        finally
        {
            OnlineSettings.Current = saved;
            await app.StopAsync();
            if (Directory.Exists(dir)) Directory.Delete(dir, true);
        }
    }

    public static TheoryData<int, string, bool, string, bool> SavedChoices => new()
    {
        // saved offline flag, saved server -> offline, server in use, an error logged
        { 0, "", false, "http://127.0.0.1:5080", false },
        { 1, "", true, "http://127.0.0.1:5080", false },
        { 0, "http://10.0.0.7:8080", false, "http://10.0.0.7:8080", false },
        { 0, "javascript:alert(1)", false, "http://127.0.0.1:5080", true },
        { 0, "file:///etc/passwd", false, "http://127.0.0.1:5080", true },
    };

    /// <summary>
    /// An http address is taken over. One with a javascript or file scheme is refused: the build's
    /// address stays in use and an error is logged. The offline flag is applied separately from the
    /// address.
    /// </summary>
    [Theory]
    [MemberData(nameof(SavedChoices))]
    public void Saved_online_choices_take_over_the_build_only_when_they_are_sound(int offline, string server, bool isOffline, string address, bool error)
    {
        var (world, _) = StateFixture.NewRun();
        using var _w = world;
        world.Prefs.SetInt(OnlineSettings.OfflineKey, offline);
        // An empty string in a row means that no server was saved, so the key is left unset.
        if (server.Length > 0) world.Prefs.SetString(OnlineSettings.ServerKey, server);
        var settings = OnlineSettings.FromBuild();
        settings.ApplySaved(world.Prefs, world.Log);
        Assert.Equal(isOffline, settings.Offline);
        Assert.Equal(address, settings.ServerAddress);
        Assert.Equal(error, world.Log.AnyStartingWith("The saved Online.Server"));
    }
}
