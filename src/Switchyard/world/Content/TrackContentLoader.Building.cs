/*
 * Turns the JSON of a piece, already gathered into a Draft, into scene objects with their
 * colliders, meshes and components. Build makes one object and calls itself for the children,
 * while Convert turns each JSON value into the type of the field it is meant for. A bad value is
 * reported through Error and building goes on, so one load can show many mistakes. References to
 * other objects cannot be followed while the tree is still growing: Convert queues them in
 * _pending, and Resolve must run only once the whole piece exists.
 */
using System.Collections;
using System.Numerics;
using System.Text.Json;
using Switchyard.Engine;

namespace Switchyard.World.Content;

public static partial class TrackContentLoader
{
    private sealed partial class Builder
    {
        // ---- building ----

        private SceneObject Build(Draft draft, SceneObject parent, string path, bool isRoot = false)
        {
            // Errors are tied to both the object's path and the prefab its data came from, since a
            // mistake in a prefab shows up in every object that uses it.
            Place where = Where(path, draft.Prefab);
            var o = new SceneObject(draft.Name ?? "", parent, _scene);
            if (isRoot) o.SetActive(false); // nothing of a piece is created before the whole piece exists
            Content.ObjectCount++;
            // Find splits reference paths at '/', so an object with a slash in its name could
            // never be reached by one.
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
            // A transform part that is absent or refused leaves the object's own default in place;
            // Vec has by then reported the reason.
            if (draft.Pos is { } pos && Vec(pos, where, "pos", out var v)) o.LocalPosition = v;
            if (draft.Rot is { } rot && Vec(rot, where, "rot", out v)) o.LocalRotation = MathX.Euler(v);
            if (draft.Scale is { } scale && Vec(scale, where, "scale", out v)) o.LocalScale = v;

            // With more than one collider given, the error is reported and only the first in the
            // order box, ramp, capsule is built.
            int colliders = (draft.Box.HasValue ? 1 : 0) + (draft.Ramp.HasValue ? 1 : 0) + (draft.Capsule.HasValue ? 1 : 0);
            if (colliders > 1) Error(where, "an object holds one collider at most");
            if (draft.Box is { } box) BuildBox(o, box, where);
            else if (draft.Ramp is { } ramp) BuildRamp(o, ramp, where);
            else if (draft.Capsule is { } cap) BuildCapsule(o, cap, where);

            // A mesh may come from another prefab than the object itself, so its errors point to
            // its own source when it has one.
            foreach (var (m, prefab) in draft.Meshes) BuildMesh(o, m, Where(path, prefab ?? draft.Prefab));

            // The check waits until the loop is over, so the TrackObject may be listed before or
            // after the component that needs it. However many components need one, the object gets
            // a single error, naming the last of them.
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
                // Collect needs a path for its own errors before the child's name is settled, so
                // PeekName supplies a provisional one. Once the draft is filled, its final name
                // makes the path used for building.
                var childDraft = new Draft();
                Collect(c, prefab, path + "/" + PeekName(c), childDraft, 0);
                string childPath = path + "/" + (childDraft.Name ?? "?");
                var child = Build(childDraft, o, childPath);
                // Applied after the child's whole subtree is built. Only children are handled
                // here; the root was switched off at its creation.
                if (childDraft.Active is { } a)
                {
                    if (a.ValueKind is JsonValueKind.True or JsonValueKind.False) child.SetActive(a.GetBoolean());
                    else Error(childPath, "'active' must be true or false");
                }
            }
            return o;
        }

        /// <summary>
        /// Finds the name an element will probably have, for error paths only: its own name first,
        /// else that of the prefab it refers to, and so on down the chain. Anything without a
        /// usable name gives "?".
        /// </summary>
        private string PeekName(JsonElement el, int depth = 0)
        {
            // Prefabs that refer to each other in a circle would recurse without end; the limit
            // turns them into "?" instead.
            if (depth > 8) return "?";
            if (el.TryGetProperty("name", out var n) && n.ValueKind == JsonValueKind.String) return n.GetString()!;
            if (el.TryGetProperty("prefab", out var p) && p.ValueKind == JsonValueKind.String && _prefabs.TryGetValue(p.GetString()!, out var def))
                return PeekName(def, depth + 1);
            return "?";
        }

