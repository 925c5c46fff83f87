/*
 * Tests how the spawn manager picks power-ups, using small catalogues or the shipped one, and
 * seeded random generators so that a run repeats exactly. Manager passes in the catalogue source,
 * a fixed scale of 8 units per metre and the generator, then calls Restart, which puts the first
 * allowed position at 250 m. Most tests feed positions to Choose and read the returned entry and
 * spawnZ, while the last goes through PerformSelection with real scene objects.
 */
using System.Numerics;
using Switchyard.Engine;
using Switchyard.Powerups;
using Switchyard.Progress;
using Switchyard.World;

namespace Switchyard.Tests.World;

public sealed class SpawnSelectionTests
{
    private const float PerMeter = 8f;

    /// <summary>
    /// Five kinds share one weight and spacing and the chest has its own, so a test can let the
    /// chest dominate or silence it through the arguments alone.
    /// </summary>
    private static Dictionary<PropType, Upgrade> Catalogue(int weight = 10, int meters = 500, int chestWeight = 10, int chestMeters = 500)
    {
        var d = new Dictionary<PropType, Upgrade>();
        foreach (var k in new[] { PropType.doubleMultiplier, PropType.flypack, PropType.supershoes, PropType.coinmagnet, PropType.gem })
            d[k] = new Upgrade { spawnProbability = weight, minimumMeters = meters };
        d[PropType.chest] = new Upgrade { spawnProbability = chestWeight, minimumMeters = chestMeters };
        return d;
    }

    private static SpawnUpgradeManager Manager(Dictionary<PropType, Upgrade>? catalogue, Random? random = null)
    {
        var m = new SpawnUpgradeManager(() => catalogue, () => PerMeter, random ?? new Random(5));
        m.Restart();
        return m;
    }

    [Fact]
    public void Over_thirty_minutes_of_track_no_kind_repeats_within_its_spacing_and_no_two_power_ups_within_300_m()
    {
        // The shipped weights and spacings, one spawn point every 40 m along 30 minutes at full speed.
        var before = Upgrades.upgrades;
        // The static catalogue is saved before this call and put back after it, so other tests do
        // not see the shipped one. The manager gets the local copy through its delegate.
        var catalogue = Upgrades.LoadText(File.ReadAllText(Resources.Locate(Upgrades.ResourcePath)!), "Upgrades");
        Upgrades.upgrades = before;
        var m = Manager(catalogue);
        var last = new Dictionary<PropType, float>();
        var counts = new Dictionary<PropType, int>();
        float previous = float.NegativeInfinity;
        // 1800 s at 660 units per second is 1,188,000 units, or 148.5 km, which at one point every
        // 320 units gives 3713 calls to Choose.
        float end = 30 * 60 * 660f;
        for (float z = 0; z < end; z += 40 * PerMeter)
        {
            var chosen = m.Choose(z);
            if (chosen == null) continue;
            var kind = chosen.catalogueKind;
            Assert.True(z >= SpawnUpgradeManager.FirstMeters * PerMeter);
            Assert.True(z - previous >= SpawnUpgradeManager.SpacingMeters * PerMeter, $"{kind} at {z} after {previous}");
            if (last.TryGetValue(kind, out var at))
                Assert.True(z - at >= catalogue[kind].minimumMeters * PerMeter, $"{kind} at {z} and {at}");
            last[kind] = z;
            previous = z;
            counts[kind] = counts.GetValueOrDefault(kind) + 1;
        }
        Assert.Equal(6, counts.Count);
        // The magnet weighs most, keys least.
        Assert.True(counts[PropType.coinmagnet] > counts[PropType.gem]);
    }

    [Fact]
    public void Nothing_before_250_m_and_an_empty_spawn_point_does_not_move_the_spacing()
    {
        var m = Manager(Catalogue());
        // The limit is 250 m, or 2000 units: 249 m is 1992 and is refused, 251 m is 2008 and is
        // taken. That choice moves spawnZ to 2008 + 2400 = 4408, so the next try at 4407 is
        // refused and must leave spawnZ as it was.
        Assert.Null(m.Choose(249 * PerMeter));
        Assert.NotNull(m.Choose(251 * PerMeter));
        float armed = m.spawnZ;
        Assert.Equal(251 * PerMeter + 2400f, armed);
        Assert.Null(m.Choose(251 * PerMeter + 2399f));
        Assert.Equal(armed, m.spawnZ);

        m.Restart();
        Assert.Equal(250 * PerMeter, m.spawnZ);
        Assert.All(m.pickups, p => Assert.Equal(float.MinValue, p.spawnZ));
    }

