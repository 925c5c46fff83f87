namespace Ferno.Common;

/// <summary>Why a save could not be written, in the terms a player can act on.</summary>
public enum SaveFailureCause
{
    Other,
    DiskFull,
    ReadOnlyFolder,
    Permission,
}

/// <summary>No copy of a save could be written. <see cref="Cause"/> names the reason; the inner exception has the detail.</summary>
public sealed class SaveFailedException : IOException
{
    public SaveFailedException(Exception? lastError)
        : base("All attempts to write failed", lastError)
    {
        Cause = Classify(lastError);
    }

    public SaveFailureCause Cause { get; }

    // errno values as .NET reports them in an IOException's HResult on Linux and macOS.
    private const int ENOSPC = 28, EROFS = 30, EDQUOT_LINUX = 122, EDQUOT_BSD = 69;
    private const int ERROR_DISK_FULL = 112, ERROR_HANDLE_DISK_FULL = 39, ERROR_WRITE_PROTECT = 19;

    public static SaveFailureCause Classify(Exception? e)
    {
        switch (e)
        {
            case null: return SaveFailureCause.Other;
            case UnauthorizedAccessException: return SaveFailureCause.Permission;
            case IOException io:
                int code = io.HResult & 0xFFFF;
                if (OperatingSystem.IsWindows())
                {
                    if (code is ERROR_DISK_FULL or ERROR_HANDLE_DISK_FULL) return SaveFailureCause.DiskFull;
                    if (code == ERROR_WRITE_PROTECT) return SaveFailureCause.ReadOnlyFolder;
                }
                else
                {
                    if (code is ENOSPC or EDQUOT_LINUX or EDQUOT_BSD && io.HResult is > 0 and < 0x10000) return SaveFailureCause.DiskFull;
                    if (code == EROFS && io.HResult is > 0 and < 0x10000) return SaveFailureCause.ReadOnlyFolder;
                }
                return SaveFailureCause.Other;
            default: return SaveFailureCause.Other;
        }
    }
}
