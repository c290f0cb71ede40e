/*
 * Runs the win flow as a chain of steps on one screen. OnEnable loads the saved progression and
 * goes to ShowBossChest or WinPresentation; the chest and weapon steps both end in OpenCoinMenu,
 * and the coin step's buttons lead to RewardCoins, the leaderboard, NextLevelInterstitial and
 * GoOn. WinRules supplies the amounts and most decisions, while the screen holds the state and
 * moves the controls. tappedCompleteButton blocks a second choice within a step until OpenCoinMenu
 * frees it, _payoutStarted and _leaving are never reset, and hasUnclaimedCoins tells
 * OnApplicationQuit whether a payout is still owed.
 */
using System.Collections;
using System.Globalization;
using System.Numerics;
using Engine;
using Engine.Rendering;
using Engine.UI;
using Morvane;

/// <summary>
/// Everything between a won level and the next: the boss chest, the weapon progression, the payout with its optional
/// rewarded multiplier, the leaderboard, and the step to the next level. Coins are booked only once the player has
/// chosen, together with the next level number, in one flush.
/// </summary>
public class WinScreen : Behaviour
{
    public Image? background;
    public GameObject? winText;
    public AnimationCurve? textAnimationCurve = new(new Keyframe(0f, 0f), new Keyframe(0.6f, 1.15f), new Keyframe(1f, 1f));

    public Prefab? chestPrefab;
    public GameObject? chestUnlockMenu;
    public GameObject? chestButtons;
    public Behaviour? buttonFaderAnim;
    public RewardChest? chestAnim;
    /// <summary>
    /// Stays -1 until ShowBossChest picks a trail; ChestRV looks the trail up by this id when the
    /// video has paid.
    /// </summary>
    public int randomChestTrailId = -1;

    public GameObject? weaponUnlockMenu;
    public GameObject? weaponProgressionBox;
    public Image? weaponProgressionImage;
    public Image? weaponProgressionImageBig;
    public Text? weaponProgressionText;
    public Text? weaponProgressionTextBig;
    public UIAnimator? weaponUnlockAnim;
    public GameObject? lightRays;
    public GameObject? loseItButton;

    public GameObject? coinMenu;
    public CoinFountain? coinFountain;
    public UIAnimator? coinRVAnim;
    public Text? defaultCoinReward;
    public Text? coinAmountRV;
    public GameObject? noThanksButton;
    public GameObject? coinRVLauncher;
    public GameObject? backdrop;
    public GameObject? whiteBarBottom;
    public GameObject? continueButton;

    public Leaderboard? leaderboard;
    public GameObject? nextLevelButton;

    public int coinsMultiplier;
    /// <summary>
    /// The plain payout, and the base the multiplier works on. OnEnable overwrites it on a bonus
    /// level.
    /// </summary>
    public int defaultCoinRewardAmount = 100;
    /// <summary>
    /// One latch shared by the buttons of the chest, weapon and coin steps. A choice sets it, and a
    /// video that ends without its reward or the opening of the coin step clears it.
    /// </summary>
    public bool tappedCompleteButton;
    /// <summary>
    /// True from the moment a step with a payout behind it is shown until just before RewardCoins
    /// books that payout.
    /// </summary>
    public bool hasUnclaimedCoins;
    public WeaponUnlockableData weaponUnlockable = new();

    /// <summary>Collaborators handed over by the scene builder; each falls back to the scene's own.</summary>
    public GameManager? gameManager;
    public FightManager? fightManager;

    /// <summary>Raised as the screen becomes active, before it lays itself out; its game manager enters
    /// <see cref="EGameState.Finish"/>.</summary>
    public static event Action<WinScreen>? Opening;

    /// <summary>Raised once the payout is booked, with the coins paid.</summary>
    public static event Action<int>? CoinsPaid;

    private bool _leaving;
    private bool _interstitialClosed;

