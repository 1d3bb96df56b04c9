/*
 * Turns the command line into an options object, or into an error message for the caller to print.
 * TryParse reads the arguments from left to right into locals and builds the result only after all
 * are accepted, so on failure the caller gets false and an object holding just the defaults. A
 * repeated option overrides the earlier one, and --help does not end the parsing.
 */
using System.Globalization;

namespace DeepStrike.PromoServer;

/// <summary>The server's command line.</summary>
public sealed class PromoOptions
{
    public const string Usage = """
        Usage: dotnet run --project tools/PromoServer [-- options]

          --port N           loopback port to listen on (default 5080; 0 picks a free one)
          --gameid N         the game id at the document's root (default 7, another of the maker's games)
          --unlockmode TEXT  the rate-us switch served to Deep Strike ("0" makes rating unlock every vessel; default 1)
          --help             this text
        """;

    public int Port { get; init; } = 5080;
    public int GameId { get; init; } = 7;
    public string UnlockMode { get; init; } = "1";
    public bool Help { get; init; }

    /// <summary>Where the images are served from; by default the wwwroot beside the server.</summary>
    public string? ContentRoot { get; init; }

    public static bool TryParse(string[] args, out PromoOptions options, out string error)
    {
        // These defaults repeat the property initialisers and the usage text, so change them
        // together.
        int port = 5080, gameId = 7;
        var unlock = "1";
        var help = false;
        error = "";
        options = new PromoOptions();
        for (var i = 0; i < args.Length; i++)
        {
            switch (args[i])
            {
                case "--help" or "-h":
                    help = true;
                    break;
                // NumberStyles.None accepts digits only, so "-1" fails and the range is 0 to
                // 65535. With "--port 70000" the guard fails and the default case reports
                // '--port', not the number.
                case "--port" when i + 1 < args.Length && int.TryParse(args[i + 1], NumberStyles.None, CultureInfo.InvariantCulture, out var p) && p <= 65535:
                    port = p;
                    i++;
                    break;
                case "--gameid" when i + 1 < args.Length && int.TryParse(args[i + 1], NumberStyles.None, CultureInfo.InvariantCulture, out var g):
                    gameId = g;
                    i++;
                    break;
                // Takes the next argument whatever it is: "--unlockmode --help" stores "--help" as
                // the text.
                case "--unlockmode" when i + 1 < args.Length:
                    unlock = args[++i];
                    break;
                default:
                    error = $"Unknown or incomplete option '{args[i]}'.";
                    return false;
            }
        }
        options = new PromoOptions { Port = port, GameId = gameId, UnlockMode = unlock, Help = help };
        return true;
    }
}
