/*
 * Holds one reward as a flat record and converts it to and from comma-separated text. AppendTo
 * writes the fields in a fixed order and PopulateFromString reads them back by position, so the
 * two must change together, along with FieldCount. Callers fill the properties in an object
 * initialiser; after that the fields change only through the two stamp methods,
 * ResetToDefaultValues or PopulateFromString, which resets before it reads. FromString does the
 * reading into a new object.
 */
using System.Globalization;
using System.Text;
using Ferno.Common;
using Switchyard.Powerups;

namespace Switchyard.Progress;

/// <summary>
/// Members go into the saved text through EnumText.Name and come back through EnumText.Parse, so
/// check a rename against text that is already stored.
/// </summary>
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
    /// <summary>
    /// The least number of parts PopulateFromString accepts. Text from AppendTo ends in a comma and
    /// so splits into 12 parts, the last one empty; text without that comma gives 11, and both
    /// pass.
    /// </summary>
    private const int FieldCount = 11;

    // Set when the reward is made or read back; the reward manager stamps its origin and identity when it
    // queues it. Backing fields, because the text form is read into an existing reward in place.
    private CelebrationRewardOrigin _origin = CelebrationRewardOrigin.Notset;
    private CelebrationRewardType _rewardType = CelebrationRewardType._notset;
    private int _amount;
    private Characters.CharacterType _characterType;
    private int _characterThemeIndex;
    /// <summary>
    /// A new object starts at notset, while ResetToDefaultValues sets normal, so a record read from
    /// too short a text differs here from one just constructed.
    /// </summary>
    private Helmets.HelmType _helmType = Helmets.HelmType.notset;
    private Helmet.HelmAbility _helmPower = Helmet.HelmAbility.None;
    private PropType _powerupType = PropType._notset;
    private long _uid;
    private int _rank = 1;
    private int _score;

    public CelebrationRewardOrigin CelebrationRewardOrigin { get => _origin; init => _origin = value; }
    public CelebrationRewardType rewardType { get => _rewardType; init => _rewardType = value; }
    public int amount { get => _amount; init => _amount = value; }
    public Characters.CharacterType characterType { get => _characterType; init => _characterType = value; }
    public int characterThemeIndex { get => _characterThemeIndex; init => _characterThemeIndex = value; }
    public Helmets.HelmType helmType { get => _helmType; init => _helmType = value; }
    public Helmet.HelmAbility helmPower { get => _helmPower; init => _helmPower = value; }
    public PropType powerupType { get => _powerupType; init => _powerupType = value; }
    public long Uid { get => _uid; init => _uid = value; }
    public int rank { get => _rank; init => _rank = value; }
    public int score { get => _score; init => _score = value; }

    /// <summary>
    /// Needed because the property is init-only and cannot be set once the object is built.
    /// Overwrites whatever origin was there.
    /// </summary>
    internal void StampOrigin(CelebrationRewardOrigin origin) => _origin = origin;
    internal void StampUid(long uid) => _uid = uid;

    /// <summary>
    /// Sets every field, so an object that is read into again carries nothing over from its
    /// previous reward.
    /// </summary>
    public void ResetToDefaultValues()
    {
        _origin = CelebrationRewardOrigin.Notset;
        _rewardType = CelebrationRewardType._notset;
        _amount = 0;
        _characterType = 0;
        _characterThemeIndex = 0;
        _helmType = Helmets.HelmType.normal;
        _helmPower = Helmet.HelmAbility.None;
        _powerupType = PropType._notset;
        _uid = 0;
        _rank = 1;
        _score = 0;
    }

    /// <summary>The eleven fields in order, each followed by ",".</summary>
    public override string ToString() => AppendTo(new StringBuilder(96)).ToString();

    /// <summary>What <see cref="ToString"/> gives, added to a builder.</summary>
    public StringBuilder AppendTo(StringBuilder sb)
    {
        // Position is the only thing that identifies a field in the text: this one is read back as
        // parts[0] and the score as parts[10]. A value containing a comma would shift all that
        // follow it.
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
        // The same builder, for chaining. It is not cleared first, so text already in it stays in
        // front of the reward.
        return sb;
    }

    /// <summary>
    /// Resets the record, then reads the eleven fields. Fewer than eleven parts leave the reset values;
    /// a part that does not parse is a format error.
    /// </summary>
    public void PopulateFromString(string rewardAsString)
    {
        ResetToDefaultValues();
        // Null is treated as empty text, which splits into a single part and so ends at the length
        // check with the reset values.
        var parts = (rewardAsString ?? "").Split(',');
        if (parts.Length < FieldCount) return;
        // Fields are assigned one at a time, so when a part fails to parse, those before it keep
        // their new values and those after it their reset ones. A bad parts[2] leaves origin and
        // type read but the amount at 0.
        _origin = EnumText<CelebrationRewardOrigin>.Parse(parts[0]);
        _rewardType = EnumText<CelebrationRewardType>.Parse(parts[1]);
        _amount = ParseInt(parts[2]);
        _characterType = EnumText<Characters.CharacterType>.Parse(parts[3]);
        _characterThemeIndex = ParseInt(parts[4]);
        _helmType = EnumText<Helmets.HelmType>.Parse(parts[5]);
        _helmPower = EnumText<Helmet.HelmAbility>.Parse(parts[6]);
        _powerupType = EnumText<PropType>.Parse(parts[7]);
        // The identity is 64-bit, so ParseInt would overflow on larger values.
        _uid = long.Parse(parts[8], NumberStyles.Integer, CultureInfo.InvariantCulture);
        _rank = ParseInt(parts[9]);
        _score = ParseInt(parts[10]);
    }

    /// <summary>
    /// Gives a record even for null or short text; exceptions from parsing a part pass through to
    /// the caller.
    /// </summary>
    public static CelebrationReward FromString(string text)
    {
        var r = new CelebrationReward();
        r.PopulateFromString(text);
        return r;
    }

    /// <summary>
    /// Invariant culture keeps saved text readable whatever the device's locale. A leading sign and
    /// surrounding spaces are accepted, thousands separators are not, and a number outside the int
    /// range throws OverflowException, not FormatException.
    /// </summary>
    private static int ParseInt(string s) => int.Parse(s, NumberStyles.Integer, CultureInfo.InvariantCulture);
}