    /// <summary>The game manager of the screen's scene: the one handed over, else the scene's own.</summary>
    internal GameManager? Game => gameManager is { IsAlive: true } g ? g : GameManager.Existing;
    /// <summary>
    /// A destroyed manager fails the IsAlive pattern just as a null one does, so both fall through
    /// to the scene's own.
    /// </summary>
    private FightManager? Fight => fightManager is { IsAlive: true } f ? f : FightManager.Existing;
    private static ItemManager? Items => ItemManager.Instance;
    private static AdManager? Ads => AdManager.Instance;
    private bool BonusLevel => Game?.bonusLevel ?? false;
    private int LevelNumber => Game?.Level ?? SavedState.Level;
    /// <summary>
    /// Without an item manager this reads as true, which turns the progression and the weapon offer
    /// off instead of offering a weapon nobody can look up.
    /// </summary>
    private bool AllWeaponsUnlocked => Items?.AllWeaponsUnlocked() ?? true;

    public override void Awake()
    {
        Bind(coinRVLauncher, CoinRV);
        Bind(noThanksButton, NoThanks);
        // CONTINUE and NO THANKS share one handler: LayoutFor shows exactly one of them, and both
        // take the plain payout.
        Bind(continueButton, NoThanks);
        Bind(nextLevelButton, NextLevelInterstitial);
        Bind(loseItButton, LoseIt);
    }

    private static void Bind(GameObject? go, Action action)
    {
        // A missing object or one without a Button is skipped, so a scene may leave any of these
        // controls out.
        if (go?.GetComponent<Button>() is { } button) button.onClick.AddListener(() => action());
    }

    public override void OnEnable()
    {
        Opening?.Invoke(this);
        TimeManager.Existing?.SetNormalTimeScale();
        // Replacing the field itself, not just the label, carries the bonus level's take into
        // every later use: NoThanks, the multiplier and the payout at quit. With 80 coins earned
        // in the round, all of them work from 80.
        if (BonusLevel) defaultCoinRewardAmount = SavedState.CoinsEarnedInRound;
        // A bonus level shows the coins its chests paid as the plain amount; a fight's payout reads "+100".
        if (defaultCoinReward is not null)
            defaultCoinReward.text = (BonusLevel ? "" : "+") + defaultCoinRewardAmount.ToString(CultureInfo.InvariantCulture);
        nextLevelButton?.SetActive(false);
        leaderboard?.GameObject.SetActive(false);

        // Must come before the sprite lookup, because loading may move the id on to another
        // weapon.
        LoadProgression();
        var sprite = Items?.GetWeaponSpriteById(weaponUnlockable.id);
        if (weaponProgressionImage is not null) weaponProgressionImage.sprite = sprite;
        if (weaponProgressionImageBig is not null) weaponProgressionImageBig.sprite = sprite;
        if (AllWeaponsUnlocked) weaponProgressionBox?.SetActive(false);

        if (OffersBossChest()) ShowBossChest();
        else WinPresentation();
    }

    /// <summary>
    /// Leaves weaponUnlockable pointing at a weapon that can still be won, or at id 0, and writes
    /// the result back so that the saved record agrees with what the screen shows.
    /// </summary>
    private void LoadProgression()
    {
        string text = SavedState.WeaponUnlockable;
        if (string.IsNullOrEmpty(text))
        {
            weaponUnlockable = new WeaponUnlockableData();
            SaveProgression();
            return;
        }
        weaponUnlockable = WeaponUnlockableData.Parse(text);
        var weapon = Items?.LookUpWeapon(weaponUnlockable.id);
        // The saved weapon may have been unlocked by other means since the last win, or may no
        // longer be in the list. The bar then passes to the next locked weapon and keeps its
        // percent.
        if (weapon is null || !weapon.locked || !weapon.adLocked)
        {
            var next = Items?.GetNextLockedWeapon(weaponUnlockable.id);
            if (next is null) Log.Info("All weapons were unlocked!");
            weaponUnlockable.id = next?.id ?? 0;
        }
        SaveProgression();
    }

    private void SaveProgression() => SavedState.WeaponUnlockable = weaponUnlockable.ToJson();

    /// <summary>Whether this win opens on the boss chest.</summary>
    public bool OffersBossChest()
    {
        bool lv3 = GlobalsManager.rvBossChestLv3Active, boss = GlobalsManager.rvBossChestActive;
        int level = LevelNumber;
        // Answers before the level data is consulted, so level 3 needs no boss flag. For other
        // levels the flag comes from the level list, then from the current level data, and counts
        // as false when neither is there.
        if (lv3 && level == 3) return true;
        bool isBoss = Game?.levelList?.GetLevelData(level).isBoss ?? Game?.CurrentLevelData.isBoss ?? false;
        return WinRules.OffersBossChest(lv3, boss, level, isBoss, AllWeaponsUnlocked);
    }

