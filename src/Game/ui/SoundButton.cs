/*
 * Build assembles the button and wires its click to Toggle, which only changes the audio state.
 * LateUpdate reads that state each frame and swaps the icon when it differs from the one shown, so
 * a change made elsewhere shows up too. Speaker draws each of its two sprites on first request and
 * keeps it in a static field that all buttons share.
 */
using System.Numerics;
using Engine;
using Engine.Rendering;
using Engine.UI;

/// <summary>The menu's speaker button: shows whether sound is on and turns sound and music on or off together.</summary>
public class SoundButton : Behaviour
{
    public Button? button;
    public Image? icon;
    /// <summary>
    /// Null until LateUpdate first sets a sprite; null equals neither true nor false, so that first
    /// pass always goes through.
    /// </summary>
    private bool? _shownOn;

    public void Toggle() => GameAudio.Instance?.ToggleAll();

    public override void LateUpdate()
    {
        // With no audio instance the state reads as off, which shows the red cross.
        bool on = GameAudio.Instance?.AnyOn ?? false;
        // A missing icon returns before _shownOn is written, so an icon assigned later still gets
        // its sprite.
        if (on == _shownOn || icon is null) return;
        _shownOn = on;
        icon.sprite = Speaker(on);
    }

    /// <summary>A round navy button in the top left corner of <paramref name="screen"/>.</summary>
    public static SoundButton Build(RectTransform screen)
    {
        var size = new Vector2(110, 110);
        var plate = UI.CreateImage(screen, "SoundButton", size, UiPalette.Navy, default, 55f);
        plate.outlineWidth = 6f;
        plate.outlineColor = UiPalette.SkyBlue;
        plate.RectTransform.Anchor(new Vector2(0f, 1f), new Vector2(0f, 1f), new Vector2(40, -60), size);
        var icon = UI.CreateImage(plate, "Speaker", new Vector2(84, 84), Color.White, default, 0f, Speaker(true));
        icon.preserveAspect = true;
        // Keeps the speaker out of raycasts, so it does not cover the plate that the button uses
        // as its target.
        icon.raycastTarget = false;
        var button = plate.GameObject.AddComponent<Button>();
        button.targetGraphic = plate;
        var sound = plate.GameObject.AddComponent<SoundButton>();
        sound.button = button;
        sound.icon = icon;
        button.onClick.AddListener(sound.Toggle);
        return sound;
    }

    private static Sprite? _on, _off;

    /// <summary>A white speaker with sound waves (on) or a red cross (off).</summary>
    public static Sprite Speaker(bool on)
    {
        if ((on ? _on : _off) is { } made) return made;
        var art = new SpriteArt(128, 128)
            .Rect(22, 48, 22, 32, Color.White, 4)
            .Polygon(Color.White, new Vector2(40, 48), new Vector2(72, 22), new Vector2(72, 106), new Vector2(40, 80));
        if (on)
            art.Ring(74, 64, 16, 24, Color.White, -50, 50).Ring(74, 64, 32, 40, Color.White, -50, 50);
        else
            art.Line(82, 44, 114, 84, 9, UiPalette.Red).Line(114, 44, 82, 84, 9, UiPalette.Red);
        var sprite = new Sprite(on ? "speaker_on" : "speaker_off", art);
        if (on) _on = sprite;
        else _off = sprite;
        return sprite;
    }
}
