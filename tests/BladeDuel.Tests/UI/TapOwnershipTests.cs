using System.Numerics;
using Engine;
using Engine.UI;
using Xunit;

namespace BladeDuel.Tests.Interface;

/// <summary>Taps belong to the screen they were meant for: a button takes only taps that began once it was in view.</summary>
public class TapOwnershipTests : UiFixture
{
    private static readonly Vector2 Centre = new(270, 480);

    /// <summary>A tap held 5 frames (about 80 ms).</summary>
    private void Tap(Vector2 at)
    {
        Down(at);
        for (int i = 0; i < 3; i++) MoveTo(at);
        Up(at);
    }

    private void Rest(float seconds) => Host.RunFrames((int)MathF.Ceiling(seconds * 60f));

    public enum Case { RhythmFromBefore, PressHeldOver, NewTapAfterAPause, NewTapWhileGrowing, RhythmAfterAPause }

    [Theory]
    [InlineData(Case.RhythmFromBefore, 0)]    // a fight's taps every 0.25 s go on over a button that appears
    [InlineData(Case.PressHeldOver, 0)]       // a press that began before the button appeared
    [InlineData(Case.NewTapAfterAPause, 1)]   // a look, then a tap: the button's
    [InlineData(Case.NewTapWhileGrowing, 1)]  // taken from the moment it can be seen, not when the pop-in ends
    [InlineData(Case.RhythmAfterAPause, 4)]   // once the rhythm paused, every later tap is the button's
    public void A_button_takes_the_taps_of_runs_that_began_once_it_could_be_seen(Case c, int clicks)
    {
        var button = UI.CreateButton(Canvas, "Offer", "GET IT", new Vector2(400, 200), Engine.Rendering.Color.White);
        int taken = 0;
        button.onClick.AddListener(() => taken++);
        button.GameObject.SetActive(false);

        switch (c)
        {
            case Case.RhythmFromBefore:
                for (int i = 0; i < 12; i++)
                {
                    if (i == 4) button.GameObject.SetActive(true);
                    Tap(Centre);
                    Rest(0.17f);
                }
                break;
            case Case.PressHeldOver:
                Down(Centre);
                button.GameObject.SetActive(true);
                Rest(0.5f);
                Up(Centre);
                break;
            case Case.NewTapAfterAPause:
                Tap(Centre);
                button.GameObject.SetActive(true);
                Rest(0.6f);
                Tap(Centre);
                break;
            case Case.NewTapWhileGrowing:
                button.Transform.LocalScale = Vector3.Zero;
                button.GameObject.SetActive(true);
                Rest(0.6f);
                button.Transform.LocalScale = new Vector3(0.6f, 0.6f, 1f);
                Host.Step();
                Tap(Centre);
                break;
            case Case.RhythmAfterAPause:
                Tap(Centre);
                button.GameObject.SetActive(true);
                Rest(0.2f);
                Tap(Centre);   // still the old run
                Rest(0.5f);
                for (int i = 0; i < 4; i++)
                {
                    Tap(Centre);
                    Rest(0.17f);
                }
                break;
        }
        Assert.Equal(clicks, taken);
    }

    [Fact]
    public void A_faded_out_or_shrunk_button_is_not_in_view_and_a_hidden_strip_meant_to_be_invisible_is()
    {
        var button = UI.CreateButton(Canvas, "Offer", "GET IT", new Vector2(400, 200), Engine.Rendering.Color.White);
        var strip = UI.CreateImage(Canvas, "Strip", new Vector2(200, 100), Engine.Rendering.Color.Clear, new Vector2(0, 400)).GameObject.AddComponent<Button>();
        Host.Step();
        Assert.True(button.IsSeen);
        Assert.False(strip.IsSeen);
        strip.inViewUndrawn = true;
        button.GetComponent<Image>()!.SetAlpha(0.3f);
        Host.Step();
        Assert.True(strip.IsSeen);
        Assert.False(button.IsSeen);
        button.GetComponent<Image>()!.SetAlpha(1f);
        button.Transform.LocalScale = new Vector3(0.4f, 0.4f, 1f);
        Host.Step();
        Assert.False(button.IsSeen);
    }
}
