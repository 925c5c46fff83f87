using Switchyard.Engine;
using Switchyard.Run;

namespace Switchyard.App;

/// <summary>
/// "NotEnoughCurencyPopup": the wallet holds too few keys for what was asked. It says how many are
/// needed and held; Enter or Escape closes it and the offer below it goes on.
/// </summary>
public sealed class NotEnoughCurrencyPopup : Component
{
    public const string PopupName = SaveMeButton.NotEnoughPopupName;

    public int Needed { get; private set; }
    public int Held { get; private set; }
    public bool IsOpen { get; private set; }

    protected override void OnCreated() => SaveMeButton.OnNotEnoughKeys += Remember;
    protected override void OnDestroyed() => SaveMeButton.OnNotEnoughKeys -= Remember;

    private void Remember(int needed, int held) { Needed = needed; Held = held; }

    protected override void OnFrame()
    {
        var screens = UIScreenController.Instance;
        bool top = screens != null && PopupQueue.IsTop(screens, PopupName);
        // The keys of the frame it opened in belong to whatever opened it.
        bool take = top && IsOpen;
        IsOpen = top;
        if (!take) return;
        if (Input.GetKeyDown(Key.Enter) || Input.GetKeyDown(Key.Escape)) Close();
    }

    public void Close()
    {
        IsOpen = false;
        UIScreenController.Instance?.ClosePopup(PopupName);
    }
}
