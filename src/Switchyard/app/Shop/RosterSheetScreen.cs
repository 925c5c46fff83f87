using Switchyard.App.UI;

namespace Switchyard.App.Shop;

/// <summary>An authoring view, opened only with --screen: every character, outfit and board on one sheet.</summary>
[UIScreen("RosterSheet")]
public sealed class RosterSheetScreen : UIBaseScreen
{
    public override void Init()
    {
        Back = Root.Add(new BackBtn("BackKey", ScreenChangeType.BackToPrevious) { Visible = false });
    }

    public override void Show() => ShowcaseStage.Ensure().ShowContactSheet();
    public override void Hide() => ShowcaseStage.Ensure().Clear();
}
