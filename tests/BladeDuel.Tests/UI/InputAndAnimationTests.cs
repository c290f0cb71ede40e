/*
 * Drives an input field and a clip animator through a simulated host, and checks how pictures are
 * drawn and looked up. The field tests set typed text and keys on the host's next input, step a
 * frame, then compare the field's text with the change and end events gathered by listeners. The
 * animator tests either advance a clip by hand or let the host run frames, so that both clip
 * sampling and the choice of clock are covered. The picture tests go through the shared sprite
 * library and read single bytes from a rasterized image.
 */
using System.Numerics;
using Engine;
using Engine.UI;
using Xunit;

namespace BladeDuel.Tests.Interface;

public class InputFieldTests : UiFixture
{
    /// <summary>
    /// The middle of a 540 × 960 viewport, in pixels. The field must lie under this point, because
    /// the tests focus it by clicking here.
    /// </summary>
    private static readonly Vector2 Centre = new(270, 480);
    private readonly InputField _field;
    private readonly List<string> _changes = new();
    private readonly List<string> _ends = new();

    /// <summary>
    /// xUnit builds a new instance for each test case, so both event lists start empty and hold
    /// just what that case caused.
    /// </summary>
    public InputFieldTests()
    {
        _field = UI.CreateInputField(Canvas, "Field", new Vector2(600, 120), "Level");
        _field.onValueChanged.AddListener(_changes.Add);
        _field.onEndEdit.AddListener(_ends.Add);
    }

    /// <summary>
    /// Text and keys are queued for one and the same frame, and nothing reaches the field until
    /// Step runs it. Pass an empty text to send keys alone.
    /// </summary>
    private void Type(string text, params Key[] keys)
    {
        Host.NextInput.TypedText = text;
        foreach (var k in keys) Host.Press(k);
        Host.Step();
    }

    /// <summary>
    /// A limit of 0 means no limit. Integer fields keep a minus sign in front only: "-12a3" loses
    /// its letter, "4-5" loses its minus. Alphanumeric also drops spaces, hyphens and underscores.
    /// </summary>
    public static TheoryData<ContentType, int, string, string> FilterCases => new()
    {
        { ContentType.Standard, 0, "Joker’s Grin", "Joker’s Grin" },
        { ContentType.Standard, 5, "abcdefgh", "abcde" },
        { ContentType.IntegerNumber, 0, "-12a3", "-123" },
        { ContentType.IntegerNumber, 0, "4-5", "45" },
        { ContentType.IntegerNumber, 3, "98765", "987" },
        { ContentType.Alphanumeric, 0, "a b-c_1", "abc1" },
    };

    [Theory]
    [MemberData(nameof(FilterCases))]
    public void Typed_text_is_filtered_by_content_type_and_character_limit(ContentType type, int limit, string typed, string expected)
    {
        _field.contentType = type;
        _field.characterLimit = limit;
        Click(Centre);
        Assert.True(_field.isFocused);
        Type(typed);
        Assert.Equal(expected, _field.text);
        Assert.Equal(expected, _field.textComponent!.text);
    }

    [Fact]
    public void Backspace_deletes_enter_ends_and_a_click_elsewhere_also_ends()
    {
        Assert.True(_field.placeholder!.Enabled);
        Click(Centre);
        Assert.False(_field.placeholder.Enabled);
        Type("12");
        // The deletion gets a frame of its own, so that "1" shows up as a separate change.
        Type("", Key.Backspace);
        Type("7", Key.Enter);
        // Typing of a frame comes before its keys: "1" + "7", then Enter ends.
        Assert.Equal("17", _field.text);
        Assert.False(_field.isFocused);
        // Enter adds no entry here, as ending the edit does not change the text.
        Assert.Equal(new[] { "12", "1", "17" }, _changes);
        Assert.Equal(new[] { "17" }, _ends);

        // The field lost focus with Enter, so these keystrokes must leave it alone.
        Type("9");
        Assert.Equal("17", _field.text);

        // Focusing again keeps the old text and typing appends to it: "17" becomes "175".
        Click(Centre);
        Type("5");
        Click(new Vector2(10, 10));
        Assert.False(_field.isFocused);
        Assert.Equal(new[] { "17", "175" }, _ends);
    }

