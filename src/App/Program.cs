/*
 * Runs the launcher, window first, and returns its result as the process exit code.
 */
using DeepStrike.App;

return Launcher.Run(args, Console.Out, Console.Error, windowFirst: true);
