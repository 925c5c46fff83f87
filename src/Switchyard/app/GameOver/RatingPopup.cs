using Switchyard.Engine;
using Switchyard.Progress;

namespace Switchyard.App;

/// <summary>
/// "RatingPopup": asks for one to five stars. Shown after the second run and when the bridge's Rate is
/// called. On the desktop there is no store page: the stars go to the analytics log, and a player who
/// rated or said never is not asked again. Keys: Left/Right (or 1-5) choose, Enter sends, Escape later.
/// </summary>
public sealed class RatingPopup : Component
{
    public const string PopupName = GameOverScreen.RatingPopupName;
    public const int MaxStars = 5;

    public int Stars { get; private set; } = MaxStars;
    public bool IsOpen { get; private set; }

    protected override void OnCreated() => KeelSdk.Instance.OnRateRequested += Open;
    protected override void OnDestroyed() => KeelSdk.Instance.OnRateRequested -= Open;

    /// <summary>Queues the popup (the bridge's rating flow).</summary>
    public void Open()
    {
        var screens = UIScreenController.Instance;
        if (screens != null && !PopupQueue.Contains(screens, PopupName)) screens.QueuePopup(PopupName);
    }

    protected override void OnFrame()
    {
        var screens = UIScreenController.Instance;
        bool top = screens != null && PopupQueue.IsTop(screens, PopupName);
        // The keys of the frame it opened in belong to whatever opened it.
        bool take = top && IsOpen;
        IsOpen = top;
        if (!take || KeelSdk.Instance.Adverts.IsShowing) return;
        if (Input.GetKeyDown(Key.Left)) Stars = Math.Max(1, Stars - 1);
        if (Input.GetKeyDown(Key.Right)) Stars = Math.Min(MaxStars, Stars + 1);
        for (int i = 1; i <= MaxStars; i++) if (Input.GetKeyDown(Key.Alpha0 + i)) Stars = i;
        if (Input.GetKeyDown(Key.Enter)) Send();
        else if (Input.GetKeyDown(Key.Escape)) Later();
    }

    public void Choose(int stars) => Stars = Math.Clamp(stars, 1, MaxStars);

    public void Send()
    {
        KeelSdk.Instance.UM_onEvent("Rate", Stars.ToString(System.Globalization.CultureInfo.InvariantCulture));
        PlayerInfo.Instance.neverAskForRating = true;
        Close();
    }

    public void Later() => Close();

    public void Never()
    {
        PlayerInfo.Instance.neverAskForRating = true;
        Close();
    }

    private void Close()
    {
        IsOpen = false;
        UIScreenController.Instance?.ClosePopup(PopupName);
        PlayerInfo.Instance.SaveIfDirty();
    }
}

/// <summary>Small helpers over the screen controller's popup queue.</summary>
public static class PopupQueue
{
    public static bool Contains(UIScreenController screens, string name)
    {
        var q = screens.PopupQueue;
        for (int i = 0; i < q.Count; i++) if (q[i] == name) return true;
        return false;
    }

    /// <summary>The popup shown on top: the one queued last that is still up.</summary>
    public static bool IsTop(UIScreenController screens, string name)
    {
        var q = screens.PopupQueue;
        return q.Count > 0 && q[q.Count - 1] == name;
    }
}
