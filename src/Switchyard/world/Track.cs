using System.Collections;
using System.Numerics;
using Switchyard.Engine;
using Switchyard.Powerups;
using Switchyard.Progress;
using Switchyard.Run;

namespace Switchyard.World;

/// <summary>
/// The endless track: lays pieces ahead of the character, recycles those far behind, switches environments
/// with their transition pieces, lays the flight's pieces under the jetpack and the tutorial piece first.
/// Pieces are never created or destroyed while running: they are moved, activated and parked.
/// </summary>
public sealed class Track : Component
{
    public sealed class EnvironmentPair
    {
        public int index;
        public TrackPiece? startPiece;
        public TrackPiece? endPiece;
    }

    public SceneObject? trackLeft;
    public SceneObject? trackRight;
    public int numberOfTracks = 3;
    public float cleanUpDistance = 2000f;
    public float aheadDistance = 700f;
    public TrackPiece? jetpackLandingPiece;
    public TrackPiece? trainJetpackLandingPiece;
    public EnvironmentPair[] pairs = Array.Empty<EnvironmentPair>();
    public EnvironmentPair[] trainpairs = Array.Empty<EnvironmentPair>();
    public bool tutorial;
    public TrackPiece? tutorialTrackPiece;
    /// <summary>Ground and scenery laid behind the start of a run: the intro's camera looks back past the runner.</summary>
    public TrackPiece? startBackdropPiece;
    /// <summary>A piece every run starts on (an author's choice, --first-piece); none in play.</summary>
    public TrackPiece? firstPiece;

    [RuntimeState] public readonly List<TrackPiece> activeTrackPieces = new(16);
    [RuntimeState] public bool firstTrackPiece = true;
    [RuntimeState] public Flypack? flypack;
    [RuntimeState] public TrackPieceController trackPieces = new();
    [RuntimeState] public float trackPieceZ;
    [RuntimeState] public float trackSpacing = 20f;

    public bool IsRunningOnTutorialTrack { get; set; }

    public static Track Instance => InstanceCache<Track>.Get() ?? throw new InvalidOperationException("The scene has no Track.");

    /// <summary>The run this track is laid for, handed in by the run controller; what the track lays reads it here.</summary>
    public Game? Run { get; private set; }
    /// <summary>The run's runner (null before a run controller binds the track).</summary>
    public Character? Runner { get; private set; }
    /// <summary>The coins the track's lines, arcs and single coins take and give back, handed in by the scene.</summary>
    public CoinPool? Coins { get; private set; }

    public void BindRun(Game run)
    {
        Run = run;
        Runner = run.character;
        Coins?.BindRunner(run.character);
    }

    public void BindCoins(CoinPool coins)
    {
        Coins = coins;
        if (Runner != null) coins.BindRunner(Runner);
    }

    public List<TrackPiece> ActiveTrackPieces => activeTrackPieces;

    protected override void OnCreated()
    {
        if (trackLeft != null && trackRight != null && numberOfTracks > 1)
            trackSpacing = Vector3.Distance(trackRight.Position, trackLeft.Position) / (numberOfTracks - 1);
        trackPieces = new TrackPieceController();
        flypack = InstanceCache<Flypack>.Get();
        tutorial = !PlayerInfo.Instance.tutorialCompleted;
    }

    // ---- reset ----

    public void Restart()
    {
        EnvironmentSet.Initialize();
        ParkAll();
        trackPieceZ = 0f;
        trackPieces.Initialize(0f);
        for (int i = 0; i < activeTrackPieces.Count; i++) activeTrackPieces[i].Deactivate();
        activeTrackPieces.Clear();
        var character = InstanceCache<Character>.Get();
        if (character != null) character.ForgetTrackPiece();
        firstTrackPiece = true;
    }