    [Fact]
    public void Escape_restores_the_text_from_focus_and_disabled_fields_do_not_focus()
    {
        // Sets the starting text that Escape must bring back, without raising the change event.
        _field.SetTextWithoutNotify("3");
        Click(Centre);
        Type("4");
        Type("", Key.Escape);
        Assert.Equal("3", _field.text);
        Assert.False(_field.isFocused);
        // Escape still ends the edit, and the listener gets the restored "3", not the abandoned
        // "34".
        Assert.Equal(new[] { "3" }, _ends);

        _field.interactable = false;
        Click(Centre);
        Assert.False(_field.isFocused);
        Type("8");
        Assert.Equal("3", _field.text);
    }

    [Fact]
    public void Setting_the_text_in_code_applies_the_same_rules()
    {
        // Both rules must be in place before the text is assigned. The letter is dropped first and
        // the rest is cut to four: "12x3456" gives "123456", then "1234". Cutting first would
        // leave "123". Listeners hear only the final value.
        _field.contentType = ContentType.IntegerNumber;
        _field.characterLimit = 4;
        _field.text = "12x3456";
        Assert.Equal("1234", _field.text);
        Assert.Equal(new[] { "1234" }, _changes);
    }
}

public class AnimatorTests : UiFixture
{
    [Fact]
    public void Clips_interpolate_keys_over_time_and_hold_the_last_value()
    {
        var panel = Box(Canvas, "Panel", new Vector2(100, 100));
        var title = Box(panel, "Title", new Vector2(50, 50));
        var anim = panel.GameObject.AddComponent<UIAnimator>();
        anim.AddClip(new UIClip("open")
            .Track("", UIProperty.Scale, (0f, 0f), (0.5f, 1.2f), (1f, 1f))
            .Track("Title", UIProperty.Alpha, (0.25f, 0f), (0.75f, 1f))
            .Track("Title", UIProperty.PositionY, (0f, -100f), (1f, 0f)));

        // Play applies the clip's state at time 0 at once, before any Advance; the two checks
        // below rely on that.
        anim.Play("open");
        Assert.Equal(0f, panel.Transform.LocalScale.X);
        Assert.Equal(0f, title.color.a);
        // Each advance adds to the last, so the samples lie at 0.25, 0.5, 0.75 and 1.25 seconds.
        // At 0.75 the scale is halfway from 1.2 to 1, hence 1.1. Alpha stays 0 until its first key
        // at 0.25, and the last sample runs past the end to show that values hold.
        var samples = new (float advance, float scale, float alpha, float y)[]
        {
            (0.25f, 0.6f, 0f, -75f),
            (0.25f, 1.2f, 0.5f, -50f),
            (0.25f, 1.1f, 1f, -25f),
            (0.5f, 1f, 1f, 0f),
        };
        foreach (var (advance, scale, alpha, y) in samples)
        {
            anim.Advance(advance);
            Assert.Equal(scale, panel.Transform.LocalScale.X, 4);
            Assert.Equal(alpha, title.color.a, 4);
            Assert.Equal(y, title.RectTransform.anchoredPosition.Y, 3);
        }
        Assert.False(anim.IsPlaying);
    }

