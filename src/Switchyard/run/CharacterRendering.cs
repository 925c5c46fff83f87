using System.Collections;
using System.Numerics;
using Switchyard.Engine;

namespace Switchyard.Run;

/// <summary>The parts of the runner's model that the game talks to.</summary>
public sealed class CharacterModel : Component
{
    public AnimationPlayer? characterAnimation;
    public SceneObject? shadow;
    public SceneObject? spineTransform;
    public MeshRenderer? currentRender;
}

/// <summary>
/// Chooses the runner's clips from what the character does: run, jump, hang, land, roll, dodge,
/// stumble. The roll lasts exactly as long as its clip, so this is also where a roll ends.
/// </summary>
public sealed class CharacterRendering : Component
{
    public static CharacterRendering? Instance => InstanceCache<CharacterRendering>.Get();

    /// <summary>Clip names per purpose; a pick is a random entry.</summary>
    public sealed class Animations
    {
        public string[] RUN = { "run" };
        public string[] LAND = { "landing" };
        public string[] JUMP = { "jump" };
        public string[] HANGTIME = { "hangtime" };
        public string[] ROLL = { "roll" };
        public string[] DODGE_LEFT = { "dodgeLeft" };
        public string[] DODGE_RIGHT = { "dodgeRight" };
        public string[] HIT_MID = { "stumble" };
        public string[] HIT_UPPER = { "stumble" };
        public string[] STUMBLE = { "stumble" };
        public string[] STUMBLE_MIX = { "stumble" };
        public string[] STUMBLE_LEFT_SIDE = { "stumbleLeftSide" };
        public string[] STUMBLE_RIGHT_SIDE = { "stumbleRightSide" };
        public string[] STUMBLE_LEFT_CORNER = { "stumbleLeftSide" };
        public string[] STUMBLE_RIGHT_CORNER = { "stumbleRightSide" };
    }

    public CharacterModel? characterModel;
    public AnimationPlayer? characterAnimation;
    public Animations animations = new();
    public bool isRolling;
    public string jumpAnimation = "";
    public string hangtimeAnimation = "";

    private Character? _character;
    private Game? _game;
    private bool _initialized;

    public CharacterModel? CharacterModel => characterModel;

    public void Initialize()
    {
        if (_initialized) return;
        _initialized = true;
        characterModel ??= GetComponentInChildren<CharacterModel>(includeInactive: true);
        characterAnimation = characterModel?.characterAnimation;
        _character = Character.Instance;
        _game = Game.Instance;
        if (_character != null)
        {
            _character.OnJump += HandleJump;
            _character.OnJumpIfHitByTrain += HandleJump;
            _character.OnHangtime += HandleHangtime;
            _character.OnLanding += HandleLanding;
            _character.OnRoll += HandleRoll;
            _character.OnChangeTrack += HandleChangeTrack;
            _character.OnStumble += HandleStumble;
            _character.OnTutorialMoveBackToCheckPoint += d => characterAnimation?.CrossFade(Pick(animations.RUN), d);
            _character.OnTutorialStartFromCheckPoint += () => characterAnimation?.Play(Pick(animations.RUN));
            _character.IsGrounded.OnChange += HandleGroundedChanged;
        }
        if (_game != null)
        {
            _game.OnIntroRun += HandleIntroRun;
            _game.OnStageMenuSequence += HandleStageMenu;
        }
        var revive = Revive.Instance;
        if (revive != null) revive.OnRevive += HandleRevive;
    }

    private static string Pick(string[] names) => names[Rand.Range(0, names.Length)];

    private float RunSpeed => _game == null || _game.HasSuperShoes ? 1f : MathF.Max(_game.NormalizedGameSpeed, 0.01f);

    private string PickRun()
    {
        var run = Pick(animations.RUN);
        var state = characterAnimation?[run];
        if (state != null) state.Speed = RunSpeed;
        return run;
    }

    private void HandleJump()
    {
        jumpAnimation = Pick(animations.JUMP);
        characterAnimation?.CrossFade(jumpAnimation, 0.15f);
    }

    private void HandleHangtime()
    {
        if (isRolling) return;
        hangtimeAnimation = Pick(animations.HANGTIME);
        characterAnimation?.CrossFade(hangtimeAnimation, 0.3f);
    }

    private void HandleLanding(SceneObject _)
    {
        var run = PickRun();
        if (isRolling) return;
        characterAnimation?.CrossFade(Pick(animations.LAND), 0.05f);
        characterAnimation?.CrossFadeQueued(run, 0.1f);
    }

    private void HandleRoll() => StartRoutine(RollRoutine());

