using System.Globalization;
using Switchyard.App.UI;
using Switchyard.Powerups;

namespace Switchyard.App.Missions;

/// <summary>
/// "Task_Popup": the current missions. Opened from the main menu, and by itself after a set was finished,
/// when it first tells what the set paid (the multiplier step, and for a repeatable set a super mystery box).
/// </summary>
[UIScreen(Name, popup: true)]
public sealed class TaskPopup : UIPopupScreen
{
    public const string Name = "Task_Popup";

    public MissionPanel Missions { get; private set; } = null!;
    public UILabel Reward { get; private set; } = null!;
    /// <summary>The finished set this popup is telling about, or -1 when it just lists the missions.</summary>
    public int ShownRewardSet { get; private set; } = -1;

    public override void Init()
    {
        Build("MISSIONS_TITLE", "MISSIONS_POPUP_TEXT", UIIconKind.List, width: 600f, height: 310f + MissionPanel.Height);
        Reward = Panel.Add(new UILabel("Reward") { FontSize = UIStyle.BodySize, Bold = true, Color = UIStyle.Gold });
        Reward.Place(0.5f, 0f, 0f, 176f, 540f, 28f);
        Missions = Panel.Add(new MissionPanel(name: "Missions") { FillColor = UIStyle.Navy.WithAlpha(0.6f), DropShadow = false });
        Missions.Place(0.5f, 0f, 0f, 212f, MissionPanel.Width, MissionPanel.Height);
        Missions.TitleLabel.Visible = false;   // the popup's own title says it
        AddButton(new UIButtonChangeScreen("Ok", "COMMON_OK", ScreenChangeType.ClosePopup, look: UIButtonLook.Primary));
        Back = Root.Add(new BackBtn("Back", ScreenChangeType.ClosePopup) { Visible = false });
    }

    public override void Show()
    {
        // A missed login day ends the missions that count days in a row.
        Progress.PlayerInfo.Instance.CheckIfWeShouldRemoveProgressForDailyQuestInRow();
        var news = MissionNotifications.TakeFinishedSet();
        ShownRewardSet = news.set;
        if (news.set >= 0)
        {
            Title.Text = string.Format(CultureInfo.InvariantCulture, Strings.Get("MISSIONS_SET_COMPLETE"), news.set + 1);
            Body.Text = string.Format(CultureInfo.InvariantCulture, Strings.Get("MISSIONS_SET_REWARD_MULTIPLIER"), news.multiplier);
            Reward.Key = news.chest ? "MISSIONS_SET_REWARD_BOX" : "MISSIONS_SET_REWARD_NEXT";
            if (Icon != null) { Icon.Kind = news.chest ? UIIconKind.Chest : UIIconKind.Star; Icon.Color = UIStyle.Gold; }
        }
        else
        {
            Title.Key = "MISSIONS_TITLE";
            Body.Key = "MISSIONS_POPUP_TEXT";
            Reward.Text = "";
            if (Icon != null) { Icon.Kind = UIIconKind.List; Icon.Color = UIStyle.White; }
        }
        Missions.Refresh();
    }
}
