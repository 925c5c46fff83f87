using Switchyard.Engine;
using Switchyard.Run;

namespace Switchyard.Powerups;

/// <summary>
/// The super shoes: for their time every jump is a high jump, and the runner wears the springy shoes.
/// Flights pause them (their timer stands still in the air), and so does a jumper board.
/// </summary>
public sealed class SuperShoes : TimedAttachment
{
    public static SuperShoes? Instance => InstanceCache<SuperShoes>.Get();

    public AudioClip? powerDownSound { get; set; } = new("powerup_down");
    /// <summary>Sparks at the runner's feet while the shoes are on.</summary>
    public ParticleEmitter? sparks { get; set; }

    public bool isActive { get; private set; }
    /// <summary>Seconds the shoes have run unpaused since they started.</summary>
    public float timeActiveInARow { get; private set; }
    private bool _waitsLogged;

    public event Action? OnSwitchToSuperShoes;
    public event Action? SuperShoesOnStop;
    /// <summary>Raised every frame the shoes' running time grows.</summary>
    public static event Action? OnSupershoesTimeActiveChange;

    private Game? _game;
    /// <summary>The run this works for, handed in where the run controller gathers its states and power-ups.</summary>
    public void BindRun(Game run) => _game = run;

    public override PropType PowerType => PropType.supershoes;
    public override bool ShouldPauseInFlypack => true;

    protected override void Before()
    {
        base.Before();
        var game = _game;
        timeActiveInARow = 0f;
        isActive = true;
        if (game == null) return;
        // Picked up in the air: they start paused and count from the landing.
        if (game.IsInFlypackMode || game.IsInSpringJumpMode) paused = true;
        game.character.SetJumpingHigher(true);
        game.character.StopStumble();
        game.characterRendering?.characterModel?.ShowSuperShoes(true);
        sparks?.Play();
        OnSwitchToSuperShoes?.Invoke();
        if (!_waitsLogged)
        {
            _waitsLogged = true;
            Log.Info("Super shoes: the long-range magnet that comes with them is not there yet");
        }
    }

    protected override void Tick()
    {
        if (paused) return;
        timeActiveInARow += Clock.DeltaTime;
        OnSupershoesTimeActiveChange?.Invoke();
    }

    protected override void After()
    {
        timeActiveInARow = 0f;
        isActive = false;
        sparks?.Stop();
        var game = _game;
        if (TimedOut) PlayPowerDown(powerDownSound);
        if (game == null) return;
        // A jumper board keeps its shoes on.
        var helmet = game.attachment.Helmet;
        bool jumperBoard = helmet != null && helmet.IsJumper;
        if (!jumperBoard) game.characterRendering?.characterModel?.ShowSuperShoes(false);
        game.character.SetJumpingHigher(false);
        SuperShoesOnStop?.Invoke();
    }

    /// <summary>Picked up again while running: the new routine restarts the timer.</summary>
    public override void Reset() => paused = false;

    /// <summary>Off at once (the menu is staged).</summary>
    public void StopUse()
    {
        stop = StopFlag.Cancel;
        isActive = false;
        sparks?.Stop();
        _game?.characterRendering?.characterModel?.ShowSuperShoes(false);
    }
}