    private void ParkAll()
    {
        Park(TrackPieceController.NormalList);
        Park(TrackPieceController.TrainList);
        Park(TrackPieceController.SpecialList);
        tutorialTrackPiece?.Park();
        startBackdropPiece?.Park();
        jetpackLandingPiece?.Park();
        trainJetpackLandingPiece?.Park();
        Park(pairs);
        Park(trainpairs);
    }

    private static void Park(List<TrackPiece> list)
    {
        for (int i = 0; i < list.Count; i++) list[i].Park();
    }

    private static void Park(EnvironmentPair[] list)
    {
        for (int i = 0; i < list.Length; i++)
        {
            list[i].startPiece?.Park();
            list[i].endPiece?.Park();
        }
    }

    /// <summary>Back to the menu: stops the laying routines and deactivates every laid piece (the list stays until the next restart).</summary>
    public void DeactivateTrackPieces()
    {
        StopAllRoutines();
        for (int i = 0; i < activeTrackPieces.Count; i++) activeTrackPieces[i].Deactivate();
    }

    public void Initialize(float characterZ) => trackPieces.Initialize(characterZ);

    /// <summary>
    /// Lays the backdrop so that it ends where the run's first piece begins (at the start of a run, after
    /// <see cref="Restart"/>). It is behind the runner from the first frame and is recycled like any piece.
    /// </summary>
    public void LayStartBackdrop()
    {
        var backdrop = startBackdropPiece;
        if (backdrop == null) return;
        float start = trackPieceZ;
        trackPieceZ = start - backdrop.zSize;
        StartLaying(backdrop);
        trackPieceZ = start;
    }

    // ---- laying ----

    public void LayTrackPieces(float characterZ) => LayTracksUpTo(characterZ, aheadDistance, false);

    public void LayTracksUpTo(float characterZ, float trackAheadDistance, bool isJetpack)
    {
        if (!trackPieces.CanDeliver()) return;
        float target = characterZ + trackAheadDistance;
        if (trackPieceZ < target) CleanupTrackPieces(characterZ);
        int jetpackCounter = 0;
        while (trackPieceZ < target)
        {
            trackPieces.MoveForward(trackPieceZ);
            TrackPiece? piece;
            if (firstTrackPiece && tutorial && tutorialTrackPiece != null)
            {
                piece = tutorialTrackPiece;
                firstTrackPiece = false;
                if (piece.CheckPoints.Count > 0) IsRunningOnTutorialTrack = true;
            }
            else if (firstTrackPiece && firstPiece != null && !isJetpack)
            {
                piece = firstPiece;
                firstTrackPiece = false;
            }
            else if (isJetpack)
            {
                piece = trackPieces.GetJetPakPiece(jetpackCounter);
                jetpackCounter++;
                if (piece == null) break;
            }
            else
            {
                piece = trackPieces.GetRandomActive();
                for (int redraw = 0; redraw < 500 && activeTrackPieces.Contains(piece); redraw++)
                    piece = trackPieces.GetRandomActive();
            }
            float before = trackPieceZ;
            LayTrackPiece(piece);
            // The laying routine's first step moves trackPieceZ on; if it could not run, stop rather than spin.
            if (trackPieceZ <= before) break;
        }
    }

    /// <summary>Lays the flight's pieces up to characterZ + flyLength, then the landing piece; returns the distance to the landing piece.</summary>
    public float LayJetpackPieces(float characterZ, float flyLength)
    {
        LayTracksUpTo(characterZ, flyLength, true);
        float landingZ = trackPieceZ;
        var landing = EnvironmentSet.willTrain ? trainJetpackLandingPiece : jetpackLandingPiece;
        if (landing != null) LayTrackPiece(landing);
        return landingZ - characterZ;
    }

    // Laying bodies are reused, each with its own routine, so laying a piece allocates nothing once warm.
    private readonly List<PieceLaying> _layings = new(8);

    public void LayTrackPiece(TrackPiece piece) => StartLaying(piece);

