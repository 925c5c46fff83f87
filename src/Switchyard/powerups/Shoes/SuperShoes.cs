namespace Switchyard.Powerups;

/// <summary>The super shoes. Their higher jump comes with the shoes power-up.</summary>
public sealed class SuperShoes : CharacterAttachment
{
    public override bool ShouldPauseInFlypack => true;

    public void StopUse() => stop = StopFlag.Cancel;
}
