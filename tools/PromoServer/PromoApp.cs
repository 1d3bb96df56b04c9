/*
 * Serves a promotion document, the images it links to and an install counter over loopback HTTP.
 * Build wires the routes and returns the app unstarted; the caller starts it, and BaseAddress can
 * then report where it listens. The document is composed anew for each request from the options
 * and the request's own origin, so its image links lead back to the address the client used. The
 * count lives in memory and belongs to one built app.
 */
using System.Net;
using System.Security;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.Extensions.FileProviders;

namespace DeepStrike.PromoServer;

/// <summary>The promotion server's routes, built so that tests can run it in their own process on a free port.</summary>
public static class PromoApp
{
    public const string DocumentPath = "/morvek/morvek.xml";
    public const string ImagesPath = "/morvek/images";
    public const string CounterPath = "/counterapp/api/api/clickcount/morvek21";

    /// <summary>Deep Strike's id in the document.</summary>
    public const int DeepStrikeId = 21;

    public static WebApplication Build(PromoOptions options)
    {
        var builder = WebApplication.CreateSlimBuilder(new WebApplicationOptions
        {
            ContentRootPath = options.ContentRoot ?? AppContext.BaseDirectory,
        });
        // Loopback only: this stands in for the maker's server on a developer's machine.
        builder.WebHost.ConfigureKestrel(k => k.Listen(IPAddress.Loopback, options.Port));
        builder.Logging.SetMinimumLevel(LogLevel.Warning);
        var app = builder.Build();

        var installs = new InstallCounter();
        // PhysicalFileProvider throws if this directory is missing, so a wrong content root fails
        // in Build, before the server starts.
        var images = Path.Combine(app.Environment.ContentRootPath, "wwwroot", "morvek", "images");
        app.MapGet(DocumentPath, (HttpContext http) =>
        {
            // The Host header includes a non-default port, so the image links also work when port
            // 0 let the system choose.
            var origin = $"{http.Request.Scheme}://{http.Request.Host}";
            http.Response.Headers.CacheControl = "no-store";
            Console.WriteLine("promotion document served");
            return Results.Text(Document(origin, options), "application/xml; charset=utf-8");
        });
        app.MapGet(CounterPath, () =>
        {
            var n = installs.Count();
            Console.WriteLine($"install counted: {n} so far");
            return Results.Text($"counted {n}", "text/plain; charset=utf-8");
        });
        app.UseStaticFiles(new StaticFileOptions
        {
            FileProvider = new PhysicalFileProvider(images),
            RequestPath = ImagesPath,
        });
        return app;
    }

    /// <summary>
    /// Call this after StartAsync: Kestrel fills in the address list when it binds, and with port 0
    /// the real port is unknown until then.
    /// </summary>
    public static string BaseAddress(WebApplication app) =>
        app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First();

    /// <summary>The promotion document, its image addresses on this server.</summary>
    public static string Document(string origin, PromoOptions options)
    {
        var img = origin + ImagesPath;
        // Escapes text for use inside a quoted attribute: an unlock mode of a"b is written as
        // a&quot;b and the document stays well formed.
        string A(string s) => SecurityElement.Escape(s);
        // The raw string drops the indentation of its closing quotes, so the XML declaration lands
        // on the very first character, as XML requires.
        return $"""
            <?xml version="1.0" encoding="utf-8"?>
            <morvek gameid="{options.GameId}">
              <promo crossimagep="{A(img)}/cross-portrait.png" crossimagel="{A(img)}/cross-landscape.png"
                     crosslinkto="https://deepstrike.example/games/reef-raiders" />
              <g{DeepStrikeId} imagep="{A(img)}/cross-portrait.png" imagel="{A(img)}/cross-landscape.png"
                   linkto="https://deepstrike.example/games/reef-raiders"
                   ratetext="Enjoying Deep Strike? Rate it and help the fleet grow!"
                   unlockmode="{A(options.UnlockMode)}"
                   downloadnow="{A(img)}/download-now.jpg"
                   downloadnow_goto="https://deepstrike.example/games/reef-raiders" />
            </morvek>
            """;
    }

    private sealed class InstallCounter
    {
        private int _count;
        /// <summary>
        /// Requests can run in parallel; the atomic increment gives each its own number, the first
        /// being 1.
        /// </summary>
        public int Count() => Interlocked.Increment(ref _count);
    }
}