    /// <summary>
    /// Falls back to the ordinary presentation when there is no item manager or no locked trail
    /// left to give.
    /// </summary>
    private void ShowBossChest()
    {
        var items = Items;
        if (items is null || items.AllTrailsUnlocked())
        {
            WinPresentation();
            return;
        }
        var trail = items.GetNextLockedTrail();
        if (trail is null)
        {
            WinPresentation();
            return;
        }
        // The coins are owed already at the chest: quitting here still books the plain amount.
        hasUnclaimedCoins = true;
        // Has to run before the chest menu is switched on below, since it hides that menu along
        // with the other steps.
        ResetScreen();
        randomChestTrailId = trail.id;
        FadeInBackdrop();

        if (chestPrefab is not null && Camera.main is { } cam)
        {
            var chest = chestPrefab.Instantiate(cam.Transform);
            chest.Transform.LocalPosition = new Vector3(0f, 0f, 10f);
            chest.Transform.Rotation = MathUtil.FromEuler(0f, 180f, 0f);
            var container = chest.Transform.FindDeep("Effect Container");
            if (items.GetTrailPrefab(trail) is { } trailPrefab && container is not null)
            {
                var effect = trailPrefab.Instantiate(container);
                // The chest animates in real time, so the trail's particles must do so too or they
                // would drift apart from it at another time scale.
                foreach (var ps in effect.GetComponentsInChildren<ParticleSystem>(true)) ps.useUnscaledTime = true;
                SetLayer(effect, RewardChest.EffectLayer);
            }
            if (chest.GetComponentInChildren<MeshRenderer>() is { } renderer && items.GetTrailSpriteById(trail.id) is { } sprite)
                renderer.material?.SetTexture(Material.MainTex, sprite.name);
            chestAnim = chest.GetComponent<RewardChest>();
        }
        chestUnlockMenu?.SetActive(true);
        chestButtons?.SetActive(true);
        // The chest stands where the progression box would; the box comes back with the coins.
        weaponProgressionBox?.SetActive(false);
    }

    private static void SetLayer(GameObject go, int layer)
    {
        // Sets the whole subtree, because every child object carries a layer of its own.
        go.Layer = layer;
        foreach (var child in go.Transform.Children) SetLayer(child.GameObject, layer);
    }

    /// <summary>
    /// Brings the screen to a known start: all step menus hidden, and the switch-dependent controls
    /// set from one layout. Callers then turn on the one menu they need.
    /// </summary>
    private void ResetScreen()
    {
        var layout = WinRules.LayoutFor(AllWeaponsUnlocked, GlobalsManager.rvProgressionActive, GlobalsManager.rvCoinMultiplierActive,
            BonusLevel);
        weaponProgressionBox?.SetActive(layout.ProgressionBox);
        coinMenu?.SetActive(false);
        weaponUnlockMenu?.SetActive(false);
        lightRays?.SetActive(false);
        chestUnlockMenu?.SetActive(false);
        noThanksButton?.SetActive(layout.NoThanks);
        loseItButton?.SetActive(layout.LoseIt);
        coinRVLauncher?.SetActive(layout.CoinRVLauncher);
        continueButton?.SetActive(layout.Continue);
        backdrop?.SetActive(layout.Backdrop);
        whiteBarBottom?.SetActive(layout.WhiteBarBottom);
    }

    private void WinPresentation()
    {
        hasUnclaimedCoins = true;
        ResetScreen();
        // Decided before ProgressionRoutine starts, because that routine overwrites the
        // progression. At 67 the step fills the bar and stores 0, and a 0 read here would no
        // longer offer the weapon.
        if (WinRules.OffersWeapon(weaponUnlockable.progression, AllWeaponsUnlocked, GlobalsManager.rvProgressionActive))
        {
            weaponUnlockMenu?.SetActive(true);
            // The big offer shows the same bar; the small box would sit under its title.
            weaponProgressionBox?.SetActive(false);
        }
        else coinMenu?.SetActive(true);
        if (WinRules.ProgressionRuns(AllWeaponsUnlocked, GlobalsManager.rvProgressionActive)) StartCoroutine(ProgressionRoutine());
        FadeInBackdrop();
    }

