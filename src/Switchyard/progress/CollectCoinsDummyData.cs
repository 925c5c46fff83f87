namespace Switchyard.Progress;

/// <summary>
/// The state of the collect-coins dummies, kept in the profile as the text their component produces.
/// The profile only stores and restores it.
/// </summary>
public sealed class CollectCoinsDummyData
{
    private string _data;

    public CollectCoinsDummyData(string? data = null) { _data = data ?? ""; }

    public string Data
    {
        get => _data;
        set
        {
            value ??= "";
            if (value == _data) return;
            _data = value;
            IsDirty = true;
        }
    }

    public bool IsDirty { get; set; }

    public override string ToString() => _data;
}