    /// <summary>
    /// Finishes at once the layings of pieces that begin before <paramref name="z"/>: at the start of a run the
    /// camera already looks at them, and a piece shown part by part over the first frames would flicker in.
    /// </summary>
    public void CompleteLayingsBefore(float z)
    {
        for (int i = 0; i < _layings.Count; i++)
            if (_layings[i].IsRunning && _layings[i].PieceZ < z) _layings[i].Complete();
    }

    private PieceLaying? StartLaying(TrackPiece piece)
    {
        piece.LaidBy = this;
        // A laying may start another from inside its first step (an environment's end and start pieces),
        // so take one that is not running; prefer one whose routine can be run again.
        PieceLaying? free = null;
        for (int i = 0; i < _layings.Count; i++)
        {
            var l = _layings[i];
            if (l.IsRunning) continue;
            if (l.CanReuseRoutine) { free = l; break; }
            free ??= l;
        }
        if (free == null) { free = new PieceLaying(this); _layings.Add(free); }
        free.Start(piece);
        return free;
    }

    public float LayStartPieces(int index, bool hasTrain) => LayPair(hasTrain ? trainpairs : pairs, index, true);
    public float LayEndPieces(int index, bool hasTrain) => LayPair(hasTrain ? trainpairs : pairs, index, false);

    private float LayPair(EnvironmentPair[] list, int index, bool start)
    {
        if (index < 0 || index >= list.Length) return 0f;
        var piece = start ? list[index].startPiece : list[index].endPiece;
        if (piece == null) return 0f;
        FrameWork.Mark(FrameWorkKind.EnvironmentChange);
        LayTrackPiece(piece);
        return piece.zSize;
    }

    /// <summary>
    /// Lays one piece over several frames: takes it off the track if it still lies somewhere (the 501st draw,
    /// a jetpack piece of an earlier flight, the tutorial piece kept through recycling) so it stands in the list
    /// once and is activated once; places it; runs the randomizer pass (first step at once, then four
    /// activations a frame); then switches its track objects on, one a frame.
    /// </summary>
    private sealed class PieceLaying : IEnumerator
    {
        private readonly Track _track;
        private readonly RandomizerPass _pass = new();
        private TrackPiece? _piece;
        private Routine? _routine;
        private int _phase, _index;

        public PieceLaying(Track track) { _track = track; }

        // Set from the start until the routine is recorded: its first step runs inside the start, and a
        // piece laid from there (an environment's end and start) must not be handed this laying.
        private bool _starting;

        public bool IsRunning => _starting || (_routine != null && !_routine.IsDone);
        public float PieceZ => _piece != null ? _piece.Z : float.PositiveInfinity;
        public bool CanReuseRoutine => _routine == null || _routine.CanRestart;
        public object? Current => null;
        public void Reset() { }

        public void Start(TrackPiece piece)
        {
            FrameWork.Mark(FrameWorkKind.PieceLaid);
            _piece = piece;
            _phase = 0;
            _index = 0;
            _starting = true;
            try { _routine = _track.StartRoutine(this, _routine); }
            finally { _starting = false; }
        }

        /// <summary>Runs the rest of the laying now and ends its routine.</summary>
        public void Complete()
        {
            if (!IsRunning) return;
            while (MoveNext()) { }
            _track.StopRoutine(_routine);
        }