    private void FadeInBackdrop()
    {
        if (background is not null)
        {
            // The tween works on a local copy and checks IsAlive, as the image can be destroyed
            // while the fade still runs.
            var bg = background;
            bg.SetAlpha(0f);
            new Tween().SetStart(0f).SetEnd(0.5f).SetTime(0.4f).SetEase(Tween.Ease.InOutCirc).SetIgnoreGameSpeed(true)
                .SetOnUpdate((v, _) => { if (bg.IsAlive) bg.SetAlpha(v); });
        }
        if (winText is not null) PopIn(winText, 0.5f);
    }

    private void PopIn(GameObject target, float time)
    {
        // Zero scale is set at once, so a target that was just activated is not seen at full size
        // before the tween's first update.
        target.Transform.LocalScale = Vector3.Zero;
        new Tween().SetStart(0f).SetEnd(1f).SetTime(time).SetIgnoreGameSpeed(true)
            .SetEase(textAnimationCurve is null ? Tween.Ease.OutBack : Tween.Ease.Custom).SetCustomEase(textAnimationCurve)
            .SetOnUpdate((v, _) =>
            {
                // The clamp keeps the scale within 0 to 1, so a value above 1, such as one from an
                // overshooting ease, is shown as 1.
                float s = Math.Clamp(v, 0f, 1f);
                if (target.IsAlive) target.Transform.LocalScale = new Vector3(s, s, s);
            });
    }

    /// <summary>The progression step of one win (<see cref="WinRules.ProgressionTarget"/>).</summary>
    public static int ProgressionTarget(int progression, int weaponId) => WinRules.ProgressionTarget(progression, weaponId);

    /// <summary>
    /// Stores the new percent first and animates afterwards, so leaving during the animation does
    /// not lose the step. Successive wins from 0 go to 33, then 67 (66 is raised), then 100, which
    /// is stored as 0.
    /// </summary>
    private IEnumerator ProgressionRoutine()
    {
        int p = weaponUnlockable.progression;
        // The target is kept apart from the stored value: a full bar has to count up to 100 on
        // screen although 0 is what was saved. Being local, it is also unaffected when LoseIt or
        // WeaponRV changes the weapon id meanwhile.
        int target = ProgressionTarget(p, weaponUnlockable.id);
        weaponUnlockable.progression = WinRules.SavedProgression(target);
        SaveProgression();

        if (weaponUnlockAnim is not null) weaponUnlockAnim.Enabled = true;
        ShowProgress(p);
        yield return new WaitForSeconds(0.25f);
        while (p < target)
        {
            // Min stops the bar exactly on the target. From 0 to 33 it makes sixteen steps of 2
            // and a last one of 1.
            p = Math.Min(p + 2, target);
            ShowProgress(p);
            yield return new WaitForSeconds(0.02f);
        }
        if (weaponUnlockMenu?.GetComponent<MenuUnlockAnimEvents>() is { } hooks) hooks.EnableLightRays();
        else lightRays?.SetActive(true);
        weaponUnlockAnim?.SetTrigger("RewardTransition");
    }

    private void ShowProgress(int percent)
    {
        string text = percent.ToString(CultureInfo.InvariantCulture) + "%";
        // The images take a fraction and the texts a whole percent, so 33 fills 0.33 and reads
        // "33%".
        if (weaponProgressionImage is not null) weaponProgressionImage.fillAmount = percent / 100f;
        if (weaponProgressionImageBig is not null) weaponProgressionImageBig.fillAmount = percent / 100f;
        if (weaponProgressionText is not null) weaponProgressionText.text = text;
        if (weaponProgressionTextBig is not null) weaponProgressionTextBig.text = text;
    }

