using System.Globalization;
using System.Numerics;
using Engine;
using Engine.UI;

/// <summary>
/// The menu's bar through the current block of five levels: "LEVEL n", a marker on the current step (the boss
/// marker on the fifth), the fill up to it, and the chest and bonus-level markers.
/// </summary>
public class ProgressBar : Behaviour
{
    public const int Steps = SceneFlow.LevelsPerRun;

    public Image? backgroundImage;
    public Image? foregroundImage;
    public Image? mainIndicator;
    public Image? bossIndicator;
    public Text? text;
    public float[] fillRatios = new float[Steps];
    public float completeWidth = 0.1f;
    public float[] indicatorPositions = new float[Steps];
    public GameObject? chestIndicator;
    public GameObject? bonusLevelIndicator;
    public Sprite? backgroundSpriteBoss, foregroundSpriteBoss;
    public Sprite? backgroundSpriteChest, foregroundSpriteChest;

    /// <summary>Whether every trail is unlocked already; the chest offers one, so then it is not shown.</summary>
    public Func<bool> allTrailsUnlocked = () => ItemManager.Instance?.AllTrailsUnlocked() ?? false;

    public override void Awake() => UpdateVisualsFromSave();

    /// <summary>Redraws the bar for the saved level.</summary>
    public void UpdateVisualsFromSave()
    {
        int level = SavedState.Level;
        UpdateVisuals(StepOf(level), level);
    }

    /// <summary>The step (1..5) of a level within its block of five.</summary>
    public static int StepOf(int level) => SceneFlow.SlotOf(level);

    public void UpdateVisuals(int segments, int trueLevel)
    {
        if (text is not null) text.text = "LEVEL " + trueLevel.ToString(CultureInfo.InvariantCulture);
        int step = Math.Clamp(segments, 1, Steps);
        int level = GameManager.Existing is { } gm ? gm.Level : trueLevel;
        bool allTrails = allTrailsUnlocked();

        chestIndicator?.SetActive(GlobalsManager.rvBossChestLv3Active && level <= 3 && !allTrails);

        if (GlobalsManager.rvBossChestLv3Active && !allTrails)
        {
            if (level <= 5) UseBossSprites();
            else UseChestSprites();
        }
        if (GlobalsManager.rvBossChestActive && !allTrails) UseChestSprites();
        if (!GlobalsManager.rvBossChestActive && !GlobalsManager.rvBossChestLv3Active && !allTrails) UseBossSprites();

        if (step == Steps)
        {
            mainIndicator?.GameObject.SetActive(false);
            bossIndicator?.GameObject.SetActive(true);
        }
        else
        {
            if (mainIndicator is not null)
            {
                mainIndicator.GameObject.SetActive(true);
                mainIndicator.RectTransform.anchoredPosition = new Vector2(PositionOf(step), 0f);
            }
            bossIndicator?.GameObject.SetActive(false);
        }

        if (bonusLevelIndicator is not null)
        {
            int bonus = GlobalsManager.bonusLevelNumber;
            // A bonus slot below 1 (a bad remote value) has no step to mark.
            bool shown = GlobalsManager.bonusLevelEnabled && bonus >= 1 && bonus < indicatorPositions.Length;
            bonusLevelIndicator.SetActive(shown);
            if (shown && bonusLevelIndicator.GetComponent<RectTransform>() is { } rt)
            {
                float half = mainIndicator is null ? 0f : mainIndicator.RectTransform.rect.height / 2f;
                rt.anchoredPosition = new Vector2(indicatorPositions[bonus - 1], half);
            }
        }

        float fill = 0f;
        if (step >= 2 && step - 1 < fillRatios.Length) fill = fillRatios[step - 1];
        fill += completeWidth;
        if (step == Steps) fill = 1f;
        if (foregroundImage is not null) foregroundImage.fillAmount = fill;
    }

    /// <summary>The fill fraction shown now.</summary>
    public float Fill => foregroundImage?.fillAmount ?? 0f;

    private float PositionOf(int step) => step - 1 < indicatorPositions.Length ? indicatorPositions[step - 1] : 0f;

    private void UseBossSprites()
    {
        if (backgroundImage is not null && backgroundSpriteBoss is not null) backgroundImage.sprite = backgroundSpriteBoss;
        if (foregroundImage is not null && foregroundSpriteBoss is not null) foregroundImage.sprite = foregroundSpriteBoss;
    }

    private void UseChestSprites()
    {
        if (backgroundImage is not null && backgroundSpriteChest is not null) backgroundImage.sprite = backgroundSpriteChest;
        if (foregroundImage is not null && foregroundSpriteChest is not null) foregroundImage.sprite = foregroundSpriteChest;
    }
}