        public bool MoveNext()
        {
            var piece = _piece!;
            var track = _track;
            switch (_phase)
            {
                case 0:
                {
                    int old = track.activeTrackPieces.IndexOf(piece);
                    if (old >= 0) track.activeTrackPieces.RemoveAt(old);
                    if (piece.IsLaid) piece.Deactivate();

                    piece.Object.Position = new Vector3(0f, 0f, track.trackPieceZ);
                    track.trackPieceZ += piece.zSize;
                    track.activeTrackPieces.Add(piece);
                    piece.IsLaid = true;
                    if (piece.zMaximum == -1f)
                    {
                        track.flypack?.PlacePickups(piece.Z);
                        EnvironmentSet.offset += piece.zSize;
                    }
                    piece.RestoreHiddenObstacles();
                    _pass.Clear();
                    Visit(_pass, piece.Object, true);
                    _phase = 1;
                    _index = 0;
                    goto case 1;
                }
                case 1:
                    if (ActivateSome(_pass, ref _index)) return true;
                    ActivateSpawnPoints(_pass);
                    _pass.Clear();
                    Array.Sort(piece.objects, TrackObjectByZ);
                    _phase = 2;
                    _index = 0;
                    goto case 2;
                case 2:
                {
                    var objects = piece.objects;
                    while (_index < objects.Length)
                    {
                        var t = objects[_index++];
                        if (t.IsDestroyed || !t.Object.ActiveInHierarchy) continue;
                        t.Activate();
                        return true;
                    }
                    piece.GetComponent<Bridge>()?.Reset();
                    _phase = 3;
                    return false;
                }
                default:
                    return false;
            }
        }
    }

    // Cached delegates: sorting with them allocates nothing.
    private static readonly Comparison<TrackObject> TrackObjectByZ = static (a, b) => a.Object.Position.Z.CompareTo(b.Object.Position.Z);

    // ---- the randomizer pass ----

    public static bool IsLowPriority(SceneObject o) => o.Layer != TrackLayers.TrackBed;

    /// <summary>
    /// Visits the hierarchy breadth first, letting randomizers choose, then activates what was visited:
    /// layer-16 objects first, each group nearest first, four per frame; spawn points last.
    /// </summary>
    public IEnumerator PerformRecursiveRandomizer(SceneObject parent, bool sortSpawnUpgrades)
    {
        var pass = RandomizerPass.Rent();
        Visit(pass, parent, sortSpawnUpgrades);
        int index = 0;
        while (ActivateSome(pass, ref index)) yield return null;
        ActivateSpawnPoints(pass);
        RandomizerPass.Return(pass);
    }

    /// <summary>The breadth-first visit: randomizers choose, and what was visited is put in activation order.</summary>
    private static void Visit(RandomizerPass pass, SceneObject parent, bool sortSpawnUpgrades)
    {
        var visit = pass.objectsToVisit;
        visit.Add(parent);
        for (int head = 0; head < visit.Count; head++)
        {
            var o = visit[head];
            if (sortSpawnUpgrades)
            {
                var spawn = o.GetComponent<SpawnUpgrade>();
                if (spawn != null)
                {
                    pass.spawnPoints.Add(new SpawnRecord(o, o.Position.Z, spawn));
                    continue;
                }
            }
            o.GetComponent<SelectorOffset>()?.ChooseRandomOffset();
            pass.objectsToActivate.Add(new ActivationRecord(o, o.Position.Z));
            var randomizer = o.GetComponent<Randomizer>();
            if (randomizer != null) randomizer.PerformRandomizer(visit);
            else for (int i = 0; i < o.ChildCount; i++) visit.Add(o.GetChild(i));
        }

        var order = pass.objectsToActivate;
        var low = pass.lowPriority;
        int keep = 0;
        for (int i = 0; i < order.Count; i++)
        {
            var rec = order[i];
            if (!rec.Object.IsDestroyed && !IsLowPriority(rec.Object)) order[keep++] = rec;
            else low.Add(rec);
        }
        order.RemoveRange(keep, order.Count - keep);
        order.Sort(ActivationRecord.ByZ);
        low.Sort(ActivationRecord.ByZ);
        order.AddRange(low);
        low.Clear();
    }

    /// <summary>Switches visited objects on from <paramref name="index"/>, four a frame; true while more are left for a later frame.</summary>
    private static bool ActivateSome(RandomizerPass pass, ref int index)
    {
        var order = pass.objectsToActivate;
        while (index < order.Count)
        {
            var o = order[index++].Object;
            if (!o.IsDestroyed) o.SetActive(true);
            if (index % 4 == 0) return true;
        }
        return false;
    }

