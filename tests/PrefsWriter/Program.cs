using DeepStrike.Engine.Services;
using DeepStrike.Engine.Storage;
using DeepStrike.PrefsWriter;

// Usage: DeepStrike.PrefsWriter <data folder>
// Continues from the counter already saved there and writes version after version, each one a
// counter and a long text derived from it, printing "saved N" after each completed save. The test
// that starts it kills it at a random moment and checks what a fresh load finds.
if (args.Length != 1)
{
    Console.Error.WriteLine("usage: DeepStrike.PrefsWriter <data folder>");
    return 2;
}

using var log = new Log(null, console: false);
var prefs = new Prefs(args[0], log);
foreach (var line in log.Lines)
    Console.WriteLine($"log {line.Level} {line.Text}");
var counter = prefs.GetInt(PrefsVersion.CounterKey);
Console.WriteLine($"loaded {counter}");
Console.Out.Flush();
while (true)
{
    counter++;
    PrefsVersion.Write(prefs, counter);
    prefs.Flush();
    Console.WriteLine($"saved {counter}");
    Console.Out.Flush();
}
