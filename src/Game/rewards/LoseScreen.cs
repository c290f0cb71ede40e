/*
 * Runs a timed choice between continuing and restarting, driven by OnEnable, Update and the button
 * handlers. OnEnable resets the parts, starts the entrance tweens and the countdown; Update counts
 * down and calls Restart when time runs out. Revive stops the countdown and waits for one answer:
 * success hides the screen and starts the fight manager's routine, failure gives the buttons back.
 * The flags isCountingDown, isWaitingForCallback and _restarting keep these paths apart, and
 * tweens go through Run so the next showing can stop them.
 */
using System.Globalization;
using System.Numerics;
using Engine;
using Engine.Rendering;
using Engine.UI;
using Morvane;

/// <summary>
/// The screen after a lost fight: a five-second revive offer for a rewarded video, then (or on give up or skip) the
/// level starts again. A revive hands over to the fight manager's routine and the screen hides; all of its timing is
/// real time, so it runs the same whatever the fight's slow motion left behind.
/// </summary>
public class LoseScreen : Behaviour
{
    public Image? background;
    public Image? youLoseText;
    public Image? bar;
    public GameObject? progressBar;
    public Image? countdownImage;
    public Text? countdownText;
    public RectTransform? pulseOrigin;
    public Button? reviveButton;
    public Button? giveUpButton;
    public Button? skipButton;
    public Prefab? pulsePrefab;
    public AnimationCurve? textAnimationCurve = new(new Keyframe(0f, 0f), new Keyframe(0.6f, 1.15f), new Keyframe(1f, 1f));
    public bool isCountingDown;
    /// <summary>
    /// Seconds on the countdown. Must be above 0, because the ring's fill is divided by it.
    /// </summary>
    public float reviveTimeMax = 5f;
    /// <summary>
    /// Delay before the give-up button starts to appear. Its pop-in takes another second, so with 3
    /// here it answers clicks from about 4 s.
    /// </summary>
    public float giveUpTimeMax = 3f;
    public bool isWaitingForCallback;
    public float reviveTime;
    /// <summary>
    /// The remaining time below which the next number is shown; it is also that number.
    /// </summary>
    public float nextChangeTime;
    /// <summary>
    /// Rings stay listed after they are destroyed, so test IsAlive before using one.
    /// </summary>
    public readonly List<Image> pulses = new();
    public Tween? pulseTween;

    /// <summary>Collaborators handed over by the scene builder; each falls back to the scene's own.</summary>
    public GameManager? gameManager;
    public FightManager? fightManager;

    /// <summary>Raised when a revive video was watched and the fight goes on.</summary>
    public static event Action? Revived;

    /// <summary>
    /// Set by Restart and cleared only in OnEnable; while set, it blocks both another restart and a
    /// revive.
    /// </summary>
    private bool _restarting;
    private readonly List<Tween> _tweens = new();

    /// <summary>
    /// The countdown image's parent, scaled in its place so that whatever else sits under it grows
    /// and shrinks along.
    /// </summary>
    private Transform? CountdownHolder => countdownImage?.Transform.Parent;

    public override void Awake()
    {
        // These two handlers stay for the object's life. The give-up button gets its handler
        // later, when its pop-in completes.
        reviveButton?.onClick.AddListener(Revive);
        skipButton?.onClick.AddListener(Restart);
    }

    public override void OnEnable()
    {
        // Must come first: tweens left from the last showing would write over the values reset
        // below, and the one from Hide would switch the screen off again.
        StopTweens();
        if (background is not null) background.SetAlpha(0f);
        SetScale(youLoseText?.Transform, 0f);
        SetScale(giveUpButton?.Transform, 0f);
        SetScale(progressBar?.Transform, 0f);
        SetScale(CountdownHolder, 0f);
        SetScale(reviveButton?.Transform, 0f);
        SetScale(skipButton?.Transform, 0f);
        if (bar is not null) bar.Transform.LocalScale = new Vector3(1f, 0f, 0f);

        SetButtons(true);
        _restarting = false;
        isWaitingForCallback = false;
        reviveTime = reviveTimeMax;
        nextChangeTime = reviveTimeMax - 1f;
        if (countdownText is not null) countdownText.text = Whole(reviveTimeMax);
        if (countdownImage is not null) countdownImage.fillAmount = 1f;

        var bg = background;
        Run(new Tween().SetStart(0f).SetEnd(0.5f).SetTime(1f).SetEase(Tween.Ease.InOutCirc)
            .SetOnUpdate((v, _) => { if (bg is { IsAlive: true }) bg.SetAlpha(v); }));
        // The entrance is staggered: texts at once, countdown with revive and skip after 0.75 s,
        // give up last. The countdown itself already runs from the first frame.
        Run(PopIn(0.5f, 0f, v => { SetScale(youLoseText?.Transform, v); SetScale(progressBar?.Transform, v); }));
        var barImage = bar;
        Run(new Tween().SetStart(0f).SetEnd(1f).SetTime(0.75f).SetEase(Tween.Ease.InOutBack)
            .SetOnUpdate((v, _) => { if (barImage is { IsAlive: true }) barImage.Transform.LocalScale = new Vector3(1f, v, 0f); }));
        Run(PopIn(0.5f, 0.75f, v => { SetScale(CountdownHolder, v); SetScale(reviveButton?.Transform, v); SetScale(skipButton?.Transform, v); }));
        // The clamp removes the curve's overshoot to 1.15 for this button. Adding Restart on
        // completion keeps the button without effect while it is still growing.
        Run(PopIn(1f, giveUpTimeMax, v => SetScale(giveUpButton?.Transform, Math.Clamp(v, 0f, 1f)))
            .SetOnComplete(() => giveUpButton?.onClick.AddListener(Restart)));
        isCountingDown = true;
    }