        /// <summary>
        /// Reads a vector of exactly three numbers. On false the result may not be usable and the
        /// error is already reported, so callers only skip the assignment.
        /// </summary>
        private bool Vec(JsonElement v, Place where, string key, out Vector3 result)
        {
            result = default;
            if (v.ValueKind != JsonValueKind.Array || v.GetArrayLength() != 3) { Error(where, $"'{key}' must be [x, y, z]"); return false; }
            // By index: thousands of vectors are read at start-up, and copying each into an array was most of the load.
            for (int i = 0; i < 3; i++)
                if (v[i].ValueKind != JsonValueKind.Number) { Error(where, $"'{key}' must hold numbers"); return false; }
            result = new Vector3((float)v[0].GetDouble(), (float)v[1].GetDouble(), (float)v[2].GetDouble());
            // Checked after narrowing to float, so a number such as 1e39, finite as a double but
            // infinite as a float, is refused as well.
            if (!ContentBounds.CheckVector(key, result.X, result.Y, result.Z, out var problem)) { Error(where, problem); return false; }
            return true;
        }

        /// <summary>
        /// The key serves both as the name in the message and as the lookup key in ContentBounds. A
        /// key without a range of its own there, such as "capsule.radius", is held only to
        /// MaxMagnitude.
        /// </summary>
        private bool Num(JsonElement v, Place where, string key, out float result)
        {
            result = 0f;
            if (v.ValueKind != JsonValueKind.Number) { Error(where, $"'{key}' must be a number"); return false; }
            if (!ContentBounds.Check(key, v.GetDouble(), out var problem)) { Error(where, problem); return false; }
            result = (float)v.GetDouble();
            return true;
        }

        /// <summary>
        /// A wrong value yields false after the error, so the caller assigns the result without a
        /// check.
        /// </summary>
        private bool Flag(JsonElement v, Place where, string key)
        {
            if (v.ValueKind is JsonValueKind.True or JsonValueKind.False) return v.GetBoolean();
            Error(where, $"'{key}' must be true or false");
            return false;
        }

        private static readonly string[] BoxKeys = { "center", "size", "trigger" };
        private static readonly string[] RampKeys = { "center", "size" };
        private static readonly string[] CapsuleKeys = { "center", "radius", "height", "trigger" };

        /// <summary>
        /// Reports each key outside the allowed list, so a misspelt "centre" is an error and does
        /// not quietly leave the default centre.
        /// </summary>
        private void Keys(JsonElement el, Place where, string what, string[] allowed)
        {
            foreach (var p in el.EnumerateObject())
                if (!IsOneOf(p, allowed)) Error(where, $"unknown key '{p.Name}' in {what}");
        }

        // Compared in place: a property's name as a string is made anew at every read.
        private static bool IsOneOf(JsonProperty p, string[] names)
        {
            foreach (var n in names)
                if (p.NameEquals(n)) return true;
            return false;
        }

