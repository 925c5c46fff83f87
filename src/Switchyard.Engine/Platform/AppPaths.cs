namespace Switchyard.Engine;

/// <summary>Where the game keeps its data and finds its content.</summary>
public static class AppPaths
{
    public const string DataDirEnvironmentVariable = "SWITCHYARD_DATA_DIR";
    public const string ContentDirEnvironmentVariable = "SWITCHYARD_CONTENT_DIR";

    internal static string? _dataFolder;
    internal static string? _contentFolder;

    /// <summary>
    /// The persistent data folder: the one given on the command line, else the environment variable,
    /// else the user's XDG data folder. Created on first use.
    /// </summary>
    public static string DataFolder
    {
        get
        {
            var folder = DataFolderPath;
            Directory.CreateDirectory(folder);
            return folder;
        }
        set => _dataFolder = Path.GetFullPath(value);
    }

    /// <summary>The data folder's path, without creating it.</summary>
    public static string DataFolderPath
    {
        get
        {
            if (_dataFolder == null)
            {
                var env = Environment.GetEnvironmentVariable(DataDirEnvironmentVariable);
                if (!string.IsNullOrWhiteSpace(env)) _dataFolder = Path.GetFullPath(env);
                else
                {
                    var xdg = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
                    if (string.IsNullOrWhiteSpace(xdg))
                        xdg = Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".local", "share");
                    _dataFolder = Path.Combine(xdg, "switchyard");
                }
            }
            return _dataFolder;
        }
    }

    /// <summary>
    /// Whether <paramref name="folder"/> can serve as the data folder: it is a folder or can be made one, and no part
    /// of its path is a file. On failure <paramref name="problem"/> is one line a player can act on.
    /// </summary>
    public static bool CheckDataFolder(string folder, out string problem)
    {
        var full = Path.GetFullPath(folder);
        if (File.Exists(full))
        {
            problem = $"The data folder {full} is a file, not a folder. Move it away or choose another folder with --data-dir.";
            return false;
        }
        for (var up = Path.GetDirectoryName(full); !string.IsNullOrEmpty(up); up = Path.GetDirectoryName(up))
        {
            if (Directory.Exists(up)) break;
            if (File.Exists(up))
            {
                problem = $"The data folder {full} cannot be created: {up} is a file. Choose another folder with --data-dir.";
                return false;
            }
        }
        try
        {
            Directory.CreateDirectory(full);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException)
        {
            problem = $"The data folder {full} cannot be created: {e.Message} Choose another folder with --data-dir.";
            return false;
        }
        problem = "";
        return true;
    }

    /// <summary>The folder holding the game's data files ("content"), next to the program or above it.</summary>
    public static string ContentFolder
    {
        get
        {
            if (_contentFolder != null) return _contentFolder;
            var env = Environment.GetEnvironmentVariable(ContentDirEnvironmentVariable);
            if (!string.IsNullOrWhiteSpace(env)) return _contentFolder = Path.GetFullPath(env);
            for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
            {
                var candidate = Path.Combine(dir.FullName, "content");
                if (Directory.Exists(Path.Combine(candidate, "Text"))) return _contentFolder = candidate;
            }
            return _contentFolder = Path.Combine(AppContext.BaseDirectory, "content");
        }
        set => _contentFolder = Path.GetFullPath(value);
    }
}
