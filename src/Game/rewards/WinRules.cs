/// <summary>
/// What a won level offers and pays, decided from the switches and the saved progress alone; <see cref="WinScreen"/>
/// shows and animates what these say.
/// </summary>
public static class WinRules
{
    /// <summary>The controls of the coin step that depend on the switches (the menus themselves start hidden).</summary>
    public readonly record struct Layout(bool ProgressionBox, bool NoThanks, bool LoseIt, bool CoinRVLauncher, bool Continue,
        bool Backdrop, bool WhiteBarBottom);

    /// <summary>
    /// The coin step's controls: the progression box while the progression runs and a weapon is left; the multiplier
    /// (its launcher, backdrop and NO THANKS) unless the multiplier is off or this is the bonus level, and CONTINUE in
    /// its place; with neither progression nor multiplier the white bar goes too.
    /// </summary>
    public static Layout LayoutFor(bool allWeaponsUnlocked, bool progressionActive, bool multiplierActive, bool bonusLevel)
    {
        bool multiplier = multiplierActive && !bonusLevel;
        return new Layout(
            ProgressionBox: progressionActive && !allWeaponsUnlocked,
            NoThanks: multiplier,
            LoseIt: progressionActive,
            CoinRVLauncher: multiplier,
            Continue: !multiplier,
            // A sweeping needle without its CLAIM button promises a payout nothing can take.
            Backdrop: multiplier,
            WhiteBarBottom: progressionActive || multiplier);
    }

    /// <summary>Whether the win opens on the boss chest: level 3 under the level-3 switch, else a boss level under
    /// either switch while a weapon is left (not level 5 when only the level-3 switch is on).</summary>
    public static bool OffersBossChest(bool lv3ChestActive, bool bossChestActive, int level, bool isBoss, bool allWeaponsUnlocked)
    {
        if (lv3ChestActive && level == 3) return true;
        return (bossChestActive || lv3ChestActive) && isBoss && !allWeaponsUnlocked && !(lv3ChestActive && !bossChestActive && level == 5);
    }

    /// <summary>Whether the weapon progression moves on this win.</summary>
    public static bool ProgressionRuns(bool allWeaponsUnlocked, bool progressionActive) => !allWeaponsUnlocked && progressionActive;

    /// <summary>Whether this win's step fills the bar (from 50 or 67), so the weapon itself is offered instead of the coins.</summary>
    public static bool OffersWeapon(int progression, bool allWeaponsUnlocked, bool progressionActive) =>
        (progression == 50 || progression == 67) && ProgressionRuns(allWeaponsUnlocked, progressionActive);

    /// <summary>The progression step of one win: +33 (+50 with no weapon left), 66 raised to 67, full at 99.</summary>
    public static int ProgressionTarget(int progression, int weaponId)
    {
        int target = progression + (weaponId == 0 ? 50 : 33);
        if (target == 66) target = 67;
        if (target >= 99) target = 100;
        return target;
    }

    /// <summary>The progression saved after a step to <paramref name="target"/>: a full bar starts again at 0.</summary>
    public static int SavedProgression(int target) => target == 100 ? 0 : target;

    /// <summary>The amount the multiplier's label shows while the needle is on <paramref name="multiplier"/>.</summary>
    public static int ShownMultipliedCoins(int multiplier, int coins) => multiplier * coins;

    /// <summary>The multiplier a watched video pays with: a needle read as 0 pays the plain amount.</summary>
    public static int PaidMultiplier(int multiplier) => Math.Max(multiplier, 1);

    /// <summary>What a watched multiplier video pays.</summary>
    public static int MultipliedCoins(int multiplier, int coins) => PaidMultiplier(multiplier) * coins;

    /// <summary>The counter's step while the payout counts up; payouts under 50 coins do not count.</summary>
    public static int CountStep(int coins) => 4 * (coins / 50);

    /// <summary>The coins the leaderboard credits the level with: the bonus level's own take, else the round's coins
    /// (the bonus record's payout alone) plus the payout.</summary>
    public static int LeaderboardCoins(bool bonusLevel, bool bonusRecord, int roundCoins, int paid) =>
        bonusLevel || bonusRecord ? paid : roundCoins + paid;
}
