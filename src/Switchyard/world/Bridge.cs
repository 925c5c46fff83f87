using Switchyard.Engine;

namespace Switchyard.World;

/// <summary>
/// Keeps the checkpoints of a piece with water crossings in the lanes where its bridges were actually placed
/// (their lanes are chosen as the piece is laid), so a revive after a fall into water lands on a bridge.
/// </summary>
public sealed class Bridge : Component
{
    /// <summary>The planks of one layout and the checkpoints that go with them, one per plank.</summary>
    public sealed class CheckPointList
    {
        public List<SceneObject> muiqaos = new();
        public List<TrackPiece.TrackCheckPoint> checkPoints = new();
    }

    /// <summary>One bridge per checkpoint, or (with <see cref="isSingle"/>) the roots of the alternative layouts.</summary>
    public SceneObject[] bridges = Array.Empty<SceneObject>();
    public bool isSingle;
    public CheckPointList[] checkPoints = Array.Empty<CheckPointList>();
    /// <summary>Authored list of the planks; not read.</summary>
    public SceneObject[] muqiao = Array.Empty<SceneObject>();

    [RuntimeState] public TrackPiece? tp;

    public const float LaneWidth = 20f;

    protected override void OnCreated() => tp = GetComponent<TrackPiece>();

    /// <summary>The lane (0 left, 1 middle, 2 right) of a world x: lanes stand at −20, 0 and +20.</summary>
    public static int LaneOf(float worldX) => (int)MathF.Floor(worldX / LaneWidth) + 1;

    /// <summary>Called by the track once the piece is laid: rewrites the piece's checkpoints from its bridges.</summary>
    public void Reset()
    {
        tp ??= GetComponent<TrackPiece>();
        if (tp == null) return;
        if (isSingle)
        {
            for (int i = 0; i < bridges.Length && i < checkPoints.Length; i++)
            {
                var b = bridges[i];
                if (b == null || b.IsDestroyed || !b.ActiveInHierarchy) continue;
                var list = checkPoints[i];
                tp.CheckPoints = list.checkPoints;
                for (int j = 0; j < list.muiqaos.Count && j < list.checkPoints.Count; j++)
                    list.checkPoints[j].TrackNumber = LaneOf(list.muiqaos[j].Position.X);
            }
        }
        else
        {
            var cps = tp.CheckPoints;
            for (int j = 0; j < bridges.Length && j < cps.Count; j++)
                cps[j].TrackNumber = LaneOf(bridges[j].Position.X);
        }
    }
}
