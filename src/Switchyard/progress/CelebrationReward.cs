using System.Globalization;
using System.Text;
using Ferno.Common;
using Switchyard.Powerups;

namespace Switchyard.Progress;

public enum CelebrationRewardOrigin
{
    Notset = 0,
    Chest = 1,
    SuperChest = 2,
    CharacterUnlock = 3,
    HelmetUnlock = 4,
    NewHighScore = 5,
    Award = 6,
    TopRun = 7,
    ChestMini = 8,
}

public enum CelebrationRewardType
{
    _notset = 0,
    coins = 1,
    powerup = 2,
    symbol = 3,
    trophy = 4,
    medal = 5,
    keys = 6,
    specialHelm = 7,
    character = 8,
    highscore = 9,
    topRun = 10,
}

/// <summary>A reward waiting for the celebration screen. Kept in the profile's pending list as text.</summary>
public sealed class CelebrationReward
{
    private const int FieldCount = 11;

    public CelebrationRewardOrigin CelebrationRewardOrigin = CelebrationRewardOrigin.Notset;
    public CelebrationRewardType rewardType = CelebrationRewardType._notset;
    public int amount;
    public Characters.CharacterType characterType;
    public int characterThemeIndex;
    public Helmets.HelmType helmType = Helmets.HelmType.notset;
    public Helmet.HelmAbility helmPower = Helmet.HelmAbility.None;
    public PropType powerupType = PropType._notset;
    public long Uid;
    public int rank = 1;
    public int score;

    public void ResetToDefaultValues()
    {
        CelebrationRewardOrigin = CelebrationRewardOrigin.Notset;
        rewardType = CelebrationRewardType._notset;
        amount = 0;
        characterType = 0;
        characterThemeIndex = 0;
        helmType = Helmets.HelmType.normal;
        helmPower = Helmet.HelmAbility.None;
        powerupType = PropType._notset;
        Uid = 0;
        rank = 1;
        score = 0;
    }

    /// <summary>The eleven fields in order, each followed by ",".</summary>
    public override string ToString() => AppendTo(new StringBuilder(96)).ToString();

    /// <summary>What <see cref="ToString"/> gives, added to a builder.</summary>
    public StringBuilder AppendTo(StringBuilder sb)
    {
        sb.Append(EnumText<CelebrationRewardOrigin>.Name(CelebrationRewardOrigin)).Append(',');
        sb.Append(EnumText<CelebrationRewardType>.Name(rewardType)).Append(',');
        ReusableBinaryWriter.AppendInvariant(sb, amount).Append(',');
        sb.Append(EnumText<Characters.CharacterType>.Name(characterType)).Append(',');
        ReusableBinaryWriter.AppendInvariant(sb, characterThemeIndex).Append(',');
        sb.Append(EnumText<Helmets.HelmType>.Name(helmType)).Append(',');
        sb.Append(EnumText<Helmet.HelmAbility>.Name(helmPower)).Append(',');
        sb.Append(EnumText<PropType>.Name(powerupType)).Append(',');
        ReusableBinaryWriter.AppendInvariant(sb, Uid).Append(',');
        ReusableBinaryWriter.AppendInvariant(sb, rank).Append(',');
        ReusableBinaryWriter.AppendInvariant(sb, score).Append(',');
        return sb;
    }

    /// <summary>
    /// Resets the record, then reads the eleven fields. Fewer than eleven parts leave the reset values;
    /// a part that does not parse is a format error.
    /// </summary>
    public void PopulateFromString(string rewardAsString)
    {
        ResetToDefaultValues();
        var parts = (rewardAsString ?? "").Split(',');
        if (parts.Length < FieldCount) return;
        CelebrationRewardOrigin = EnumText<CelebrationRewardOrigin>.Parse(parts[0]);
        rewardType = EnumText<CelebrationRewardType>.Parse(parts[1]);
        amount = ParseInt(parts[2]);
        characterType = EnumText<Characters.CharacterType>.Parse(parts[3]);
        characterThemeIndex = ParseInt(parts[4]);
        helmType = EnumText<Helmets.HelmType>.Parse(parts[5]);
        helmPower = EnumText<Helmet.HelmAbility>.Parse(parts[6]);
        powerupType = EnumText<PropType>.Parse(parts[7]);
        Uid = long.Parse(parts[8], NumberStyles.Integer, CultureInfo.InvariantCulture);
        rank = ParseInt(parts[9]);
        score = ParseInt(parts[10]);
    }

    public static CelebrationReward FromString(string text)
    {
        var r = new CelebrationReward();
        r.PopulateFromString(text);
        return r;
    }

    private static int ParseInt(string s) => int.Parse(s, NumberStyles.Integer, CultureInfo.InvariantCulture);
}
