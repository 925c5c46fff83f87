/*
 * Plays the queued rewards back as a popup. Init builds the nodes and a CelebrationSequence, which
 * owns the phases, the timing and the crediting; the screen keeps no phase of its own. Show calls
 * Begin, then Update feeds time to the sequence and copies its phase into the numbers of
 * UIMysteryBox, which turns them into shapes when drawn. A reveal comes back through OnRevealed
 * into Revealed, whether time, a click or Escape caused it, and the end comes through OnFinished,
 * which closes the popup. Init has to run before Show, since Show uses the sequence at once.
 */
using System.Globalization;
using System.Numerics;
using Switchyard.App.UI;
using Switchyard.Engine;
using Switchyard.Powerups;
using Switchyard.Progress;

namespace Switchyard.App.Shop;

/// <summary>A full-size invisible node that turns a click into an action.</summary>
public sealed class UIClickCatcher : UINode
{
    private readonly Action _action;
    public UIClickCatcher(Action action) : base("ClickCatcher") { _action = action; Stretch = true; Interactive = true; }
    public override void Activate() => _action();
}

/// <summary>A mystery box drawn from shapes: it shakes, its lid flies off, and sparks burst from it.</summary>
public sealed class UIMysteryBox : UINode
{
    /// <summary>0 still, 1 full shake.</summary>
    public float Shake;
    /// <summary>0 shut, 1 lid gone.</summary>
    public float Open;
    /// <summary>0..1 of the burst after opening; 0 shows none.</summary>
    public float Burst;
    /// <summary>
    /// Running seconds, added to by the popup's Update. It feeds the sine waves of the shake and
    /// nothing else, so its value has no effect while Shake is 0.
    /// </summary>
    public float Time;
    /// <summary>
    /// Colours the lid as well as the body; ShowClosedBox sets it for each box.
    /// </summary>
    public Color Body = UIStyle.Sky;
    public Color Band = UIStyle.Gold;

    public UIMysteryBox() : base("Box") { Size = new Vector2(220f, 200f); }

    /// <summary>
    /// Reads the fields and changes none, so the popup's Update decides the animation. Fixed
    /// distances are multiplied by WorldScale to keep their proportion to Rect. Later shapes cover
    /// earlier ones: shadow, body, band, sparks, then the lid.
    /// </summary>
    public override void Draw(UIDrawList l)
    {
        var r = Rect;
        float k = WorldScale;
        float a = DrawAlpha;
        // Shake scales how far the box swings, not how fast: at 0.5 it moves up to 4.5 units to
        // each side.
        float dx = MathF.Sin(Time * 38f) * 9f * k * Shake;
        float tilt = MathF.Sin(Time * 23f) * 4f * k * Shake;
        var c = r.Center + new Vector2(dx, 0f);
        float w = r.W * 0.78f, h = r.H * 0.52f;
        // The body stands near the bottom of the node and takes 52% of its height, which leaves
        // room above for the lid.
        var body = new UIRect(c.X - w * 0.5f, r.Bottom - h - 8f * k, w, h);
        l.Rect(new UIRect(body.X + 4 * k, body.Y + 10 * k, body.W, body.H), new Color(0f, 0f, 0f, 0.3f * a), 12f * k);
        l.Rect(body, Body.WithAlpha(a), 12f * k);
        l.Rect(new UIRect(body.X, body.Y + body.H * 0.18f, body.W, body.H * 0.12f), new Color(0f, 0f, 0f, 0.18f * a));
        l.Rect(new UIRect(c.X - w * 0.09f, body.Y, w * 0.18f, body.H), Band.WithAlpha(a), 3f * k);
        // The question mark on the front.
        if (Open < 0.5f) l.Text(new UIRect(body.X, body.Y + body.H * 0.28f, body.W, body.H * 0.6f), "?", 64f * k, UIStyle.White.WithAlpha(a * (1f - Open * 2f)), true);

        if (Burst > 0f)
        {
            float len = 40f + 120f * Burst;
            var from = new Vector2(c.X, body.Y);
            for (int i = 0; i < 12; i++)
            {
                // Twelve rays 30 degrees apart, turned by 0.2 radians so that none lies exactly
                // level.
                float ang = i * MathF.PI / 6f + 0.2f;
                // Y grows downwards, so the negated absolute sine folds the lower half of the
                // circle upwards, and the extra 0.15 keeps even the flattest ray rising out of the
                // box.
                var d = new Vector2(MathF.Cos(ang), -MathF.Abs(MathF.Sin(ang)) - 0.15f);
                // Sparks travel outwards, lengthen and fade together. At Burst 0.5 a ray starts 70
                // units out along d, is 35 long (100 * 0.35) and has half its alpha.
                var p0 = from + d * (30f + 80f * Burst) * k;
                l.Line(p0, p0 + d * len * 0.35f * k, 6f * k, UIStyle.Gold.WithAlpha(a * (1f - Burst)));
            }
        }

        // The lid rises and fades as it opens.
        float lift = Open * 140f * k;
        float lidA = a * (1f - Open);
        if (lidA > 0.01f)
        {
            float lw = w * 1.1f, lh = h * 0.3f;
            // Shut, the lid overlaps the body by 6 units so no gap shows. Fully open it would be
            // 140 units up and 60 to the right, but its alpha has reached 0 by then. The tilt
            // value moves it up and down; nothing is rotated.
            var lid = new UIRect(c.X - lw * 0.5f + Open * 60f * k, body.Y - lh + 6f * k - lift + tilt, lw, lh);
            l.Rect(lid, Body.WithAlpha(lidA), 10f * k);
            l.Rect(new UIRect(lid.X, lid.Y, lid.W, 4f * k), new Color(1f, 1f, 1f, 0.35f * lidA), 2f * k);
            l.Rect(new UIRect(c.X - w * 0.1f + Open * 60f * k, lid.Y, w * 0.2f, lid.H), Band.WithAlpha(lidA), 3f * k);
        }
    }
}

