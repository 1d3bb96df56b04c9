/*
 * Checks how a promotion set (links, pictures and offer texts from an XML document) reaches the
 * menu when the server answers well, badly, late or not at all. The server tests route replies on
 * loopback servers, let a PromotionFixture visit an address and step game time, then compare the
 * reader's values, the menu's start times and the pop-ups. Much of what is compared lives in
 * statics of ReadXML, so the tests must not run beside others that use the game's statics. For the
 * hostile answers, a folder outside the game's data holds bait files that must stay unchanged and
 * unread.
 */
using System.Text;
using DeepStrike.Engine.Core;
using DeepStrike.Game.Online;
using DeepStrike.Game.State;
using DeepStrike.Game.Tests.State;
using DeepStrike.Tests.Shared;

namespace DeepStrike.Game.Tests.Online;

/// <summary>
/// xUnit runs the tests of one collection one after another. ReadXML keeps link and text values in
/// statics, so a test running alongside could overwrite them between a visit and its assertions.
/// </summary>
[Collection(GameStaticsCollection.Name)]
public sealed class PromotionTests : IDisposable
{
    /// <summary>
    /// Written to secret.txt and later searched for in the log: finding it there would mean that
    /// the file entity of the hostile DTD had been resolved.
    /// </summary>
    private const string Secret = "SECRET-OUTSIDE-THE-DATA-FOLDER";
    /// <summary>
    /// xUnit creates a new instance of the class for each test case, so a theory row gets fresh
    /// servers with no routes or hit counts left from the row before.
    /// </summary>
    private readonly LoopbackServer _good = new();
    private readonly LoopbackServer _bad = new();
    private readonly string _outside = Path.Combine(Path.GetTempPath(), "promo-outside-" + Guid.NewGuid().ToString("N"));

    public PromotionTests()
    {
        Directory.CreateDirectory(_outside);
        File.WriteAllText(Path.Combine(_outside, "secret.txt"), Secret);
        // A real picture rather than junk: if the reader followed a file address to it, the
        // picture could decode and the pop-up would show, which the test of file links would
        // notice.
        File.WriteAllBytes(Path.Combine(_outside, "picture.png"), PromoContent.Png(8, 8, 10));
    }

    public void Dispose()
    {
        _good.Dispose();
        _bad.Dispose();
        Directory.Delete(_outside, true);
    }

    private string Outside(string file) => new Uri(Path.Combine(_outside, file)).AbsoluteUri;

    /// <summary>Entities that expand to millions of characters, and two that would read outside the document.</summary>
    private static string Billion(string secretUri, string leakUrl) => $"""
        <?xml version="1.0"?>
        <!DOCTYPE morvek [
          <!ENTITY file SYSTEM "{secretUri}">
          <!ENTITY leak SYSTEM "{leakUrl}">
          <!ENTITY a "aaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaa">
          <!ENTITY b "&a;&a;&a;&a;&a;&a;&a;&a;&a;&a;&a;&a;&a;&a;&a;&a;">
          <!ENTITY c "&b;&b;&b;&b;&b;&b;&b;&b;&b;&b;&b;&b;&b;&b;&b;&b;">
          <!ENTITY d "&c;&c;&c;&c;&c;&c;&c;&c;&c;&c;&c;&c;&c;&c;&c;&c;">
          <!ENTITY e "&d;&d;&d;&d;&d;&d;&d;&d;&d;&d;&d;&d;&d;&d;&d;&d;">
        ]>
        <morvek gameid="7">
          <g21 imagep="x" imagel="http://127.0.0.1/x.png" linkto="https://cross.example/dtd" ratetext="&e;" unlockmode="0"
               downloadnow="http://127.0.0.1/y.png" downloadnow_goto="https://download.example/dtd">&file;&leak;</g21>
        </morvek>
        """;

    /// <summary>
    /// Each name must match a case label of the test's switch letter for letter. The switch has no
    /// default, so an unmatched name would visit the second server with no route set up.
    /// </summary>
    public static TheoryData<string> HostileAnswers => new()
    {
        "refused", "500", "stall past the timeout", "truncated body", "100 MB body", "DTD with entity expansion",
        "not XML", "missing element", "missing attribute", "wrong game id", "image bytes that are not an image",
        "javascript: and file: links",
    };

