using System.Text.Json;
using Switchyard.Engine;

namespace Switchyard.App;

/// <summary>
/// The bridge's configuration values on the desktop: "sdk.json" in the data folder, a flat object of
/// id to string ("1" the application id, "2" the leaderboard server address), each overridable by an
/// environment variable. A value that must be a URL and is not an absolute http(s) one is dropped, so
/// the game stays offline rather than sending requests somewhere odd.
/// </summary>
public sealed class SdkConfig
{
    public const string FileName = "sdk.json";
    public const string AppId = "1";
    public const string ServerAddress = "2";
    /// <summary>What the bridge answers for a value it does not have.</summary>
    public const string Missing = "0";

    /// <summary>Environment variables that override the file, by config id.</summary>
    public static readonly IReadOnlyDictionary<string, string> EnvironmentNames = new Dictionary<string, string>
    {
        [AppId] = "SWITCHYARD_APP_ID",
        [ServerAddress] = "SWITCHYARD_LEADERBOARD_URL",
    };

    private static readonly HashSet<string> UrlIds = new() { ServerAddress };

    private readonly Dictionary<string, string> _values = new(StringComparer.Ordinal);

    public string Get(string id) => _values.TryGetValue(id, out var v) ? v : Missing;

    public bool Has(string id) => _values.ContainsKey(id);

    /// <summary>Reads the file (a missing one is no error) and then the environment.</summary>
    public static SdkConfig Load(string path, Func<string, string?>? environment = null)
    {
        environment ??= Environment.GetEnvironmentVariable;
        var config = new SdkConfig();
        if (File.Exists(path))
        {
            try
            {
                using var doc = JsonDocument.Parse(File.ReadAllText(path));
                if (doc.RootElement.ValueKind != JsonValueKind.Object)
                    Log.Error($"{path}: the configuration must be a JSON object; it is ignored");
                else
                    foreach (var p in doc.RootElement.EnumerateObject())
                    {
                        string? value = p.Value.ValueKind switch
                        {
                            JsonValueKind.String => p.Value.GetString(),
                            JsonValueKind.Number => p.Value.GetRawText(),
                            _ => null,
                        };
                        if (value == null) Log.Error($"{path}: \"{p.Name}\" must be a string; it is ignored");
                        else config.Set(p.Name, value, path);
                    }
            }
            catch (Exception e) when (e is JsonException or IOException or UnauthorizedAccessException)
            {
                Log.Error($"{path}: cannot read the configuration ({e.Message}); it is ignored");
            }
        }
        foreach (var (id, name) in EnvironmentNames)
        {
            var value = environment(name);
            if (!string.IsNullOrWhiteSpace(value)) config.Set(id, value, "environment variable " + name);
        }
        return config;
    }

    private void Set(string id, string value, string source)
    {
        value = value.Trim();
        if (UrlIds.Contains(id))
        {
            if (!IsHttpUrl(value))
            {
                // The old value (if any) goes too: the newest source said something unusable.
                _values.Remove(id);
                Log.Warning($"Config {id} from {source} is not an absolute http(s) URL; the game stays offline");
                return;
            }
            value = value.TrimEnd('/');
        }
        _values[id] = value;
    }

    public static bool IsHttpUrl(string value)
        => Uri.TryCreate(value, UriKind.Absolute, out var uri)
           && (uri.Scheme == Uri.UriSchemeHttp || uri.Scheme == Uri.UriSchemeHttps)
           && !string.IsNullOrEmpty(uri.Host)
           && string.IsNullOrEmpty(uri.Query) && string.IsNullOrEmpty(uri.Fragment);
}
