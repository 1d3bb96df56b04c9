using System.Runtime.InteropServices;

namespace DeepStrike.Engine.Storage;

/// <summary>
/// What a path names, without opening it. Opening a FIFO for reading waits until some other
/// program writes to it, and a device never ends, so the save file and the screenshot are checked
/// before they are opened. .NET reports such files as ordinary ones, so on Linux this asks the
/// kernel (statx, the same layout on every processor); elsewhere only folders are told apart.
/// </summary>
public static partial class FileKind
{
    public enum Kind { Missing, RegularFile, Directory, Other }

    public static Kind Of(string path)
    {
        if (Directory.Exists(path)) return Kind.Directory;
        if (!File.Exists(path)) return Kind.Missing;
        if (!OperatingSystem.IsLinux()) return Kind.RegularFile;
        try
        {
            return StatxMode(path) switch
            {
                null => Kind.RegularFile, // the kernel could not say: trust .NET's answer
                var m when (m & S_IFMT) == S_IFREG => Kind.RegularFile,
                var m when (m & S_IFMT) == S_IFDIR => Kind.Directory,
                _ => Kind.Other,
            };
        }
        catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException)
        {
            return Kind.RegularFile;
        }
    }

    /// <summary>"a folder", "a FIFO, a device or a socket": for messages that say why a path was refused.</summary>
    public static string Describe(Kind kind) => kind switch
    {
        Kind.Directory => "a folder",
        Kind.Other => "not a regular file (a FIFO, a device or a socket)",
        Kind.Missing => "missing",
        _ => "a file",
    };

    private const int AtFdCwd = -100;
    private const uint StatxType = 0x1; // STATX_TYPE
    private const uint S_IFMT = 0xF000;
    private const uint S_IFREG = 0x8000;
    private const uint S_IFDIR = 0x4000;

    private static unsafe uint? StatxMode(string path)
    {
        // struct statx: stx_mode (u16) at byte 28; the whole struct is 256 bytes.
        var buffer = stackalloc byte[256];
        if (statx(AtFdCwd, path, 0, StatxType, buffer) != 0) return null;
        return *(ushort*)(buffer + 28);
    }

    [LibraryImport("libc", EntryPoint = "statx", StringMarshalling = StringMarshalling.Utf8, SetLastError = true)]
    private static unsafe partial int statx(int dirfd, string path, int flags, uint mask, byte* buffer);
}