    /// <summary>
    /// A first visit loads a complete set from a good server; the second meets the hostile answer. The
    /// menu must start within the fallback time, nothing outside the data folder may be touched,
    /// nothing may throw, and the values must be the old set or the new one, never a mix.
    /// </summary>
    [Theory]
    [MemberData(nameof(HostileAnswers))]
    public void A_hostile_answer_leaves_the_old_set_or_the_new_one_and_the_menu_starts(string kind)
    {
        PromoContent.Serve(_good, "old");
        var oldSet = PromoContent.Values(_good.Base + "/img", "old");
        var images = _bad.Base + "/img";
        var newSet = PromoContent.Values(images, "new");
        // Holds back the stalled reply until the test completes it. The other cases never wait on
        // it.
        var gate = new TaskCompletionSource();
        // The old set is the rule: a document that fails in any part must change nothing. Just the
        // two cases whose document is itself acceptable replace this value.
        var expected = oldSet;
        var address = _bad.Url("/morvek/morvek.xml");
        var popUpExpected = true; // the old set's picture still comes from the good server
        switch (kind)
        {
            case "refused":
                address = LoopbackServer.RefusingAddress() + "/morvek/morvek.xml";
                break;
            case "500":
                _bad.Route("/morvek/morvek.xml", Reply.Status(500, "<h1>Internal Server Error</h1>"));
                break;
            case "stall past the timeout":
                // The withheld reply is a complete new set, so ending with the old values shows
                // that the request was given up and not merely that the content was bad.
                _bad.Route("/morvek/morvek.xml", Reply.Stall(gate.Task, Reply.Text(PromoContent.Document(images, "new"))));
                break;
            case "truncated body":
                _bad.Route("/morvek/morvek.xml", Reply.Truncated(5000, 300));
                break;
            case "100 MB body":
                _bad.Route("/morvek/morvek.xml", Reply.Endless(100L * 1024 * 1024));
                break;
            case "DTD with entity expansion":
                // Each entity from b to e repeats the one before it sixteen times, so a single &e;
                // stands for 16 x 16 x 16 x 16 = 65,536 copies of a. The other two entities point
                // at the bait file and at a path whose hits are counted below.
                _bad.Route("/morvek/morvek.xml", Reply.Text(Billion(Outside("secret.txt"), _bad.Url("/leak"))));
                break;
            case "not XML":
                _bad.Route("/morvek/morvek.xml", Reply.Text("{ \"morvek\": { \"gameid\": 21 } }"));
                break;
            case "missing element":
                _bad.Route("/morvek/morvek.xml", Reply.Text(PromoContent.Document(images, "new").Replace("<g21 ", "<g22 ")));
                break;
            case "missing attribute":
                // One renamed attribute leaves the document otherwise whole. The old set must
                // still win outright, since taking the remaining values would mix the two visits.
                _bad.Route("/morvek/morvek.xml", Reply.Text(PromoContent.Document(images, "new").Replace("downloadnow_goto=", "downloadnow_goes=")));
                break;
            case "wrong game id":
                _bad.Route("/morvek/morvek.xml", Reply.Text(PromoContent.Document(images, "new", rootId: 9, ownId: 9)));
                break;
            case "image bytes that are not an image":
                _bad.Route("/morvek/morvek.xml", Reply.Text(PromoContent.Document(images, "new")));
                // The content type claims a picture but the bytes are HTML. The document itself is
                // good, so its values are taken as new, while the picture cannot be decoded and
                // the pop-up stays hidden.
                foreach (var name in new[] { "cross-l-new", "download-new" })
                    _bad.Route($"/img/{name}.png", Reply.Bytes(Encoding.UTF8.GetBytes("<html>moved</html>"), "image/png"));
                expected = newSet;
                popUpExpected = false;
                break;
            case "javascript: and file: links":
                // Four values of an otherwise good document are swapped for addresses that are not
                // web addresses. Those four must come out null while the rest of the new set is
                // kept, so here values are dropped one by one instead of the set being refused.
                _bad.Route("/morvek/morvek.xml", Reply.Text(PromoContent.Document(images, "new")
                    .Replace($"{images}/cross-l-new.png", Outside("picture.png"))
                    .Replace("https://cross.example/new", "javascript:alert(document.cookie)")
                    .Replace($"{images}/download-new.png", Outside("secret.txt"))
                    .Replace("https://download.example/new", "file:///etc/passwd")));
                expected = newSet with { CrossImage = null, CrossLink = null, DownloadImage = null, DownloadLink = null };
                popUpExpected = false;
                break;
        }
        // Taken before the first visit, so that a change made by either visit shows up in the
        // comparison at the end.
        var outsideBefore = Snapshot(_outside);

        using var f = new PromotionFixture();
        f.Visit(_good.Url("/morvek/morvek.xml"));
        f.RunInStep(1f);
        // Confirms the starting point. Without a complete old set in place, keeping the old values
        // after the second visit would prove nothing.
        Assert.Equal(oldSet, PromotionValues.Of(f.Reader));
        Assert.True(f.CrossPopUp.ActiveSelf);

        // Only the stall waits out its timeout, so it alone gets a short one.
        if (kind == "stall past the timeout") f.World.Net.Settings = PromotionFixture.Quick.With(TimeSpan.FromMilliseconds(300));
        f.Visit(address);
        var visitStart = f.World.Time.Now;
        // Eleven seconds of game time outlast the ten-second fallback, so the menu must have
        // started by now whichever way the request ended.
        f.RunInStep(11f);
        // Releases the stalled reply so that the server is not left waiting on it when it is
        // disposed. TrySetResult has no effect on the cases that do not use the gate.
        gate.TrySetResult();

        Assert.NotEmpty(f.Menu.Starts);
        // The lower bound of zero ties the start to this second visit, since a start from the
        // first one would give a negative difference. Two frames of slack allow for the fallback
        // falling between steps.
        Assert.InRange(f.Menu.Starts[0] - visitStart, 0f, f.Reader.fallbackSeconds + 2 * PromotionFixture.Frame);
        Assert.False(f.LoadingPopUp.ActiveSelf);
        // Compares the whole set at once, so one value from the other visit is enough to fail.
        Assert.Equal(expected, PromotionValues.Of(f.Reader));
        Assert.Equal(popUpExpected, f.CrossPopUp.ActiveSelf);
        Assert.Equal(popUpExpected, f.Reader.img is not null);

        // What a click on the pop-up and on the offer would open: only web addresses ever reach the browser.
        ExternalLinks.Open(f.World, ReadXML.crossPromoLink);
        ExternalLinks.Open(f.World, ReadXML.downloadNow_gotolink);
        foreach (var opened in f.Links.Opened) Assert.StartsWith("https://", opened);

        Assert.Equal(outsideBefore, Snapshot(_outside));
        // No reply is routed for this path. A hit would mean that the parser had fetched the
        // external entity.
        Assert.Equal(0, _bad.Hits("/leak"));
        foreach (var line in f.World.Log.Lines)
        {
            Assert.DoesNotContain(Secret, line.Text);
            // This run of letters is longer than the entity a on its own, so it can match just
            // where entities were expanded into a logged text.
            Assert.DoesNotContain("aaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaa", line.Text);
            // A line may mention an exception only if it begins with "Net: ", the prefix allowed
            // here for reported network failures.
            Assert.False(line.Text.Contains("Exception", StringComparison.Ordinal) && !line.Text.StartsWith("Net: ", StringComparison.Ordinal), line.Text);
        }
        Assert.All(Directory.GetFiles(f.DataDir, "*", SearchOption.AllDirectories), p => Assert.StartsWith(f.DataDir, p));
    }

