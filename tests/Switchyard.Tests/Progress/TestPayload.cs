/*
 * Holds a profile payload as plain lists, so tests can inspect what the game saved or plant a save
 * for it to load. The layout is a version number, then three lists, each preceded by its count:
 * text pairs, then amounts and tiers as a name with an integer. Read and Build must keep the same
 * order. ReadNewest and WriteSlot add the slot file around the payload through ProfileFolder.
 */
using System.Text;

namespace Switchyard.Tests.Progress;

/// <summary>Reads and builds profile payloads with plain binary primitives, independently of the game's code.</summary>
public sealed class TestPayload
{
    public int Version = 1;
    public List<(string key, string value)> Entries = new();
    public List<(string name, int value)> Amounts = new();
    public List<(string name, int value)> Tiers = new();

    /// <summary>
    /// Single throws when the key is missing and also when it occurs twice, so a duplicated entry
    /// fails the test that looks it up.
    /// </summary>
    public string this[string key] => Entries.Single(e => e.key == key).value;

    public bool Has(string key) => Entries.Any(e => e.key == key);

    /// <summary>
    /// An existing key keeps its place in the list and a new one goes to the end; returning the
    /// object lets calls be chained.
    /// </summary>
    public TestPayload Set(string key, string value)
    {
        int i = Entries.FindIndex(e => e.key == key);
        if (i >= 0) Entries[i] = (key, value); else Entries.Add((key, value));
        return this;
    }

    public static TestPayload Read(byte[] payload)
    {
        var r = new BinaryReader(new MemoryStream(payload), Encoding.UTF8);
        var p = new TestPayload { Version = r.ReadInt32() };
        int n = r.ReadInt32();
        for (int i = 0; i < n; i++) p.Entries.Add((r.ReadString(), r.ReadString()));
        n = r.ReadInt32();
        for (int i = 0; i < n; i++) p.Amounts.Add((r.ReadString(), r.ReadInt32()));
        n = r.ReadInt32();
        for (int i = 0; i < n; i++) p.Tiers.Add((r.ReadString(), r.ReadInt32()));
        // Bytes left over after the last list would mean that the layout no longer matches.
        Assert.Equal(payload.Length, r.BaseStream.Position);
        return p;
    }

    /// <summary>The payload of the newest slot file in <paramref name="f"/>'s folder.</summary>
    public static TestPayload ReadNewest(ProfileFolder f)
    {
        // Only files with a number as last extension count as slots, so "playerdata.0.tmp" is
        // passed over.
        var newest = Directory.GetFiles(f.Dir, "playerdata.*").Where(p => int.TryParse(Path.GetExtension(p).TrimStart('.'), out _))
            .OrderByDescending(File.GetLastWriteTimeUtc).First();
        return Read(ProfileFolder.PayloadOf(File.ReadAllBytes(newest)));
    }

    public byte[] Build()
    {
        var ms = new MemoryStream();
        var w = new BinaryWriter(ms, Encoding.UTF8);
        w.Write(Version);
        w.Write(Entries.Count);
        foreach (var (k, v) in Entries) { w.Write(k); w.Write(v); }
        w.Write(Amounts.Count);
        foreach (var (k, v) in Amounts) { w.Write(k); w.Write(v); }
        w.Write(Tiers.Count);
        foreach (var (k, v) in Tiers) { w.Write(k); w.Write(v); }
        return ms.ToArray();
    }

    /// <summary>Writes this payload as slot <paramref name="slot"/> of <paramref name="f"/>, stamped <paramref name="ageSeconds"/> ago.</summary>
    public void WriteSlot(ProfileFolder f, int slot, double ageSeconds = 60)
    {
        File.WriteAllBytes(f.Slot(slot), ProfileFolder.SignedSlot(Build()));
        // Stamped after the write, which would otherwise set the time to now.
        File.SetLastWriteTimeUtc(f.Slot(slot), DateTime.UtcNow.AddSeconds(-ageSeconds));
    }
}
