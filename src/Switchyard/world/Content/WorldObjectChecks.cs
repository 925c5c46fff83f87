/*
 * Goes through the loaded pieces and appends a ContentError for each moving train, tunnel or
 * bridge whose setup breaks a rule. A failed check neither throws nor ends the pass, so one run
 * gathers several problems. The pieces and their components must be loaded first; TrackScene.Build
 * then refuses content whose error list is not empty.
 */
namespace Switchyard.World.Content;

/// <summary>Checks of the moving trains, tunnels and bridges inside the pieces.</summary>
internal static class WorldObjectChecks
{
    public static void Run(TrackContent content)
    {
        foreach (var (name, piece) in content.Pieces)
        {
            string file = content.PieceFiles.TryGetValue(name, out var f) ? f : name;
            void Add(Engine.SceneObject o, string message) => content.Errors.Add(new ContentError(file, o.Path, message));

            var trains = new List<MovingTrain>();
            // TrackScene.Build switches pieces on only once the error list has proved empty, so
            // inactive objects must be searched too.
            piece.Object.GetComponentsInChildren(trains, includeInactive: true);
            foreach (var t in trains)
            {
                if (t.Object.ChildCount == 0) Add(t.Object, "a moving train needs its model as the first child");
                // MovingTrain subscribes to this object's activation events; without them, laying
                // the piece would not start the train.
                if (t.GetComponent<TrackObject>() == null) Add(t.Object, "a moving train needs a TrackObject on its object");
                // Zero passes and keeps the model at its anchor. Below zero, MovingTrain's
                // Math.Clamp(curSpeed, 0f, speed) would throw, its minimum exceeding its maximum.
                if (t.speed < 0f) Add(t.Object, "a moving train's speed must not be negative");
                if (t.willStop && t.distanceWhenStop < 0) Add(t.Object, "a stopping train's distanceWhenStop must not be negative");
                if (t.trainCount < 1) Add(t.Object, "a moving train has at least one wagon");
            }

            var tunnels = new List<Tunnel>();
            piece.Object.GetComponentsInChildren(tunnels, includeInactive: true);
            foreach (var t in tunnels)
            {
                var col = t.GetComponent<Engine.Collider>();
                if (col == null || !col.IsTrigger) Add(t.Object, "a tunnel needs a trigger collider on its object");
                bool stair = t.type is Tunnel.TunnelType.Upstair or Tunnel.TunnelType.Downstair;
                if (stair && (t.start == null || t.end == null || t.fadeInOut == null))
                    Add(t.Object, "a stair needs start, end and fadeInOut");
                // Equal z is an error too. Missing ends are skipped, having been reported just
                // above.
                if (stair && t.start != null && t.end != null && t.end.Position.Z <= t.start.Position.Z)
                    Add(t.Object, "a stair's end must lie beyond its start");
            }

            var bridges = new List<Bridge>();
            piece.Object.GetComponentsInChildren(bridges, includeInactive: true);
            foreach (var b in bridges)
            {
                if (b.GetComponent<TrackPiece>() == null) Add(b.Object, "a Bridge sits on the piece's root");
                if (b.isSingle)
                {
                    if (b.checkPoints.Length < b.bridges.Length) Add(b.Object, $"{b.bridges.Length} bridge layouts but {b.checkPoints.Length} checkpoint lists");
                    // Counts are compared per layout, and surplus checkpoints pass: 5 planks with
                    // 4 checkpoints is reported, 5 with 6 is not.
                    for (int i = 0; i < b.checkPoints.Length; i++)
                        if (b.checkPoints[i].checkPoints.Count < b.checkPoints[i].muiqaos.Count)
                            Add(b.Object, $"layout {i}: {b.checkPoints[i].muiqaos.Count} planks but {b.checkPoints[i].checkPoints.Count} checkpoints");
                }
                else if (piece.CheckPoints.Count < b.bridges.Length)
                    Add(b.Object, $"{b.bridges.Length} bridges but {piece.CheckPoints.Count} checkpoints");
            }
        }
    }
}
