using DeepStrike.PromoServer;

// The maker's promotion server, on this machine: the promotion document, its images and the
// install counter, on loopback only.
//   dotnet run --project tools/PromoServer                 (http://127.0.0.1:5080)
//   dotnet run --project tools/PromoServer -- --port 5090 --unlockmode 0
if (!PromoOptions.TryParse(args, out var options, out var error))
{
    Console.Error.WriteLine(error);
    Console.Error.WriteLine(PromoOptions.Usage);
    return 2;
}
if (options.Help)
{
    Console.WriteLine(PromoOptions.Usage);
    return 0;
}
var app = PromoApp.Build(options);
await app.StartAsync();
Console.WriteLine($"Promotion server on {PromoApp.BaseAddress(app)} (document {PromoApp.DocumentPath}); Ctrl+C stops it.");
await app.WaitForShutdownAsync();
return 0;