    /// <summary>Set by the multiplier display as its needle passes each zone.</summary>
    public void SetCoinsMultiplier(int currentMultiplierValue)
    {
        coinsMultiplier = currentMultiplierValue;
        if (coinAmountRV is not null)
            coinAmountRV.text = "+" + WinRules.ShownMultipliedCoins(currentMultiplierValue, defaultCoinRewardAmount).ToString(CultureInfo.InvariantCulture);
    }

    /// <summary>The multiplied payout for a rewarded video.</summary>
    public void CoinRV()
    {
        // Switched off for the length of the video; the second callback switches it on again when
        // no reward came.
        if (coinRVAnim is not null) coinRVAnim.Enabled = false;
        if (tappedCompleteButton || Ads is not { } ads) return;
        tappedCompleteButton = true;
        ads.ShowRewarded("RewardMultiplier", () =>
        {
            // The screen may have been destroyed while the video played, and a coroutine must not
            // be started on it then.
            if (!IsAlive) return;
            noThanksButton?.SetActive(false);
            // The multiplier is read when the reward arrives, not at the tap. With 3 and a plain
            // payout of 100 this pays 300; a reading of 0 pays as 1, giving 100.
            StartCoroutine(RewardCoins(WinRules.MultipliedCoins(coinsMultiplier, defaultCoinRewardAmount), true,
                WinRules.PaidMultiplier(coinsMultiplier)));
        }, () =>
        {
            // Once a payout has begun the latch must stay closed, otherwise the buttons would
            // accept another choice during the count.
            if (!IsAlive || _payoutStarted) return;
            tappedCompleteButton = false;
            if (coinRVAnim is not null) coinRVAnim.Enabled = true;
        });
    }

    /// <summary>The default payout, without a video.</summary>
    public void NoThanks()
    {
        if (tappedCompleteButton) return;
        tappedCompleteButton = true;
        StartCoroutine(RewardCoins(defaultCoinRewardAmount, false));
    }

    /// <summary>
    /// Never cleared, so one screen instance pays at most once whichever button or callback gets
    /// there first.
    /// </summary>
    private bool _payoutStarted;

    /// <summary>Books the payout (coins, round cleared, level advanced) in one flush, then shows the leaderboard.</summary>
    public IEnumerator RewardCoins(int coinsEarned, bool doFountain, int multiplier = 1)
    {
        if (_payoutStarted) yield break;
        _payoutStarted = true;
        // 100 coins give a step of 8, so the count takes thirteen rounds, the last one cut short
        // by the clamp. 49 coins give 0, and the loop below is skipped because it could never
        // reach its target.
        int step = WinRules.CountStep(coinsEarned);
        int counter = SavedState.Coins;
        if (doFountain) coinFountain?.SpawnCoins(20);
        // Taken before booking, which clears the round's coins and advances the level. A normal
        // win with 40 round coins and a payout of 100 credits 140; if either bonus flag is set,
        // only the payout counts.
        int boardCoins = WinRules.LeaderboardCoins(BonusLevel, Game?.CurrentLevelData.isBonusLevel ?? false,
            SavedState.CoinsEarnedInRound, coinsEarned);
        // The leaderboard and the ledger need the balance as it was before the payout, so it is
        // captured ahead of the booking.
        int balanceBefore = SavedState.Coins;
        int target = balanceBefore + coinsEarned;
        // Payouts under 50 coins have no counting step; one pause stands in for the count.
        if (step <= 0) yield return new WaitForSeconds(0.003f);
        while (counter < target && step > 0)
        {
            counter = Math.Clamp(counter + step, 0, target);
            yield return new WaitForSeconds(0.003f);
        }

        // Cleared directly before booking with no yield in between, so a quit finds the coins
        // either still owed or already booked, and never pays them twice.
        hasUnclaimedCoins = false;
        if (Game is { } gm) gm.BookWin((uint)Math.Max(coinsEarned, 0), multiplier: multiplier);
        else
        {
            // Used when no game manager exists. Coins, round total and level number change inside
            // one write, so a save cannot hold the payout without the level step or the reverse.
            SavedState.WriteTogether(() =>
            {
                // The sum is made in long and capped: a balance of 2147483600 plus 100 becomes
                // 2147483647 instead of wrapping to a negative number. The ledger line below
                // records the 47 coins really added.
                SavedState.Coins = (int)Math.Min((long)SavedState.Coins + coinsEarned, int.MaxValue);
                SavedState.CoinsEarnedInRound = 0;
                GameManager.NextLevelNumber();
            });
            CoinLedger.Payout(SavedState.Coins - balanceBefore, multiplier, SavedState.Coins, "win");
        }
        CoinsPaid?.Invoke(coinsEarned);

        yield return new WaitForSeconds(0.25f);
        // With the quarter second above, the fountain gets 1.1 seconds after booking before it is
        // hidden, and the leaderboard waits one second more.
        if (doFountain && coinFountain is { IsAlive: true } fountain)
        {
            yield return new WaitForSeconds(0.85f);
            fountain.GameObject.SetActive(false);
            yield return new WaitForSeconds(1f);
        }
        if (leaderboard is { IsAlive: true } board)
        {
            ShrinkMultiplierControls();
            coinMenu?.SetActive(false);
            weaponProgressionBox?.SetActive(false);
            board.GameObject.SetActive(true);
            // Subscribed before Show, so a rank-up raised during that call still brings up the
            // button. NextLevelInterstitial removes the listener again.
            board.RankUpEvent.AddListener(ShowNextLevelButton);
            board.Show(boardCoins, balanceBefore);
        }
        else
        {
            // With no leaderboard there is nothing to bring up the next-level button, so the
            // screen moves on by itself.
            NextLevelInterstitial();
        }
    }