/// <summary>
/// "CelebrationPopup": the rewards waiting in the queue, one after another. A box shakes, opens and
/// reveals its prize with the prize's icon; a new best score shows at once. Enter or a click hurries the box
/// or moves to the next reward; Escape opens and credits everything left. Each prize is credited as it is
/// revealed, so closing the game midway loses nothing.
/// </summary>
[UIScreen(UIScreenController.CelebrationPopup, popup: true)]
public sealed class CelebrationPopupScreen : UIBaseScreen
{
    public CelebrationSequence Sequence { get; private set; } = null!;
    public UIMysteryBox Box { get; private set; } = null!;
    public UIIcon PrizeIcon { get; private set; } = null!;
    public UILabel Heading { get; private set; } = null!;
    public UILabel PrizeText { get; private set; } = null!;
    public UILabel Counter { get; private set; } = null!;
    public UILabel Hint { get; private set; } = null!;
    public UIButton ContinueButton { get; private set; } = null!;
    private UIPanel _panel = null!;
    /// <summary>
    /// Seconds since the last reveal; it times the sparks and the growth of the icon. Revealed
    /// resets it.
    /// </summary>
    private float _revealTime;

    public override UINode? DefaultFocus => ContinueButton;

    public override void Init()
    {
        // The profile is passed as a function, so the sequence asks for the current PlayerInfo
        // each time it reads the queue or credits a reward.
        Sequence = new CelebrationSequence(() => PlayerInfo.Instance);
        // Subscribed before Begin can run, because Begin itself reveals a first reward that is not
        // a box.
        Sequence.OnRevealed += Revealed;
        // The sequence sets its phase to Done before raising this, so a Hide that follows from
        // closing finds nothing left to finish.
        Sequence.OnFinished += () => Controller.ClosePopup(UIScreenController.CelebrationPopup);
        Root.Add(new UIBackdrop { Dim = 0.7f });
        // A click anywhere hurries the box or moves on, like Enter.
        Root.Add(new UIClickCatcher(() => Sequence.Continue()));
        _panel = Root.Add(new UIPanel("Panel") { FillColor = UIStyle.Navy.WithAlpha(0.97f) });
        _panel.Place(0.5f, 0.5f, 0f, 0f, 620f, 560f);
        _panel.Pivot = new Vector2(0.5f, 0.5f);
        Heading = _panel.Add(UILabel.FromKey("CELEBRATION_BOX_TITLE", UIStyle.TitleSize, bold: true, name: "Heading"));
        Heading.Color = UIStyle.Gold;
        Heading.Place(0.5f, 0f, 0f, 26f, 560f, 56f);
        Heading.Pivot = new Vector2(0.5f, 0f);
        Counter = _panel.Add(new UILabel("Counter") { FontSize = UIStyle.SmallSize, Color = UIStyle.SoftGrey });
        Counter.Place(0.5f, 0f, 0f, 84f, 400f, 22f);
        Counter.Pivot = new Vector2(0.5f, 0f);
        Box = _panel.Add(new UIMysteryBox());
        Box.Place(0.5f, 0f, 0f, 112f, 240f, 220f);
        Box.Pivot = new Vector2(0.5f, 0f);
        PrizeIcon = _panel.Add(new UIIcon(UIIconKind.Coin, "PrizeIcon"));
        PrizeIcon.Place(0.5f, 0f, 0f, 150f, 130f, 130f);
        PrizeIcon.Pivot = new Vector2(0.5f, 0f);
        PrizeText = _panel.Add(new UILabel("PrizeText") { FontSize = UIStyle.HeadingSize, Bold = true });
        PrizeText.Place(0.5f, 0f, 0f, 350f, 560f, 44f);
        PrizeText.Pivot = new Vector2(0.5f, 0f);
        Hint = _panel.Add(UILabel.FromKey("CELEBRATION_HINT", UIStyle.SmallSize, name: "Hint"));
        Hint.Color = UIStyle.SoftGrey;
        Hint.Place(0.5f, 1f, 0f, -100f, 560f, 24f);
        Hint.Pivot = new Vector2(0.5f, 1f);
        ContinueButton = _panel.Add(new UIButton("Continue", "CELEBRATION_CONTINUE", UIButtonLook.Primary));
        ContinueButton.Place(0.5f, 1f, 0f, -28f, 260f, UIStyle.ButtonHeight);
        ContinueButton.Pivot = new Vector2(0.5f, 1f);
        ContinueButton.Clicked += _ => Sequence.Continue();
    }

