/*
 * Checks rules that span several pieces of loaded track content and adds a ContentError to the
 * content for each break, throwing nothing itself. Run is the entry: it first checks the pieces
 * the manifest names for fixed roles, then the start and end pieces of the environment pairs, and
 * then judges the normal and train catalogues separately. A catalogue is the set of pieces with
 * neither noRandom nor isSpecial set, split by isTrain. Windows tests the ones used by distance
 * and Jetpack the flight pieces, with IsJetpack deciding which test a piece falls under.
 */
using System.Globalization;
using Switchyard.Engine;

namespace Switchyard.World.Content;

/// <summary>Checks of the content as a whole: windows, transition and landing pieces, jetpack stock.</summary>
internal static class CatalogueChecks
{
    public static void Run(TrackContent content)
    {
        var m = content.Manifest;
        var referenced = new Dictionary<string, string>();

        // A role left out of the manifest, or naming a piece that was not built, passes here
        // without an error, so callers need no null check of their own.
        void Fixed(string? name, string role)
        {
            if (name == null || !content.Pieces.TryGetValue(name, out var piece)) return;
            referenced.TryAdd(name, role);
            if (!piece.noRandom) Add(content, name, $"the {role} must have noRandom set, or it would also be drawn from the catalogue");
        }

        Fixed(m.jetpackLandingPiece, "jetpack landing piece");
        Fixed(m.trainJetpackLandingPiece, "train jetpack landing piece");
        Fixed(m.tutorialTrackPiece, "tutorial piece");
        Fixed(m.startBackdropPiece, "start backdrop piece");
        if (m.startBackdropPiece != null && content.Pieces.TryGetValue(m.startBackdropPiece, out var backdrop))
        {
            // It is laid before the run's first environment decision, which must come from the pieces ahead.
            var holds = new List<RandomizerHold>();
            backdrop.Object.GetComponentsInChildren(holds, includeInactive: true);
            foreach (var h in holds) Add(content, m.startBackdropPiece, PathIn(backdrop.Object, h.Object), "the start backdrop piece must not hold a RandomizerHold");
        }
        if (m.jetpackLandingPiece == null) content.Errors.Add(new ContentError(TrackContentLoader.ManifestFile, "", "no jetpackLandingPiece"));
        if (m.trainJetpackLandingPiece == null) content.Errors.Add(new ContentError(TrackContentLoader.ManifestFile, "", "no trainJetpackLandingPiece"));
        if (m.tutorialTrackPiece != null && content.Pieces.TryGetValue(m.tutorialTrackPiece, out var tut))
        {
            if (!tut.isTutorial) Add(content, m.tutorialTrackPiece, "the tutorial piece must have isTutorial set");
            if (tut.CheckPoints.Count == 0) Add(content, m.tutorialTrackPiece, "the tutorial piece has no checkpoints");
        }

        foreach (var list in new[] { m.pairs, m.trainpairs })
            foreach (var pair in list)
                foreach (var name in new[] { pair.startPiece, pair.endPiece })
                {
                    // Fixed makes the same lookup, but the piece itself is needed below for the
                    // search for holds.
                    if (name == null || !content.Pieces.TryGetValue(name, out var piece)) continue;
                    Fixed(name, "start or end piece");
                    // Laid from inside a hold's decision before it records the transition: a hold here would start it again.
                    var holds = new List<RandomizerHold>();
                    piece.Object.GetComponentsInChildren(holds, includeInactive: true);
                    foreach (var h in holds) Add(content, name, PathIn(piece.Object, h.Object), "a start or end piece must not hold a RandomizerHold");
                }

        // Only the number of pairs is compared; their index values and the train pairs are not
        // looked at.
        if (m.pairs.Count < EnvironmentSet.noTrainType)
            content.Errors.Add(new ContentError(TrackContentLoader.ManifestFile, "pairs", $"{m.pairs.Count} pairs for {EnvironmentSet.noTrainType} environments"));

        Windows(content, train: false);
        Windows(content, train: true);
        Jetpack(content, train: false);
        Jetpack(content, train: true);
    }

    /// <summary>
    /// Climbs from the object to the root and puts each parent's name in front, root included: C
    /// under B under root A gives "A/B/C". For the root itself it is just the root's name.
    /// </summary>
    private static string PathIn(SceneObject root, SceneObject o)
    {
        var path = o.Name;
        for (var p = o.Parent; p != null && o != root; p = p.Parent)
        {
            path = p.Name + "/" + path;
            if (p == root) break;
        }
        return path;
    }

    private static void Add(TrackContent c, string piece, string message) => Add(c, piece, piece, message);

    /// <summary>
    /// The error names the piece's file where one is recorded, and otherwise the piece's own name.
    /// </summary>
    private static void Add(TrackContent c, string piece, string path, string message)
        => c.Errors.Add(new ContentError(c.PieceFiles.TryGetValue(piece, out var f) ? f : piece, path, message));

