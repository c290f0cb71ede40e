/*
 * Checks the widgets that hang over a fighter: the health bar, the transform follower, the name
 * tag and the fading image. The tests make them from HudTemplates or on bare objects, give them a
 * target or a value, and step frames through a ScreenFixture that is new for each test. Some
 * results are read before a frame is run, because the widget must be right at once, and others
 * after it, because following and fading happen per frame.
 */
using System.Numerics;
using Engine;
using Engine.UI;
using Xunit;

namespace BladeDuel.Tests.Screens;

public class HudTests : IDisposable
{
    private readonly ScreenFixture _f = new();

    public void Dispose() => _f.Dispose();

    [Theory]
    [InlineData(3f, 3f, 1f)]
    [InlineData(3f, 0f, 0f)]
    [InlineData(3f, 2f, 2f / 3f)]
    [InlineData(4f, 6f, 1.5f)]  // the bar does not clamp the fraction it keeps
    [InlineData(0f, 2f, 0f)]    // no maximum: an empty bar instead of a division by zero
    public void SetHP_shows_the_fraction_of_the_maximum_at_once(float maxHp, float hp, float fraction)
    {
        var bar = HudTemplates.HpBar!.Instantiate().GetComponent<HPBar>()!;
        bar.maxHP = maxHp;
        bar.SetHP(hp);
        // The bar keeps the raw fraction while the image gets it clamped: 6 of 4 is kept as 1.5
        // but fills 1.
        Assert.Equal(fraction, bar.CurrentHpPercent, 5);
        Assert.Equal(Math.Clamp(fraction, 0f, 1f), bar.hpImage!.fillAmount, 5);
    }

    [Fact]
    public void The_bar_snaps_over_its_fighter_follows_it_and_stays_when_it_is_gone()
    {
        var bar = HudTemplates.HpBar!.Instantiate().GetComponent<HPBar>()!;
        Assert.Equal(RenderMode.WorldSpace, bar.GetComponent<Canvas>()!.renderMode);
        var hips = new GameObject("Hips").Transform;
        hips.Position = new Vector3(-1.4f, 1f, 0f);

        // No frame runs between this call and the check, so SetTarget itself must move the bar;
        // the later move is followed on the next frame.
        bar.SetTarget(hips, true);
        Assert.Equal(hips.Position + HudTemplates.HpBarOffset, bar.Transform.Position);

        hips.Position = new Vector3(-0.5f, 1.2f, 0f);
        _f.Frames(1);
        Assert.Equal(hips.Position + HudTemplates.HpBarOffset, bar.Transform.Position);

        var last = bar.Transform.Position;
        GameObject.Destroy(hips.GameObject);
        // The frames let the destruction take effect and then give the bar a chance to move
        // wrongly, for instance to the origin.
        _f.Frames(2);
        Assert.Equal(last, bar.Transform.Position);
    }

    [Fact]
    public void The_bar_is_drawn_at_the_cameras_screen_point_of_its_position()
    {
        var cam = ScreenFixture.MainCamera(new Vector3(0, 1, -8));
        var bar = HudTemplates.HpBar!.Instantiate().GetComponent<HPBar>()!;
        bar.Transform.Position = new Vector3(1.4f, 2.2f, 0f);
        var expected = cam.WorldToScreenPoint(bar.Transform.Position);
        var rect = bar.GetComponent<RectTransform>()!;
        Assert.True(Vector2.Distance(new Vector2(expected.X, expected.Y), rect.ScreenPosition) < 0.5f);
    }

    [Fact]
    public void An_auto_finding_follower_takes_the_players_hips_once_they_exist_and_says_so_once()
    {
        var follow = new GameObject("Label").AddComponent<FollowTransform>();
        follow.autoFind = true;
        follow.offset = new Vector3(0, 1, 0);
        int found = 0;
        follow.StartFollowingEvent.AddListener(() => found++);
        // There is no fight manager yet, so the search must come up empty without failing and try
        // again on later frames.
        _f.Frames(2);
        Assert.Null(follow.target);

        // Now the manager exists but the player's fighter has no hips, which still must not count
        // as found.
        var fm = ScreenFixture.Fighters(null, new Vector3(2, 1, 0));
        _f.Frames(2);
        Assert.Null(follow.target);

        fm.fighters[0].hips = new GameObject("Hips").Transform;
        fm.fighters[0].hips!.Position = new Vector3(-1, 1, 0);
        // More frames than the search needs, so that an event raised on each frame would push the
        // count above 1. The position is the hips plus the offset: (-1, 1, 0) + (0, 1, 0).
        _f.Frames(3);
        Assert.Same(fm.fighters[0].hips, follow.target);
        Assert.Equal(new Vector3(-1, 2, 0), follow.Transform.Position);
        Assert.Equal(1, found);
    }

    [Fact]
    public void A_follower_without_auto_find_makes_no_fight_manager()
    {
        new GameObject("Label").AddComponent<FollowTransform>();
        _f.Frames(2);
        Assert.False(FightManager.HasInstance);
    }

    [Fact]
    public void A_name_tag_shows_its_name_and_exactly_one_flag()
    {
        Rand.Seed(5);
        // Ten tags under a fixed seed, since a single one could show the right number of flags by
        // luck.
        for (int i = 0; i < 10; i++)
        {
            var tag = HudTemplates.NameLabel!.Instantiate().GetComponent<PlayerNameUI>()!;
            tag.SetName("Kingfisher");
            Assert.Equal("Kingfisher", tag.text!.text);
            Assert.Equal(1, tag._flags.Count(f => f.ActiveSelf));
        }
    }

    [Fact]
    public void A_name_tag_given_a_target_stands_over_it_before_its_next_frame()
    {
        // Shown at the fight's start, a tag was drawn once where it had last been: both tags in the stage's middle.
        var hips = new GameObject("Hips").Transform;
        hips.Position = new Vector3(-1.4f, 1f, 0f);
        var tag = HudTemplates.NameLabel!.Instantiate().GetComponent<PlayerNameUI>()!;
        tag.SetTarget(hips);
        Assert.Equal(hips.Position + tag._followBehavior!.offset, tag._followBehavior.Transform.Position);
    }

    [Fact]
    public void A_fade_restarts_from_full_opacity_and_a_show_does_not_stop_it()
    {
        var go = new GameObject("YouTag");
        var image = go.AddComponent<Image>();
        var fade = go.AddComponent<FadeImage>();
        // Time is slowed to a hundredth, so 1.7 s is just 0.017 s of game time. Reaching half
        // alpha shows that the fade runs on unscaled time.
        Time.timeScale = 0.01f;

        fade.Fade();
        _f.RunSeconds(1.7f);
        Assert.Equal(0.5f, image.color.a, 1);

        fade.Fade();
        _f.Frames(1);
        Assert.True(image.color.a > 0.98f);

        _f.RunSeconds(1.7f);
        // ShowImage sets the alpha just for the moment: the running fade writes its own value
        // again on the next frame, about 0.5 after 1.7 s, and goes on to 0.
        fade.ShowImage();
        Assert.Equal(1f, image.color.a);
        _f.Frames(1);
        Assert.True(image.color.a < 0.55f);
        _f.RunSeconds(2f);
        Assert.Equal(0f, image.color.a);
    }
}