    [Fact]
    public void Triggers_start_their_clips_on_the_chosen_clock_and_hand_over()
    {
        var panel = Box(Canvas, "Panel", new Vector2(100, 100));
        var anim = panel.GameObject.AddComponent<UIAnimator>();
        // Unscaled time lets the clip run while timeScale is 0 below.
        anim.updateMode = AnimatorUpdateMode.UnscaledTime;
        anim.AddClip(new UIClip("Hit") { next = "Idle" }.Track("", UIProperty.Rotation, (0f, 0f), (0.5f, 30f)));
        anim.AddClip(new UIClip("Idle", loop: true).Track("", UIProperty.Alpha, (0f, 1f), (1f, 0f)));
        anim.AddTrigger("OnHit", "Hit");
        var ended = new List<string>();
        anim.onClipEnded.AddListener(ended.Add);

        Time.timeScale = 0f;
        anim.SetTrigger("OnHit");
        Assert.Equal("Hit", anim.CurrentClip);
        Host.RunFrames(30);
        // Half a second of real time passed although the game is frozen.
        Assert.Equal(new[] { "Hit" }, ended);
        Assert.Equal("Idle", anim.CurrentClip);
        // Idle has no rotation track, so the angle that Hit ended on stays.
        Assert.Equal(30f, panel.Transform.LocalEulerAngles.Z, 1);

        // The time scale is still 0, so on the normal clock the ten frames must not move the clip.
        anim.updateMode = AnimatorUpdateMode.Normal;
        float before = anim.time;
        Host.RunFrames(10);
        Assert.Equal(before, anim.time);
        Time.timeScale = 1f;
        // Ninety frames are one and a half seconds, longer than the one-second loop, so the time
        // must have wrapped.
        Host.RunFrames(90);
        Assert.True(anim.IsPlaying);
        Assert.InRange(anim.time, 0f, 1f);
    }

    [Fact]
    public void An_unknown_trigger_warns_and_changes_nothing()
    {
        var warnings = new List<string>();
        void OnLine(LogLevel level, string text) { if (level == LogLevel.Warning) warnings.Add(text); }
        // The log event is static, so the handler is removed in the finally block; otherwise a
        // failed check would leave it attached for later tests.
        Log.LineWritten += OnLine;
        try
        {
            var anim = Box(Canvas, "Panel", new Vector2(100, 100)).GameObject.AddComponent<UIAnimator>();
            anim.SetTrigger("open");
            Assert.False(anim.IsPlaying);
            Assert.Single(warnings);
        }
        finally { Log.LineWritten -= OnLine; }
    }
}

public class SpriteArtTests
{
    [Fact]
    public void A_drawer_draws_a_name_once_and_the_library_keeps_it_while_other_names_pass_it_by()
    {
        int asked = 0;
        Sprite? Draw(string name)
        {
            asked++;
            return name == "test_drawer_dot" ? new Sprite(name, new SpriteArt(4, 4).Circle(2, 2, 2, Engine.Rendering.Color.White)) : null;
        }
        SpriteLibrary.AddDrawer(Draw);
        var first = SpriteLibrary.Get("test_drawer_dot");
        Assert.NotNull(first);
        Assert.Same(first, SpriteLibrary.Get("test_drawer_dot"));
        // Checked before the lookups below, since another name that reaches this drawer would
        // raise the count too.
        Assert.Equal(1, asked);
        Assert.NotNull(SpriteLibrary.Get("coin"));   // the game's own drawer still answers for its names
        Assert.Null(SpriteLibrary.Get("test_drawer_nothing"));
    }

    [Fact]
    public void Every_built_in_picture_resolves_and_drawn_shapes_cover_their_pixels()
    {
        foreach (var name in UiArt.Names) Assert.NotNull(SpriteLibrary.Get(name));
        Assert.Null(SpriteLibrary.Get("no_such_picture"));

        // The ring is drawn after the disc and paints over it where they overlap.
        var art = new SpriteArt(8, 8).Circle(4, 4, 3, Engine.Rendering.Color.Red).Ring(4, 4, 0, 4, Engine.Rendering.Color.Blue, 0, 90);
        var px = SpriteRasterizer.Rasterize(art);
        // Pixels are four bytes each, row by row, with red at offset 0, blue at 2 and alpha at 3.
        // For (3, 2) the alpha byte is (2 × 8 + 3) × 4 + 3 = 79.
        byte A(int x, int y) => px[(y * 8 + x) * 4 + 3];
        byte R(int x, int y) => px[(y * 8 + x) * 4];
        Assert.Equal(255, A(3, 2));
        Assert.Equal(255, R(3, 2));
        Assert.Equal(0, A(0, 0));
        // The quarter ring from 0° to 90° covers the lower right (y runs down) in blue.
        Assert.Equal(0, R(5, 5));
        Assert.Equal(255, px[(5 * 8 + 5) * 4 + 2]);
    }
}
