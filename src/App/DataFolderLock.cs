using System.Globalization;

namespace DeepStrike.App;

/// <summary>
/// One game per data folder. The lock is "game.lock" in the folder, held open without sharing
/// for the whole run: the operating system refuses it to a second game (on Linux and macOS an
/// advisory whole-file lock, on Windows the sharing mode) and lets it go when the first game ends
/// in any way, a crash or a kill included, so a lock left behind never blocks the next start. The
/// file holds the process id of its holder for whoever looks (the lock keeps other games from
/// opening it at all, so the refusal cannot name it).
/// </summary>
public sealed class DataFolderLock : IDisposable
{
    public const string FileName = "game.lock";

    private FileStream? _stream;

    private DataFolderLock(FileStream stream, string path)
    {
        _stream = stream;
        Path = path;
    }

    public string Path { get; }

    /// <summary>Takes the lock of <paramref name="dataDir"/>; false, with one line for the player, when another game holds it.</summary>
    public static bool TryAcquire(string dataDir, out DataFolderLock? held, out string error)
    {
        held = null;
        error = "";
        var path = System.IO.Path.Combine(dataDir, FileName);
        FileStream stream;
        try
        {
            stream = new FileStream(path, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None);
        }
        catch (IOException) when (File.Exists(path))
        {
            error = $"The data folder {dataDir} is in use by another running Deep Strike; close it first, or start with another --data-dir.";
            return false;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            error = $"Cannot lock the data folder {dataDir}: {ex.Message}";
            return false;
        }
        try
        {
            // Left by a game that crashed or was killed: its number goes, ours comes.
            stream.SetLength(0);
            var text = System.Text.Encoding.ASCII.GetBytes(Environment.ProcessId.ToString(CultureInfo.InvariantCulture) + "\n");
            stream.Write(text);
            stream.Flush();
        }
        catch (IOException)
        {
            // A full disk may refuse the number; the lock itself is what counts.
        }
        held = new DataFolderLock(stream, path);
        return true;
    }

    /// <summary>Lets the folder go; the file stays (removing it could race a game that is just taking it).</summary>
    public void Dispose()
    {
        _stream?.Dispose();
        _stream = null;
    }
}
