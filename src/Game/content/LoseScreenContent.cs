/*
 * Builds the interface shown when the player is defeated. Build lays out the pieces under a panel
 * it is given, then adds a LoseScreen to that same panel and hands the pieces over through its
 * fields. Nothing counts down or reacts to a button in this code; that is left to LoseScreen. The
 * pulse ring is passed on as a template, with an empty holder behind the digit as its origin.
 */
using System.Numerics;
using Engine;
using Engine.Rendering;
using Engine.UI;
using Morvane;

/// <summary>The lose panel: the title on its band, the revive countdown ring with its pulses, the revive, skip and
/// give-up buttons.</summary>
public static class LoseScreenContent
{
    private static readonly Color Shade = new(0.08f, 0.04f, 0.1f, 0.6f);

    public static LoseScreen Build(RectTransform lose)
    {
        var bg = UI.CreateImage(lose, "Background", Vector2.Zero, Shade);
        bg.RectTransform.Stretch();

        // Band and title share the centre height 560, so the 280-high lettering leaves 10 units of
        // the 300-high band above and below it. Move both together.
        var bar = UI.CreateImage(lose, "Band", new Vector2(1080, 300), UiPalette.Red.WithAlpha(0.85f), new Vector2(0, 560));
        bar.raycastTarget = false;
        var title = UI.CreateImage(lose, "YouLoseText", new Vector2(960, 280), Color.White, new Vector2(0, 560), 0f,
            UiArtwork.Lettering("lose_title", "DEFEATED", 960, 280, 190f, Color.White));
        title.preserveAspect = true;
        title.raycastTarget = false;
        var hint = UI.CreateText(lose, "LoseHint", "Every master was beaten once.", 56f, new Vector2(900, 100), Color.White, new Vector2(0, 360));
        hint.outlineWidth = 3f;
        hint.outlineColor = UiPalette.Navy;

        var holder = UI.CreateRect(lose, "Countdown", new Vector2(360, 360), new Vector2(0, 60));
        var pulses = UI.CreateRect(holder, "Pulses", new Vector2(360, 360));
        var track = UI.CreateImage(holder, "CountdownTrack", new Vector2(340, 340), Color.White.WithAlpha(0.25f), default, 0f, SpriteLibrary.Get("ring"));
        track.raycastTarget = false;
        // Same sprite and size as the faint track, so wherever the radial fill is cut away the
        // track shows in its place. Filling starts at the top: an amount of 0.25 shows one quarter
        // of the ring from there.
        var ring = UI.CreateImage(holder, "CountdownRing", new Vector2(340, 340), UiPalette.Orange, default, 0f, SpriteLibrary.Get("ring"));
        ring.raycastTarget = false;
        ring.type = ImageType.Filled;
        ring.fillMethod = FillMethod.Radial360;
        ring.fillOrigin = FillOrigin.Top;
        var digit = UI.CreateText(holder, "CountdownText", "5", 190f, new Vector2(300, 260), Color.White);
        digit.outlineWidth = 10f;
        digit.outlineColor = UiPalette.Navy;

        var revive = WinScreenContent.RewardedButton(lose, "ReviveButton", "REVIVE", new Vector2(0, -300));
        var skip = UI.CreateButton(lose, "SkipButton", "skip", new Vector2(300, 110), UiPalette.Slate, new Vector2(0, -480), 52f);
        // The primary shortcut goes to skip, so pressing it does not start the rewarded revive.
        GameKeys.Bind(skip, ShortcutRole.Primary);
        var giveUp = UI.CreateButton(lose, "GiveUpButton", "GIVE UP", new Vector2(460, 140), UiPalette.NavyLight, new Vector2(0, -660), 64f);

        var screen = lose.GameObject.AddComponent<LoseScreen>();
        screen.background = bg;
        screen.bar = bar;
        screen.youLoseText = title;
        // Despite its name, this field receives the hint line's object; whatever the screen does
        // to progressBar happens to that text.
        screen.progressBar = hint.GameObject;
        screen.countdownImage = ring;
        screen.countdownText = digit;
        screen.pulseOrigin = pulses;
        screen.reviveButton = revive;
        screen.skipButton = skip;
        screen.giveUpButton = giveUp;
        screen.pulsePrefab = PulseRing;
        return screen;
    }

    /// <summary>A white ring that grows and fades from the countdown at each new digit.</summary>
    public static readonly Prefab PulseRing = new("PulseRing", go =>
    {
        go.Layer = UI.Layer;
        // Matches the countdown ring's 340 units, so at scale 1 a pulse lies exactly on the ring.
        // The template holds only a picture; growth and fading must come from whoever spawns it.
        go.AddComponent<RectTransform>().sizeDelta = new Vector2(340, 340);
        var image = go.AddComponent<Image>();
        image.sprite = SpriteLibrary.Get("ring");
        image.raycastTarget = false;
    });
}
