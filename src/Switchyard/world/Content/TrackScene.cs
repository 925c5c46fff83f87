using System.Numerics;
using Switchyard.Engine;

namespace Switchyard.World.Content;

/// <summary>Builds the track of the game scene: the Track object with its lane markers and every piece, parked.</summary>
public static class TrackScene
{
    /// <summary>The content of the last build (counts, environments, errors).</summary>
    public static TrackContent? LastContent { get; private set; }

    /// <summary>
    /// Creates the "Track" object with its markers (trackLeft at x -20, trackRight at x +20) in the current scene
    /// and loads every piece under "TrackPieces", parked below the world. Content with errors stops here with
    /// the list of them (<see cref="ContentErrorsException"/>): a game on half its pieces is no game to play.
    /// </summary>
    public static Track Build(string? folder = null)
    {
        TrackLayers.Define();
        var scene = Scene.Current;
        var content = TrackContentLoader.Load(scene, folder);
        StartupStages.Mark("track pieces loaded");
        LastContent = content;
        if (content.Errors.Count > 0)
        {
            foreach (var e in content.Errors) Log.Error("Track content: " + e);
            throw new ContentErrorsException(content.Errors);
        }

        var trackObject = new SceneObject("Track", null, scene);
        trackObject.SetActive(false);
        var left = new SceneObject("trackLeft", trackObject, scene) { LocalPosition = new Vector3(-20f, 0f, 0f) };
        var right = new SceneObject("trackRight", trackObject, scene) { LocalPosition = new Vector3(20f, 0f, 0f) };
        var track = trackObject.AddComponent<Track>();
        track.trackLeft = left;
        track.trackRight = right;

        var m = content.Manifest;
        track.numberOfTracks = m.numberOfTracks;
        track.cleanUpDistance = m.cleanUpDistance;
        track.aheadDistance = m.aheadDistance;
        track.jetpackLandingPiece = Piece(content, m.jetpackLandingPiece);
        track.trainJetpackLandingPiece = Piece(content, m.trainJetpackLandingPiece);
        track.tutorialTrackPiece = Piece(content, m.tutorialTrackPiece);
        track.startBackdropPiece = Piece(content, m.startBackdropPiece);
        track.pairs = Pairs(content, m.pairs);
        track.trainpairs = Pairs(content, m.trainpairs);

        // Pieces first: they fill the catalogues as they are created; the track reads them afterwards.
        foreach (var piece in content.Pieces.Values) piece.Object.SetActive(true);
        trackObject.SetActive(true);
        return track;
    }

    private static TrackPiece? Piece(TrackContent c, string? name) => name != null && c.Pieces.TryGetValue(name, out var p) ? p : null;

    private static Track.EnvironmentPair[] Pairs(TrackContent c, IReadOnlyList<TrackManifest.Pair> pairs)
    {
        var result = new Track.EnvironmentPair[pairs.Count];
        for (int i = 0; i < pairs.Count; i++)
            result[i] = new Track.EnvironmentPair { index = pairs[i].index, startPiece = Piece(c, pairs[i].startPiece), endPiece = Piece(c, pairs[i].endPiece) };
        return result;
    }
}

/// <summary>The content check behind "--validate-content".</summary>
public static class ContentValidator
{
    /// <summary>Loads all track content into a scratch scene and returns every problem found (empty when the content is sound).</summary>
    public static List<string> Run(string? folder = null)
    {
        var content = TrackContentLoader.Load(new Scene(), folder);
        var errors = new List<string>(content.Errors.Count);
        foreach (var e in content.Errors) errors.Add(e.ToString());
        return errors;
    }
}

/// <summary>A scene for authors: one piece laid at the origin, seen from above and behind.</summary>
public static class PiecePreview
{
    /// <summary>The pieces the last <see cref="Build"/> found in the content.</summary>
    public static IReadOnlyCollection<string> PieceNames { get; private set; } = Array.Empty<string>();

    /// <summary>
    /// Builds the track in the current scene, lays <paramref name="pieceName"/> at z 0 in environment
    /// <paramref name="environment"/> (0-3, or 4 for the train variant), runs frames until it is fully laid and
    /// puts a camera above and behind it. Returns false when there is no such piece (<see cref="PieceNames"/>
    /// then lists the ones there are).
    /// </summary>
    public static bool Build(string pieceName, int environment = 0)
    {
        var track = TrackScene.Build();
        track.BindCoins(CoinPool.Build());
        var content = TrackScene.LastContent!;
        PieceNames = content.Pieces.Keys;
        if (!content.Pieces.TryGetValue(pieceName, out var piece)) return false;
        var scene = Scene.Current;
        if (!scene.IsStarted) scene.Start();
        track.Restart();
        int env = Math.Clamp(environment, 0, EnvironmentSet.noTrainType);
        for (int s = 0; s < EnvironmentSet.randomIndices.Length; s++)
        {
            if (EnvironmentSet.randomIndices[(2 * s) % EnvironmentSet.randomIndices.Length] != env) continue;
            EnvironmentSet.startIndex = s;
            EnvironmentSet.curIndex = EnvironmentSet.nextIndex = env;
            EnvironmentSet.willTrain = env >= EnvironmentSet.noTrainType;
            break;
        }
        track.trackPieceZ = 0f;
        track.LayTrackPiece(piece);
        for (int i = 0; i < 2000 && track.RunningRoutineCount > 0; i++) FrameLoop.Tick(1f / 60f);

        float len = piece.zSize;
        var camObject = new SceneObject("PreviewCamera", null, scene);
        var cam = camObject.AddComponent<Camera>();
        cam.Far = MathF.Max(1500f, len * 2.5f);
        cam.FogStart = cam.Far * 0.6f;
        cam.FogEnd = cam.Far;
        if (content.Manifest.environments.Count > (env % 4))
        {
            var look = content.Manifest.environments[env % 4];
            cam.ClearColor = look.sky;
            cam.FogColor = look.fog;
        }
        var eye = new Vector3(0f, 60f + len * 0.45f, -90f - len * 0.25f);
        var target = new Vector3(0f, 0f, len * 0.45f);
        var d = target - eye;
        float pitch = MathF.Atan2(-d.Y, MathF.Sqrt(d.X * d.X + d.Z * d.Z)) * MathX.Rad2Deg;
        camObject.Position = eye;
        camObject.LocalRotation = MathX.Euler(pitch, 0f, 0f);
        return true;
    }
}
