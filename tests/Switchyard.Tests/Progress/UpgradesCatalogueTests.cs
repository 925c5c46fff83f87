/*
 * Tests the upgrade catalogue from its JSON text to the prices, names and durations read from it.
 * Upgrade.Parse handles a single entry, while Upgrades.LoadText fills the static table
 * Upgrades.upgrades that the profile consults. Because that table is shared, a test that asks the
 * profile for durations loads its own catalogue first. The fixture supplies the profile and the
 * log that warnings are looked up in.
 */
using Switchyard.Powerups;
using Switchyard.Progress;

namespace Switchyard.Tests.Progress;

public sealed class UpgradesCatalogueTests : IDisposable
{
    /// <summary>
    /// The test framework builds a new instance of the class for each case, so each gets its own
    /// fixture and disposes of it.
    /// </summary>
    private readonly EconomyFixture _e = new();

    public void Dispose() => _e.Dispose();

    /// <summary>
    /// An entry is a JSON object stored as a string inside the outer object, so it is serialised a
    /// second time to escape its quotes. The order of the arguments is kept, and the
    /// malformed-entry test depends on that.
    /// </summary>
    private static string Catalogue(params (string kind, string entry)[] members)
        => "{" + string.Join(",", members.Select(m => System.Text.Json.JsonSerializer.Serialize(m.kind) + ":" + System.Text.Json.JsonSerializer.Serialize(m.entry))) + "}";

    [Fact]
    public void The_shipped_catalogue_loads_with_six_levels_per_timed_power_up_and_every_sold_item_priced()
    {
        var map = Upgrades.Load();
        Assert.NotNull(map);
        foreach (var kind in new[] { PropType.flypack, PropType.supershoes, PropType.coinmagnet, PropType.doubleMultiplier })
        {
            var u = map![kind];
            Assert.Equal(6, u.numberOfTiers);
            Assert.Equal(u.numberOfTiers, u.durations!.Count);
            Assert.True(u.pricesRaw!.Count >= u.numberOfTiers);
            Assert.Equal(10f, u.durations[0]);
            Assert.Equal(20f, u.durations[^1]);
            Assert.Equal(500, u.pricesRaw[1]);
            Assert.Equal(8000, u.pricesRaw[^1]);
            Assert.True(u.spawnProbability > 0 && u.minimumMeters > 0, kind + " must spawn");
        }
        // Items without levels are priced at tier 0 and set 0.
        foreach (var (kind, price) in new[] { (PropType.helmet, 300), (PropType.headstart2000, 2000), (PropType.scorebooster, 1500), (PropType.chest, 750) })
            Assert.Equal(price, map![kind].getPrice(0, 0));
        Assert.True(map![PropType.gem].spawnProbability > 0);

        // Every text the shop shows has a text in the reference language.
        Switchyard.App.Strings.Language = Switchyard.App.Strings.DefaultLanguage;
        foreach (var (kind, u) in map!)
            foreach (var key in new[] { u.name, u.nameTwoLines, u.description, u.mysteryBoxDescription })
                Assert.True(key.Length == 0 || Switchyard.App.Strings.Exists(key), $"{kind}: no text for {key}");
    }

    [Fact]
    public void An_entry_reads_every_member_and_leaves_absent_ones_at_their_defaults()
    {
        var u = Upgrade.Parse("""
            {"name":"UPGRADE_X","nameTwoLines":"NULL","numberOfTiers":3,"durations":"10-12.5-15","speed":"660.5",
             "spawnProbability":4294967297,"pricesRaw":"0-500-1000","levelPriceMultiplyer":100,"iconName":"icon_x",
             "somethingElse":[1,2]}
            """);
        Assert.Equal("UPGRADE_X", u.name);
        // The word NULL in the data is read as an empty text, the same result as for the absent
        // description.
        Assert.Equal("", u.nameTwoLines);
        Assert.Equal("", u.description);
        Assert.Equal(new[] { 10f, 12.5f, 15f }, u.durations);
        Assert.Equal(660.5f, u.speed);
        Assert.Equal(0f, u.landSpeed);
        // 2^32 + 1: the low 32 bits are kept.
        Assert.Equal(1, u.spawnProbability);
        Assert.Equal(new[] { 0, 500, 1000 }, u.pricesRaw);
        Assert.Equal("icon_x", u.iconName);
        // An empty list text gives null, not a list without items.
        Assert.Null(Upgrade.Parse("""{"durations":"","pricesRaw":""}""").durations);

        var back = Upgrade.Parse(Upgrade.ToJson(u));
        Assert.Equal(Upgrade.ToJson(u), Upgrade.ToJson(back));
        var copy = new Upgrade(u);
        Assert.Equal((u.numberOfTiers, u.speed, u.levelPriceMultiplyer, u.iconName), (copy.numberOfTiers, copy.speed, copy.levelPriceMultiplyer, copy.iconName));
        // The copy constructor takes the plain values but leaves both lists null, although the
        // source has them.
        Assert.Null(copy.durations);
        Assert.Null(copy.pricesRaw);
    }

