using System.Runtime.InteropServices;

namespace Switchyard.Engine;

/// <summary>
/// Flushes a folder's entries to disk. A rename is only durable once the folder that holds it is synced:
/// without this a power loss can bring back the old file, or no file at all.
/// </summary>
public static class DirectorySync
{
    private const int O_RDONLY = 0;

    /// <summary>Syncs the folder; false (and nothing thrown) where the platform or file system cannot.</summary>
    public static bool Flush(string folder)
    {
        if (OperatingSystem.IsWindows()) return false; // NTFS journals renames; there is no folder handle to sync
        int fd = open(folder, O_RDONLY);
        if (fd < 0) return false;
        try { return fsync(fd) == 0; }
        finally { close(fd); }
    }

    // Ansi strings are UTF-8 on Unix.
    [DllImport("libc", CharSet = CharSet.Ansi, SetLastError = true)]
    private static extern int open(string path, int flags);

    [DllImport("libc", SetLastError = true)]
    private static extern int fsync(int fd);

    [DllImport("libc")]
    private static extern int close(int fd);
}