    public override void Show()
    {
        if (!Sequence.Begin())
        {
            // Nothing queued (a stale request): go away at once.
            Controller.ClosePopup(UIScreenController.CelebrationPopup);
            return;
        }
        // A first reward that is not a box was already revealed inside Begin, and Revealed has set
        // up the popup for it. Showing a closed box now would wipe that prize off the screen.
        if (Sequence.phase != CelebrationSequence.Phase.Revealed) ShowClosedBox();
    }

    public override void Hide()
    {
        // Closed from outside while a box was still shut: its prize is credited, never lost.
        if (Sequence.IsRunning) Sequence.Finish();
    }

    /// <summary>
    /// Puts the popup back to a shut box for the current reward, clearing what the last reveal left
    /// behind. Current must not be null, which holds while the sequence is shaking or opening.
    /// </summary>
    private void ShowClosedBox()
    {
        var r = Sequence.Current!;
        bool super = r.CelebrationRewardOrigin == CelebrationRewardOrigin.SuperChest;
        Heading.Key = super ? "CELEBRATION_SUPER_BOX_TITLE" : r.CelebrationRewardOrigin == CelebrationRewardOrigin.ChestMini ? "CELEBRATION_MINI_BOX_TITLE" : "CELEBRATION_BOX_TITLE";
        Box.Body = super ? new Color(0.55f, 0.27f, 0.75f) : UIStyle.Sky;
        Box.Visible = true;
        Box.Open = Box.Burst = Box.Shake = 0f;
        PrizeIcon.Visible = false;
        PrizeText.Text = "";
        UpdateCounter();
        Sting(LoopType.chestShow);
    }

    // The box's stingers duck the music under them.
    private static void Sting(LoopType loop)
    {
        // Without a sound manager the popup runs on silently.
        var sound = SoundManager.Instance;
        if (sound == null) return;
        sound.SetLoopState(loop);
        sound.BackgroundSoundChange(false);
    }

    private void UpdateCounter()
    {
        // Position counts from 0, so the second of three rewards reads as 2 and 3. A lone reward
        // needs no counter.
        Counter.Visible = Sequence.Count > 1;
        if (Sequence.Count > 1)
            Counter.SetFormat("CELEBRATION_COUNTER", Sequence.Position + 1, secondNumber: Sequence.Count);
    }

    /// <summary>
    /// Runs inside the sequence's Reveal, after the reward is credited. During Finish it runs once
    /// for each reward still unrevealed, with no Update in between.
    /// </summary>
    private void Revealed(CelebrationReward r)
    {
        _revealTime = 0f;
        bool box = CelebrationSequence.OpensAsBox(r);
        Box.Visible = box;
        // A hurried box skips some or all of the Opening phase, so the lid is taken off here
        // whatever Open had reached.
        Box.Open = 1f;
        // A box keeps the heading that ShowClosedBox gave it.
        if (!box) Heading.Key = "CELEBRATION_HIGHSCORE_TITLE";
        UpdateCounter();
        Sting(box ? LoopType.chestOpen : LoopType.unlock);
        var p = Prize(r);
        PrizeIcon.Kind = p.kind;
        PrizeIcon.Color = p.color;
        PrizeIcon.Visible = true;
        // The icon may still have its full size from the previous prize; it starts small here and
        // Update grows it.
        PrizeIcon.Scale = 0.2f;
        if (p.key.Length > 0) PrizeText.SetFormat(p.key, p.number, p.grouped, p.name, p.secondNumber);
        else PrizeText.Text = "";
        PrizeText.Color = CelebrationSequence.isJackpot(r) ? UIStyle.Gold : UIStyle.White;
    }

