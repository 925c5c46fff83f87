using Ferno.Common;
using Switchyard.Engine;

namespace Switchyard.Progress;

// A replay plays on a throwaway copy of the profile as it was when the run began, so watching a run
// pays no coins twice, sets no best score and moves no mission.
public sealed partial class PlayerInfo
{
    private static PlayerInfo? _stashed;

    /// <summary>True for the copy a replay plays on.</summary>
    public bool IsReplayCopy => _lockBlock == ProfileWriteBlock.ReplayCopy;

    private PlayerInfo(string folder, byte[] payload)
    {
        _folder = Path.GetFullPath(folder);
        InitNew();
        _lockBlock = ProfileWriteBlock.ReplayCopy;
        if (!TryApplyPayload(payload, out var error)) Log.Warning("The replay's profile could not be read (" + error + "); it plays on a new profile.");
        ClearDirtyFlags();
    }

    /// <summary>The profile as a save payload (what a replay keeps of it).</summary>
    public byte[] ExportPayload()
    {
        // Its own writer: a background write may still be reading the profile's snapshot buffer.
        var (buffer, length) = BuildPayload(new ReusableBinaryWriter());
        return buffer.AsSpan(0, length).ToArray();
    }

    /// <summary>
    /// From here on <see cref="Instance"/> is a copy made from <paramref name="payload"/> that never saves. The
    /// player's own profile stays loaded (and its folder held) until <see cref="EndReplayCopy"/> brings it back.
    /// </summary>
    public static void UseReplayCopy(byte[] payload)
    {
        if (_instance == null || !_instance.IsReplayCopy) _stashed = _instance;
        _instance = new PlayerInfo(AppPaths.DataFolder, payload);
    }

    /// <summary>The player's own profile again (loaded on next use if none was loaded before the replay).</summary>
    public static void EndReplayCopy()
    {
        if (_instance == null || !_instance.IsReplayCopy) return;
        _instance = _stashed;
        _stashed = null;
    }
}