    private IEnumerator RollRoutine()
    {
        isRolling = true;
        var roll = Pick(animations.ROLL);
        var run = PickRun();
        var anim = characterAnimation;
        anim?.CrossFade(roll, 0.1f);
        anim?.CrossFadeQueued(run, 0.1f);
        var state = anim?[roll];
        float length = state?.Length ?? 0f;
        float t0 = Clock.Time;
        while (true)
        {
            yield return null;
            if (Clock.Time - t0 >= length || state == null || !state.Enabled || !isRolling) break;
        }
        EndRollAnim();
    }

    public void EndRollAnim()
    {
        isRolling = false;
        _character?.EndRoll();
    }

    private void HandleChangeTrack(Character.OnChangeTrackDirection direction)
    {
        var c = _character;
        if (c == null || characterAnimation == null) return;
        var controller = c.characterController;
        if (controller == null || !controller.IsGrounded || (_game != null && _game.IsInSpringJumpMode)) return;
        var dodge = Pick(direction == Character.OnChangeTrackDirection.Left ? animations.DODGE_LEFT : animations.DODGE_RIGHT);
        var state = characterAnimation[dodge];
        if (state != null) state.Speed = _game != null && _game.IsInFlypackMode ? 1f : RunSpeed;
        characterAnimation.CrossFade(dodge, 0.02f);
        if (!c.isJumping) characterAnimation.CrossFadeQueued(PickRun(), 0.02f);
    }

    private void HandleStumble(Character.StumbleType type, Character.StumbleHorizontalHit horizontal,
        Character.StumbleVerticalHit vertical, string colliderName)
    {
        var anim = characterAnimation;
        if (anim == null) return;
        if (type == Character.StumbleType.Bush || colliderName == "lightSignal" || colliderName == "powerbox")
        {
            anim.CrossFade(Pick(animations.STUMBLE_MIX), 0.05f);
            anim.CrossFadeQueued(PickRun(), 0.5f);
            return;
        }
        if (type == Character.StumbleType.Side)
        {
            bool inMode = _game != null && (_game.IsInFlypackMode || _game.IsInSpringJumpMode);
            if (!inMode)
            {
                if (horizontal is Character.StumbleHorizontalHit.Right or Character.StumbleHorizontalHit.RightCorner)
                    anim.CrossFade(Pick(animations.STUMBLE_RIGHT_SIDE), 0.2f);
                else if (horizontal is Character.StumbleHorizontalHit.Left or Character.StumbleHorizontalHit.LeftCorner)
                    anim.CrossFade(Pick(animations.STUMBLE_LEFT_SIDE), 0.2f);
            }
            if (_character != null && !_character.isJumping) anim.CrossFadeQueued(PickRun(), 0.02f);
            return;
        }
        switch (horizontal)
        {
            case Character.StumbleHorizontalHit.Left:
            case Character.StumbleHorizontalHit.LeftCorner:
                anim.Play(Pick(animations.STUMBLE_LEFT_CORNER));
                anim.PlayQueued(PickRun());
                break;
            case Character.StumbleHorizontalHit.Right:
            case Character.StumbleHorizontalHit.RightCorner:
                anim.Play(Pick(animations.STUMBLE_RIGHT_CORNER));
                anim.PlayQueued(PickRun());
                break;
            default:
                if (vertical == Character.StumbleVerticalHit.Upper) anim.CrossFade(Pick(animations.HIT_UPPER), 0.07f);
                else if (vertical == Character.StumbleVerticalHit.Middle) anim.CrossFade(Pick(animations.HIT_MID), 0.07f);
                else
                {
                    anim.CrossFade(Pick(animations.STUMBLE), 0.05f);
                    anim.CrossFadeQueued(PickRun(), 0.5f);
                }
                break;
        }
    }

    private void HandleGroundedChanged(bool grounded)
    {
        var shadow = characterModel?.shadow;
        if (shadow != null) shadow.SetActive(grounded);
    }

    private void HandleIntroRun()
    {
        if (characterModel != null) characterModel.LocalPosition = Vector3.Zero;
        var anim = characterAnimation;
        if (anim == null) return;
        anim.Stop();
        anim.CrossFade("introRun", 0.1f);
        anim.CrossFadeQueued(PickRun(), 0.2f);
    }

    private void HandleStageMenu()
    {
        if (_character != null) _character.Object.Rotation = Quaternion.Identity;
    }

    private void HandleRevive()
    {
        // Stopping the roll routine would leave the body squeezed for good: end the roll first.
        if (isRolling) EndRollAnim();
        StopAllRoutines();
        jumpAnimation = Pick(animations.JUMP);
        characterAnimation?.Stop();
        characterAnimation?.Play(jumpAnimation);
    }
}
