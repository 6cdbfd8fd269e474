using System.Runtime.InteropServices;

namespace Engine;

/// <summary>What sits at a path, as far as reading it is concerned.</summary>
internal enum FileKind
{
    Missing,
    Regular,
    Directory,
    /// <summary>A named pipe: opening it for reading waits for a writer, for good if none comes.</summary>
    Fifo,
    CharacterDevice,
    BlockDevice,
    Socket,
    /// <summary>The platform can't tell; treated as a regular file.</summary>
    Unknown,
}

/// <summary>
/// Tells a regular file from a pipe, device or socket before it is opened: .NET reports them all
/// as plain files, and reading a named pipe blocks until something writes to it.
/// </summary>
internal static class FileKinds
{
    const int AtFdCwd = -100;
    const uint StatxType = 0x0001;
    const int ModeOffset = 28;

    [DllImport("libc", EntryPoint = "statx", SetLastError = true)]
    static extern int Statx(int dirfd, string path, int flags, uint mask, byte[] buffer);

    static bool s_statxMissing;

    /// <summary>The kind of what <paramref name="path"/> names, links followed.</summary>
    public static FileKind Of(string path)
    {
        if (Directory.Exists(path)) return FileKind.Directory;
        if (!File.Exists(path)) return FileKind.Missing;
        // Windows has no such files in its file system; other systems would need their own stat layout.
        if (!OperatingSystem.IsLinux() || s_statxMissing) return FileKind.Unknown;
        var buffer = new byte[256];
        try
        {
            // statx has one layout on every architecture, unlike stat.
            if (Statx(AtFdCwd, path, 0, StatxType, buffer) != 0) return FileKind.Unknown;
        }
        catch (Exception e) when (e is EntryPointNotFoundException or DllNotFoundException)
        {
            s_statxMissing = true;
            return FileKind.Unknown;
        }
        int mode = BitConverter.ToUInt16(buffer, ModeOffset) & 0xF000;
        return mode switch
        {
            0x8000 => FileKind.Regular,
            0x4000 => FileKind.Directory,
            0x1000 => FileKind.Fifo,
            0x2000 => FileKind.CharacterDevice,
            0x6000 => FileKind.BlockDevice,
            0xC000 => FileKind.Socket,
            _ => FileKind.Unknown,
        };
    }

    /// <summary>Words for a kind that is not a regular file ("a named pipe (FIFO)").</summary>
    public static string Describe(FileKind kind) => kind switch
    {
        FileKind.Directory => "a folder",
        FileKind.Fifo => "a named pipe (FIFO)",
        FileKind.CharacterDevice => "a character device",
        FileKind.BlockDevice => "a block device",
        FileKind.Socket => "a socket",
        FileKind.Missing => "missing",
        _ => "a file",
    };

    /// <summary>Whether a file of this kind can be read without waiting on something else.</summary>
    public static bool IsReadable(FileKind kind) => kind is FileKind.Regular or FileKind.Unknown;
}
