using Switchyard.Engine;

namespace Switchyard.World;

/// <summary>
/// Which environment the track shows. The scenery changes every <see cref="distance"/> units of laid track
/// (jetpack pieces not counted), following a fixed sequence from a random start. Numbers 4 and above are the
/// train variants of environment n - 4.
/// </summary>
public static class EnvironmentSet
{
    public static int startIndex;
    public static float distance = 5000f;
    public static readonly int[] randomIndices = { 0, 1, 2, 3, 0, 4, 1, 0, 2, 1, 4, 3, 2, 0, 4, 0, 3, 4, 1, 3 };
    public static int noTrainType = 4;
    public static int hastrainType = 1;
    public static int curIndex;
    public static int nextIndex;
    public static int preIndex;
    public static bool willTrain;
    public static float offset;
    public static TrackPiece? prePiece;

    public static int CalcIndex(int n) => n < noTrainType ? n : n - noTrainType;
    public static int CalcCurIndex() => CalcIndex(curIndex);
    public static int CalcNextIndex() => CalcIndex(nextIndex);

    private static int At(int position)
    {
        int n = randomIndices.Length;
        return randomIndices[((position % n) + n) % n];
    }

    public static void Initialize()
    {
        startIndex = TrackRand.Range(0, 20);
        willTrain = false;
        prePiece = null;
        preIndex = -1;
        curIndex = -1;
        offset = 0f;
        nextIndex = At(2 * startIndex);
    }

    /// <summary>
    /// The environment decision of a <see cref="RandomizerHold"/> at <paramref name="transform"/> in <paramref name="piece"/>;
    /// may lay the old environment's end piece and the new one's start piece right behind the piece, on
    /// <paramref name="track"/> (the track laying the piece). Returns the scenery number (0-3) the hold shows.
    /// </summary>
    public static int PerformRandomizer(SceneObject transform, TrackPiece? piece, Track? track)
    {
        // A flight's piece shows the environment as it is and decides nothing.
        if (piece != null && (piece.zMaximum < 0f || piece.zMinimum >= TrackPiece.JetpackMinimum)) return CalcIndex(curIndex);

        int k = (int)MathF.Floor((transform.Position.Z - offset) / distance);
        nextIndex = At(k + 2 * startIndex);
        if (curIndex < 0) curIndex = nextIndex; // the first decision of a run lays no transition
        willTrain = nextIndex >= noTrainType;
        if (curIndex != nextIndex)
        {
            if (curIndex == preIndex)
            {
                if (piece != prePiece) curIndex = nextIndex;
            }
            else
            {
                track?.LayEndPieces(CalcIndex(curIndex), curIndex >= noTrainType);
                track?.LayStartPieces(CalcIndex(nextIndex), willTrain);
                preIndex = curIndex;
            }
        }
        prePiece = piece;
        if (piece != null) piece.RandomizeHoldExcuseNumber++;
        return CalcIndex(curIndex);
    }
}
