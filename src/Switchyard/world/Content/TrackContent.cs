using Switchyard.Engine;

namespace Switchyard.World.Content;

/// <summary>What the track content file "track.json" says about the track as a whole.</summary>
public sealed record TrackManifest
{
    public sealed record Pair
    {
        public int index { get; init; }
        public string? startPiece { get; init; }
        public string? endPiece { get; init; }
    }

    /// <summary>How an environment looks beyond its pieces (for the host's sky and fog).</summary>
    public sealed record Environment
    {
        public string name { get; init; } = "";
        public Color sky { get; init; } = new(0.55f, 0.75f, 0.95f);
        public Color fog { get; init; } = new(0.75f, 0.85f, 0.95f);
    }

    public int numberOfTracks { get; init; } = 3;
    public float cleanUpDistance { get; init; } = 2000f;
    public float aheadDistance { get; init; } = 700f;
    /// <summary>The longest flight the jetpack pieces of each catalogue must cover.</summary>
    public float longestFlight { get; init; }
    public string? jetpackLandingPiece { get; init; }
    public string? trainJetpackLandingPiece { get; init; }
    public string? tutorialTrackPiece { get; init; }
    /// <summary>Laid behind the start of every run, so the intro sees a world behind the runner.</summary>
    public string? startBackdropPiece { get; init; }
    public IReadOnlyList<Pair> pairs { get; init; } = Array.Empty<Pair>();
    public IReadOnlyList<Pair> trainpairs { get; init; } = Array.Empty<Pair>();
    public IReadOnlyList<Environment> environments { get; init; } = Array.Empty<Environment>();
}

/// <summary>The pieces built from the content, with everything found wrong on the way.</summary>
public sealed class TrackContent
{
    public readonly List<ContentError> Errors = new();
    /// <summary>Piece roots by piece name, in file order.</summary>
    public readonly Dictionary<string, TrackPiece> Pieces = new();
    public readonly Dictionary<string, string> PieceFiles = new();
    public TrackManifest Manifest { get; internal set; } = new();
    public SceneObject? Container { get; internal set; }
    public int ObjectCount { get; internal set; }
    public int ColliderCount { get; internal set; }
    public int RendererCount { get; internal set; }
}
