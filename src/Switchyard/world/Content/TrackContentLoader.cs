using System.Numerics;
using System.Text.Json;
using Switchyard.Engine;

namespace Switchyard.World.Content;

/// <summary>
/// The one loader of track content. Reads "Tracks/track.json", "Tracks/prefabs.json" and every
/// "Tracks/pieces/*.json" and builds each piece as a hierarchy of scene objects; every problem is reported with
/// its file and object path. A piece with errors is not kept.
/// <para>An object is a JSON object with: "name", "tag", "layer" (by name), "pos", "rot" (degrees), "scale",
/// "active", "prefab" (a named object of prefabs.json whose values this one overrides and whose meshes,
/// components and children it extends), "box"/"ramp"/"capsule" (a collider), "meshes", "components"
/// (each {"type": class name, field: value...}; references are paths from the piece root, "." for the root)
/// and "children".</para>
/// </summary>
public static partial class TrackContentLoader
{
    public const string FolderName = "Tracks";
    public const string ManifestFile = "track.json";
    public const string PrefabFile = "prefabs.json";
    public const string PieceFolder = "pieces";

    private static readonly JsonDocumentOptions Options = new() { AllowTrailingCommas = true, CommentHandling = JsonCommentHandling.Skip };

    /// <summary>The track content folder: under the content folder, else found above the program.</summary>
    public static string LocateFolder()
    {
        var p = Path.Combine(AppPaths.ContentFolder, FolderName);
        if (Directory.Exists(p)) return p;
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
        {
            var candidate = Path.Combine(dir.FullName, "content", FolderName);
            if (Directory.Exists(candidate)) return candidate;
        }
        return p;
    }

    /// <summary>Builds every piece into <paramref name="scene"/> under a container object; the piece roots are left inactive.</summary>
    public static TrackContent Load(Scene scene, string? folder = null)
    {
        TrackLayers.Define();
        folder ??= LocateFolder();
        var b = new Builder(scene, folder);
        b.Run();
        return b.Content;
    }

    private sealed partial class Builder
    {
        private readonly Scene _scene;
        private readonly string _folder;
        public readonly TrackContent Content = new();
        private readonly Dictionary<string, JsonElement> _prefabs = new();
        private readonly List<JsonDocument> _docs = new();
        private readonly List<Pending> _pending = new();
        private string _file = "";
        private SceneObject? _origin;

        private sealed class Pending
        {
            public required string Path;
            public required SceneObject Origin;
            public Type? Wanted;
            public required Action<object?> Assign;
            public required Place Where;
            public required string Message;
        }

        public Builder(Scene scene, string folder) { _scene = scene; _folder = folder; }

        private void Error(Place where, string message) => Content.Errors.Add(new ContentError(_file, where.ToString(), message));

        public void Run()
        {
            try
            {
                LoadPrefabs();
                LoadPieces();
                LoadManifest();
                CatalogueChecks.Run(Content);
                WorldObjectChecks.Run(Content);
            }
            finally
            {
                foreach (var d in _docs) d.Dispose();
            }
        }

        private JsonDocument? Parse(string fullPath) => Take(Read(fullPath));

        /// <summary>A file read and parsed, or what kept it from being so (said by <see cref="Take"/>, in the file's turn).</summary>
        private readonly record struct ReadFile(JsonDocument? Doc, string? Problem);

        /// <summary>Reads and parses one file; touches nothing of the builder, so files can be read side by side.</summary>
        private static ReadFile Read(string fullPath)
        {
            try
            {
                // Straight from the file's bytes: no text copy of it to make and convert back.
                using var stream = File.OpenRead(fullPath);
                return new ReadFile(JsonDocument.Parse(stream, Options), null);
            }
            catch (JsonException e)
            {
                return new ReadFile(null, "not valid JSON: " + e.Message);
            }
            catch (IOException e)
            {
                return new ReadFile(null, "cannot be read: " + e.Message);
            }
        }

        private JsonDocument? Take(ReadFile read)
        {
            if (read.Doc != null) _docs.Add(read.Doc);
            else Error("", read.Problem!);
            return read.Doc;
        }

        private void LoadPrefabs()
        {
            _file = PrefabFile;
            var path = System.IO.Path.Combine(_folder, PrefabFile);
            if (!File.Exists(path)) return;
            var doc = Parse(path);
            if (doc == null) return;
            if (doc.RootElement.ValueKind != JsonValueKind.Object) { Error("", "must be an object of named prefabs"); return; }
            foreach (var p in doc.RootElement.EnumerateObject())
            {
                if (p.Value.ValueKind != JsonValueKind.Object) Error(p.Name, "a prefab must be an object");
                else _prefabs[p.Name] = p.Value;
            }
        }

