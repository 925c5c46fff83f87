using Switchyard.Engine;

namespace Switchyard.World;

/// <summary>
/// The piece chooser: the catalogues (filled by the pieces as they are created, each sorted by <c>zMinimum</c>),
/// the pieces eligible at the current distance and the weighted selection table.
/// </summary>
public sealed class TrackPieceController
{
    // Process-wide catalogues. They belong to the scene whose pieces filled them: a new scene starts them afresh.
    private static readonly List<TrackPiece> trackPieces = new();
    private static readonly List<TrackPiece> traintrackPieces = new();
    private static readonly List<TrackPiece> specialTrackPieces = new();
    private static Scene? catalogueScene;

    public readonly List<TrackPiece> activeTrackPieces = new(64);
    public readonly List<int> randomSpace = new(256);
    private readonly List<TrackPiece> scratch = new(64);
    private bool warnedNoneEligible;

    public static TrackPiece[] TrackPieces => Current(trackPieces).ToArray();
    public static TrackPiece[] TrainTrackPieces => Current(traintrackPieces).ToArray();
    public static TrackPiece[] SpecialTrackPieces => Current(specialTrackPieces).ToArray();

    internal static List<TrackPiece> NormalList => Current(trackPieces);
    internal static List<TrackPiece> TrainList => Current(traintrackPieces);
    internal static List<TrackPiece> SpecialList => Current(specialTrackPieces);

    private static List<TrackPiece> Current(List<TrackPiece> list)
    {
        if (catalogueScene != null && catalogueScene != Scene.Current) ClearCatalogues();
        return list;
    }

    internal static void ClearCatalogues()
    {
        trackPieces.Clear();
        traintrackPieces.Clear();
        specialTrackPieces.Clear();
        catalogueScene = null;
    }

    public static void AddToChunks(TrackPiece piece) => Insert(trackPieces, piece);
    public static void AddToTrainChunks(TrackPiece piece) => Insert(traintrackPieces, piece);
    public static void AddToSpecialChunks(TrackPiece piece) => Insert(specialTrackPieces, piece);

    // A newcomer goes before the pieces with an equal zMinimum.
    private static void Insert(List<TrackPiece> list, TrackPiece piece)
    {
        if (catalogueScene != piece.Scene)
        {
            ClearCatalogues();
            catalogueScene = piece.Scene;
        }
        for (int i = 0; i < list.Count; i++)
        {
            if (list[i].zMinimum >= piece.zMinimum)
            {
                list.Insert(i, piece);
                return;
            }
        }
        list.Add(piece);
    }

    /// <summary>The normal pieces with zMinimum ≤ z &lt; zMaximum (upper end exclusive).</summary>
    public void Initialize(float z)
    {
        warnedNoneEligible = false;
        activeTrackPieces.Clear();
        var list = NormalList;
        for (int i = 0; i < list.Count; i++)
        {
            var p = list[i];
            if (p.zMinimum <= z && z < p.zMaximum) activeTrackPieces.Add(p);
        }
        Recalculate();
    }

    /// <summary>The pieces eligible for a piece starting at z (both ends inclusive), with this environment's special pieces.</summary>
    public void MoveForward(float z)
    {
        bool willTrain = EnvironmentSet.willTrain;
        var list = willTrain ? TrainList : NormalList;
        scratch.Clear();
        for (int i = 0; i < list.Count; i++)
        {
            var p = list[i];
            if (p.zMinimum <= z && z <= p.zMaximum) scratch.Add(p);
        }
        var specials = SpecialList;
        int scenery = EnvironmentSet.CalcNextIndex();
        for (int i = 0; i < specials.Count; i++)
        {
            var p = specials[i];
            if (p.zMinimum <= z && z <= p.zMaximum && p.isTrain == willTrain && p.specialId == scenery) scratch.Add(p);
        }
        if (scratch.Count == 0)
        {
            // A gap in the authored windows: keep drawing from the last eligible set rather than from nothing.
            if (!warnedNoneEligible)
            {
                warnedNoneEligible = true;
                Log.Warning("No track piece is eligible at z=" + z + "; reusing the previous choice.");
            }
            return;
        }
        activeTrackPieces.Clear();
        activeTrackPieces.AddRange(scratch);
        scratch.Clear();
        Recalculate();
    }

    public void Recalculate()
    {
        randomSpace.Clear();
        for (int i = 0; i < activeTrackPieces.Count; i++)
            for (int k = 0; k < activeTrackPieces[i].probability; k++) randomSpace.Add(i);
    }

    public bool CanDeliver() => randomSpace.Count > 0;

    public TrackPiece GetRandomActive()
    {
        int r = TrackRand.Range(0, randomSpace.Count);
        return activeTrackPieces[randomSpace[r]];
    }

    /// <summary>
    /// The index-th jetpack piece from the end of the catalogue in use. Past the jetpack entries there is no
    /// piece to fly over (obstacle pieces would lie under the flight), so null ends the flight's track there.
    /// </summary>
    public TrackPiece? GetJetPakPiece(int index)
    {
        var list = EnvironmentSet.willTrain ? TrainList : NormalList;
        int jet = 0;
        for (int i = list.Count - 1; i >= 0 && list[i].IsJetpackPiece; i--) jet++;
        if (index >= 0 && index < jet) return list[list.Count - 1 - index];
        int at = list.Count - 1 - index;
        if (at >= 0 && at < list.Count)
        {
            var p = list[at];
            Log.Debug("Illegal TrackChunk used in jetpack mode. Index=" + index + " Name : " + p.Name + " zmax : " + p.zMaximum + " zmin : " + p.zMinimum);
        }
        else Log.Debug("Illegal TrackChunk used in jetpack mode. Index=" + index);
        return null;
    }

    /// <summary>How many jetpack pieces the catalogue in use ends with.</summary>
    public static int JetpackPieceCount(bool train)
    {
        var list = train ? TrainList : NormalList;
        int jet = 0;
        for (int i = list.Count - 1; i >= 0 && list[i].IsJetpackPiece; i--) jet++;
        return jet;
    }
}