    private void ShrinkMultiplierControls()
    {
        var launcher = coinRVLauncher;
        var decline = noThanksButton;
        new Tween().SetStart(1f).SetEnd(0f).SetTime(0.5f).SetEase(Tween.Ease.InOutQuad)
            .SetOnUpdate((v, _) =>
            {
                if (launcher is { IsAlive: true }) launcher.Transform.LocalScale = new Vector3(v, v, v);
                if (decline is { IsAlive: true }) decline.Transform.LocalScale = new Vector3(v, v, v);
            });
    }

    public void ShowNextLevelButton()
    {
        if (nextLevelButton is null) return;
        // Activated before the pop-in, which only animates the scale and does not make the object
        // visible.
        nextLevelButton.SetActive(true);
        PopIn(nextLevelButton, 0.3f);
    }

    /// <summary>Unlocks the completed weapon for a rewarded video.</summary>
    public void WeaponRV()
    {
        if (tappedCompleteButton || Ads is not { } ads) return;
        tappedCompleteButton = true;
        ads.ShowRewarded("RewardWeapon", () =>
        {
            if (!IsAlive) return;
            loseItButton?.SetActive(false);
            if (Items is { } items && items.LookUpWeapon(weaponUnlockable.id) is { } weapon)
            {
                // Unlock and save come before PrepareNextWeaponUnlock: the id must still name the
                // weapon just won, and the search for the next locked one has to see this one as
                // unlocked.
                weapon.locked = false;
                items.SaveDataToDisk();
                PlayerOutfitManager.Existing?.SetItem(EItemType.weapon, weapon.id);
            }
            PrepareNextWeaponUnlock();
            OpenCoinMenu();
        }, () =>
        {
            if (IsAlive) tappedCompleteButton = false;
        });
    }

    /// <summary>Declines the completed weapon.</summary>
    public void LoseIt()
    {
        if (tappedCompleteButton) return;
        tappedCompleteButton = true;
        // The declined weapon keeps its locked flag; only the id the bar fills towards moves on.
        // The percent was already reset when the bar filled.
        PrepareNextWeaponUnlock();
        OpenCoinMenu();
    }

    /// <summary>Opens the boss chest for a rewarded video.</summary>
    public void ChestRV()
    {
        if (tappedCompleteButton || Ads is not { } ads) return;
        // Stays set through the opening animation as well, so DeclineChest cannot cut it short;
        // OpenCoinMenu releases it at the end.
        tappedCompleteButton = true;
        ads.ShowRewarded("RewardChest", () =>
        {
            if (!IsAlive) return;
            if (buttonFaderAnim is not null) buttonFaderAnim.Enabled = false;
            chestButtons?.SetActive(false);
            if (Items is { } items && items.LookUpTrail(randomChestTrailId) is { } trail)
            {
                trail.locked = false;
                items.SaveDataToDisk();
                PlayerOutfitManager.Existing?.SetItem(EItemType.trail, trail.id);
            }
            StartCoroutine(OpenChest());
        }, () =>
        {
            if (IsAlive) tappedCompleteButton = false;
        });
    }