        /// <summary>
        /// Keys that are absent keep the collider's defaults. A size of 0 on an axis is accepted,
        /// giving a flat box, while a negative one is an error.
        /// </summary>
        private void BuildBox(SceneObject o, JsonElement el, Place where)
        {
            if (el.ValueKind != JsonValueKind.Object) { Error(where, "'box' must be an object"); return; }
            Keys(el, where, "box", BoxKeys);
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

        /// <summary>
        /// Stricter than the box: each side must be above 0. There is no trigger key, so giving one
        /// is reported as unknown.
        /// </summary>
        private void BuildRamp(SceneObject o, JsonElement el, Place where)
        {
            if (el.ValueKind != JsonValueKind.Object) { Error(where, "'ramp' must be an object"); return; }
            Keys(el, where, "ramp", RampKeys);
            var c = o.AddComponent<RampCollider>();
            Content.ColliderCount++;
            if (el.TryGetProperty("center", out var v) && Vec(v, where, "ramp.center", out var center)) c.Center = center;
            if (el.TryGetProperty("size", out v) && Vec(v, where, "ramp.size", out var size))
            {
                if (size.X <= 0 || size.Y <= 0 || size.Z <= 0) Error(where, "ramp.size must be above 0");
                c.Size = size;
            }
        }

        /// <summary>
        /// Radius and height are single numbers and go through Num, unlike the vector sizes of the
        /// other colliders.
        /// </summary>
        private void BuildCapsule(SceneObject o, JsonElement el, Place where)
        {
            if (el.ValueKind != JsonValueKind.Object) { Error(where, "'capsule' must be an object"); return; }
            Keys(el, where, "capsule", CapsuleKeys);
            var c = o.AddComponent<CapsuleCollider>();
            Content.ColliderCount++;
            if (el.TryGetProperty("center", out var v) && Vec(v, where, "capsule.center", out var center)) c.Center = center;
            if (el.TryGetProperty("radius", out v) && Num(v, where, "capsule.radius", out var r)) c.Radius = r;
            if (el.TryGetProperty("height", out v) && Num(v, where, "capsule.height", out var h)) c.Height = h;
            if (el.TryGetProperty("trigger", out v)) c.IsTrigger = Flag(v, where, "capsule.trigger");
        }

        private void BuildMesh(SceneObject o, JsonElement el, Place where)
        {
            // One pass over the keys (the pieces hold some thirty thousand meshes): unknown keys are said in their
            // order, a repeated key counts by its last value as a lookup by name would take it, and the values are
            // then read in the same order as ever.
            JsonElement? shape = null, color = null, shader = null, offset = null, scale = null, rot = null, shadow = null;
            foreach (var p in el.EnumerateObject())
            {
                if (p.NameEquals("shape")) shape = p.Value;
                else if (p.NameEquals("color")) color = p.Value;
                else if (p.NameEquals("offset")) offset = p.Value;
                else if (p.NameEquals("scale")) scale = p.Value;
                else if (p.NameEquals("rot")) rot = p.Value;
                else if (p.NameEquals("shader")) shader = p.Value;
                else if (p.NameEquals("shadow")) shadow = p.Value;
                else Error(where, $"unknown key '{p.Name}' in a mesh");
            }
            var r = o.AddComponent<MeshRenderer>();
            Content.RendererCount++;
            if (shape is { } v)
            {
                // MeshKind.Named exists in the enum but is not a shape content may ask for, so it
                // is refused like an unknown name.
                if (TryName(v, MeshKinds, out var kind) && kind != MeshKind.Named) r.Mesh = kind;
                else Error(where, $"unknown mesh shape '{v}'");
            }
            // The renderer comes with a plain material of its own: that one is set up, not a second made.
            var mat = r.Material;
            if (color is { } c)
            {
                if (TryColor(c, out var col)) mat.Color = col;
                else Error(where, $"'{c}' is not a colour (#rrggbb or #rrggbbaa)");
            }
            if (shader is { } sh)
            {
                if (TryName(sh, ShaderKinds, out var sk)) mat.Shader = sk;
                else Error(where, $"unknown shader '{sh}'");
            }
            if (offset is { } of && Vec(of, where, "mesh offset", out var off)) r.MeshOffset = off;
            if (scale is { } sc && Vec(sc, where, "mesh scale", out var size)) r.MeshScale = size;
            if (rot is { } ro && Vec(ro, where, "mesh rot", out var angles)) r.MeshRotation = MathX.Euler(angles);
            if (shadow is { } sw) r.CastsShadow = Flag(sw, where, "shadow");
        }

        private static readonly (string Name, MeshKind Value)[] MeshKinds = Names<MeshKind>();
        private static readonly (string Name, ShaderKind Value)[] ShaderKinds = Names<ShaderKind>();

        /// <summary>
        /// Pairs each enum value with its name once, when the static tables are filled, so that
        /// reading a mesh does not make the name strings again.
        /// </summary>
        private static (string, T)[] Names<T>() where T : struct, Enum
        {
            var values = Enum.GetValues<T>();
            var names = new (string, T)[values.Length];
            for (int i = 0; i < values.Length; i++) names[i] = (values[i].ToString(), values[i]);
            return names;
        }

        /// <summary>An enum value by its name as <see cref="Enum.TryParse{TEnum}(string, bool, out TEnum)"/> reads it, compared in place for the names.</summary>
        private static bool TryName<T>(JsonElement v, (string Name, T Value)[] names, out T value) where T : struct, Enum
        {
            value = default;
            if (v.ValueKind != JsonValueKind.String) return false;
            foreach (var (name, val) in names)
                if (v.ValueEquals(name)) { value = val; return true; }
            // Text that equals no listed name still gets the full parse, which is case-sensitive
            // but also takes forms such as a number in quotes.
            return Enum.TryParse(v.GetString(), false, out value);
        }

        /// <summary>
        /// Accepts '#' followed by six or eight hex digits.
        /// </summary>
        private static bool TryColor(JsonElement v, out Color c)
        {
            c = default;
            if (v.ValueKind != JsonValueKind.String) return false;
            var s = v.GetString()!;
            // The length is tested first, so the first character is not read from an empty string.
            // All digits are then checked before FromHex sees the text.
            if (s.Length != 7 && s.Length != 9 || s[0] != '#') return false;
            for (int i = 1; i < s.Length; i++) if (!Uri.IsHexDigit(s[i])) return false;
            c = Color.FromHex(s);
            return true;
        }

        private const string ComponentTypeField = "@type";

        /// <summary>Adds one component and sets its fields; returns its type name, or null when unknown.</summary>
        private string? BuildComponent(SceneObject o, JsonElement el, Place where, string path)
        {
            if (!el.TryGetProperty("type", out var tv) || tv.ValueKind != JsonValueKind.String) { Error(where, "a component needs a \"type\""); return null; }
            string typeName = tv.GetString()!;
            var type = ComponentCatalog.Find(typeName);
            if (type == null)
            {
                // A planned component has no class yet, so its fields are checked but nothing is
                // added to the object. Its name is still returned, so that Build can apply the
                // TrackObject rule to it.
                if (ComponentCatalog.Planned.TryGetValue(typeName, out var fields))
                {
                    CheckPlanned(el, fields, where, typeName);
                    return typeName;
                }
                Error(where, $"unknown component '{typeName}'");
                return null;
            }
            // Only presence is tested here; the value is checked when its field is converted. A
            // missing field does not stop the component from being built.
            foreach (var required in ContentBounds.RequiredFields(typeName))
                if (!el.TryGetProperty(required, out _)) Error(where, $"{typeName}.{required} is missing: it is required");
            var comp = o.AddComponent(type);
            // Convert stores this object with each queued reference, as the starting point for
            // relative paths, so it must be set before the fields are read.
            _origin = o;
            foreach (var p in el.EnumerateObject())
            {
                if (p.NameEquals("type")) continue;
                string name = p.Name; // read once: each read makes the string again
                // "type" names the component, so a component's own field called type is written "@type".
                string fieldName = name == ComponentTypeField ? "type" : name;
                // Member gives null for readonly fields and runtime state too, so content that
                // tries to set those gets the same error as for a field that does not exist.
                var member = ComponentCatalog.Member(type, fieldName);
                if (member == null) { Error(where, $"{typeName} has no field '{name}'"); continue; }
                // The name passed on, for example "CoinLine.length", is also the key under which
                // ContentBounds looks up the allowed range.
                Convert(p.Value, ComponentCatalog.MemberType(member), where, $"{typeName}.{fieldName}", x => ComponentCatalog.Set(member, comp, x));
            }
            return typeName;
        }

        /// <summary>
        /// Checks names and kinds of value only, without the ranges or required fields that a
        /// component with a class must meet.
        /// </summary>
        private void CheckPlanned(JsonElement el, Dictionary<string, ComponentCatalog.FieldKind> fields, Place where, string typeName)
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

        /// <summary>
        /// Converts by the target type and hands the result to assign, which is not called when the
        /// value is refused, so the target keeps what it had. The order of cases matters:
        /// components must be taken as references and lists as lists before the general class case,
        /// which would otherwise try to build them from a JSON object.
        /// </summary>
        private void Convert(JsonElement v, Type t, Place where, string field, Action<object?> assign)
        {
            void Bad(string what) => Error(where, $"{field} must be {what}");

            string problem;
            if (t == typeof(float))
            {
                if (v.ValueKind == JsonValueKind.Number)
                {
                    // ContentBounds cuts the name at the first '[', so all elements of an array
                    // share one range, and so do fields nested inside them.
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
                // An explicit null clears the reference at once, with nothing to look up later.
                if (v.ValueKind == JsonValueKind.Null) { assign(null); return; }
                if (v.ValueKind != JsonValueKind.String) { Bad("a path from the piece root"); return; }
                // The target may be a sibling that is not built yet, so only the path is kept. The
                // origin is copied now because _origin moves on with the next component; a null
                // Wanted asks for the object itself, not a component on it.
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
                // The array is handed over before it is filled; the elements are written into the
                // same instance, some of them only when references are resolved.
                assign(arr);
                int i = 0;
                foreach (var e in v.EnumerateArray())
                {
                    // Each callback needs an index of its own. A queued reference is assigned
                    // after the loop has ended, when the shared counter would already be one past
                    // the last element.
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
                    // A placeholder makes the slot exist before the callback writes to it, and a
                    // refused element leaves it there, so later elements keep their positions. A
                    // value type needs a real default, as the list cannot hold null for it.
                    list.Add(elem.IsValueType ? Activator.CreateInstance(elem) : null);
                    Convert(e, elem, where, $"{field}[{idx}]", x => list[idx] = x);
                }
            }
            else if (t.IsClass && t.GetConstructor(Type.EmptyTypes) != null)
            {
                if (v.ValueKind != JsonValueKind.Object) { Bad("an object"); return; }
                var inst = Activator.CreateInstance(t)!;
                // Nested objects follow the same pattern: the instance is assigned first and then
                // filled field by field under the same Member rules as a component.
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

        /// <summary>
        /// Completes one queued reference. If the path fails or the object lacks the wanted
        /// component, the error names the field and the field keeps its earlier value.
        /// </summary>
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
            // A lone "." means the piece root, whereas "./" counts as relative and ends at the
            // component's own object.
            if (path == "." || path.Length == 0) return root;
            bool relative = path.StartsWith("./", StringComparison.Ordinal) || path.StartsWith("../", StringComparison.Ordinal);
            // A path from the root starts with the name of one of its children, not with the
            // root's own name. For a component on A/B, "../C" climbs to A and then takes its child
            // C.
            var cur = relative ? origin : root;
            foreach (var seg in path.Split('/'))
            {
                if (seg == "." || seg.Length == 0) continue;
                if (seg == "..")
                {
                    // The root is the upper limit, so a reference cannot reach into whatever the
                    // piece hangs under.
                    if (cur == root || cur.Parent == null) { problem = "leaves the piece"; return null; }
                    cur = cur.Parent;
                    continue;
                }
                SceneObject? next = null;
                int count = 0;
                // The loop runs through all children even after a match, since a second one with
                // the same name makes the path ambiguous.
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
    }
}
