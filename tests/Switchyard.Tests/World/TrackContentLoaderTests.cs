/*
 * Writes small track content folders to a temporary directory and checks what the loader builds
 * from them and which errors it reports. Content starts as a valid set of JSON nodes held in
 * memory; a test changes it, and Load writes it to disk, runs the loader on a new scene and
 * returns the errors. The Faults table pairs one spoiling change with the error it must cause, and
 * the theory runs each row against its own Content. The remaining tests load the folder a second
 * time to inspect the pieces themselves.
 */
using System.Text.Json.Nodes;
using Switchyard.Engine;
using Switchyard.World;
using Switchyard.World.Content;

namespace Switchyard.Tests.World;

/// <summary>The loader and validator on small content folders written for each case.</summary>
public class TrackContentLoaderTests : IDisposable
{
    /// <summary>
    /// xunit creates a new test object for each case, so the Guid gives each one its own folder,
    /// and pieces written by one case cannot turn up in another's load.
    /// </summary>
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "switchyard-tracks-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        // The folder exists only once Load or a test has created it, and Directory.Delete throws
        // when it is missing, so a test that fails earlier must not reach the delete.
        if (Directory.Exists(_dir)) Directory.Delete(_dir, true);
    }

    /// <summary>A sound little content: five normal and five train pieces covering every distance, two landings, four empty pairs.</summary>
    public sealed class Content
    {
        public readonly Dictionary<string, JsonObject> Pieces = new();
        /// <summary>
        /// The two landing names must match pieces added by the constructor. The four pairs are
        /// empty objects, so no start piece is named until a test fills one in.
        /// </summary>
        public JsonObject Manifest = new()
        {
            ["jetpackLandingPiece"] = "landing", ["trainJetpackLandingPiece"] = "landing_train",
            ["pairs"] = new JsonArray(new JsonObject(), new JsonObject(), new JsonObject(), new JsonObject()),
        };
        /// <summary>
        /// Shared by the tests that place a prefab. Its box is what gives an object made from it a
        /// BoxCollider.
        /// </summary>
        public JsonObject Prefabs = new() { ["post"] = new JsonObject { ["name"] = "post", ["box"] = new JsonObject { ["size"] = new JsonArray(1, 10, 1) } } };

        /// <summary>
        /// The pieces set no zMinimum or zMaximum, so the catalogues cover every distance until a
        /// case narrows them. Five per catalogue is enough to pass, while three is not: the case
        /// that removes t4 and t5 relies on that.
        /// </summary>
        public Content()
        {
            for (int i = 1; i <= 5; i++)
            {
                Add("n" + i, new JsonObject { ["zSize"] = 1000 });
                Add("t" + i, new JsonObject { ["zSize"] = 1000, ["isTrain"] = true });
            }
            Add("landing", new JsonObject { ["zSize"] = 300, ["noRandom"] = true });
            Add("landing_train", new JsonObject { ["zSize"] = 300, ["noRandom"] = true });
        }

        /// <summary>
        /// Writes the type into the node it is given and keeps that same node. A JsonNode can have
        /// only one parent, so each call needs a fresh pieceFields. A name used twice replaces the
        /// earlier piece.
        /// </summary>
        public JsonObject Add(string name, JsonObject pieceFields)
        {
            pieceFields["type"] = "TrackPiece";
            var o = new JsonObject { ["name"] = name, ["components"] = new JsonArray(pieceFields), ["children"] = new JsonArray() };
            Pieces[name] = o;
            return o;
        }

        /// <summary>
        /// Returns the live node, so edits end up in the file Load writes. It relies on Add putting
        /// the TrackPiece first in the components array.
        /// </summary>
        public JsonObject Fields(string piece) => (JsonObject)Pieces[piece]["components"]![0]!;
        public void AddChild(string piece, JsonObject child) => ((JsonArray)Pieces[piece]["children"]!).Add(child);
    }

    /// <param name="rawPieces">Piece files written as they stand (broken ones), after the content's own.</param>
    private List<ContentError> Load(Content c, Dictionary<string, string>? rawPieces = null)
    {
        Directory.CreateDirectory(Path.Combine(_dir, "pieces"));
        foreach (var (name, o) in c.Pieces) File.WriteAllText(Path.Combine(_dir, "pieces", name + ".json"), o.ToJsonString());
        // Comes after the content's own pieces so that a raw text under an existing name
        // overwrites that piece, as n3 and t2 do in the side-by-side test, while a new name such
        // as a_first adds a file.
        foreach (var (name, text) in rawPieces ?? new()) File.WriteAllText(Path.Combine(_dir, "pieces", name + ".json"), text);
        File.WriteAllText(Path.Combine(_dir, "track.json"), c.Manifest.ToJsonString());
        File.WriteAllText(Path.Combine(_dir, "prefabs.json"), c.Prefabs.ToJsonString());
        FrameLoop.ResetAll();
        Log.WriteToConsole = false;
        // The scene and the pieces built in it are dropped here. A test that wants to look at them
        // calls the loader again on the same folder, which stays until Dispose.
        return TrackContentLoader.Load(new Scene(), _dir).Errors;
    }

    /// <summary>
    /// Sets only the name unless more is passed. Children built this way often have no components
    /// or children key, so the loader has to accept objects without them.
    /// </summary>
    private static JsonObject Obj(string name, params (string Key, JsonNode? Value)[] values)
    {
        var o = new JsonObject { ["name"] = name };
        foreach (var (k, v) in values) o[k] = v;
        return o;
    }

    private static JsonArray Comps(params JsonObject[] c) => new(c);

    /// <summary>
    /// Each row holds the case's name, the change that spoils a sound Content, and the expected
    /// file, object path and part of the message. A path joins object names with slashes from the
    /// piece's root, as in n1/x. An object made from a prefab adds the prefab in brackets, and one
    /// that has no name shows as a question mark. Faults of a whole catalogue are expected under
    /// track.json with the catalogue's name as the path.
    /// </summary>
    public static TheoryData<string, Action<Content>, string, string, string> Faults => new()
    {
        { "unknown component", c => c.AddChild("n1", Obj("x", ("components", Comps(new JsonObject { ["type"] = "Teleporter" })))),
            "pieces/n1.json", "n1/x", "unknown component 'Teleporter'" },
        { "unknown field", c => c.AddChild("n1", Obj("x", ("components", Comps(new JsonObject { ["type"] = "SelectorOffset", ["speed"] = 3 })))),
            "pieces/n1.json", "n1/x", "SelectorOffset has no field 'speed'" },
        { "runtime state is not content", c => c.Fields("n2")["objects"] = new JsonArray(),
            "pieces/n2.json", "n2", "TrackPiece has no field 'objects'" },
        { "unknown tag", c => c.AddChild("n1", Obj("x", ("tag", "Lava"))), "pieces/n1.json", "n1/x", "unknown tag 'Lava'" },
        // Meshes: each key and value checked; an object made from a prefab is placed with the prefab's name.
        { "unknown mesh key", c => c.AddChild("n1", Obj("x", ("meshes", new JsonArray(new JsonObject { ["shape"] = "Box", ["glow"] = 1 })))),
            "pieces/n1.json", "n1/x", "unknown key 'glow' in a mesh" },
        { "unknown mesh shape", c => c.AddChild("n1", Obj("x", ("meshes", new JsonArray(new JsonObject { ["shape"] = "Teapot" })))),
            "pieces/n1.json", "n1/x", "unknown mesh shape 'Teapot'" },
        { "a named mesh is built in code, not content", c => c.AddChild("n1", Obj("x", ("meshes", new JsonArray(new JsonObject { ["shape"] = "Named" })))),
            "pieces/n1.json", "n1/x", "unknown mesh shape 'Named'" },
        { "mesh shape not a string", c => c.AddChild("n1", Obj("x", ("meshes", new JsonArray(new JsonObject { ["shape"] = 2 })))),
            "pieces/n1.json", "n1/x", "unknown mesh shape '2'" },
        { "unknown shader", c => c.AddChild("n1", Obj("x", ("meshes", new JsonArray(new JsonObject { ["shader"] = "Chrome" })))),
            "pieces/n1.json", "n1/x", "unknown shader 'Chrome'" },
        { "bad mesh colour", c => c.AddChild("n1", Obj("x", ("meshes", new JsonArray(new JsonObject { ["color"] = "red" })))),
            "pieces/n1.json", "n1/x", "'red' is not a colour" },
        { "bad mesh offset on a prefab's object", c => c.AddChild("n1", new JsonObject { ["prefab"] = "post", ["name"] = "x",
                ["meshes"] = new JsonArray(new JsonObject { ["offset"] = new JsonArray(1, 2) }) }),
            "pieces/n1.json", "n1/x (prefab post)", "'mesh offset' must be [x, y, z]" },
        // Numbers that would hang the game or fill memory, and a removed field that would silently take a default.
        { "a coin line a billion long", c => c.AddChild("n1", Obj("coins", ("components", Comps(new JsonObject { ["type"] = "TrackObject" },
                new JsonObject { ["type"] = "CoinLine", ["length"] = 1e9, ["coinSpacing"] = 15 })))),
            "pieces/n1.json", "n1/coins", "CoinLine.length is 1E+09, outside 0 to 5000" },
        { "a coin spacing of a billionth", c => c.AddChild("n1", Obj("coins", ("components", Comps(new JsonObject { ["type"] = "TrackObject" },
                new JsonObject { ["type"] = "CoinLine", ["length"] = 100, ["coinSpacing"] = 1e-9 })))),
            "pieces/n1.json", "n1/coins", "CoinLine.coinSpacing is 1E-09, outside 1 to 1000" },
        { "a box a billion wide", c => c.AddChild("n2", Obj("wall", ("box", new JsonObject { ["size"] = new JsonArray(1e9, 1, 1) }))),
            "pieces/n2.json", "n2/wall", "'box.size' holds 1E+09" },
        { "a piece far beyond any track", c => c.AddChild("n2", Obj("post", ("pos", new JsonArray(0, 0, 5e7)))),
            "pieces/n2.json", "n2/post", "'pos' holds 5E+07" },
        { "a coin line without its length", c => c.AddChild("n4", Obj("coins", ("components", Comps(new JsonObject { ["type"] = "TrackObject" },
                new JsonObject { ["type"] = "CoinLine", ["coinSpacing"] = 15 })))),
            "pieces/n4.json", "n4/coins", "CoinLine.length is missing" },
        { "a piece without its length", c => c.Fields("n3").Remove("zSize"), "pieces/n3.json", "n3", "TrackPiece.zSize is missing" },
        { "unknown layer", c => c.AddChild("n3", Obj("x", ("layer", "Clouds"))), "pieces/n3.json", "n3/x", "unknown layer 'Clouds'" },
        { "reference to nothing", c => c.AddChild("n1", Obj("pick", ("components", Comps(new JsonObject { ["type"] = "RandomizerTarget", ["Targets"] = new JsonArray("./gone") })))),
            "pieces/n1.json", "n1/pick", "the reference './gone' points nowhere" },
        { "ambiguous reference", c =>
            {
                // Two children with the same name give the reference 'twin' two candidates. The
                // error is expected on pick, the object that holds the reference, and not on
                // either twin.
                c.AddChild("n1", Obj("twin"));
                c.AddChild("n1", Obj("twin"));
                c.AddChild("n1", Obj("pick", ("components", Comps(new JsonObject { ["type"] = "RandomizerTarget", ["Targets"] = new JsonArray("twin") }))));
            }, "pieces/n1.json", "n1/pick", "is ambiguous" },
        { "wrong value kind", c => c.Fields("n4")["zSize"] = "long", "pieces/n4.json", "n4", "TrackPiece.zSize must be a number" },
        { "zMinimum above zMaximum", c => { var f = c.Fields("n1"); f["zMinimum"] = 500; f["zMaximumActive"] = true; f["zMaximum"] = 100; },
            "pieces/n1.json", "n1", "zMinimum 500 is above zMaximum 100" },
        { "hold in a start piece", c =>
            {
                // What makes this a start piece is the manifest's first pair, set in the last
                // step, so the hold is a fault only once all three changes are in place. The error
                // still belongs to the piece's own file and to the child that holds the component.
                var s = c.Add("start0", new JsonObject { ["zSize"] = 200, ["noRandom"] = true });
                c.AddChild("start0", Obj("scenery", ("components", Comps(new JsonObject { ["type"] = "RandomizerHold" }))));
                ((JsonObject)c.Manifest["pairs"]![0]!)["startPiece"] = "start0";
            }, "pieces/start0.json", "start0/scenery", "must not hold a RandomizerHold" },
        { "activator without its track object", c => c.AddChild("n1", Obj("m", ("components", Comps(new JsonObject { ["type"] = "Mirror" })))),
            "pieces/n1.json", "n1/m", "Mirror requires a TrackObject" },
        { "hint volume with a bad field", c => c.AddChild("n1", Obj("hint", ("components", Comps(new JsonObject { ["type"] = "Tutorial", ["time"] = "soon" })))),
            "pieces/n1.json", "n1/hint", "Tutorial.time must be a number" },
        { "coin line with a bad field", c => c.AddChild("n1", Obj("coins", ("components", Comps(new JsonObject { ["type"] = "TrackObject" }, new JsonObject { ["type"] = "CoinLine", ["length"] = "far" })))),
            "pieces/n1.json", "n1/coins", "CoinLine.length must be a number" },
        { "coin placeholder without its track object", c => c.AddChild("n1", Obj("coin", ("components", Comps(new JsonObject { ["type"] = "CoinPlaceholder" })))),
            "pieces/n1.json", "n1/coin", "CoinPlaceholder requires a TrackObject" },
        { "unknown prefab", c => c.AddChild("n5", new JsonObject { ["prefab"] = "crate" }), "pieces/n5.json", "n5/?", "unknown prefab" },
        { "fault inside a prefab", c =>
            {
                // The bad tag sits in prefabs.json, but the error is expected in the piece file
                // that uses the prefab, with both the placed object and the prefab in its path.
                c.Prefabs["post"]!["tag"] = "Nope";
                c.AddChild("n5", new JsonObject { ["prefab"] = "post", ["name"] = "post_a" });
            }, "pieces/n5.json", "n5/post_a (prefab post)", "unknown tag 'Nope'" },
        { "gap in the windows", c =>
            {
                // Caps all five normal pieces at 8000 and leaves the train pieces open, so the gap
                // is in the normal catalogue alone. Capping fewer would leave an open piece to
                // cover the distances beyond.
                for (int i = 1; i <= 5; i++) { var f = c.Fields("n" + i); f["zMaximumActive"] = true; f["zMaximum"] = 8000; }
            }, "track.json", "normal catalogue", "no piece's window covers the distances beyond 8000" },
        { "too few pieces for the track", c => { c.Pieces.Remove("t4"); c.Pieces.Remove("t5"); },
            "track.json", "train catalogue", "only 3 pieces are eligible" },
        { "not enough flight", c => c.Manifest["longestFlight"] = 5000, "track.json", "normal catalogue", "short of the longest flight (5000)" },
        { "landing drawn from the catalogue", c => c.Fields("landing")["noRandom"] = false, "pieces/landing.json", "landing", "must have noRandom set" },
        { "missing landing piece", c => c.Manifest["jetpackLandingPiece"] = "nowhere", "track.json", "jetpackLandingPiece", "the piece 'nowhere' does not exist" },
    };

    /// <summary>
    /// Passes when at least one error has exactly this file and path and contains the message.
    /// Other errors are tolerated, since one change can set off several, and the full list is
    /// printed on failure.
    /// </summary>
    [Theory]
    [MemberData(nameof(Faults))]
    public void Each_fault_is_reported_with_its_file_and_object_path(string fault, Action<Content> spoil, string file, string path, string message)
    {
        var c = new Content();
        spoil(c);
        var errors = Load(c);
        Assert.True(errors.Any(e => e.File == file && e.ObjectPath == path && e.Message.Contains(message, StringComparison.Ordinal)),
            $"{fault}: expected {file}: {path}: ...{message}... in\n" + string.Join("\n", errors));
    }

    /// <summary>
    /// One slot object carries the features together: two forms of reference, a nested field given
    /// only in part, a prefab with its own name, tag and layer, and a mesh. Its two references,
    /// './a' starting at the slot and 'slot/b' naming it, must both find the slot's children.
    /// </summary>
    [Fact]
    public void Sound_content_loads_with_its_hierarchy_references_and_prefabs()
    {
        var c = new Content();
        c.AddChild("n1", Obj("slot",
            ("components", Comps(new JsonObject { ["type"] = "RandomizerTarget", ["Targets"] = new JsonArray("./a", "slot/b") },
                                 new JsonObject { ["type"] = "SelectorOffset", ["randomOffsets"] = new JsonObject { ["left"] = false } })),
            ("pos", new JsonArray(0, 0, 120)),
            ("children", new JsonArray(
                new JsonObject { ["prefab"] = "post", ["name"] = "a", ["tag"] = "HitBarrier", ["layer"] = "HitBounceOnly", ["pos"] = new JsonArray(0, 0, 5) },
                Obj("b", ("meshes", new JsonArray(new JsonObject { ["shape"] = "Cylinder", ["color"] = "#ff8800" })))))));
        var scene = new Scene();
        Directory.CreateDirectory(Path.Combine(_dir, "pieces"));
        // This call writes the folder and proves it free of errors. Its own result is gone, so the
        // next line reads the same files again to get at the pieces.
        Assert.Empty(Load(c));
        var content = TrackContentLoader.Load(scene, _dir);
        var n1 = content.Pieces["n1"];
        var slot = n1.Object.Find("slot")!;
        var target = slot.GetComponent<RandomizerTarget>()!;
        // Also checks the order, which must follow the Targets array and not just hold the same
        // objects.
        Assert.Equal(new[] { "a", "b" }, target.Targets.Select(t => t!.Name));
        Assert.False(slot.GetComponent<SelectorOffset>()!.randomOffsets.left);
        var a = slot.Find("a")!;
        // Tag and layer are given where the prefab is placed, not in the prefab. The collider
        // checked next comes from the prefab's box, so the placed object must end up with both.
        Assert.Equal(("HitBarrier", TrackLayers.HitBounceOnly), (a.Tag, a.Layer));
        Assert.NotNull(a.GetComponent<BoxCollider>());
        Assert.Equal(MeshKind.Cylinder, slot.Find("b")!.GetComponent<MeshRenderer>()!.Mesh);
        Assert.False(n1.Object.ActiveSelf); // built inactive, parked until the track takes it
        Assert.Equal(TrackPiece.ParkedY, n1.Object.Position.Y);
    }

    [Fact]
    public void Files_read_side_by_side_are_reported_and_parked_in_file_order()
    {
        // Pieces are read on several threads: each file's problem must still carry its own name, in file order,
        // and every sound piece keep the place its file's turn gives it.
        var c = new Content();
        // Three ways to break a file: an object cut off in the middle, an array left open, and
        // text that is no JSON. The entries are passed out of order (n3, a_first, t2), so neither
        // the dictionary's order nor the order of writing matches the one expected.
        var errors = Load(c, new() { ["n3"] = "{ \"name\": \"n3\", ", ["a_first"] = "[1, 2", ["t2"] = "not json" });
        // Filtered by message because losing n3 and t2 may bring further errors. The result is
        // deliberately compared unsorted, as the order of the list is what is being tested.
        var broken = errors.Where(e => e.Message.StartsWith("not valid JSON", StringComparison.Ordinal)).Select(e => e.File).ToArray();
        Assert.Equal(new[] { "pieces/a_first.json", "pieces/n3.json", "pieces/t2.json" }, broken);

        // The same content whole: the pieces are parked one slot apart in file order.
        var content = TrackContentLoader.Load(new Scene(), _dir);
        // The content starts with twelve pieces. n3 and t2 were overwritten with broken text and
        // a_first never was a piece, which leaves these ten.
        var sound = new[] { "landing", "landing_train", "n1", "n2", "n4", "n5", "t1", "t3", "t4", "t5" };
        Assert.Equal(sound, content.Pieces.Keys.OrderBy(k => k, StringComparer.Ordinal));
        var parked = sound.Select(n => content.Pieces[n].Object.Position.Z).ToArray();
        // Lists the broken files too, because they use up a parking slot even though no piece
        // comes of them. With a_first at index 0, n2 is at index 4 and parks at -28000, while n4
        // is at index 6 and parks at -32000; the slot at -30000 belongs to n3 and stays empty.
        var files = Directory.GetFiles(Path.Combine(_dir, "pieces"), "*.json").Select(Path.GetFileNameWithoutExtension).OrderBy(n => n, StringComparer.Ordinal).ToList();
        for (int i = 0; i < sound.Length; i++)
            Assert.Equal(-20000f - files.IndexOf(sound[i]) * 2000f, parked[i]);
    }
}
