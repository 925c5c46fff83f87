using Ferno.Common;
using Switchyard.Engine;
using Switchyard.Progress;

namespace Switchyard.Tests.Progress;

/// <summary>
/// A fresh data folder for one test: profiles opened on it are released at the end, and warnings and errors
/// written to the log are collected.
/// </summary>
public sealed class ProfileFolder : IDisposable
{
    public string Dir { get; }
    public List<(LogLevel level, string message)> Logged { get; } = new();
    private readonly List<PlayerInfo> _opened = new();
    private readonly Action<LogLevel, string> _listener;
    private readonly bool _wasWritingToConsole;

    public ProfileFolder()
    {
        FrameLoop.ResetAll();
        // The bridge lives for the process: a start-up elsewhere must not leave it bound (an advert card up, analytics written).
        Switchyard.App.KeelSdk.Reset();
        PlayerInfo.ResetInstance();
        ProfileSettings.ResetIntegrityKey();
        Dir = Path.Combine(Path.GetTempPath(), "switchyard-profile-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Dir);
        AppPaths.DataFolder = Dir;
        _wasWritingToConsole = Log.WriteToConsole;
        Log.WriteToConsole = false;
        _listener = (level, msg) => { if (level >= LogLevel.Warning) lock (Logged) Logged.Add((level, msg)); };
        Log.OnMessage += _listener;
    }

    public string SavePath => Path.Combine(Dir, PlayerInfo.SaveFileName);
    public string Slot(int i) => SavePath + "." + i;
    public string DamagedDir => Path.Combine(Dir, PlayerInfo.DamagedFolderName);
    public string[] DamagedFiles => Directory.Exists(DamagedDir) ? Directory.GetFiles(DamagedDir) : Array.Empty<string>();

    /// <summary>Slot numbers present, in ring order of their names.</summary>
    public int[] Slots() => Enumerable.Range(0, 10).Where(i => File.Exists(Slot(i))).ToArray();

    /// <summary>A profile on this folder, as a fresh start of the game would create it.</summary>
    public PlayerInfo Open()
    {
        var p = new PlayerInfo(Dir);
        _opened.Add(p);
        return p;
    }

    /// <summary>Closes a profile as the end of the process would.</summary>
    public void Close(PlayerInfo p)
    {
        p.ReleaseDataFolder();
        _opened.Remove(p);
    }

    /// <summary>Save, close, open again: what a restart of the game sees.</summary>
    public PlayerInfo Restart(PlayerInfo p)
    {
        Assert.True(p.Save());
        Close(p);
        return Open();
    }

    public bool LoggedContaining(string text) { lock (Logged) return Logged.Exists(l => l.message.Contains(text)); }

    public void ClearLog() { lock (Logged) Logged.Clear(); }

    /// <summary>Writes a slot file around <paramref name="payload"/> with the right digest.</summary>
    public static byte[] SignedSlot(byte[] payload, string? key = null)
    {
        var keyBytes = System.Text.Encoding.UTF8.GetBytes(key ?? ProfileSettings.IntegrityKey);
        var digest = CheckEncoding.ComputeSHA1(keyBytes.Concat(payload).ToArray());
        var file = new byte[28 + payload.Length];
        BitConverter.TryWriteBytes(file.AsSpan(0), 20);
        digest.CopyTo(file, 4);
        BitConverter.TryWriteBytes(file.AsSpan(24), payload.Length);
        payload.CopyTo(file, 28);
        return file;
    }

    /// <summary>The payload of a slot file (no checks).</summary>
    public static byte[] PayloadOf(byte[] slotFile) => slotFile.AsSpan(28).ToArray();

    public void Dispose()
    {
        foreach (var p in _opened) p.ReleaseDataFolder();
        PlayerInfo.ResetInstance();
        Switchyard.Run.Ghost.GhostFile.WaitForWrites();
        Switchyard.Run.Replays.ReplayStore.WaitForWrites();
        Switchyard.App.KeelSdk.Instance.FlushAnalytics();
        Log.OnMessage -= _listener;
        Log.WriteToConsole = _wasWritingToConsole;
        try { Directory.Delete(Dir, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }
}