    [Fact]
    public void A_slow_server_starts_the_menu_after_the_fallback_and_still_shows_the_pop_up_later()
    {
        var gate = new TaskCompletionSource();
        PromoContent.Serve(_good, "late");
        _bad.Route("/morvek/morvek.xml", Reply.Stall(gate.Task, Reply.Text(PromoContent.Document(_good.Base + "/img", "late"))));
        // The request must outlive the ten-second fallback. With a shorter total timeout it would
        // be dropped before the gate opens, and the late pop-up could not appear.
        using var f = new PromotionFixture(PromotionFixture.Quick.With(TimeSpan.FromSeconds(30)));
        f.Visit(_bad.Url("/morvek/morvek.xml"));
        var start = f.World.Time.Now;

        f.RunFree(9.9f);
        Assert.Empty(f.Menu.Starts);
        Assert.True(f.LoadingPopUp.ActiveSelf);
        // 9.9 s plus 0.2 s crosses the ten-second mark, so the start has to happen within these
        // few frames.
        f.RunFree(0.2f);
        Assert.Single(f.Menu.Starts);
        Assert.InRange(f.Menu.Starts[0] - start, 10f - PromotionFixture.Frame, 10f + 2 * PromotionFixture.Frame);
        Assert.False(f.LoadingPopUp.ActiveSelf);
        Assert.False(f.CrossPopUp.ActiveSelf);

        // The answer arrives after the menu has started. It must still fill in the values and show
        // the pop-up, but not start the menu a second time, which the last assertion checks.
        gate.SetResult();
        f.RunInStep(0.5f);
        Assert.True(f.CrossPopUp.ActiveSelf);
        Assert.Equal("Rate us (late)", ReadXML.rateme_text);
        Assert.Single(f.Menu.Starts);
    }

