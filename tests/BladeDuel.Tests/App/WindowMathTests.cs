/*
 * Checks the arithmetic behind a game window: fitting a portrait picture into it, turning polled
 * pointer state into press and release events, choosing where a press landed, and restoring a
 * saved window placement. The pointer tests feed one PointerTracker a list of frames in order,
 * since a frame's result can depend on the frames before it, and they call Update before reading
 * Down, Up or Place. A sequence's opening text goes into the failure message together with the
 * frame index. The last test also goes through the static settings store and a temporary
 * directory, and clears both afterwards.
 */
using System.Numerics;
using Engine.RaylibBackend;
using Xunit;

namespace BladeDuel.Tests.AppEntry;

// Plain arithmetic of the window host; nothing here opens a window or calls into raylib.
public class ViewportTests
{
    /// <summary>
    /// The viewport keeps a 9:16 shape, fills the window's tighter side and is centred on the
    /// other. For 1280×1024 the height decides: 1024 × 9 / 16 = 576 wide, which leaves 704, so 352
    /// on the left. Fractions are dropped: 100×100 would give 56.25 and gets 56.
    /// </summary>
    [Theory]
    [InlineData(540, 960, 0, 0, 540, 960, true)]
    [InlineData(1080, 1920, 0, 0, 1080, 1920, true)]
    [InlineData(1280, 1024, 352, 0, 576, 1024, false)]   // wide window: bars left and right
    [InlineData(540, 1200, 0, 120, 540, 960, false)]     // tall window: bars top and bottom
    [InlineData(541, 960, 0, 0, 540, 960, false)]        // odd leftover pixel stays a bar
    [InlineData(100, 100, 22, 0, 56, 100, false)]
    [InlineData(0, 0, 0, 0, 1, 1, false)]                // a minimised window reports 0×0
    public void FitsTheLargestCentredPortraitViewport(int w, int h, int x, int y, int vw, int vh, bool drawnStraightIn)
    {
        var v = Viewport.Fit(w, h);
        Assert.Equal(new Viewport(x, y, vw, vh), v);
        // Max(1, …) is for the 0×0 row, whose viewport is one pixel each way and so larger than
        // the window itself.
        Assert.True(v.X + v.Width <= Math.Max(1, w) && v.Y + v.Height <= Math.Max(1, h));
        // Only a window without bars may skip the render texture: the bars are the texture's copy leaving them black.
        Assert.Equal(drawnStraightIn, v.Covers(w, h));
    }

    [Fact]
    public void Window_points_map_into_viewport_pixels()
    {
        // Mapping subtracts the viewport's corner and does not scale: window x 640 less the 352
        // bar is 288. The right edge is exclusive, so 352 + 576 = 928 is already outside.
        var v = Viewport.Fit(1280, 1024);
        Assert.Equal(new Vector2(0, 0), v.ToViewport(new Vector2(352, 0)));
        Assert.Equal(new Vector2(288, 512), v.ToViewport(new Vector2(640, 512)));
        Assert.True(v.Contains(new Vector2(640, 512)));
        Assert.False(v.Contains(new Vector2(100, 512)));   // on the left bar
        Assert.False(v.Contains(new Vector2(928, 512)));   // first pixel past the picture
    }
}

/// <summary>
/// Down and Up are events of a single frame, while Held repeats the window's state. Both events in
/// the same frame stand for a whole tap.
/// </summary>
public class PointerTrackerTests
{
    // One frame of window input, then the events the game should see.
    public record Frame(bool Held, bool Pressed, bool Released, bool Down, bool Up);

    /// <summary>
    /// In the lost-flag row neither Pressed nor Released is ever set, so the events have to come
    /// from comparing Held with the frame before: false to true is Down, true to false is Up. A
    /// release with no press before it must give Down as well, or the game would see the end of a
    /// press that never began.
    /// </summary>
    public static TheoryData<string, Frame[]> Sequences => new()
    {
        { "press, hold, release", new[] {
            new Frame(true, true, false, true, false),
            new Frame(true, false, false, false, false),
            new Frame(false, false, true, false, true),
            new Frame(false, false, false, false, false) } },
        { "press and release within one frame is a tap", new[] {
            new Frame(false, true, true, true, true),
            new Frame(false, false, false, false, false) } },
        { "release without a seen press is a tap", new[] {
            new Frame(false, false, true, true, true) } },
        { "lost pressed flag: the held state still makes a press", new[] {
            new Frame(true, false, false, true, false),
            new Frame(false, false, false, false, true) } },
        { "release then a new press in the next frame", new[] {
            new Frame(true, true, false, true, false),
            new Frame(false, false, true, false, true),
            new Frame(true, true, false, true, false) } },
    };

