using System.Collections;
using System.Globalization;
using System.Numerics;
using System.Text.Json;
using Switchyard.Engine;

namespace Switchyard.World.Content;

/// <summary>What the track content file "track.json" says about the track as a whole.</summary>
public sealed class TrackManifest
{
    public sealed class Pair
    {
        public int index;
        public string? startPiece;
        public string? endPiece;
    }

    /// <summary>How an environment looks beyond its pieces (for the host's sky and fog).</summary>
    public sealed class Environment
    {
        public string name = "";
        public Color sky = new(0.55f, 0.75f, 0.95f);
        public Color fog = new(0.75f, 0.85f, 0.95f);
    }

    public int numberOfTracks = 3;
    public float cleanUpDistance = 2000f;
    public float aheadDistance = 700f;
    /// <summary>The longest flight the jetpack pieces of each catalogue must cover.</summary>
    public float longestFlight;
    public string? jetpackLandingPiece;
    public string? trainJetpackLandingPiece;
    public string? tutorialTrackPiece;
    /// <summary>Laid behind the start of every run, so the intro sees a world behind the runner.</summary>
    public string? startBackdropPiece;
    public List<Pair> pairs = new();
    public List<Pair> trainpairs = new();
    public List<Environment> environments = new();
}

/// <summary>The pieces built from the content, with everything found wrong on the way.</summary>
public sealed class TrackContent
{
    public readonly List<ContentError> Errors = new();
    /// <summary>Piece roots by piece name, in file order.</summary>
    public readonly Dictionary<string, TrackPiece> Pieces = new();
    public readonly Dictionary<string, string> PieceFiles = new();
    public TrackManifest Manifest = new();
    public SceneObject? Container;
    public int ObjectCount;
    public int ColliderCount;
    public int RendererCount;
}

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
public static class TrackContentLoader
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

    private sealed class Builder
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
            public required string Where;
            public required string Message;
        }

        public Builder(Scene scene, string folder) { _scene = scene; _folder = folder; }

        private void Error(string path, string message) => Content.Errors.Add(new ContentError(_file, path, message));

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

        private JsonDocument? Parse(string fullPath)
        {
            try
            {
                var d = JsonDocument.Parse(File.ReadAllText(fullPath), Options);
                _docs.Add(d);
                return d;
            }
            catch (JsonException e)
            {
                Error("", "not valid JSON: " + e.Message);
            }
            catch (IOException e)
            {
                Error("", "cannot be read: " + e.Message);
            }
            return null;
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
            for (int i = 0; i < files.Length; i++) LoadPiece(files[i], container, i);
        }

        private void LoadPiece(string fullPath, SceneObject container, int ordinal)
        {
            _file = PieceFolder + "/" + System.IO.Path.GetFileName(fullPath);
            var doc = Parse(fullPath);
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

        // ---- object drafts (with prefabs folded in) ----

        private sealed class Draft
        {
            public string? Name, Tag, Layer;
            public JsonElement? Pos, Rot, Scale, Active, Box, Ramp, Capsule;
            public readonly List<(JsonElement El, string? Prefab)> Meshes = new(), Components = new(), Children = new();
            public string? Prefab; // innermost prefab this object came from, for messages
        }

        private static readonly HashSet<string> ObjectKeys = new()
        {
            "name", "tag", "layer", "pos", "rot", "scale", "active", "prefab", "box", "ramp", "capsule", "meshes", "components", "children",
        };

        private void Collect(JsonElement el, string? prefabName, string path, Draft draft, int depth)
        {
            if (el.TryGetProperty("prefab", out var pf))
            {
                string? n = pf.ValueKind == JsonValueKind.String ? pf.GetString() : null;
                if (n == null || !_prefabs.TryGetValue(n, out var def)) Error(path, $"unknown prefab '{pf}'");
                else if (depth > 8) Error(path, $"prefab '{n}' nests too deep");
                else { Collect(def, n, path, draft, depth + 1); draft.Prefab = n; }
            }
            string where = Where(path, prefabName);
            foreach (var p in el.EnumerateObject())
            {
                switch (p.Name)
                {
                    case "prefab": break;
                    case "name": draft.Name = Str(p.Value, where, "name"); break;
                    case "tag": draft.Tag = Str(p.Value, where, "tag"); break;
                    case "layer": draft.Layer = Str(p.Value, where, "layer"); break;
                    case "pos": draft.Pos = p.Value; break;
                    case "rot": draft.Rot = p.Value; break;
                    case "scale": draft.Scale = p.Value; break;
                    case "active": draft.Active = p.Value; break;
                    case "box": draft.Box = p.Value; break;
                    case "ramp": draft.Ramp = p.Value; break;
                    case "capsule": draft.Capsule = p.Value; break;
                    case "meshes": AddAll(p.Value, draft.Meshes, prefabName, where, "meshes"); break;
                    case "components": AddAll(p.Value, draft.Components, prefabName, where, "components"); break;
                    case "children": AddAll(p.Value, draft.Children, prefabName, where, "children"); break;
                    default: Error(where, $"unknown key '{p.Name}'"); break;
                }
            }
        }

        private static string Where(string path, string? prefab) => prefab == null ? path : $"{path} (prefab {prefab})";

        private void AddAll(JsonElement v, List<(JsonElement, string?)> into, string? prefab, string where, string key)
        {
            if (v.ValueKind != JsonValueKind.Array) { Error(where, $"'{key}' must be an array"); return; }
            foreach (var e in v.EnumerateArray())
            {
                if (e.ValueKind != JsonValueKind.Object) Error(where, $"every entry of '{key}' must be an object");
                else into.Add((e, prefab));
            }
        }

        private string? Str(JsonElement v, string where, string key)
        {
            if (v.ValueKind == JsonValueKind.String) return v.GetString();
            Error(where, $"'{key}' must be a string");
            return null;
        }

        // ---- building ----

        private SceneObject Build(Draft draft, SceneObject parent, string path, bool isRoot = false)
        {
            string where = Where(path, draft.Prefab);
            var o = new SceneObject(draft.Name ?? "", parent, _scene);
            if (isRoot) o.SetActive(false); // nothing of a piece is created before the whole piece exists
            Content.ObjectCount++;
            if (draft.Name == null || draft.Name.Length == 0) Error(where, "an object needs a name");
            else if (draft.Name.Contains('/')) Error(where, "a name must not contain '/'");

            if (draft.Tag != null)
            {
                if (TrackTags.IsKnown(draft.Tag)) o.Tag = draft.Tag;
                else Error(where, $"unknown tag '{draft.Tag}'");
            }
            if (draft.Layer != null)
            {
                int layer = Layers.NameToLayer(draft.Layer);
                if (layer >= 0) o.Layer = layer;
                else Error(where, $"unknown layer '{draft.Layer}'");
            }
            if (draft.Pos is { } pos && Vec(pos, where, "pos", out var v)) o.LocalPosition = v;
            if (draft.Rot is { } rot && Vec(rot, where, "rot", out v)) o.LocalRotation = MathX.Euler(v);
            if (draft.Scale is { } scale && Vec(scale, where, "scale", out v)) o.LocalScale = v;

            int colliders = (draft.Box.HasValue ? 1 : 0) + (draft.Ramp.HasValue ? 1 : 0) + (draft.Capsule.HasValue ? 1 : 0);
            if (colliders > 1) Error(where, "an object holds one collider at most");
            if (draft.Box is { } box) BuildBox(o, box, where);
            else if (draft.Ramp is { } ramp) BuildRamp(o, ramp, where);
            else if (draft.Capsule is { } cap) BuildCapsule(o, cap, where);

            foreach (var (m, prefab) in draft.Meshes) BuildMesh(o, m, Where(path, prefab ?? draft.Prefab));

            bool hasTrackObject = false;
            string? needs = null;
            foreach (var (c, prefab) in draft.Components)
            {
                var type = BuildComponent(o, c, Where(path, prefab ?? draft.Prefab), path);
                if (type == nameof(TrackObject)) hasTrackObject = true;
                else if (type != null && ComponentCatalog.NeedTrackObject.Contains(type)) needs = type;
            }
            if (needs != null && !hasTrackObject) Error(where, $"{needs} requires a TrackObject on its object");

            foreach (var (c, prefab) in draft.Children)
            {
                var childDraft = new Draft();
                Collect(c, prefab, path + "/" + PeekName(c), childDraft, 0);
                string childPath = path + "/" + (childDraft.Name ?? "?");
                var child = Build(childDraft, o, childPath);
                if (childDraft.Active is { } a)
                {
                    if (a.ValueKind is JsonValueKind.True or JsonValueKind.False) child.SetActive(a.GetBoolean());
                    else Error(childPath, "'active' must be true or false");
                }
            }
            return o;
        }

        private string PeekName(JsonElement el, int depth = 0)
        {
            if (depth > 8) return "?";
            if (el.TryGetProperty("name", out var n) && n.ValueKind == JsonValueKind.String) return n.GetString()!;
            if (el.TryGetProperty("prefab", out var p) && p.ValueKind == JsonValueKind.String && _prefabs.TryGetValue(p.GetString()!, out var def))
                return PeekName(def, depth + 1);
            return "?";
        }

        private bool Vec(JsonElement v, string where, string key, out Vector3 result)
        {
            result = default;
            if (v.ValueKind != JsonValueKind.Array || v.GetArrayLength() != 3) { Error(where, $"'{key}' must be [x, y, z]"); return false; }
            // By index: thousands of vectors are read at start-up, and copying each into an array was most of the load.
            for (int i = 0; i < 3; i++)
                if (v[i].ValueKind != JsonValueKind.Number) { Error(where, $"'{key}' must hold numbers"); return false; }
            result = new Vector3((float)v[0].GetDouble(), (float)v[1].GetDouble(), (float)v[2].GetDouble());
            if (!ContentBounds.CheckVector(key, result.X, result.Y, result.Z, out var problem)) { Error(where, problem); return false; }
            return true;
        }

        private bool Num(JsonElement v, string where, string key, out float result)
        {
            result = 0f;
            if (v.ValueKind != JsonValueKind.Number) { Error(where, $"'{key}' must be a number"); return false; }
            if (!ContentBounds.Check(key, v.GetDouble(), out var problem)) { Error(where, problem); return false; }
            result = (float)v.GetDouble();
            return true;
        }

        private bool Flag(JsonElement v, string where, string key)
        {
            if (v.ValueKind is JsonValueKind.True or JsonValueKind.False) return v.GetBoolean();
            Error(where, $"'{key}' must be true or false");
            return false;
        }

        private void Keys(JsonElement el, string where, string what, params string[] allowed)
        {
            foreach (var p in el.EnumerateObject())
                if (Array.IndexOf(allowed, p.Name) < 0) Error(where, $"unknown key '{p.Name}' in {what}");
        }

        private void BuildBox(SceneObject o, JsonElement el, string where)
        {
            if (el.ValueKind != JsonValueKind.Object) { Error(where, "'box' must be an object"); return; }
            Keys(el, where, "box", "center", "size", "trigger");
            var c = o.AddComponent<BoxCollider>();
            Content.ColliderCount++;
            if (el.TryGetProperty("center", out var v) && Vec(v, where, "box.center", out var center)) c.Center = center;
            if (el.TryGetProperty("size", out v) && Vec(v, where, "box.size", out var size))
            {
                if (size.X < 0 || size.Y < 0 || size.Z < 0) Error(where, "box.size must not be negative");
                c.Size = size;
            }
            if (el.TryGetProperty("trigger", out v)) c.IsTrigger = Flag(v, where, "box.trigger");
        }

        private void BuildRamp(SceneObject o, JsonElement el, string where)
        {
            if (el.ValueKind != JsonValueKind.Object) { Error(where, "'ramp' must be an object"); return; }
            Keys(el, where, "ramp", "center", "size");
            var c = o.AddComponent<RampCollider>();
            Content.ColliderCount++;
            if (el.TryGetProperty("center", out var v) && Vec(v, where, "ramp.center", out var center)) c.Center = center;
            if (el.TryGetProperty("size", out v) && Vec(v, where, "ramp.size", out var size))
            {
                if (size.X <= 0 || size.Y <= 0 || size.Z <= 0) Error(where, "ramp.size must be above 0");
                c.Size = size;
            }
        }

        private void BuildCapsule(SceneObject o, JsonElement el, string where)
        {
            if (el.ValueKind != JsonValueKind.Object) { Error(where, "'capsule' must be an object"); return; }
            Keys(el, where, "capsule", "center", "radius", "height", "trigger");
            var c = o.AddComponent<CapsuleCollider>();
            Content.ColliderCount++;
            if (el.TryGetProperty("center", out var v) && Vec(v, where, "capsule.center", out var center)) c.Center = center;
            if (el.TryGetProperty("radius", out v) && Num(v, where, "capsule.radius", out var r)) c.Radius = r;
            if (el.TryGetProperty("height", out v) && Num(v, where, "capsule.height", out var h)) c.Height = h;
            if (el.TryGetProperty("trigger", out v)) c.IsTrigger = Flag(v, where, "capsule.trigger");
        }

        private void BuildMesh(SceneObject o, JsonElement el, string where)
        {
            Keys(el, where, "a mesh", "shape", "color", "offset", "scale", "rot", "shader", "shadow");
            var r = o.AddComponent<MeshRenderer>();
            Content.RendererCount++;
            if (el.TryGetProperty("shape", out var v))
            {
                var s = v.ValueKind == JsonValueKind.String ? v.GetString() : null;
                if (s != null && Enum.TryParse<MeshKind>(s, false, out var kind) && kind != MeshKind.Named) r.Mesh = kind;
                else Error(where, $"unknown mesh shape '{v}'");
            }
            var mat = new Material();
            if (el.TryGetProperty("color", out v))
            {
                if (TryColor(v, out var col)) mat.Color = col;
                else Error(where, $"'{v}' is not a colour (#rrggbb or #rrggbbaa)");
            }
            if (el.TryGetProperty("shader", out v))
            {
                var s = v.ValueKind == JsonValueKind.String ? v.GetString() : null;
                if (s != null && Enum.TryParse<ShaderKind>(s, false, out var sk)) mat.Shader = sk;
                else Error(where, $"unknown shader '{v}'");
            }
            r.Material = mat;
            if (el.TryGetProperty("offset", out v) && Vec(v, where, "mesh offset", out var off)) r.MeshOffset = off;
            if (el.TryGetProperty("scale", out v) && Vec(v, where, "mesh scale", out var sc)) r.MeshScale = sc;
            if (el.TryGetProperty("rot", out v) && Vec(v, where, "mesh rot", out var rot)) r.MeshRotation = MathX.Euler(rot);
            if (el.TryGetProperty("shadow", out v)) r.CastsShadow = Flag(v, where, "shadow");
        }

        private static bool TryColor(JsonElement v, out Color c)
        {
            c = default;
            if (v.ValueKind != JsonValueKind.String) return false;
            var s = v.GetString()!;
            if (s.Length != 7 && s.Length != 9 || s[0] != '#') return false;
            for (int i = 1; i < s.Length; i++) if (!Uri.IsHexDigit(s[i])) return false;
            c = Color.FromHex(s);
            return true;
        }

        private const string ComponentTypeField = "@type";

        /// <summary>Adds one component and sets its fields; returns its type name, or null when unknown.</summary>
        private string? BuildComponent(SceneObject o, JsonElement el, string where, string path)
        {
            if (!el.TryGetProperty("type", out var tv) || tv.ValueKind != JsonValueKind.String) { Error(where, "a component needs a \"type\""); return null; }
            string typeName = tv.GetString()!;
            var type = ComponentCatalog.Find(typeName);
            if (type == null)
            {
                if (ComponentCatalog.Planned.TryGetValue(typeName, out var fields))
                {
                    CheckPlanned(el, fields, where, typeName);
                    return typeName;
                }
                Error(where, $"unknown component '{typeName}'");
                return null;
            }
            foreach (var required in ContentBounds.RequiredFields(typeName))
                if (!el.TryGetProperty(required, out _)) Error(where, $"{typeName}.{required} is missing: it is required");
            var comp = o.AddComponent(type);
            _origin = o;
            foreach (var p in el.EnumerateObject())
            {
                if (p.Name == "type") continue;
                // "type" names the component, so a component's own field called type is written "@type".
                string fieldName = p.Name == ComponentTypeField ? "type" : p.Name;
                var member = ComponentCatalog.Member(type, fieldName);
                if (member == null) { Error(where, $"{typeName} has no field '{p.Name}'"); continue; }
                Convert(p.Value, ComponentCatalog.MemberType(member), where, $"{typeName}.{fieldName}", x => ComponentCatalog.Set(member, comp, x));
            }
            return typeName;
        }

        private void CheckPlanned(JsonElement el, Dictionary<string, ComponentCatalog.FieldKind> fields, string where, string typeName)
        {
            foreach (var p in el.EnumerateObject())
            {
                if (p.Name == "type") continue;
                if (!fields.TryGetValue(p.Name, out var kind)) { Error(where, $"{typeName} has no field '{p.Name}'"); continue; }
                bool ok = kind switch
                {
                    ComponentCatalog.FieldKind.Float => p.Value.ValueKind == JsonValueKind.Number,
                    ComponentCatalog.FieldKind.Int => p.Value.ValueKind == JsonValueKind.Number && p.Value.TryGetInt32(out _),
                    ComponentCatalog.FieldKind.Bool => p.Value.ValueKind is JsonValueKind.True or JsonValueKind.False,
                    _ => p.Value.ValueKind == JsonValueKind.String,
                };
                if (!ok) Error(where, $"{typeName}.{p.Name} must be {kind.ToString().ToLowerInvariant()}");
            }
        }

        private void Convert(JsonElement v, Type t, string where, string field, Action<object?> assign)
        {
            void Bad(string what) => Error(where, $"{field} must be {what}");

            string problem;
            if (t == typeof(float))
            {
                if (v.ValueKind == JsonValueKind.Number)
                {
                    if (ContentBounds.Check(field, v.GetDouble(), out problem)) assign((float)v.GetDouble());
                    else Error(where, problem);
                }
                else if (v.ValueKind == JsonValueKind.String && v.GetString() == "max") assign(float.MaxValue);
                else Bad("a number");
            }
            else if (t == typeof(int))
            {
                if (v.ValueKind == JsonValueKind.Number && v.TryGetInt32(out int i))
                {
                    if (ContentBounds.Check(field, i, out problem)) assign(i);
                    else Error(where, problem);
                }
                else Bad("a whole number");
            }
            else if (t == typeof(bool))
            {
                if (v.ValueKind is JsonValueKind.True or JsonValueKind.False) assign(v.GetBoolean());
                else Bad("true or false");
            }
            else if (t == typeof(string))
            {
                if (v.ValueKind == JsonValueKind.String) assign(v.GetString());
                else Bad("a string");
            }
            else if (t.IsEnum)
            {
                if (v.ValueKind == JsonValueKind.String && Enum.TryParse(t, v.GetString(), false, out var e)) assign(e);
                else Bad("one of " + string.Join(", ", Enum.GetNames(t)));
            }
            else if (t == typeof(Vector3))
            {
                if (Vec(v, where, field, out var vec)) assign(vec);
            }
            else if (t == typeof(Color))
            {
                if (TryColor(v, out var c)) assign(c);
                else Bad("a colour (#rrggbb)");
            }
            else if (t == typeof(SceneObject) || typeof(Component).IsAssignableFrom(t))
            {
                if (v.ValueKind == JsonValueKind.Null) { assign(null); return; }
                if (v.ValueKind != JsonValueKind.String) { Bad("a path from the piece root"); return; }
                _pending.Add(new Pending
                {
                    Path = v.GetString()!, Origin = _origin!, Wanted = t == typeof(SceneObject) ? null : t, Assign = assign, Where = where,
                    Message = field,
                });
            }
            else if (t.IsArray)
            {
                if (v.ValueKind != JsonValueKind.Array) { Bad("an array"); return; }
                var elem = t.GetElementType()!;
                var arr = Array.CreateInstance(elem, v.GetArrayLength());
                assign(arr);
                int i = 0;
                foreach (var e in v.EnumerateArray())
                {
                    int idx = i++;
                    Convert(e, elem, where, $"{field}[{idx}]", x => arr.SetValue(x, idx));
                }
            }
            else if (t.IsGenericType && t.GetGenericTypeDefinition() == typeof(List<>))
            {
                if (v.ValueKind != JsonValueKind.Array) { Bad("an array"); return; }
                var elem = t.GetGenericArguments()[0];
                var list = (IList)Activator.CreateInstance(t)!;
                assign(list);
                int i = 0;
                foreach (var e in v.EnumerateArray())
                {
                    int idx = i++;
                    list.Add(elem.IsValueType ? Activator.CreateInstance(elem) : null);
                    Convert(e, elem, where, $"{field}[{idx}]", x => list[idx] = x);
                }
            }
            else if (t.IsClass && t.GetConstructor(Type.EmptyTypes) != null)
            {
                if (v.ValueKind != JsonValueKind.Object) { Bad("an object"); return; }
                var inst = Activator.CreateInstance(t)!;
                assign(inst);
                foreach (var p in v.EnumerateObject())
                {
                    var m = ComponentCatalog.Member(t, p.Name);
                    if (m == null) { Error(where, $"{field} has no field '{p.Name}'"); continue; }
                    Convert(p.Value, ComponentCatalog.MemberType(m), where, $"{field}.{p.Name}", x => ComponentCatalog.Set(m, inst, x));
                }
            }
            else Bad("of a kind content cannot give (" + t.Name + ")");
        }

        private void Resolve(SceneObject root, Pending p)
        {
            var target = Find(root, p.Origin, p.Path, out var problem);
            if (target == null) { Error(p.Where, $"{p.Message}: the reference '{p.Path}' {problem}"); return; }
            if (p.Wanted == null) { p.Assign(target); return; }
            var c = target.GetComponents(p.Wanted);
            if (c == null) { Error(p.Where, $"{p.Message}: '{p.Path}' has no {p.Wanted.Name}"); return; }
            p.Assign(c);
        }

        /// <summary>
        /// An object by its path: from the piece root, or from the component's own object when it begins with
        /// "./" or "../". A path segment that names two siblings is refused.
        /// </summary>
        internal static SceneObject? Find(SceneObject root, SceneObject origin, string path, out string problem)
        {
            problem = "";
            if (path == "." || path.Length == 0) return root;
            bool relative = path.StartsWith("./", StringComparison.Ordinal) || path.StartsWith("../", StringComparison.Ordinal);
            var cur = relative ? origin : root;
            foreach (var seg in path.Split('/'))
            {
                if (seg == "." || seg.Length == 0) continue;
                if (seg == "..")
                {
                    if (cur == root || cur.Parent == null) { problem = "leaves the piece"; return null; }
                    cur = cur.Parent;
                    continue;
                }
                SceneObject? next = null;
                int count = 0;
                for (int i = 0; i < cur.ChildCount; i++)
                {
                    var ch = cur.GetChild(i);
                    if (ch.Name != seg) continue;
                    count++;
                    next ??= ch;
                }
                if (count == 0) { problem = "points nowhere"; return null; }
                if (count > 1) { problem = $"is ambiguous ({count} objects named '{seg}')"; return null; }
                cur = next!;
            }
            return cur;
        }

        // ---- the manifest ----

        private void LoadManifest()
        {
            _file = ManifestFile;
            var path = System.IO.Path.Combine(_folder, ManifestFile);
            if (!File.Exists(path)) { Error("", "missing"); return; }
            var doc = Parse(path);
            if (doc == null) return;
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object) { Error("", "must be an object"); return; }
            var m = Content.Manifest;
            foreach (var p in root.EnumerateObject())
            {
                var v = p.Value;
                switch (p.Name)
                {
                    case "numberOfTracks": if (v.TryGetInt32(out int n) && n >= 2) m.numberOfTracks = n; else Error(p.Name, "must be a whole number of 2 or more"); break;
                    case "cleanUpDistance": if (Num(v, p.Name, p.Name, out var f)) m.cleanUpDistance = f; break;
                    case "aheadDistance": if (Num(v, p.Name, p.Name, out f)) m.aheadDistance = f; break;
                    case "longestFlight": if (Num(v, p.Name, p.Name, out f)) m.longestFlight = f; break;
                    case "jetpackLandingPiece": m.jetpackLandingPiece = PieceRef(v, p.Name); break;
                    case "trainJetpackLandingPiece": m.trainJetpackLandingPiece = PieceRef(v, p.Name); break;
                    case "tutorialTrackPiece": m.tutorialTrackPiece = PieceRef(v, p.Name); break;
                    case "startBackdropPiece": m.startBackdropPiece = PieceRef(v, p.Name); break;
                    case "pairs": m.pairs = Pairs(v, p.Name); break;
                    case "trainpairs": m.trainpairs = Pairs(v, p.Name); break;
                    case "environments": m.environments = Environments(v); break;
                    default: Error(p.Name, "unknown key"); break;
                }
            }
        }

        private string? PieceRef(JsonElement v, string where)
        {
            if (v.ValueKind == JsonValueKind.Null) return null;
            if (v.ValueKind != JsonValueKind.String) { Error(where, "must be a piece name"); return null; }
            var name = v.GetString()!;
            if (!Content.Pieces.ContainsKey(name)) Error(where, $"the piece '{name}' does not exist (or did not load)");
            return name;
        }

        private List<TrackManifest.Pair> Pairs(JsonElement v, string key)
        {
            var list = new List<TrackManifest.Pair>();
            if (v.ValueKind != JsonValueKind.Array) { Error(key, "must be an array"); return list; }
            int i = 0;
            foreach (var e in v.EnumerateArray())
            {
                string where = $"{key}[{i}]";
                var pair = new TrackManifest.Pair { index = i };
                if (e.ValueKind != JsonValueKind.Object) Error(where, "must be an object");
                else
                    foreach (var p in e.EnumerateObject())
                    {
                        if (p.Name == "index") { if (p.Value.TryGetInt32(out int idx)) pair.index = idx; else Error(where, "index must be a whole number"); }
                        else if (p.Name == "startPiece") pair.startPiece = PieceRef(p.Value, where + ".startPiece");
                        else if (p.Name == "endPiece") pair.endPiece = PieceRef(p.Value, where + ".endPiece");
                        else Error(where, $"unknown key '{p.Name}'");
                    }
                list.Add(pair);
                i++;
            }
            return list;
        }

        private List<TrackManifest.Environment> Environments(JsonElement v)
        {
            var list = new List<TrackManifest.Environment>();
            if (v.ValueKind != JsonValueKind.Array) { Error("environments", "must be an array"); return list; }
            int i = 0;
            foreach (var e in v.EnumerateArray())
            {
                string where = $"environments[{i++}]";
                var env = new TrackManifest.Environment();
                if (e.ValueKind != JsonValueKind.Object) { Error(where, "must be an object"); continue; }
                foreach (var p in e.EnumerateObject())
                {
                    if (p.Name == "name") env.name = Str(p.Value, where, "name") ?? "";
                    else if (p.Name is "sky" or "fog")
                    {
                        if (!TryColor(p.Value, out var c)) Error(where, $"{p.Name} must be a colour");
                        else if (p.Name == "sky") env.sky = c; else env.fog = c;
                    }
                    else Error(where, $"unknown key '{p.Name}'");
                }
                list.Add(env);
            }
            return list;
        }

        private static string F(float f) => f.ToString(CultureInfo.InvariantCulture);
    }

    private static Component? GetComponents(this SceneObject o, Type t)
    {
        var list = o.Components;
        for (int i = 0; i < list.Count; i++) if (t.IsInstanceOfType(list[i])) return list[i];
        return null;
    }
}
