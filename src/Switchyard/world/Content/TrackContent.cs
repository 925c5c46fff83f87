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