    /// <summary>Leaves the chest without opening it, on to the coins.</summary>
    public void DeclineChest()
    {
        if (tappedCompleteButton) return;
        // The latch is not set here, because the method runs straight through to OpenCoinMenu,
        // which would clear it again.
        DestroyChest();
        OpenCoinMenu();
    }

    private IEnumerator OpenChest()
    {
        chestAnim?.SetTrigger("open");
        // The pause matches the length the chest gives for its own opening. The chest has to live
        // that long, since destroying it would end the animation.
        yield return new WaitForSeconds(RewardChest.OpenSeconds);
        DestroyChest();
        OpenCoinMenu();
    }

    private void DestroyChest()
    {
        if (chestAnim is { IsAlive: true } chest) GameObject.Destroy(chest.GameObject);
        // Forgetting the reference makes a further call do nothing.
        chestAnim = null;
    }

    /// <summary>Moves the progression on to the next locked, ad-locked weapon (0 when none is left).</summary>
    public void PrepareNextWeaponUnlock()
    {
        // Id 0 marks that no weapon is left, and it is stored like any other id.
        if (AllWeaponsUnlocked) weaponUnlockable.id = 0;
        else weaponUnlockable.id = Items?.GetNextLockedWeapon(weaponUnlockable.id)?.id ?? 0;
        SaveProgression();
    }

    /// <summary>
    /// Common exit of the chest and weapon steps. Freeing the latch last lets the coin buttons take
    /// the player's next choice.
    /// </summary>
    private void OpenCoinMenu()
    {
        chestUnlockMenu?.SetActive(false);
        weaponProgressionBox?.SetActive(false);
        weaponUnlockMenu?.SetActive(false);
        coinMenu?.SetActive(true);
        tappedCompleteButton = false;
    }

    /// <summary>Leaves the screen towards the next level, behind an interstitial when the switches ask for one.</summary>
    public void NextLevelInterstitial()
    {
        // A second press while the scene is changing would change it twice.
        if (_leaving) return;
        _leaving = true;
        leaderboard?.RankUpEvent.RemoveListener(ShowNextLevelButton);
        int level = LevelNumber;
        // An ad needs both switches, an ad manager and a level at or past the start. With a start
        // of 5, level 4 goes straight on and level 5 shows one.
        if (GlobalsManager.interstitialActive && level >= GlobalsManager.interstitialStart && GlobalsManager.interstitialAfterWin
            && Ads is { } ads)
        {
            ads.ShowInterstitial(() =>
            {
                // Lets only the first close callback through, so the scene change is queued once
                // even if the callback is raised again.
                if (_interstitialClosed) return;
                _interstitialClosed = true;
                Continue();
            }, false);
            return;
        }
        Continue();
    }

    // Queued: a scene load from inside a button's click would pull the frame's object list from under it.
    private void Continue() => Runtime.Current.Post(GoOn);

    private void GoOn()
    {
        // Looked up when the queued work runs rather than when it was posted, so the manager used
        // is the one alive at that moment.
        var gm = Game;
        if (gm is null) return;
        if (Fight is { repeatLevel: true }) gm.RepeatLevel(false);
        else gm.LoadNextLevel();
    }

    public override void OnApplicationQuit()
    {
        // Coins the player was shown but never claimed are not lost with the app.
        if (!hasUnclaimedCoins) return;
        // Cleared first so that a repeated quit call adds nothing. Only the balance changes here:
        // the plain amount is added without a multiplier, a negative amount counts as 0, and the
        // level number stays as it is.
        hasUnclaimedCoins = false;
        int before = SavedState.Coins;
        SavedState.Coins = (int)Math.Min((long)before + Math.Max(defaultCoinRewardAmount, 0), int.MaxValue);
        CoinLedger.Payout(SavedState.Coins - before, 1, SavedState.Coins, "unclaimed at quit");
    }
}
