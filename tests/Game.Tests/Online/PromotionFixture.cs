using System.Collections;
using DeepStrike.Engine.Core;
using DeepStrike.Engine.Net;
using DeepStrike.Engine.Rendering;
using DeepStrike.Engine.UI;
using DeepStrike.Game.Online;
using DeepStrike.Game.Tests.State;
using DeepStrike.Tests.Shared;

namespace DeepStrike.Game.Tests.Online;

/// <summary>The menu's slide-in, as the reader sees it: a routine named "initUI" that notes when it started.</summary>
internal sealed class MenuStub : Component
{
    public readonly List<float> Starts = new();

    public IEnumerator initUI()
    {
        Starts.Add(Time.Now);
        yield break;
    }
}

/// <summary>The values a reader offers the menus, taken together.</summary>
internal readonly record struct PromotionValues(string? GameId, string? CrossImage, string? CrossLink, string? RateText,
    string? UnlockMode, string? DownloadImage, string? DownloadLink)
{
    public static PromotionValues Of(ReadXML r) => new(r.promogameID, r.crossPromoImage, ReadXML.crossPromoLink,
        ReadXML.rateme_text, ReadXML.rateme_id, r.downloadnow_link, ReadXML.downloadNow_gotolink);
}

/// <summary>
/// A menu scene with a promotion reader, its pop-ups and image, in a headless world whose network is
/// on with short timeouts. <see cref="Visit"/> loads the scene again (a new reader, the class-level
/// values kept, as on a second visit of the menu).
/// </summary>
internal sealed class PromotionFixture : IDisposable
{
    public static readonly NetSettings Quick = new()
    {
        Enabled = true,
        ConnectTimeout = TimeSpan.FromSeconds(2),
        TotalTimeout = TimeSpan.FromSeconds(10),
        MaxImageSide = 1024,
    };

    public const float Frame = 1f / 60f;

    public readonly string DataDir = Path.Combine(Path.GetTempPath(), "promo-data-" + Guid.NewGuid().ToString("N"));
    public readonly World World;
    public readonly LinkRecorder Links = new();
    public string Address = "";

    public MenuStub Menu = null!;
    public ReadXML Reader = null!;
    public Entity CrossPopUp = null!;
    public Entity LoadingPopUp = null!;
    public Image CrossImage = null!;
    public Texture Placeholder = TextureFactory.Solid(Color.Gray, 4, 4, "placeholder");

    public PromotionFixture(NetSettings? net = null)
    {
        ReadXML.ResetStatics();
        var (world, _) = StateFixture.NewRun(DataDir, net ?? Quick);
        World = world;
        World.Net.Links.Launcher = Links;
        World.Scenes.Register("PromoMenu", Build);
    }

    private void Build(World w)
    {
        Menu = w.CreateEntity("Menu").AddComponent<MenuStub>();
        LoadingPopUp = w.CreateEntity("LoadingPopUp");
        CrossPopUp = w.CreateEntity("CrossPopUp");
        CrossPopUp.SetActive(false);
        CrossImage = w.CreateEntity("CrossImage").AddComponent<Image>();
        CrossImage.Sprite = Placeholder;
        Reader = w.CreateEntity("ReadXML").AddComponent<ReadXML>();
        Reader.menu = Menu;
        Reader.CrossPopUp = CrossPopUp;
        Reader.LoadingPopUp = LoadingPopUp;
        Reader.crossImageSprite = CrossImage;
        Reader.promotionAddress = Address;
    }

    /// <summary>Opens the menu scene with the reader pointed at <paramref name="address"/>.</summary>
    public void Visit(string address)
    {
        Address = address;
        World.Scenes.Load("PromoMenu");
        World.Step(Frame);
    }

    /// <summary>Frames up to <paramref name="seconds"/> of game time, each waiting for the sockets first, so game time never outruns them.</summary>
    public void RunInStep(float seconds)
    {
        var end = World.Time.Now + seconds;
        while (World.Time.Now < end)
        {
            Assert.True(World.Net.WaitForPending(TimeSpan.FromSeconds(20)), "a fetch outlived its timeout");
            World.Step(Frame);
        }
        Assert.True(World.Net.WaitForPending(TimeSpan.FromSeconds(20)));
        World.Step(Frame);
    }

    /// <summary>Frames on game time alone, whatever the sockets are doing.</summary>
    public void RunFree(float seconds)
    {
        var end = World.Time.Now + seconds;
        while (World.Time.Now < end) World.Step(Frame);
    }

    public void Dispose()
    {
        World.Dispose();
        World.Net.WaitForPending(TimeSpan.FromSeconds(5));
        try { if (Directory.Exists(DataDir)) Directory.Delete(DataDir, true); }
        catch (IOException) { }
    }
}

/// <summary>Promotion documents and pictures, as the maker's server would serve them.</summary>
internal static class PromoContent
{
    public static byte[] Png(int width, int height, byte red)
    {
        var rgba = new byte[width * height * 4];
        for (var i = 0; i < rgba.Length; i += 4) { rgba[i] = red; rgba[i + 1] = 90; rgba[i + 2] = 160; rgba[i + 3] = 255; }
        return PngEncoder.Encode(rgba, width, height);
    }

    /// <summary>A complete document; <paramref name="tag"/> tells its values apart from another's.</summary>
    public static string Document(string images, string tag, int rootId = 7, int ownId = 21) => $"""
        <?xml version="1.0" encoding="utf-8"?>
        <morvek gameid="{rootId}">
          <promo crossimagep="{images}/promo-p-{tag}.png" crossimagel="{images}/promo-l-{tag}.png" crosslinkto="https://promo.example/{tag}" />
          <g{ownId} imagep="{images}/cross-p-{tag}.png" imagel="{images}/cross-l-{tag}.png" linkto="https://cross.example/{tag}"
               ratetext="Rate us ({tag})" unlockmode="1" downloadnow="{images}/download-{tag}.png" downloadnow_goto="https://download.example/{tag}" />
        </morvek>
        """;

    /// <summary>The values that <see cref="Document"/> carries for game 21 with another root id, on a landscape screen.</summary>
    public static PromotionValues Values(string images, string tag) => new("7", $"{images}/cross-l-{tag}.png",
        $"https://cross.example/{tag}", $"Rate us ({tag})", "1", $"{images}/download-{tag}.png", $"https://download.example/{tag}");

    /// <summary>Serves the document and all its pictures.</summary>
    public static void Serve(LoopbackServer server, string tag, int width = 96, int height = 54)
    {
        server.Route("/morvek/morvek.xml", Reply.Text(Document(server.Base + "/img", tag)));
        foreach (var name in new[] { "promo-p", "promo-l", "cross-p", "cross-l", "download" })
            server.Route($"/img/{name}-{tag}.png", Reply.Bytes(Png(width, height, 200), "image/png"));
    }
}
