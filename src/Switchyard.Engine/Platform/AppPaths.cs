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
            Directory.CreateDirectory(_dataFolder);
            return _dataFolder;
        }
        set => _dataFolder = Path.GetFullPath(value);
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