    private static void ActivateSpawnPoints(RandomizerPass pass)
    {
        var spawns = pass.spawnPoints;
        if (spawns.Count == 0) return;
        var visit = pass.objectsToVisit;
        spawns.Sort(SpawnRecord.ByZ);
        visit.Clear();
        for (int i = 0; i < spawns.Count; i++) spawns[i].Spawn.PerformRandomizer(visit);
        for (int i = 0; i < visit.Count; i++) if (!visit[i].IsDestroyed) visit[i].SetActive(true);
    }

    // ---- recycling and clearing ----

    public void CleanupTrackPieces(float characterZ)
    {
        for (int i = activeTrackPieces.Count - 1; i >= 0; i--)
        {
            var p = activeTrackPieces[i];
            if (p.Z + p.zSize < characterZ - cleanUpDistance)
            {
                if (!p.isTutorial) p.Deactivate();
                activeTrackPieces.RemoveAt(i);
            }
        }
    }

    public void LayEmptyPieces(float characterZ, float removeDistance) => RemovePieceObstacles(characterZ + removeDistance);

    public void RemovePieceObstacles(float maxZ)
    {
        for (int i = 0; i < activeTrackPieces.Count; i++) activeTrackPieces[i].DeactivateObstacles(maxZ);
    }

    // ---- queries ----

    public float GetLastCheckPoint(float characterZ)
    {
        var tp = tutorialTrackPiece;
        if (IsRunningOnTutorialTrack && tp != null && activeTrackPieces.Contains(tp)) return tp.GetLastCheckPoint(characterZ);
        Log.Debug("No checkpoints in track");
        return 0f;
    }

    public float GetTrackX(int trackIndex) => trackIndex * trackSpacing;

    public Vector3 GetPosition(float x, float z)
    {
        var origin = trackLeft != null ? trackLeft.Position : new Vector3(-trackSpacing, 0f, 0f);
        return origin + Vector3.UnitX * x + Vector3.UnitZ * z;
    }
}

/// <summary>An object visited by a randomizer pass and its z when visited.</summary>
public readonly struct ActivationRecord
{
    public readonly SceneObject Object;
    public readonly float Z;
    public ActivationRecord(SceneObject o, float z) { Object = o; Z = z; }

    public static readonly Comparison<ActivationRecord> ByZ = static (a, b) => a.Z.CompareTo(b.Z);
}

/// <summary>A spawn point met by a randomizer pass, decided after everything else.</summary>
public readonly struct SpawnRecord
{
    public readonly SceneObject Object;
    public readonly float Z;
    public readonly SpawnUpgrade Spawn;
    public SpawnRecord(SceneObject o, float z, SpawnUpgrade spawn) { Object = o; Z = z; Spawn = spawn; }

    public static readonly Comparison<SpawnRecord> ByZ = static (a, b) => a.Z.CompareTo(b.Z);
}

/// <summary>The working lists of one pass, pooled: passes overlap (pieces laid in one frame, transitions laid inside a pass).</summary>
internal sealed class RandomizerPass
{
    public readonly List<SceneObject> objectsToVisit = new(128);
    public readonly List<ActivationRecord> objectsToActivate = new(128);
    public readonly List<ActivationRecord> lowPriority = new(128);
    public readonly List<SpawnRecord> spawnPoints = new(8);

    private static readonly Stack<RandomizerPass> Pool = new();

    public static RandomizerPass Rent() => Pool.Count > 0 ? Pool.Pop() : new RandomizerPass();

    public static void Return(RandomizerPass p)
    {
        p.Clear();
        Pool.Push(p);
    }

    public void Clear()
    {
        objectsToVisit.Clear();
        objectsToActivate.Clear();
        lowPriority.Clear();
        spawnPoints.Clear();
    }
}