    public override void OnDisable()
    {
        isCountingDown = false;
        // Takes off the handler added by the give-up pop-in; those from Awake stay.
        giveUpButton?.onClick.RemoveListener(Restart);
    }

    /// <summary>
    /// Builds the tween without registering it; callers pass it to Run, which puts it on real time
    /// and lists it for StopTweens.
    /// </summary>
    private Tween PopIn(float time, float delay, Action<float> apply)
    {
        var tween = new Tween().SetStart(0f).SetEnd(1f).SetTime(time).SetDelay(delay)
            .SetOnUpdate((v, _) => { if (IsAlive) apply(v); });
        if (textAnimationCurve is not null) tween.SetEase(Tween.Ease.Custom).SetCustomEase(textAnimationCurve);
        else tween.SetEase(Tween.Ease.OutBack);
        return tween;
    }

    private Tween Run(Tween tween)
    {
        tween.SetIgnoreGameSpeed(true);
        _tweens.Add(tween);
        return tween;
    }

    private void StopTweens()
    {
        foreach (var t in _tweens) t.Stop();
        _tweens.Clear();
    }

    /// <summary>
    /// Skips missing and destroyed parts, so callers can pass optional ones and tweens may outlive
    /// their target.
    /// </summary>
    private static void SetScale(Transform? t, float v)
    {
        if (t is not null && t.GameObject.IsAlive) t.LocalScale = new Vector3(v, v, v);
    }

    /// <summary>
    /// Exact halves round to the even number, so 2.5 gives 2.
    /// </summary>
    private static string Whole(float seconds) => ((int)Math.Round(seconds)).ToString(CultureInfo.InvariantCulture);

    private void SetButtons(bool on)
    {
        if (reviveButton is not null) reviveButton.interactable = on;
        if (giveUpButton is not null) giveUpButton.interactable = on;
        if (skipButton is not null) skipButton.interactable = on;
    }

    public override void Update()
    {
        if (!isCountingDown) return;
        reviveTime -= Time.unscaledDeltaTime;
        if (countdownImage is not null) countdownImage.fillAmount = MathF.Max(0f, reviveTime) / reviveTimeMax;
        // Tested before the number change, so the text never reaches 0: from 5 it shows 4, 3, 2
        // and 1, then the level restarts.
        if (reviveTime < 0f)
        {
            isCountingDown = false;
            Restart();
            return;
        }
        // Moves one number per frame. With a maximum of 5, the first frame below 4 s shows "4" and
        // sets the next mark to 3.
        if (reviveTime < nextChangeTime)
        {
            if (countdownText is not null) countdownText.text = Whole(nextChangeTime);
            nextChangeTime -= 1f;
            Pulse();
        }
    }

    private void Pulse()
    {
        if (pulsePrefab is not null && pulseOrigin is not null)
        {
            var ring = pulsePrefab.Instantiate(pulseOrigin.Transform);
            ring.Transform.LocalPosition = Vector3.Zero;
            ring.Transform.LocalScale = Vector3.One;
            if (ring.GetComponent<Image>() is { } image)
            {
                pulses.Add(image);
                Run(new Tween().SetStart(0f).SetEnd(1f).SetTime(3f).SetEase(Tween.Ease.Linear)
                    .SetOnUpdate((v, _) =>
                    {
                        if (!image.IsAlive) return;
                        // Halfway through its 3 s a ring is 3.5 times its size and half
                        // transparent. One starts about every second, so several overlap.
                        float s = 1f + 5f * v;
                        image.Transform.LocalScale = new Vector3(s, s, s);
                        image.color = Color.White.WithAlpha(1f - v);
                    })
                    .SetOnComplete(() => { if (image.IsAlive) GameObject.Destroy(image.GameObject); }));
            }
        }
        // A short bump of the countdown from 105% back to full size, kept in pulseTween so that
        // Hide can stop it.
        var holder = CountdownHolder;
        pulseTween = Run(new Tween().SetStart(1.05f).SetEnd(1f).SetTime(0.25f).SetEase(Tween.Ease.OutQuad)
            .SetOnUpdate((v, _) => SetScale(holder, v)));
    }