    [Fact]
    public void A_kind_with_a_long_spacing_waits_while_the_others_come()
    {
        // Only the box can win a draw other than 0, and it must wait 1000 m after its first showing.
        var m = Manager(Catalogue(weight: 0, chestWeight: 1000, chestMeters: 1000));
        // Showing the box at 400 m makes it wait until 1400 m. The loop tries 700, 1000 and 1300
        // m, each far enough from the last for the shared 300 m spacing, so only the box's own
        // spacing keeps it away.
        Assert.Same(m.mysteryBox, m.Choose(400 * PerMeter));
        for (float meters = 700; meters < 1400; meters += 300)
            Assert.NotSame(m.mysteryBox, m.Choose(meters * PerMeter));
        Assert.True(m.mysteryBox.spawnZ == 1400 * PerMeter);
    }

    [Fact]
    public void The_first_kind_in_the_list_also_wins_a_draw_of_zero()
    {
        const int boxWeight = 9;
        var m = Manager(Catalogue(weight: 0, chestWeight: boxWeight, chestMeters: 0), new Random(99));
        int doubler = 0, box = 0;
        const int draws = 20000;
        for (int i = 0; i < draws; i++)
        {
            // Clears the spacing left by the previous draw, so that each of the 20000 draws starts
            // alike and the same position can be used again.
            m.Restart();
            var c = m.Choose(300 * PerMeter);
            if (c == m.doubleScoreMultiplier) doubler++;
            else if (c == m.mysteryBox) box++;
        }
        // The weights add up to 9, yet the expected share is 1 in 10: the draw has ten outcomes, 0
        // to 9, where 0 goes to the doubler as first in the list and 1 to 9 go to the box.
        Assert.Equal(draws, doubler + box);
        // 1 in 10, within a point.
        Assert.InRange(doubler / (double)draws, 0.09, 0.11);
    }

    [Fact]
    public void Kinds_the_catalogue_does_not_list_never_spawn()
    {
        var m = Manager(null);
        Assert.Null(m.Choose(1000 * PerMeter));
        Assert.Equal(250 * PerMeter, m.spawnZ);
    }

    [Fact]
    public void A_spawn_point_shows_the_chosen_pickup_switches_off_the_others_and_leaves_the_letter_alone()
    {
        FrameLoop.ResetAll(1);
        var root = new SceneObject("spawn") { LocalPosition = new Vector3(0, 0, 300 * PerMeter) };
        var spawn = root.AddComponent<SpawnUpgrade>();
        SceneObject Kid(string name) => new(name, root);
        spawn.dailyLetter = Kid("letter");
        spawn.doubleScoreMultiplier = Kid("doubler");
        spawn.flypackPickup = Kid("jetpack");
        spawn.superShoes = Kid("shoes");
        spawn.magnetBooster = Kid("magnet");
        spawn.mysteryBox = Kid("box");
        spawn.gem = Kid("key");
        var catalogue = Catalogue(weight: 0, chestWeight: 0);
        // The magnet holds all the weight, but a draw of zero still goes to the doubler, which is
        // why the assertion below accepts either.
        catalogue[PropType.coinmagnet] = new Upgrade(catalogue[PropType.coinmagnet]) { spawnProbability = 1000 };
        var m = Manager(catalogue, new Random(3));
        var spawned = new List<PropType>();
        m.OnSpawned += (k, _) => spawned.Add(k);

        var visit = new List<SceneObject>();
        m.PerformSelection(spawn, visit);
        var chosen = Assert.Single(visit);
        Assert.True(chosen == spawn.magnetBooster || chosen == spawn.doubleScoreMultiplier);
        foreach (var o in new[] { spawn.doubleScoreMultiplier, spawn.flypackPickup, spawn.superShoes, spawn.magnetBooster, spawn.mysteryBox, spawn.gem })
            Assert.Equal(o == chosen, o!.ActiveSelf);
        Assert.True(spawn.dailyLetter.ActiveSelf);
        Assert.Single(spawned);

        // Too close behind: every pickup off, nothing to visit.
        visit.Clear();
        // Switched on by hand so that the refused selection has something to switch off. The first
        // choice at 2400 units moved the limit to 4800, so a second one at the same place is too
        // close.
        spawn.mysteryBox.SetActive(true);
        m.PerformSelection(spawn, visit);
        Assert.Empty(visit);
        Assert.False(spawn.mysteryBox.ActiveSelf);
    }
}