        private void LoadPieces()
        {
            var dir = System.IO.Path.Combine(_folder, PieceFolder);
            _file = PieceFolder;
            if (!Directory.Exists(dir)) { Error("", "no piece folder at " + dir); return; }
            var container = new SceneObject("TrackPieces", null, _scene);
            Content.Container = container;
            var files = Directory.GetFiles(dir, "*.json");
            Array.Sort(files, StringComparer.Ordinal);
            // Reading and parsing is most of the time and needs no scene: the files are read on every core while
            // the pieces are built here, in file order, each as soon as its file is in.
            var read = new Task<ReadFile>[files.Length];
            for (int i = 0; i < files.Length; i++)
            {
                string path = files[i];
                read[i] = Task.Run(() => Read(path));
            }
            try
            {
                for (int i = 0; i < files.Length; i++) LoadPiece(files[i], read[i].GetAwaiter().GetResult(), container, i);
            }
            finally
            {
                // A piece that threw leaves the files after it: they are still closed.
                for (int i = 0; i < read.Length; i++)
                {
                    var r = read[i].GetAwaiter().GetResult();
                    if (r.Doc != null && !_docs.Contains(r.Doc)) _docs.Add(r.Doc);
                }
            }
        }

        private void LoadPiece(string fullPath, ReadFile read, SceneObject container, int ordinal)
        {
            _file = PieceFolder + "/" + System.IO.Path.GetFileName(fullPath);
            var doc = Take(read);
            if (doc == null) return;
            var rootEl = doc.RootElement;
            if (rootEl.ValueKind != JsonValueKind.Object) { Error("", "a piece file must hold one object"); return; }
            int errorsBefore = Content.Errors.Count;
            int objectsBefore = Content.ObjectCount, collidersBefore = Content.ColliderCount, renderersBefore = Content.RendererCount;
            _pending.Clear();

            var draft = new Draft();
            Collect(rootEl, null, "", draft, 0);
            string name = draft.Name ?? System.IO.Path.GetFileNameWithoutExtension(fullPath);
            var root = Build(draft, container, name, isRoot: true);

            foreach (var p in _pending) Resolve(root, p);
            _pending.Clear();

            var piece = root.GetComponent<TrackPiece>();
            if (piece == null) Error(name, "the root has no TrackPiece");
            else PieceChecks(piece, name);

            if (Content.Pieces.ContainsKey(name)) Error(name, "another piece file has the same piece name");

            if (Content.Errors.Count > errorsBefore || piece == null || Content.Pieces.ContainsKey(name))
            {
                root.Destroy();
                Content.ObjectCount = objectsBefore;
                Content.ColliderCount = collidersBefore;
                Content.RendererCount = renderersBefore;
                return;
            }
            // Parked out of the way of every stretch the runner will see, until the track lays it.
            root.Position = new Vector3(0f, TrackPiece.ParkedY, -20000f - ordinal * 2000f);
            Content.Pieces[name] = piece;
            Content.PieceFiles[name] = _file;
        }

        private void PieceChecks(TrackPiece p, string path)
        {
            if (!(p.zSize > 0f)) Error(path, "zSize must be above 0");
            if (p.probability < 0) Error(path, "probability must not be negative");
            bool jetpack = p.zMaximumActive && p.zMaximum <= 0f && p.zMinimum >= TrackPiece.JetpackMinimum;
            if (p.zMaximumActive && !jetpack && p.zMinimum > p.zMaximum)
                Error(path, $"zMinimum {F(p.zMinimum)} is above zMaximum {F(p.zMaximum)}");
            if (p.isSpecial && (p.specialId < 0 || p.specialId >= EnvironmentSet.noTrainType))
                Error(path, $"specialId {p.specialId} is not an environment (0 to {EnvironmentSet.noTrainType - 1})");
            for (int i = 0; i < p.CheckPoints.Count; i++)
            {
                var c = p.CheckPoints[i];
                if (c.TrackNumber < 0 || c.TrackNumber > 2) Error(path, $"checkpoint {i} names lane {c.TrackNumber}");
                if (c.Z < 0f || c.Z > p.zSize) Error(path, $"checkpoint {i} lies outside the piece (Z {F(c.Z)})");
            }
        }
    }

    private static Component? GetComponents(this SceneObject o, Type t)
    {
        var list = o.Components;
        for (int i = 0; i < list.Count; i++) if (t.IsInstanceOfType(list[i])) return list[i];
        return null;
    }
}