    /// <summary>Asks for the revive video; the first answer decides.</summary>
    public void Revive()
    {
        if (isWaitingForCallback || _restarting) return;
        SetButtons(false);
        isCountingDown = false;
        // Set before asking, because both answer handlers ignore calls while it is false,
        // including the direct call below when there is no ad manager.
        isWaitingForCallback = true;
        if (AdManager.Instance is not { } ads)
        {
            OnReviveFailed();
            return;
        }
        ads.ShowRewarded("Revive", OnReviveWatched, OnReviveFailed);
    }

    private void OnReviveWatched()
    {
        // Clearing the flag on the first answer makes a later one do nothing; an answer that comes
        // after the screen was destroyed is dropped too.
        if (!isWaitingForCallback || !IsAlive) return;
        isWaitingForCallback = false;
        Hide();
        // The fight manager owns the routine: it must outlive this screen, which turns itself off in 0.25 s.
        var fm = fightManager is { IsAlive: true } f ? f : FightManager.Existing;
        if (fm is not null) fm.StartCoroutine(fm.RevivePlayer());
        // Raised even when no fight manager was found. The event is static, so subscribers must
        // remove themselves.
        Revived?.Invoke();
    }

    private void OnReviveFailed()
    {
        if (!isWaitingForCallback || !IsAlive) return;
        isWaitingForCallback = false;
        // The countdown stays stopped: the player chooses again.
        SetButtons(true);
    }

    /// <summary>Plays the level again; later presses while the scene changes are ignored.</summary>
    public void Restart()
    {
        // Reached from the skip button, the give-up button and the countdown's end, which can fall
        // close together; the flag lets one through.
        if (_restarting) return;
        _restarting = true;
        if (giveUpButton is not null) giveUpButton.interactable = false;
        if (reviveButton is not null) reviveButton.interactable = false;
        isCountingDown = false;
        var gm = gameManager is { IsAlive: true } g ? g : GameManager.Existing;
        // Queued: a scene load from inside a button's click would pull the frame's object list from under it.
        Runtime.Current.Post(() => gm?.RestartLevel());
    }

    private void Hide()
    {
        // The bump writes the countdown holder's scale, which the tween below shrinks, so the two
        // would compete.
        pulseTween?.Stop();
        foreach (var p in pulses) if (p.IsAlive) p.color = new Color(0f, 0f, 0f, 0f);
        var bg = background;
        // Starts from the present alpha, since a quick revive can come before the fade-in has
        // reached 0.5.
        float from = bg?.color.a ?? 0f;
        Run(new Tween().SetStart(from).SetEnd(0f).SetTime(0.25f).SetEase(Tween.Ease.InOutCirc)
            .SetOnUpdate((v, _) => { if (bg is { IsAlive: true }) bg.SetAlpha(v); }));
        Run(new Tween().SetStart(1f).SetEnd(0f).SetTime(0.25f).SetEase(Tween.Ease.InQuad)
            .SetOnUpdate((v, _) => { SetScale(youLoseText?.Transform, v); SetScale(progressBar?.Transform, v); }));
        var barImage = bar;
        Run(new Tween().SetStart(1f).SetEnd(0f).SetTime(0.25f).SetEase(Tween.Ease.InQuad)
            .SetOnUpdate((v, _) => { if (barImage is { IsAlive: true }) barImage.Transform.LocalScale = new Vector3(1f, v, 0f); }));
        // Switching the object off here triggers OnDisable. It takes as long as the other fades,
        // so they end at about the same time.
        Run(new Tween().SetStart(1f).SetEnd(0f).SetTime(0.25f).SetEase(Tween.Ease.InQuad)
            .SetOnUpdate((v, _) => { SetScale(CountdownHolder, v); SetScale(reviveButton?.Transform, v); SetScale(skipButton?.Transform, v); })
            .SetOnComplete(() => { if (IsAlive) GameObject.SetActive(false); }));
    }
}
