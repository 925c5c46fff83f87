/*
 * Reads the manifest over the values Content.Manifest already holds, then stores the result in one
 * assignment. It has to run after LoadPieces, because PieceRef looks each name up in
 * Content.Pieces and would otherwise report them all as missing. A wrong value is generally
 * reported under its key while the remaining keys are still read.
 */
using System.Globalization;
using System.Text.Json;

namespace Switchyard.World.Content;

public static partial class TrackContentLoader
{
    private sealed partial class Builder
    {
        // ---- the manifest ----

        private void LoadManifest()
        {
            // Error stamps this on each message, so it is set before anything can fail; otherwise
            // the last piece file would be blamed.
            _file = ManifestFile;
            var path = System.IO.Path.Combine(_folder, ManifestFile);
            // Unlike the prefab file, which may be absent, a missing manifest is an error. The
            // manifest then keeps the values it had.
            if (!File.Exists(path)) { Error("", "missing"); return; }
            var doc = Parse(path);
            // Take has already reported why the file could not be read.
            if (doc == null) return;
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object) { Error("", "must be an object"); return; }
            // Each "with" below makes a changed copy, so a key absent from the file keeps its
            // earlier value.
            var m = Content.Manifest;
            foreach (var p in root.EnumerateObject())
            {
                var v = p.Value;
                switch (p.Name)
                {
                    // Both 1 and 2.5 are reported, and the earlier count stays.
                    case "numberOfTracks": if (v.TryGetInt32(out int n) && n >= 2) m = m with { numberOfTracks = n }; else Error(p.Name, "must be a whole number of 2 or more"); break;
                    // The f declared here is reused by the next two cases, since a switch block is
                    // one scope.
                    case "cleanUpDistance": if (Num(v, p.Name, p.Name, out var f)) m = m with { cleanUpDistance = f }; break;
                    case "aheadDistance": if (Num(v, p.Name, p.Name, out f)) m = m with { aheadDistance = f }; break;
                    case "longestFlight": if (Num(v, p.Name, p.Name, out f)) m = m with { longestFlight = f }; break;
                    // Assigned even when PieceRef reports an error, so a value of the wrong kind
                    // leaves null here.
                    case "jetpackLandingPiece": m = m with { jetpackLandingPiece = PieceRef(v, p.Name) }; break;
                    case "trainJetpackLandingPiece": m = m with { trainJetpackLandingPiece = PieceRef(v, p.Name) }; break;
                    case "tutorialTrackPiece": m = m with { tutorialTrackPiece = PieceRef(v, p.Name) }; break;
                    case "startBackdropPiece": m = m with { startBackdropPiece = PieceRef(v, p.Name) }; break;
                    case "pairs": m = m with { pairs = Pairs(v, p.Name) }; break;
                    case "trainpairs": m = m with { trainpairs = Pairs(v, p.Name) }; break;
                    case "environments": m = m with { environments = Environments(v) }; break;
                    // Reported so that a misspelt key does not quietly leave the old value in
                    // force.
                    default: Error(p.Name, "unknown key"); break;
                }
            }
            Content.Manifest = m;
        }

        /// <summary>
        /// JSON null is accepted as "no piece". An unknown name is reported but still returned.
        /// Pieces dropped for their own errors count as unknown, so one broken piece file can also
        /// cause a message here.
        /// </summary>
        private string? PieceRef(JsonElement v, string where)
        {
            if (v.ValueKind == JsonValueKind.Null) return null;
            if (v.ValueKind != JsonValueKind.String) { Error(where, "must be a piece name"); return null; }
            var name = v.GetString()!;
            if (!Content.Pieces.ContainsKey(name)) Error(where, $"the piece '{name}' does not exist (or did not load)");
            return name;
        }

        /// <summary>
        /// The index defaults to the entry's position: three entries where only the second says
        /// "index": 7 come out as 0, 7, 2.
        /// </summary>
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
                        if (p.Name == "index") { if (p.Value.TryGetInt32(out int idx)) pair = pair with { index = idx }; else Error(where, "index must be a whole number"); }
                        else if (p.Name == "startPiece") pair = pair with { startPiece = PieceRef(p.Value, where + ".startPiece") };
                        else if (p.Name == "endPiece") pair = pair with { endPiece = PieceRef(p.Value, where + ".endPiece") };
                        else Error(where, $"unknown key '{p.Name}'");
                    }
                // Reached for a malformed entry too, so list positions stay in step with the file.
                list.Add(pair);
                i++;
            }
            return list;
        }

        /// <summary>
        /// Entries that are not objects are left out here, unlike in Pairs, so later ones move up.
        /// For an object, a number and an object, the list holds two and the error names
        /// environments[1], because i counts file positions.
        /// </summary>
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
                    if (p.Name == "name") env = env with { name = Str(p.Value, where, "name") ?? "" };
                    else if (p.Name is "sky" or "fog")
                    {
                        // A colour that fails to parse leaves that field as it was, and the
                        // environment is still added.
                        if (!TryColor(p.Value, out var c)) Error(where, $"{p.Name} must be a colour");
                        else if (p.Name == "sky") env = env with { sky = c }; else env = env with { fog = c };
                    }
                    else Error(where, $"unknown key '{p.Name}'");
                }
                list.Add(env);
            }
            return list;
        }

        /// <summary>
        /// Keeps the decimal point in messages whatever the machine's culture: 0.5, not 0,5.
        /// PieceChecks uses it for its limits.
        /// </summary>
        private static string F(float f) => f.ToString(CultureInfo.InvariantCulture);
    }
}
