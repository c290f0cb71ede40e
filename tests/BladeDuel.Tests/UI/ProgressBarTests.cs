/*
 * Checks the level progress bar, which shows five steps with the boss as the fifth, and the menu
 * that shows either that bar or a bonus caption. Each test puts the saved level and global
 * switches in place, builds the objects while inactive, and then activates them, which makes the
 * component read that state and draw itself. One test also calls the drawing method directly with
 * steps out of range. The level and switches are static and so shared between tests, and the
 * screen fixture is disposed after each case.
 */
using System.Numerics;
using Engine;
using Engine.Rendering;
using Engine.UI;
using Xunit;

namespace BladeDuel.Tests.Screens;

public class ProgressBarTests : IDisposable
{
    private readonly ScreenFixture _f = new();

    public void Dispose() => _f.Dispose();

    /// <summary>
    /// Keeps the parts at hand for the checks, with the plain sprite to tell whether the background
    /// was swapped.
    /// </summary>
    private sealed record Bar(ProgressBar Component, Image Marker, Image Boss, GameObject Chest, GameObject Bonus, Sprite Plain,
        Sprite BossBack, Sprite ChestBack);

    private static Bar Build()
    {
        var go = new GameObject("Bar");
        // The object stays off until the test activates it, so the component does not start up
        // before its fields are filled.
        go.SetActive(false);
        Image Img(string name, float height = 100f)
        {
            var img = new GameObject(name).AddComponent<Image>();
            img.RectTransform.sizeDelta = new Vector2(100f, height);
            return img;
        }
        var plain = new Sprite("plain", new SpriteArt(4, 4));
        var bar = go.AddComponent<ProgressBar>();
        bar.backgroundImage = Img("Back");
        bar.backgroundImage.sprite = plain;
        bar.foregroundImage = Img("Fill");
        bar.foregroundImage.type = ImageType.Filled;
        // The height of 96 matters: the bonus marker is expected at half of it, 48.
        bar.mainIndicator = Img("Marker", 96f);
        bar.bossIndicator = Img("Boss");
        bar.text = new GameObject("Text").AddComponent<Text>();
        // Each ratio is the start of a step and the expected fill is the middle: step 1 gives 0.1,
        // between 0 and 0.2, and step 4 gives 0.7. The boss step fills the bar to 1.
        bar.fillRatios = new[] { 0f, 0.2f, 0.4f, 0.6f, 0.8f };
        bar.indicatorPositions = new[] { -300f, -150f, 0f, 150f, 300f };
        bar.chestIndicator = new GameObject("Chest");
        bar.bonusLevelIndicator = Img("Bonus").GameObject;
        bar.backgroundSpriteBoss = new Sprite("bossBack", new SpriteArt(4, 4));
        bar.backgroundSpriteChest = new Sprite("chestBack", new SpriteArt(4, 4));
        return new Bar(bar, bar.mainIndicator, bar.bossIndicator, bar.chestIndicator, bar.bonusLevelIndicator, plain,
            bar.backgroundSpriteBoss, bar.backgroundSpriteChest);
    }

