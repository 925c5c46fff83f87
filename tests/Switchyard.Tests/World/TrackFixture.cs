/*
 * Builds a Track with its two side markers for tests that need pieces with chosen windows and
 * flags. A test constructs the fixture, makes its pieces and only then calls Start, because the
 * creation callbacks run there are what enter the pieces in the catalogues. After that Frames
 * advances the loop, while Laid and Events show which pieces are down and which probes were
 * switched on or off.
 */
using System.Numerics;
using Switchyard.Engine;
using Switchyard.World;

namespace Switchyard.Tests.World;

/// <summary>A small track built in code: a fresh scene, the Track with its markers, pieces made to order.</summary>
internal sealed class TrackFixture
{
    public readonly Track Track;
    public readonly List<string> Events = new();

    public TrackFixture(int seed = 1)
    {
        FrameLoop.ResetAll(seed);
        Log.WriteToConsole = false;
        TrackLayers.Define();
        var o = new SceneObject("Track");
        var left = new SceneObject("trackLeft", o) { LocalPosition = new Vector3(-20, 0, 0) };
        var right = new SceneObject("trackRight", o) { LocalPosition = new Vector3(20, 0, 0) };
        Track = o.AddComponent<Track>();
        Track.trackLeft = left;
        Track.trackRight = right;
    }

    /// <summary>Runs the creation callbacks (pieces join the catalogues) and settles the tutorial flag.</summary>
    public Track Start(bool tutorial = false)
    {
        Scene.Current.Start();
        // Set after the scene has started, so the value passed in stands whatever the callbacks
        // did to it.
        Track.tutorial = tutorial;
        return Track;
    }

    /// <summary>
    /// Leaving zMax null turns the upper limit off and stores 0 in zMaximum. Any number turns it
    /// on, even 0 or a negative one, which Jetpack relies on when it passes -1.
    /// </summary>
    public TrackPiece Piece(string name, float zMin = 0f, float? zMax = null, float size = 100f, bool train = false,
        bool noRandom = false, bool special = false, int specialId = 0, bool hold = false, bool probe = false)
    {
        var o = new SceneObject(name);
        var p = o.AddComponent<TrackPiece>();
        p.zSize = size;
        p.zMinimum = zMin;
        p.zMaximumActive = zMax.HasValue;
        p.zMaximum = zMax ?? 0f;
        p.isTrain = train;
        p.noRandom = noRandom;
        p.isSpecial = special;
        p.specialId = specialId;
        if (hold) AddHold(p);
        if (probe) AddProbe(p);
        return p;
    }

    public TrackPiece Jetpack(string name, int i, bool train = false, float size = 1000f)
        => Piece(name, TrackPiece.JetpackMinimum + i, -1f, size, train);

    /// <summary>A hold with one child per environment.</summary>
    public static RandomizerHold AddHold(TrackPiece p, SceneObject? parent = null)
    {
        // The hold may hang under another object of the piece, but tp is set to the piece itself
        // in either case.
        var h = new SceneObject("scenery", parent ?? p.Object);
        var hold = h.AddComponent<RandomizerHold>();
        hold.tp = p;
        hold.children = Enumerable.Range(0, 4).Select(e => (SceneObject?)new SceneObject("env" + e, h)).ToArray();
        return hold;
    }

    /// <summary>A track object whose activations and deactivations are written to <see cref="Events"/>.</summary>
    public TrackObject AddProbe(TrackPiece p)
    {
        var o = new SceneObject("probe", p.Object);
        var t = o.AddComponent<TrackObject>();
        // Copied once, so both handlers write the name the piece had when the probe was added.
        string name = p.Name;
        t.OnActivate += () => Events.Add("+" + name);
        t.OnDeactivate += () => Events.Add("-" + name);
        return t;
    }

    public void Frames(int n)
    {
        for (int i = 0; i < n; i++) FrameLoop.Tick(1f / 60f);
    }

    public List<string> Laid() => Track.activeTrackPieces.Select(p => p.Name).ToList();
}
