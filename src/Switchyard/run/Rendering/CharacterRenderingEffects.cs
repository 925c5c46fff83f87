using System.Collections;
using System.Numerics;
using Switchyard.Engine;
using Switchyard.Progress;

namespace Switchyard.Run;

/// <summary>
/// Particles that travel with the runner: the jetpack's flames and thruster glow, and the weather
/// (snow by the device's performance, a star field).
/// </summary>
public sealed class CharacterRenderingEffects : Component
{
    /// <summary>Which weather the scene wants and how far ahead of the runner it falls.</summary>
    public CharacterRenderingEffectsTuning Tuning { get; set; } = new();

    // ---- the scene's parts ----
    public ParticleEmitter? _snow { get; set; }
    public ParticleEmitter? _snowLow { get; set; }
    public SceneObject? _stars { get; set; }
    public ParticleEmitter? _flameLeft { get; set; }
    public ParticleEmitter? _flameRight { get; set; }
    /// <summary>The glow under the jetpack's nozzles.</summary>
    public SceneObject? _thruster { get; set; }

    private ParticleEmitter? _activeSnow;
    private Vector3 _snowPlace;
    private Vector3 _starsPlace;
    private bool _snowOn;
    private SceneObject? _thrusterBone;
    private Vector3 _flameLeftRest, _flameRightRest;
    private Routine? _flameOff;
    private Character? _character;

    protected override void OnCreated()
    {
        ChooseWeather();
        if (_flameLeft != null) _flameLeftRest = _flameLeft.Object.LocalPosition;
        if (_flameRight != null) _flameRightRest = _flameRight.Object.LocalPosition;
        ShowFlames(false);
        _thruster?.SetActive(false);
    }

    /// <summary>Picks the snow system by the device's performance and the scene's wish, and the star field.</summary>
    public void ChooseWeather()
    {
        var level = DeviceInfo.Instance.performanceLevel;
        _activeSnow = null;
        if (Tuning._showSnow && level == PerformanceLevel.Low)
        {
            _activeSnow = _snowLow;
            _snow?.Object.SetActive(false);
        }
        else if (Tuning._showSnow && level == PerformanceLevel.High)
        {
            _activeSnow = _snow;
            _snowLow?.Object.SetActive(false);
        }
        else
        {
            _snow?.Object.SetActive(false);
            _snowLow?.Object.SetActive(false);
        }
        if (_activeSnow != null)
        {
            _snowPlace = _activeSnow.Object.Position;
        }
        if (_stars != null)
        {
            if (Tuning._showStars) _starsPlace = _stars.Position;
            else _stars.SetActive(false);
        }
    }

    /// <summary>The snow system in use (none when the device or the scene rules it out).</summary>
    public ParticleEmitter? ActiveSnow => _activeSnow;
    public bool IsSnowing => _snowOn;

    public void Initialize(CharacterModel? model)
    {
        var game = Game.Instance;
        if (game != null)
        {
            game.OnIntroRun += ActivateSnow;
            game.OnStageMenuSequence += DeactivateSnow;
        }
        _thrusterBone = model?.flypackThruster;
        _character = Character.Instance;
    }

    public void ActivateSnow()
    {
        if (_activeSnow == null) return;
        _snowOn = true;
        _activeSnow.Object.SetActive(true);
        _activeSnow.Play();
    }

    public void DeactivateSnow()
    {
        _snowOn = false;
        if (_activeSnow == null) return;
        _activeSnow.Stop();
        _activeSnow.Clear();
    }

    // After the runner has moved this frame, so the weather and the flames sit where it is now.
    protected override void OnLateFrame()
    {
        var c = _character ??= Character.Instance;
        if (c != null)
        {
            float z = c.Position.Z;
            if (_snowOn && _activeSnow != null)
            {
                _activeSnow.Object.Position = new Vector3(_snowPlace.X, _snowPlace.Y, z + Tuning._zOffset);
                // No snow falls inside the subway; the flakes already falling go on.
                if (c.IsInsideSubway) _activeSnow.Stop(); else _activeSnow.Play();
            }
            if (Tuning._showStars && _stars != null)
                _stars.Position = new Vector3(_starsPlace.X, _starsPlace.Y, z + _starsPlace.Z);
        }
        var bone = _thrusterBone;
        if (bone != null && (_flameOff == null || _flameOff.IsDone))
        {
            Object.Position = bone.Position;
            Object.Rotation = bone.Rotation;
        }
    }

    public void SetRightAndLeftParticlesActive(bool active)
    {
        if (active)
        {
            StopRoutine(_flameOff);
            _flameOff = null;
            if (_flameLeft != null) _flameLeft.Object.LocalPosition = _flameLeftRest;
            if (_flameRight != null) _flameRight.Object.LocalPosition = _flameRightRest;
            ShowFlames(true);
            _thruster?.SetActive(true);
            return;
        }
        _thruster?.SetActive(false);
        if (_flameOff == null || _flameOff.IsDone)
            _flameOff = _flameOffRun = StartRoutine((_flamesOffBody ??= new FlamesOffBody(this)).Restart(), _flameOffRun);
    }

    private FlamesOffBody? _flamesOffBody;
    // Kept when a take-off forgets the dying flames, so the next landing runs them in the same routine.
    private Routine? _flameOffRun;

    /// <summary>The flames drift back and down with the camera's speed as they die out. Made once, started afresh at every landing.</summary>
    private sealed class FlamesOffBody : RoutineBody
    {
        private const float Duration = 0.15f;
        private readonly CharacterRenderingEffects _e;
        private float _start;
        private bool _begun, _done;

        public FlamesOffBody(CharacterRenderingEffects e) { _e = e; }

        public FlamesOffBody Restart()
        {
            _begun = _done = false;
            return this;
        }

        protected override bool Step()
        {
            if (_done) return false;
            if (!_begun)
            {
                _begun = true;
                _start = Clock.Time;
            }
            float u = MathX.Clamp01((Clock.Time - _start) / Duration);
            var cam = CharacterCamera.Instance;
            float speed = cam != null ? cam.speed : 0f;
            var step = new Vector3(0f, -0.05f, 0.02f) * speed * u;
            if (_e._flameLeft != null) _e._flameLeft.Object.Position += step;
            if (_e._flameRight != null) _e._flameRight.Object.Position += step;
            if (u < 1f) return true;
            _done = true;
            _e.ShowFlames(false);
            return false;
        }
    }

    private void ShowFlames(bool on)
    {
        ShowFlame(_flameLeft, on);
        ShowFlame(_flameRight, on);
    }

    private static void ShowFlame(ParticleEmitter? f, bool on)
    {
        if (f == null) return;
        if (on) { f.Object.SetActive(true); f.Play(); }
        else { f.Stop(); f.Clear(); f.Object.SetActive(false); }
    }
}

/// <summary>The weather the scene wants and how far ahead of the runner it falls.</summary>
public sealed record CharacterRenderingEffectsTuning
{
    public bool _showSnow { get; init; }
    public bool _showStars { get; init; }
    public float _zOffset { get; init; } = 120f;
}