    [Theory]
    [MemberData(nameof(Sequences))]
    public void Turns_window_state_into_pointer_events(string why, Frame[] frames)
    {
        // One tracker serves the whole sequence because it remembers the previous frame; a new one
        // per frame would miss the Up in the lost-flag row.
        var t = new PointerTracker();
        for (int i = 0; i < frames.Length; i++)
        {
            var f = frames[i];
            // The system's click count is left out, so only the window's own state and flags
            // decide here.
            t.Update(f.Held, f.Pressed, f.Released);
            Assert.True(f.Down == t.Down && f.Up == t.Up && f.Held == t.Held, $"{why}, frame {i}: down {t.Down} up {t.Up} held {t.Held}");
        }
    }
}

public class SlowFrameClickTests
{
    // A frame: the window's held state and flags, the clicks the system counted, then the events the game should see.
    public record Frame(bool Held, bool Pressed, bool Released, int SystemClicks, bool Down, bool Up);

    /// <summary>
    /// The count adds a tap only where the window shows nothing of the click, as in the opening
    /// sequence. For a click the window saw, the count arrives with the release, and that frame
    /// must give Up alone; another Down there would turn one click into two.
    /// </summary>
    public static TheoryData<string, Frame[]> Sequences => new()
    {
        { "a click inside one slow frame, which the window never saw, is a whole tap", new[] {
            new Frame(false, false, false, 1, true, true),
            new Frame(false, false, false, 0, false, false) } },
        { "a click the window saw is not counted twice", new[] {
            new Frame(true, true, false, 0, true, false),
            new Frame(false, false, true, 1, false, true),
            new Frame(false, false, false, 0, false, false) } },
        { "a tap the window caught within one frame is still one tap", new[] {
            new Frame(false, true, true, 1, true, true) } },
        { "a click counted while a press is held adds no second press", new[] {
            new Frame(true, true, false, 0, true, false),
            new Frame(true, false, false, 1, false, false) } },
    };

    [Theory]
    [MemberData(nameof(Sequences))]
    public void A_click_a_slow_frame_hid_from_the_window_still_taps(string why, Frame[] frames)
    {
        var t = new PointerTracker();
        for (int i = 0; i < frames.Length; i++)
        {
            var f = frames[i];
            t.Update(f.Held, f.Pressed, f.Released, f.SystemClicks);
            // Held is not compared: during a hidden tap the window reports "not held" in the very
            // frame that gives Down.
            Assert.True(f.Down == t.Down && f.Up == t.Up, $"{why}, frame {i}: down {t.Down} up {t.Up}");
        }
    }
}

public class PointerPlaceTests
{
    // One frame: the window's report, whether the pointer is held, what the system answers if asked (null: no answer).
    public record Step(float ReportX, float ReportY, bool Held, float? AskX, float? AskY, float X, float Y);

    /// <summary>
    /// Without a press, Place returns the window's report. A press replaces it with the system's
    /// answer, which stays in force, through the release too, for as long as the report does not
    /// change. In the drag sequence (200, 300) overrides a report of (0, 0), then the report moves
    /// to (210, 280) and wins.
    /// </summary>
    public static TheoryData<string, Step[]> Sequences => new()
    {
        { "a press before any motion lands where the system says, through the hold and the release", new[] {
            new Step(0, 0, false, 200, 300, 0, 0),
            new Step(0, 0, true, 200, 300, 200, 300),
            new Step(0, 0, true, null, null, 200, 300),
            new Step(0, 0, false, null, null, 200, 300) } },
        { "a window moved under a resting pointer keeps a stale place: the press still lands where the pointer is", new[] {
            new Step(444, 322, false, 74, 290, 444, 322),
            new Step(444, 322, true, 74, 290, 74, 290),
            new Step(444, 322, false, null, null, 74, 290) } },
        { "a drag after the press follows the window's report", new[] {
            new Step(0, 0, true, 200, 300, 200, 300),
            new Step(210, 280, true, null, null, 210, 280),
            new Step(230, 260, false, null, null, 230, 260) } },
        { "a second press asks again", new[] {
            new Step(0, 0, true, 200, 300, 200, 300),
            new Step(0, 0, false, null, null, 200, 300),
            new Step(0, 0, true, 400, 100, 400, 100) } },
        { "no answer from the system: the window's report", new[] {
            new Step(50, 60, true, null, null, 50, 60),
            new Step(50, 60, false, null, null, 50, 60) } },
    };

