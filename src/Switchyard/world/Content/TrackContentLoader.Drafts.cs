/*
 * Flattens one JSON object and the prefabs it names into a single Draft, which LoadPiece then
 * hands to Build. Collect folds the named prefab in first, by calling itself, and then lays the
 * object's own keys on top, so single values are overridden while meshes, components and children
 * pile up. Problems go to Error and reading carries on, so one load can report several; LoadPiece
 * then drops the piece.
 */
using System.Text.Json;

namespace Switchyard.World.Content;

public static partial class TrackContentLoader
{
    private sealed partial class Builder
    {
        // ---- object drafts (with prefabs folded in) ----

        private sealed class Draft
        {
            /// <summary>
            /// Null when neither the object nor its prefabs gave a string. A root inherits a
            /// prefab's name before LoadPiece falls back to the file name.
            /// </summary>
            public string? Name, Tag, Layer;
            /// <summary>
            /// Kept as raw JSON, unchecked here. The elements read from documents that Run disposes
            /// at the end, so a draft must be used up before then.
            /// </summary>
            public JsonElement? Pos, Rot, Scale, Active, Box, Ramp, Capsule;
            /// <summary>
            /// Prefab entries come before the object's own. Each carries the prefab whose text
            /// holds it, or null for the piece file itself.
            /// </summary>
            public readonly List<(JsonElement El, string? Prefab)> Meshes = new(), Components = new(), Children = new();
            /// <summary>
            /// Assigned after the nested Collect returns: if an object names A and A names B, this
            /// ends as A.
            /// </summary>
            public string? Prefab; // innermost prefab this object came from, for messages
        }

        private static readonly HashSet<string> ObjectKeys = new()
        {
            "name", "tag", "layer", "pos", "rot", "scale", "active", "prefab", "box", "ramp", "capsule", "meshes", "components", "children",
        };

        private void Collect(JsonElement el, string? prefabName, string path, Draft draft, int depth)
        {
            // Must come before the key loop, or prefab values would overwrite the object's own.
            // The depth limit ends a prefab that names itself: starting from depth 0, nine folds
            // pass and the tenth is reported.
            if (el.TryGetProperty("prefab", out var pf))
            {
                string? n = pf.ValueKind == JsonValueKind.String ? pf.GetString() : null;
                if (n == null || !_prefabs.TryGetValue(n, out var def)) Error(path, $"unknown prefab '{pf}'");
                else if (depth > 8) Error(path, $"prefab '{n}' nests too deep");
                else { Collect(def, n, path, draft, depth + 1); draft.Prefab = n; }
            }
            Place where = Where(path, prefabName);
            // Names compared in place, not read out: this runs for every object and every prefab it folds in.
            foreach (var p in el.EnumerateObject())
            {
                // Already folded in above; the empty branch keeps the key from being reported as
                // unknown.
                if (p.NameEquals("prefab")) { }
                else if (p.NameEquals("name")) draft.Name = Str(p.Value, where, "name");
                else if (p.NameEquals("pos")) draft.Pos = p.Value;
                else if (p.NameEquals("meshes")) AddAll(p.Value, draft.Meshes, prefabName, where, "meshes");
                else if (p.NameEquals("components")) AddAll(p.Value, draft.Components, prefabName, where, "components");
                else if (p.NameEquals("children")) AddAll(p.Value, draft.Children, prefabName, where, "children");
                else if (p.NameEquals("rot")) draft.Rot = p.Value;
                else if (p.NameEquals("scale")) draft.Scale = p.Value;
                else if (p.NameEquals("box")) draft.Box = p.Value;
                else if (p.NameEquals("tag")) draft.Tag = Str(p.Value, where, "tag");
                else if (p.NameEquals("layer")) draft.Layer = Str(p.Value, where, "layer");
                else if (p.NameEquals("active")) draft.Active = p.Value;
                else if (p.NameEquals("ramp")) draft.Ramp = p.Value;
                else if (p.NameEquals("capsule")) draft.Capsule = p.Value;
                else Error(where, $"unknown key '{p.Name}'");
            }
        }

        private static Place Where(string path, string? prefab) => new(path, prefab);

        /// <summary>
        /// Where in a piece an object's value comes from: its path, and the prefab that gave the value. Put into
        /// words only for a message: tens of thousands are passed about while the track loads, and nearly all
        /// of them are never said.
        /// </summary>
        private readonly struct Place
        {
            private readonly string _path;
            private readonly string? _prefab;

            public Place(string path, string? prefab) { _path = path; _prefab = prefab; }

            /// <summary>
            /// Lets callers of Error and Str pass a bare path, as the manifest code does.
            /// </summary>
            public static implicit operator Place(string path) => new(path, null);

            public override string ToString() => _prefab == null ? _path : $"{_path} (prefab {_prefab})";
        }

        /// <summary>
        /// Appends without clearing, which is how an object extends its prefab's lists. A bad entry
        /// is reported and skipped, and the rest are still added.
        /// </summary>
        private void AddAll(JsonElement v, List<(JsonElement, string?)> into, string? prefab, Place where, string key)
        {
            if (v.ValueKind != JsonValueKind.Array) { Error(where, $"'{key}' must be an array"); return; }
            foreach (var e in v.EnumerateArray())
            {
                if (e.ValueKind != JsonValueKind.Object) Error(where, $"every entry of '{key}' must be an object");
                else into.Add((e, prefab));
            }
        }

        private string? Str(JsonElement v, Place where, string key)
        {
            if (v.ValueKind == JsonValueKind.String) return v.GetString();
            Error(where, $"'{key}' must be a string");
            return null;
        }
    }
}