    /// <summary>
    /// The invariant culture keeps the decimal point the same on every machine.
    /// </summary>
    private static string F(float f) => f == float.MaxValue ? "the end of the float range" : f.ToString(CultureInfo.InvariantCulture);

    /// <summary>The catalogue's windows must cover every distance, with more pieces eligible than lie on the track at once.</summary>
    private static void Windows(TrackContent content, bool train)
    {
        var m = content.Manifest;
        string which = train ? "train catalogue" : "normal catalogue";
        var windows = new List<(float Min, float Max, float Size)>();
        foreach (var p in content.Pieces.Values)
        {
            // Jetpack pieces are left out because their windows do not describe distances on the
            // ground; Jetpack counts them instead.
            if (p.noRandom || p.isSpecial || p.isTrain != train || IsJetpack(p)) continue;
            // A maximum that is not active means the window never closes, which float.MaxValue
            // stands for in the rest of the method.
            windows.Add((p.zMinimum, p.zMaximumActive ? p.zMaximum : float.MaxValue, p.zSize));
        }
        if (windows.Count == 0)
        {
            content.Errors.Add(new ContentError(TrackContentLoader.ManifestFile, which, "holds no piece"));
            return;
        }
        windows.Sort((a, b) => a.Min.CompareTo(b.Min));
        if (windows[0].Min > 0f)
            content.Errors.Add(new ContentError(TrackContentLoader.ManifestFile, which, $"no piece's window covers 0 to {F(windows[0].Min)}"));
        // Windows are inclusive at both ends, so touching windows leave no gap.
        float reach = windows[0].Max;
        // With windows sorted by start, a gap exists only where the next start lies beyond the
        // furthest end so far. Windows 0 to 500 and 600 to 900 report the gap from 500 to 600.
        for (int i = 1; i < windows.Count; i++)
        {
            var w = windows[i];
            if (w.Min > reach)
                content.Errors.Add(new ContentError(TrackContentLoader.ManifestFile, which, $"no piece's window covers the distances between {F(reach)} and {F(w.Min)}"));
            // A short window inside a longer one must not pull the reach back: after 0 to 1000, a
            // window 200 to 300 leaves it at 1000.
            reach = MathF.Max(reach, w.Max);
        }
        if (reach < float.MaxValue)
            content.Errors.Add(new ContentError(TrackContentLoader.ManifestFile, which, $"no piece's window covers the distances beyond {F(reach)}"));

        // Fewer eligible pieces than lie on the track at once make the chooser lift pieces off the track.
        float shortest = float.MaxValue;
        foreach (var w in windows) shortest = MathF.Min(shortest, w.Size);
        // The shortest piece gives the most crowded track. With distances 2000 and 700 and a
        // shortest piece of 90, 2700 / 90 is 30, plus 1 makes 31, so at least 32 pieces must be
        // eligible.
        int lying = (int)MathF.Ceiling((m.cleanUpDistance + m.aheadDistance) / shortest) + 1;
        // The number of eligible pieces changes only where a window opens or just after one
        // closes, so testing those points and 0 covers all distances from 0 on.
        var probes = new List<float> { 0f };
        foreach (var w in windows)
        {
            probes.Add(w.Min);
            // The end itself still belongs to the window, so the probe is the next float above it.
            if (w.Max < float.MaxValue) probes.Add(MathF.BitIncrement(w.Max));
        }
        foreach (var z in probes)
        {
            int n = 0;
            foreach (var w in windows) if (w.Min <= z && z <= w.Max) n++;
            // A count of 0 is a gap, which the loop above has already reported.
            if (n > 0 && n <= lying)
            {
                content.Errors.Add(new ContentError(TrackContentLoader.ManifestFile, which,
                    $"at z {F(z)} only {n} pieces are eligible while up to {lying} lie on the track at once"));
                // One error per catalogue is enough; the probes are not in order of distance, so
                // it need not be the nearest thin spot.
                break;
            }
        }
    }

    /// <summary>
    /// Flight pieces are known by their window alone: an active maximum at or below 0 together with
    /// a minimum of at least JetpackMinimum.
    /// </summary>
    private static bool IsJetpack(TrackPiece p) => p.zMaximumActive && p.zMaximum <= 0f && p.zMinimum >= TrackPiece.JetpackMinimum;

    private static void Jetpack(TrackContent content, bool train)
    {
        string which = train ? "train catalogue" : "normal catalogue";
        float total = 0f;
        int count = 0;
        foreach (var p in content.Pieces.Values)
        {
            if (p.noRandom || p.isSpecial || p.isTrain != train || !IsJetpack(p)) continue;
            total += p.zSize;
            count++;
        }
        float need = content.Manifest.longestFlight;
        // Covering the longest flight exactly is enough. With longestFlight left at 0, a catalogue
        // without jetpack pieces passes too.
        if (total < need)
            content.Errors.Add(new ContentError(TrackContentLoader.ManifestFile, which,
                $"its {count} jetpack pieces cover {F(total)} units of flight, short of the longest flight ({F(need)})"));
    }
}