    /// <summary>
    /// The first two rows differ in the root id alone. The third repeats the match with another
    /// number, showing that equality decides and not the value 21.
    /// </summary>
    public static TheoryData<int, int, string, string> WhichElement => new()
    {
        // game id, root id: the images and link come from the promo element only when the root names this game.
        { 21, 7, "cross-l", "https://cross.example/t" },
        { 21, 21, "promo-l", "https://promo.example/t" },
        { 7, 7, "promo-l", "https://promo.example/t" },
    };

    [Theory]
    [MemberData(nameof(WhichElement))]
    public void The_root_id_picks_the_promo_element_and_the_own_element_keeps_the_offer_values(int gameId, int rootId, string image, string link)
    {
        // The game's own element is built for gameId in each row, so the offer text and download
        // link asserted below stay the same while the root id varies.
        _good.Route("/morvek/morvek.xml", Reply.Text(PromoContent.Document(_good.Base + "/img", "t", rootId, gameId)));
        using var f = new PromotionFixture();
        f.World.Build(() => { });
        f.World.Scenes.Register("Reader" + gameId, w =>
        {
            // Id and address are set while the scene is being built, so the reader has both before
            // the first step.
            var r = w.CreateEntity("ReadXML").AddComponent<ReadXML>();
            r.game_id = gameId;
            r.promotionAddress = _good.Url("/morvek/morvek.xml");
        });
        f.World.Scenes.Load("Reader" + gameId);
        f.RunInStep(0.2f);
        var reader = ReadXML.instance!;
        Assert.Equal($"{_good.Base}/img/{image}-t.png", reader.crossPromoImage);
        Assert.Equal(link, ReadXML.crossPromoLink);
        Assert.Equal("Rate us (t)", ReadXML.rateme_text);
        Assert.Equal($"https://download.example/t", ReadXML.downloadNow_gotolink);
        Assert.True(f.World.Log.Contains("Loading Successful from server"));
    }

