namespace Switchyard.Engine;

/// <summary>Text resources by path under the content folder ("Text/Upgrades" reads content/Text/Upgrades.json or .txt).</summary>
public static class Resources
{
    private static readonly string[] Extensions = { "", ".json", ".txt" };

    /// <summary>The full path of a resource, or null when there is none.</summary>
    public static string? Locate(string resourcePath)
    {
        if (string.IsNullOrEmpty(resourcePath) || resourcePath.Contains("..", StringComparison.Ordinal) || Path.IsPathRooted(resourcePath))
            return null;
        var root = AppPaths.ContentFolder;
        foreach (var ext in Extensions)
        {
            var p = Path.Combine(root, resourcePath + ext);
            if (File.Exists(p)) return p;
        }
        return null;
    }

    /// <summary>The text of a resource, or null (with a log line) when it is missing.</summary>
    public static string? LoadText(string resourcePath)
    {
        var p = Locate(resourcePath);
        if (p == null)
        {
            Log.Warning($"Resource not found: {resourcePath}");
            return null;
        }
        return File.ReadAllText(p);
    }
}