    [Theory]
    [MemberData(nameof(Sequences))]
    public void A_press_lands_where_the_pointer_really_is(string why, Step[] steps)
    {
        var t = new PointerTracker();
        int asked = 0, presses = 0;
        for (int i = 0; i < steps.Length; i++)
        {
            var s = steps[i];
            // Both flags stay false, so a press is recognised from Held alone. Update comes first
            // because Place depends on whether this frame began a press.
            t.Update(s.Held, false, false);
            if (t.Down) presses++;
            var place = t.Place(new Vector2(s.ReportX, s.ReportY), () =>
            {
                // Counted before the answer is known, so a press that gets null still counts as
                // having asked. A step that sets AskX must set AskY too.
                asked++;
                return s.AskX is { } x ? new Vector2(x, s.AskY!.Value) : null;
            });
            Assert.True(place == new Vector2(s.X, s.Y), $"{why}, frame {i}: {place}");
        }
        // Asking is a round trip to the display: a press asks once, a hover or a hold never.
        Assert.Equal(presses, asked);
    }
}

public class WindowPlacementTests
{
    /// <summary>
    /// The last two rows show the limits for a 540-wide window: 60 pixels stay on the screen at the
    /// left, right and bottom, and the top edge never goes above it. That gives x = 1920 − 60 =
    /// 1860 or 60 − 540 = −480, and y = 1080 − 60 = 1020, or 0 for −200.
    /// </summary>
    [Theory]
    [InlineData(100, 50, 540, 960, 100, 50, 540, 960)]        // fits: kept as it was
    [InlineData(100, 50, 40, 30, 100, 50, 180, 320)]          // too small to play in: the smallest window
    [InlineData(0, 0, 5000, 4000, 0, 0, 1920, 1080)]          // from a larger screen: no larger than this one
    [InlineData(3000, -200, 540, 960, 1860, 0, 540, 960)]     // off the screen: pulled back onto it
    [InlineData(-2000, 2000, 540, 960, -480, 1020, 540, 960)]
    public void A_saved_placement_is_fitted_to_the_screen(int x, int y, int w, int h, int ex, int ey, int ew, int eh)
    {
        var fitted = new WindowPlacement(x, y, w, h, true).Fitted(1920, 1080);
        Assert.Equal(new WindowPlacement(ex, ey, ew, eh, true), fitted);
    }

    [Fact]
    public void The_window_placement_is_kept_in_the_settings_and_read_back()
    {
        string dir = Path.Combine(Path.GetTempPath(), "bd-place-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        try
        {
            Engine.SettingsStore.Current = new Engine.SettingsStore(Path.Combine(dir, "settings.json"), SaveKeys.Rules);
            // A settings file that does not exist yet means no saved placement, reported as null
            // and not as a window of zero size.
            Assert.Null(global::App.WindowedLaunch.SavedPlacement());
            global::App.WindowedLaunch.KeepPlacement(new WindowPlacement(12, 34, 600, 1000, true));
            // Written out before the store is replaced, so the new store on the same path can
            // learn the placement only from the file.
            Engine.SettingsStore.Current.Flush();
            Engine.SettingsStore.Current = new Engine.SettingsStore(Path.Combine(dir, "settings.json"), SaveKeys.Rules);
            Assert.Equal(new WindowPlacement(12, 34, 600, 1000, true), global::App.WindowedLaunch.SavedPlacement());
        }
        finally
        {
            // Current is static and would otherwise go on pointing at a store in a deleted
            // directory for the tests that follow.
            Engine.SettingsStore.Current = null;
            Directory.Delete(dir, true);
        }
    }
}