    [Fact]
    public void The_sprite_is_made_once_from_the_whole_picture_and_the_pictures_outlive_the_menu()
    {
        // Unequal sides make swapped or cropped dimensions visible: the expected rectangle is 120
        // wide and 40 high.
        PromoContent.Serve(_good, "s", width: 120, height: 40);
        using var f = new PromotionFixture();
        f.Visit(_good.Url("/morvek/morvek.xml"));
        f.RunInStep(0.5f);
        var reader = f.Reader;
        Assert.NotNull(reader.img);
        Assert.Same(reader.img, f.CrossImage.Sprite);
        Assert.Equal(new DeepStrike.Engine.UI.RectF(0f, 0f, 120f, 40f), reader.myRect);

        // Replaces the picture after the sprite was made and steps a frame. If the sprite were
        // assigned again on each update, the pop-up would now show the red square and the next
        // assertion would fail.
        reader.img = DeepStrike.Engine.Rendering.TextureFactory.Solid(DeepStrike.Engine.Rendering.Color.Red, 8, 8);
        f.World.Step(PromotionFixture.Frame);
        Assert.NotSame(reader.img, f.CrossImage.Sprite);

        var offer = reader.imgdownloadnow;
        Assert.NotNull(offer);
        f.World.Scenes.Register("Elsewhere", _ => { });
        f.World.Scenes.Load("Elsewhere");
        f.World.Step(PromotionFixture.Frame);
        // The scene change has ended the reader, and the new scene creates none. The offer picture
        // must still be reachable through the static instance, as the same object and not a
        // reloaded one.
        Assert.False(reader.IsAlive);
        Assert.Same(offer, ReadXML.instance!.imgdownloadnow);
    }

    [Fact]
    public void Without_network_the_menu_starts_at_once_and_nothing_is_requested()
    {
        // The server could answer, so zero hits later means that nothing was asked and not that an
        // attempt failed.
        PromoContent.Serve(_good, "x");
        using var f = new PromotionFixture(new DeepStrike.Engine.Net.NetSettings { Enabled = false });
        f.Visit(_good.Url("/morvek/morvek.xml"));
        f.RunFree(0.1f);
        Assert.Single(f.Menu.Starts);
        Assert.False(f.LoadingPopUp.ActiveSelf);
        Assert.Equal(0, _good.Hits("/morvek/morvek.xml"));
        Assert.Null(ReadXML.rateme_text);
        // Runs past the ten-second fallback, which must not start the menu again after the
        // immediate start.
        f.RunFree(10.5f);
        Assert.Single(f.Menu.Starts);
    }

    [Fact]
    public void The_stored_copy_parses_and_its_values_read()
    {
        using var f = new PromotionFixture(new DeepStrike.Engine.Net.NetSettings { Enabled = false });
        f.Visit("");
        // Two steps in a fixed order: LoadLocalXML parses the stored document, then
        // readDataToVariables copies it into the statics read below and reports whether it
        // succeeded.
        f.Reader.LoadLocalXML();
        Assert.True(f.World.Log.Contains("Loading Successful from local"));
        Assert.True(f.Reader.readDataToVariables());
        Assert.Equal("Enjoying Deep Strike? Rate it and help the fleet grow!", ReadXML.rateme_text);
        Assert.Equal("1", ReadXML.rateme_id);
        Assert.StartsWith("https://", ReadXML.downloadNow_gotolink);
    }

    /// <summary>
    /// Describes a folder as text so that two states compare as strings. Each entry gives its path,
    /// and a file also the SHA-256 of its content, so adding, removing, renaming or changing a file
    /// alters the result while merely reading one does not. The ordinal sort removes the file
    /// system's own order.
    /// </summary>
    private static string Snapshot(string dir)
    {
        var sb = new StringBuilder();
        foreach (var p in Directory.GetFileSystemEntries(dir, "*", SearchOption.AllDirectories).Order(StringComparer.Ordinal))
        {
            sb.Append(p).Append(':');
            if (File.Exists(p)) sb.Append(Convert.ToHexString(System.Security.Cryptography.SHA256.HashData(File.ReadAllBytes(p))));
            sb.Append('\n');
        }
        return sb.ToString();
    }
}

internal static class NetSettingsExtensions
{
    /// <summary>
    /// Returns a new object instead of changing the one passed in, because callers pass the shared
    /// PromotionFixture.Quick. A property added to NetSettings must be copied here too, or it falls
    /// back to its default in these tests.
    /// </summary>
    public static DeepStrike.Engine.Net.NetSettings With(this DeepStrike.Engine.Net.NetSettings s, TimeSpan total) => new()
    {
        Enabled = s.Enabled,
        ConnectTimeout = s.ConnectTimeout,
        TotalTimeout = total,
        MaxTextBytes = s.MaxTextBytes,
        MaxImageBytes = s.MaxImageBytes,
        MaxImageSide = s.MaxImageSide,
    };
}
