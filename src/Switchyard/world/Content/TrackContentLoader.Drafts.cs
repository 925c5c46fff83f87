using System.Text.Json;

namespace Switchyard.World.Content;

public static partial class TrackContentLoader
{
    private sealed partial class Builder
    {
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
    }
}
