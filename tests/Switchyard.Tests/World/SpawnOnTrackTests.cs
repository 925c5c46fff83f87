/*
 * Drives the real track over 60000 units of travel and compares the pickups that spawn points show
 * with the choices the spawn manager announced through OnSpawned. Laying and frame ticks
 * alternate, because pieces are laid by the track but a pickup becomes collectable only once its
 * pass in the frame loop has reached it. The upgrade catalogue and the manager are static state,
 * so Dispose puts the earlier catalogue back and resets the manager for whatever test runs next.
 */
using Switchyard.Engine;
using Switchyard.Powerups;
using Switchyard.Progress;
using Switchyard.World;
using Switchyard.World.Content;

namespace Switchyard.Tests.World;

/// <summary>The authored pieces' spawn points, laid by the real streaming code with the shipped catalogue.</summary>
public sealed class SpawnOnTrackTests : IDisposable
{
    /// <summary>
    /// Read while xunit constructs the test object, so it holds the catalogue from before the test
    /// body calls Upgrades.Load.
    /// </summary>
    private readonly Dictionary<PropType, Upgrade>? _before = Upgrades.upgrades;

    public void Dispose()
    {
        Upgrades.upgrades = _before;
        SpawnUpgradeManager.ResetInstance();
    }

    [Fact]
    public void Laid_spawn_points_show_at_most_one_collectable_power_up_and_only_where_the_selection_chose()
    {
        FrameLoop.ResetAll(seed: 11);
        Log.WriteToConsole = false;
        Assert.NotNull(Upgrades.Load());
        SpawnUpgradeManager.ResetInstance();
        var track = TrackScene.Build();
        Scene.Current.Start();
        Assert.Empty(TrackScene.LastContent!.Errors);
        track.tutorial = false;
        var manager = SpawnUpgradeManager.Instance;
        var chosen = new List<(PropType kind, float z)>();
        manager.OnSpawned += (k, z) => chosen.Add((k, z));
        manager.Restart();
        track.Restart();

        var spawns = new List<SpawnUpgrade>();
        int shown = 0;
        for (float z = 0f; z < 60000f; z += 220f / 60f)
        {
            track.LayTrackPieces(z);
            FrameLoop.Tick(1f / 60f);
            // Goes on only when z has just entered a new block of 4000 units (500 m at 8 units per
            // metre). At z = 0 both casts truncate to 0, so the first step is skipped too.
            if ((int)(z / 4000f) == (int)((z - 220f / 60f) / 4000f)) continue;
            // Every few hundred metres: the laid pieces' spawn points as the player would meet them.
            foreach (var piece in track.activeTrackPieces)
            {
                spawns.Clear();
                piece.Object.GetComponentsInChildren(spawns, includeInactive: true);
                foreach (var s in spawns)
                {
                    var kinds = new[] { s.doubleScoreMultiplier, s.flypackPickup, s.superShoes, s.magnetBooster, s.mysteryBox, s.gem };
                    var active = kinds.Where(o => o != null && o.ActiveInHierarchy).ToList();
                    Assert.True(active.Count <= 1, $"{active.Count} pickups at one spawn point");
                    if (active.Count == 0) continue;
                    var pickup = active[0]!.GetComponent<IPickup>();
                    Assert.NotNull(pickup);
                    if (!pickup!.canPickup) continue; // its pass has not reached it yet
                    shown++;
                    Assert.Contains(chosen, c => MathF.Abs(c.z - s.Object.Position.Z) < 0.5f);
                }
            }
        }
        Assert.True(shown > 0, "no power-up was ever shown");
        Assert.True(chosen.Count >= 10, $"only {chosen.Count} power-ups over 7.5 km");
        Assert.All(chosen, c => Assert.True(c.z > SpawnUpgradeManager.FirstMeters * 8f));
    }
}