    /// <summary>The icon, its colour and the words for a prize.</summary>
    public static (UIIconKind kind, Color color, string text) Describe(CelebrationReward r)
    {
        // Builds on the same Prize values as the popup's label, so both give the same words; here
        // they become a new string.
        var p = Prize(r);
        return (p.kind, p.color, p.key.Length > 0 ? UILabel.Format(p.key, p.number, p.grouped, p.name, p.secondNumber) : "");
    }

    // The words as a locale text and what fills it in, so the popup writes them into its label's buffer.
    private static (UIIconKind kind, Color color, string key, int number, bool grouped, string? name, int secondNumber) Prize(CelebrationReward r)
    {
        // An empty key means there are no words to show, and both callers test for it before
        // formatting. The grouped flag is set for coins and scores.
        switch (r.rewardType)
        {
            case CelebrationRewardType.coins:
                return (UIIconKind.Coin, UIStyle.White, "CELEBRATION_PRIZE_COINS", r.amount, true, null, 0);
            case CelebrationRewardType.keys:
                return (UIIconKind.Key, UIStyle.Teal, r.amount == 1 ? "CELEBRATION_PRIZE_KEY" : "CELEBRATION_PRIZE_KEYS", r.amount, false, null, 0);
            case CelebrationRewardType.powerup:
            {
                var kind = ShopIcons.For(r.powerupType);
                // Uses the upgrade's own text when the table has one with a name, else the enum's
                // name, so the prize is not left nameless.
                string name = Upgrades.upgrades != null && Upgrades.upgrades.TryGetValue(r.powerupType, out var u) && u.name.Length > 0
                    ? Strings.Get(u.name) : r.powerupType.ToString();
                return (kind, ShopIcons.Tint(kind), "CELEBRATION_PRIZE_ITEM", r.amount, false, name, 0);
            }
            case CelebrationRewardType.symbol:
                return (UIIconKind.Person, UIStyle.Green, "CELEBRATION_PRIZE_SYMBOLS", r.amount, false, r.characterType.ToString(), 0);
            case CelebrationRewardType.highscore:
                // A best score carries its number in score, not in amount.
                return (UIIconKind.Trophy, UIStyle.Gold, "CELEBRATION_PRIZE_HIGHSCORE", r.score, true, null, 0);
            default:
                return (UIIconKind.Star, UIStyle.Gold, "", 0, false, null, 0);
        }
    }

    public override void Update(float dt)
    {
        // After a reward without a box, Box is hidden. It is set up before time advances, since a
        // frame of 0.9 seconds or more moves the phase straight on to Opening and past the check
        // below.
        if (Sequence.phase == CelebrationSequence.Phase.Shaking && !Box.Visible) ShowClosedBox();
        Sequence.Advance(dt);
        Box.Time += dt;
        switch (Sequence.phase)
        {
            case CelebrationSequence.Phase.Shaking:
                // The sequence raises no event when it starts to shake the next box. A prize icon
                // still on show gives it away, and ShowClosedBox hides the icon, so this happens
                // once per box.
                if (!Box.Visible || PrizeIcon.Visible) ShowClosedBox();
                // The shake builds up over the phase: 0.45 of 0.9 seconds gives 0.5.
                Box.Shake = MathX.Clamp01(Sequence.phaseTime / CelebrationSequence.ShakeSeconds);
                break;
            case CelebrationSequence.Phase.Opening:
                Box.Shake = 0f;
                Box.Open = UIEasing.Apply(UIEase.OutCubic, MathX.Clamp01(Sequence.phaseTime / CelebrationSequence.OpenSeconds));
                break;
            case CelebrationSequence.Phase.Revealed:
                _revealTime += dt;
                // Sparks last 0.7 seconds and the icon takes 0.35 to grow, so the icon is at full
                // size when the burst is halfway. A reward without a box has no sparks.
                Box.Burst = Box.Visible ? MathX.Clamp01(_revealTime / 0.7f) : 0f;
                PrizeIcon.Scale = UIEasing.Apply(UIEase.OutBack, MathX.Clamp01(_revealTime / 0.35f));
                break;
        }
        // Handled after the phase has been drawn into the nodes, so what a key changes is picked
        // up by Revealed at once or by the next Update.
        if (Input.GetKeyDown(Key.Space)) Sequence.Continue();
        // Escape opens and credits every box left, and the popup goes.
        else if (Input.GetKeyDown(Key.Escape)) Sequence.Finish();
    }
}