    // Level, bonus switch and slot, chest switches (lv3, any): text, step marker position (null: boss marker),
    // fill, chest marker, bonus marker, background picture.
    [Theory]
    [InlineData(1, false, 4, false, false, "LEVEL 1", -300f, 0.1f, false, false, "bossBack")]
    [InlineData(4, false, 4, false, false, "LEVEL 4", 150f, 0.7f, false, false, "bossBack")]
    [InlineData(5, false, 4, false, false, "LEVEL 5", null, 1f, false, false, "bossBack")]
    [InlineData(6, false, 4, false, false, "LEVEL 6", -300f, 0.1f, false, false, "bossBack")]
    [InlineData(10, false, 4, false, false, "LEVEL 10", null, 1f, false, false, "bossBack")]
    [InlineData(1, true, 4, false, false, "LEVEL 1", -300f, 0.1f, false, true, "bossBack")]
    [InlineData(4, true, 5, false, false, "LEVEL 4", 150f, 0.7f, false, false, "bossBack")]   // slot 5 has no marker
    [InlineData(6, true, 0, false, false, "LEVEL 6", -300f, 0.1f, false, false, "bossBack")]  // a bad slot is hidden, not a crash
    [InlineData(1, false, 4, true, false, "LEVEL 1", -300f, 0.1f, true, false, "bossBack")]
    [InlineData(4, false, 4, true, false, "LEVEL 4", 150f, 0.7f, false, false, "bossBack")]
    [InlineData(6, false, 4, true, false, "LEVEL 6", -300f, 0.1f, false, false, "chestBack")]
    [InlineData(10, false, 4, false, true, "LEVEL 10", null, 1f, false, false, "chestBack")]
    [InlineData(5, true, 2, true, true, "LEVEL 5", null, 1f, false, true, "chestBack")]
    public void The_bar_shows_the_step_of_the_saved_level(int level, bool bonusOn, int bonusSlot, bool chestLv3, bool chest,
        string text, float? marker, float fill, bool chestShown, bool bonusShown, string background)
    {
        // Steps repeat every five levels: level 6 is step 1 again, and levels 5 and 10 are boss
        // steps.
        SavedState.Level = level;
        GlobalsManager.bonusLevelEnabled = bonusOn;
        GlobalsManager.bonusLevelNumber = bonusSlot;
        // In the cases above, the level 3 switch shows the chest marker at level 1 but not at 4,
        // and brings the chest background at level 6. The general switch brings that background at
        // level 10.
        GlobalsManager.rvBossChestLv3Active = chestLv3;
        GlobalsManager.rvBossChestActive = chest;
        var bar = Build();
        bar.Component.GameObject.SetActive(true);

        Assert.Equal(text, bar.Component.text!.text);
        // Just one of the two markers is active at a time: the boss marker on the fifth step, the
        // step marker otherwise.
        Assert.Equal(marker is null, bar.Boss.GameObject.ActiveSelf);
        Assert.Equal(marker is not null, bar.Marker.GameObject.ActiveSelf);
        if (marker is { } x) Assert.Equal(new Vector2(x, 0f), bar.Marker.RectTransform.anchoredPosition);
        Assert.Equal(fill, bar.Component.Fill, 4);
        Assert.Equal(chestShown, bar.Chest.ActiveSelf);
        Assert.Equal(bonusShown, bar.Bonus.ActiveSelf);
        // Slots count from 1 while the positions count from 0, so slot 4 sits at 150 and slot 2 at
        // -150.
        if (bonusShown)
            Assert.Equal(new Vector2(bar.Component.indicatorPositions[bonusSlot - 1], 48f), bar.Bonus.GetComponent<RectTransform>()!.anchoredPosition);
        Assert.Equal(background, bar.Component.backgroundImage!.sprite!.name);
    }

    [Fact]
    public void With_every_trail_unlocked_no_chest_shows_and_the_scenes_pictures_stay()
    {
        SavedState.Level = 2;
        GlobalsManager.rvBossChestLv3Active = true;
        var bar = Build();
        // Must be set before activation, as the bar asks for it while drawing itself.
        bar.Component.allTrailsUnlocked = () => true;
        bar.Component.GameObject.SetActive(true);
        Assert.False(bar.Chest.ActiveSelf);
        // Same instance as in Build, so neither the boss nor the chest background was put in.
        Assert.Same(bar.Plain, bar.Component.backgroundImage!.sprite);
    }

    [Theory]
    [InlineData(7, true, 1f)]     // past the last step: the boss step
    [InlineData(0, false, 0.1f)]  // before the first: the first step
    [InlineData(-4, false, 0.1f)]
    public void Steps_out_of_range_are_clamped(int segments, bool boss, float fill)
    {
        var bar = Build();
        bar.Component.GameObject.SetActive(true);
        // Activation has already drawn the saved level; this call draws over it. The first
        // argument is the step, the second only the number in the caption.
        bar.Component.UpdateVisuals(segments, 3);
        Assert.Equal("LEVEL 3", bar.Component.text!.text);
        Assert.Equal(boss, bar.Boss.GameObject.ActiveSelf);
        Assert.Equal(fill, bar.Component.Fill, 4);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_menu_shows_the_bar_or_the_bonus_caption(bool bonus)
    {
        // The game manager has to exist with its bonus flag set before the menu is activated,
        // because the menu picks what to show at that moment.
        var gm = TestScene.AddGameManager();
        gm.bonusLevel = bonus;
        var menu = new GameObject("Menu");
        menu.SetActive(false);
        var screen = menu.AddComponent<MainScreen>();
        // Both objects start active, so the menu has to switch one of them off.
        screen._progressbar = new GameObject("Bar");
        screen._bonusLevelText = new GameObject("Caption");
        menu.SetActive(true);
        Assert.Equal(!bonus, screen._progressbar.ActiveSelf);
        Assert.Equal(bonus, screen._bonusLevelText.ActiveSelf);
    }
}
