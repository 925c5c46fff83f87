using Switchyard.Engine;

namespace Switchyard.App;

/// <summary>
/// The game-over count-up as a clock-driven model: a pause of 1.2 s, the score and coins counting up
/// on a smooth step over a time that grows with the coins (0.3 s for none, 3 s from 200), the footer
/// sliding up from -100 to 0 over 0.6 s, then the final values. 0.1 s later the after-run advert runs
/// once; 0.5 s after that the tap catcher goes away. Everything shown is a function of the elapsed
/// time, so a skip is only a jump of the clock to the final values.
/// </summary>
public sealed class GameOverCountUp
{
    public const float StartDelay = 1.2f;
    public const float MinCountTime = 0.3f;
    public const float MaxCountTime = 3f;
    public const int CoinsForMaxCountTime = 200;
    public const float FooterSlideTime = 0.6f;
    public const float FooterDrop = 100f;
    public const float AdvertDelay = 0.1f;
    public const float CatcherDelay = 0.5f;

    public int ScoreFrom { get; private set; }
    public int ScoreTo { get; private set; }
    public int CoinsTo { get; private set; }
    public float CountTime { get; private set; }
    public float Elapsed { get; private set; }
    public bool IsRunning { get; private set; }
    private bool _advertDone;

    /// <summary>Raised once, 0.1 s after the final values show.</summary>
    public event Action? OnAfterRunAdvert;

    public static float CountTimeFor(int coins)
        => MathX.Lerp(MinCountTime, MaxCountTime, Math.Clamp(coins / (float)CoinsForMaxCountTime, 0f, 1f));

    public float FinalsAt => StartDelay + CountTime + FooterSlideTime;

    public void Begin(int scoreFrom, int scoreTo, int coins)
    {
        ScoreFrom = scoreFrom;
        ScoreTo = scoreTo;
        CoinsTo = Math.Max(0, coins);
        CountTime = CountTimeFor(CoinsTo);
        Elapsed = 0f;
        IsRunning = true;
        _advertDone = false;
    }

    public void Advance(float dt)
    {
        if (!IsRunning) return;
        Elapsed += MathF.Max(0f, dt);
        if (!_advertDone && Elapsed >= FinalsAt + AdvertDelay)
        {
            _advertDone = true;
            OnAfterRunAdvert?.Invoke();
        }
        if (Elapsed >= FinalsAt + AdvertDelay + CatcherDelay) IsRunning = false;
    }

    /// <summary>A tap while counting: straight to the final values (the rest of the sequence still follows).</summary>
    public void Skip()
    {
        if (IsRunning && Elapsed < FinalsAt) Elapsed = FinalsAt;
    }

    private float CountFraction => Elapsed <= StartDelay ? 0f
        : CountTime <= 0f ? 1f : SmoothStep(Math.Clamp((Elapsed - StartDelay) / CountTime, 0f, 1f));

    public bool IsCountingUpCoins => IsRunning && Elapsed < FinalsAt;
    /// <summary>The coin sound plays while the numbers move.</summary>
    public bool IsCounting => IsRunning && Elapsed > StartDelay && Elapsed < StartDelay + CountTime;
    public int ShownScore => Elapsed >= FinalsAt ? ScoreTo : ScoreFrom + (int)MathF.Round((ScoreTo - ScoreFrom) * CountFraction);
    public int ShownCoins => Elapsed >= FinalsAt ? CoinsTo : (int)MathF.Round(CoinsTo * CountFraction);
    public bool HasFinalValues => Elapsed >= FinalsAt;
    public bool DoubleButtonEnabled => HasFinalValues;
    /// <summary>Taps are caught (to skip) from the start until half a second after the advert.</summary>
    public bool ClickCatcherEnabled => IsRunning;

    /// <summary>The footer's offset: -100 until the count is done, then up to 0.</summary>
    public float FooterOffset
    {
        get
        {
            float t0 = StartDelay + CountTime;
            if (Elapsed <= t0) return -FooterDrop;
            float t = Math.Clamp((Elapsed - t0) / FooterSlideTime, 0f, 1f);
            return -FooterDrop + FooterDrop * SmoothStep(t);
        }
    }

    private static float SmoothStep(float t) => t * t * (3f - 2f * t);
}
