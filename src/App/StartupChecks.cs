using DeepStrike.Engine.Storage;

namespace DeepStrike.App;

/// <summary>
/// The paths of the command line, checked before anything runs: each fault is one line for the
/// player, and no folder is made that the player did not name.
/// </summary>
public static class StartupChecks
{
    public const string AppFolderName = "DeepStrike";

    /// <summary>
    /// The data folder: the given one, or the user's local data folder for the game. A named folder
    /// is created when its parent exists (its parent is not); the default one is created with its
    /// parents, as every program does with its own data folder. Either must take a new file.
    /// </summary>
    public static bool TryDataFolder(string? requested, out string dir, out string error)
    {
        error = "";
        dir = "";
        bool named = !string.IsNullOrWhiteSpace(requested);
        try
        {
            if (named) dir = Path.GetFullPath(requested!);
            else
            {
                var root = Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData, Environment.SpecialFolderOption.Create);
                // Without a home folder there is no user data folder: keep the data beside the program instead.
                if (string.IsNullOrEmpty(root)) root = AppContext.BaseDirectory;
                dir = Path.Combine(root, AppFolderName);
            }
        }
        catch (Exception ex) when (ex is ArgumentException or NotSupportedException or PathTooLongException or IOException)
        {
            error = $"Cannot use the data folder '{requested}': {ex.Message}";
            return false;
        }
        var say = $"Cannot use the data folder {dir}";
        var kind = FileKind.Of(dir);
        if (kind is FileKind.Kind.RegularFile or FileKind.Kind.Other)
        {
            error = $"{say}: it is {FileKind.Describe(kind)}, not a folder.";
            return false;
        }
        var created = false;
        if (kind == FileKind.Kind.Missing)
        {
            if (named && !ParentIsFolder(dir, out var parentFault))
            {
                error = $"{say}: {parentFault}";
                return false;
            }
            try
            {
                Directory.CreateDirectory(dir);
                created = true;
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                error = $"{say}: it cannot be created ({Reason(ex, "folders")}).";
                return false;
            }
        }
        if (!CanCreateFileIn(dir, out var why))
        {
            if (created) TryRemoveEmpty(dir);
            error = $"{say}: nothing can be written there ({why}).";
            return false;
        }
        return true;
    }

    /// <summary>
    /// The screenshot file: its folder must exist and take a new file; the name itself must not be a
    /// folder or anything other than a regular file. Nothing is left behind by the check.
    /// </summary>
    public static bool TryScreenshotFile(string requested, out string path, out string error) =>
        TryOutputFile(requested, "the screenshot", out path, out error);

    /// <summary>The --record-audio file, checked as the screenshot is.</summary>
    public static bool TryRecordingFile(string requested, out string path, out string error) =>
        TryOutputFile(requested, "the sound recording", out path, out error);

    private static bool TryOutputFile(string requested, string what, out string path, out string error)
    {
        error = "";
        path = "";
        try
        {
            path = Path.GetFullPath(requested);
        }
        catch (Exception ex) when (ex is ArgumentException or NotSupportedException or PathTooLongException or IOException)
        {
            error = $"Cannot write {what} '{requested}': {ex.Message}";
            return false;
        }
        var say = $"Cannot write {what} {path}";
        if (Path.EndsInDirectorySeparator(requested))
        {
            error = $"{say}: the name ends in a folder separator; give a file name.";
            return false;
        }
        var kind = FileKind.Of(path);
        if (kind is FileKind.Kind.Directory or FileKind.Kind.Other)
        {
            error = $"{say}: it is {FileKind.Describe(kind)}.";
            return false;
        }
        if (!ParentIsFolder(path, out var parentFault))
        {
            error = $"{say}: {parentFault}";
            return false;
        }
        var folder = Path.GetDirectoryName(path)!;
        if (!CanCreateFileIn(folder, out var why))
        {
            error = $"{say}: its folder takes no new file ({why}).";
            return false;
        }
        if (kind == FileKind.Kind.RegularFile && !CanOpenForWriting(path, out why))
        {
            error = $"{say}: the file there cannot be replaced ({why}).";
            return false;
        }
        return true;
    }

    /// <summary>False, with the reason, when the folder that would hold <paramref name="path"/> is missing or is a file.</summary>
    private static bool ParentIsFolder(string path, out string fault)
    {
        fault = "";
        var parent = Path.GetDirectoryName(path);
        if (parent is null) return true; // a root
        if (Directory.Exists(parent)) return true;
        // Walk up to the first part that exists: below a file reads better than "does not exist".
        for (var up = parent; up is not null; up = Path.GetDirectoryName(up))
        {
            var kind = FileKind.Of(up);
            if (kind == FileKind.Kind.Missing) continue;
            if (kind != FileKind.Kind.Directory)
            {
                fault = $"{up} is {FileKind.Describe(kind)}, not a folder.";
                return false;
            }
            break;
        }
        fault = $"the folder {parent} does not exist.";
        return false;
    }

    private static bool CanCreateFileIn(string folder, out string why)
    {
        why = "";
        var probe = Path.Combine(folder, $".write-check-{Environment.ProcessId}-{Guid.NewGuid():N}");
        try
        {
            using (new FileStream(probe, FileMode.CreateNew, FileAccess.Write, FileShare.None, 1, FileOptions.DeleteOnClose)) { }
            return true;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            why = Reason(ex, "files");
            return false;
        }
        finally
        {
            try { File.Delete(probe); } catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { }
        }
    }

    /// <summary>The fault in the player's words where .NET's own would mislead ("could not find file" in /proc).</summary>
    private static string Reason(Exception ex, string what) => ex switch
    {
        UnauthorizedAccessException => "no permission to write there",
        FileNotFoundException or DirectoryNotFoundException => $"the file system there takes no new {what}",
        _ => ex.Message,
    };

    private static bool CanOpenForWriting(string file, out string why)
    {
        why = "";
        try
        {
            // Opened without truncating: the check must not empty a file that is then kept.
            using (new FileStream(file, FileMode.Open, FileAccess.Write, FileShare.ReadWrite)) { }
            return true;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            why = ex.Message;
            return false;
        }
    }

    private static void TryRemoveEmpty(string dir)
    {
        try { Directory.Delete(dir, recursive: false); }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { }
    }
}