    /// <summary>
    /// The rows cover a number given as text, a fraction for a whole number, a bad and an empty
    /// list item, a number where text is expected, a name that is no key, and an unknown kind.
    /// </summary>
    [Theory]
    [InlineData("coinmagnet", """{"numberOfTiers":"6"}""", "numberOfTiers")]
    [InlineData("coinmagnet", """{"numberOfTiers":6.5}""", "numberOfTiers")]
    [InlineData("coinmagnet", """{"durations":"10-x-14"}""", "durations")]
    [InlineData("coinmagnet", """{"pricesRaw":"0--500"}""", "pricesRaw")]
    [InlineData("coinmagnet", """{"speed":12}""", "speed")]
    [InlineData("coinmagnet", """{"name":"not a key"}""", "name")]
    [InlineData("rocketSkates", """{}""", "rocketSkates")]
    public void A_malformed_entry_stops_the_load_naming_the_file_and_member_and_keeps_the_entries_before_it(string kind, string entry, string member)
    {
        // The bad entry stands between two good ones. Entries are stored as they are read, so
        // after the exception helmet is in the table and chest is not.
        var text = Catalogue(("helmet", """{"pricesRaw":"300"}"""), (kind, entry), ("chest", """{"pricesRaw":"750"}"""));
        var e = Assert.Throws<InvalidDataException>(() => Upgrades.LoadText(text, "Upgrades.json"));
        Assert.Contains("Upgrades.json", e.Message);
        Assert.Contains(member, e.Message);
        Assert.True(Upgrades.upgrades!.ContainsKey(PropType.helmet));
        Assert.False(Upgrades.upgrades.ContainsKey(PropType.chest));
    }

    [Fact]
    public void An_entry_that_is_not_a_string_is_refused()
    {
        // Here the entry is a nested object instead of a string holding JSON.
        var e = Assert.Throws<InvalidDataException>(() => Upgrades.LoadText("""{"helmet":{"pricesRaw":"300"}}""", "Upgrades.json"));
        Assert.Contains("helmet", e.Message);
    }

    /// <summary>
    /// The price is the tier's base price plus 100 per set, counting at most 20 sets. Tier 2 gives
    /// 1000 + 3 * 100 = 1300 at set 3 and 1000 + 20 * 100 = 3000 at set 25; a negative set adds
    /// nothing.
    /// </summary>
    [Theory]
    // The per-set increase stops at the story's length.
    [InlineData(2, 3, 1300)]
    [InlineData(2, 25, 3000)]
    [InlineData(1, -1, 500)]
    [InlineData(0, 0, 0)]
    public void The_price_adds_the_per_set_increase_up_to_the_story_length(int tier, int set, int price)
    {
        var u = Upgrade.Parse("""{"pricesRaw":"0-500-1000","levelPriceMultiplyer":100}""");
        // The story length is static, so it is set here and not left to whatever ran before.
        Upgrade.TaskSetStoryCount = 20;
        Assert.Equal(price, u.getPrice(tier, set));
    }

    [Fact]
    public void A_price_that_is_not_there_is_minus_one_with_a_warning()
    {
        Assert.Equal(-1, Upgrade.Parse("{}").getPrice(0, 0));
        Assert.True(_e.Folder.LoggedContaining("Prices is not initialized"));
        // Two prices cover tiers 0 and 1, so tier 2 is past the end and gives the same -1 as a
        // missing list.
        Assert.Equal(-1, Upgrade.Parse("""{"pricesRaw":"0-500"}""").getPrice(2, 0));
    }

    [Fact]
    public void The_two_line_name_is_used_only_when_it_has_a_text()
    {
        var u = Upgrade.Parse("""{"name":"A_NAME","nameTwoLines":"A_TWO"}""");
        // GetName returns the key, not the text; the lookup only decides which of the two keys to
        // return.
        Assert.Equal("A_TWO", u.GetName(k => k == "A_TWO" ? "A\nname" : ""));
        Assert.Equal("A_NAME", u.GetName(_ => ""));
        // The lookup throws, which proves that it is not called when there is no two-line name.
        Assert.Equal("A_NAME", Upgrade.Parse("""{"name":"A_NAME"}""").GetName(_ => throw new InvalidOperationException("no key to look up")));
    }

    [Fact]
    public void Durations_follow_the_level_and_a_head_start_without_durations_lasts_zero()
    {
        Upgrades.LoadText(Catalogue(
            ("coinmagnet", """{"numberOfTiers":3,"durations":"10-12-14","pricesRaw":"0-500-1000"}"""),
            ("headstart2000", """{"pricesRaw":"2000","speed":"660"}""")), "test");
        // The owned level is the index into the list: level 0 gives 10, and one increase gives 12.
        Assert.Equal(10f, _e.Profile.GetPowerupDuration(PropType.coinmagnet));
        _e.Profile.IncreasePowerupTier(PropType.coinmagnet);
        Assert.Equal(12f, _e.Profile.GetPowerupDuration(PropType.coinmagnet));
        Assert.Equal(0f, _e.Profile.GetPowerupDuration(PropType.headstart2000));
        Assert.Equal(660f, _e.Profile.GetPowerupSpeed(PropType.headstart2000));
        // This kind is not in the loaded catalogue at all and also lasts zero.
        Assert.Equal(0f, _e.Profile.GetPowerupDuration(PropType.supershoes));
    }
}
