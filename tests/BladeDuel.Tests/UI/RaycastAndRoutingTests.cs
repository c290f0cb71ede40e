/*
 * Checks which interface elements lie under a pixel and which one receives pointer input.
 * RaycastTests looks at the hit list: its order, what is left out of it, and how
 * Utils.IsPointerOverUIObject judges a tap. RoutingTests sends presses, moves and releases through
 * the fixture and checks where clicks and drags end up. Sizes are in reference units but pointer
 * positions in pixels, two units to a pixel, so a box 200 units wide reaches 50 pixels to each
 * side of its centre.
 */
using System.Numerics;
using Engine;
using Engine.UI;
using Morvane;
using Xunit;

namespace BladeDuel.Tests.Interface;

public class RaycastTests : UiFixture
{
    // At 540×960 one reference unit is half a pixel; the canvas centre is pixel (270, 480).
    private static readonly Vector2 Centre = new(270, 480);

    /// <summary>
    /// The boxes share one centre, so order alone decides: higher sorting order first, later
    /// sibling before earlier, child before its parent but behind the parent's later siblings. The
    /// last check goes 80 pixels, or 160 units, aside: past Front's 100 and within Back's 200.
    /// </summary>
    [Fact]
    public void Hits_come_front_to_back_by_sorting_order_then_sibling_order_with_their_layers()
    {
        var back = Box(Canvas, "Back", new Vector2(400, 400), default, layer: 3);
        var front = Box(Canvas, "Front", new Vector2(200, 200), default, layer: 7);
        var child = Box(back, "BackChild", new Vector2(100, 100), default, layer: 4);
        var overlay = UI.CreateCanvas("Overlay", sortingOrder: 5);
        var popup = Box(overlay, "Popup", new Vector2(50, 50), default, layer: 9);
        var hits = Raycast(Centre);
        Assert.Equal(new[] { "Popup", "Front", "BackChild", "Back" }, hits.Select(h => h.gameObject!.Name));
        Assert.Equal(new[] { 9, 7, 4, 3 }, hits.Select(h => h.Layer));

        // Moving Back after Front puts it (and its child) on top.
        back.Transform.SetSiblingIndex(1);
        Assert.Equal(new[] { "Popup", "BackChild", "Back", "Front" }, Raycast(Centre).Select(h => h.gameObject!.Name));
        // Outside the small boxes only Back remains.
        Assert.Equal(new[] { "Back" }, Raycast(Centre + new Vector2(80, 0)).Select(h => h.gameObject!.Name));
    }

    [Fact]
    public void Non_targets_inactive_objects_non_blocking_groups_and_masked_parts_are_not_hit()
    {
        // The four boxes up to InGroup cover the centre, and each is ruled out for a different
        // reason, so one rule failing is enough to break the empty result.
        var a = Box(Canvas, "NotTarget", new Vector2(400, 400));
        a.raycastTarget = false;
        var b = Box(Canvas, "Inactive", new Vector2(400, 400));
        b.GameObject.SetActive(false);
        var c = Box(Canvas, "Disabled", new Vector2(400, 400));
        c.Enabled = false;
        var holder = UI.CreateRect(Canvas, "Holder", new Vector2(400, 400));
        // The group sits on the parent, so InGroup shows that the setting reaches down to
        // children.
        holder.GameObject.AddComponent<CanvasGroup>().blocksRaycasts = false;
        Box(holder, "InGroup", new Vector2(400, 400));
        Assert.Empty(Raycast(Centre));

        var view = Box(Canvas, "View", new Vector2(200, 200));
        view.raycastTarget = false;
        view.GameObject.AddComponent<RectMask>();
        // The row reaches 300 units below the centre and the view 100, so a miss at 200 units must
        // come from the mask.
        Box(view, "Row", new Vector2(200, 600));
        Assert.Equal("Row", Assert.Single(Raycast(Centre)).gameObject!.Name);
        // 200 units down is outside the 200×200 view: clipped.
        Assert.Empty(Raycast(Centre + new Vector2(0, 100)));
    }

    [Fact]
    public void Without_an_event_system_nothing_is_under_the_pointer()
    {
        Box(Canvas, "Panel", new Vector2(400, 400));
        // A hit while the event system exists shows that the later empty result is due to its
        // absence.
        Assert.NotEmpty(Raycast(Centre));
        GameObject.Destroy(EventSystem.current!.GameObject);
        Host.Step();
        Assert.Null(EventSystem.current);
        Assert.Empty(Raycast(Centre));
        Host.NextInput.PointerPosition = Centre;
        Host.Step();
        Assert.False(Utils.IsPointerOverUIObject());
    }

    [Fact]
    public void The_tap_test_swallows_taps_over_a_button_unless_a_layer_11_element_lies_under_it()
    {
        // Created first, the area lies behind the button, so the tap test has to look past the
        // front hit to find layer 11.
        var passThrough = Box(Canvas, "TapArea", new Vector2(600, 600), default, layer: 11);
        UI.CreateButton(Canvas, "Button", "OK", new Vector2(200, 100), Engine.Rendering.Color.White);
        Host.NextInput.PointerPosition = Centre;
        Host.Step();
        Assert.False(Utils.IsPointerOverUIObject());
        // No step follows, so the tap test must read the layer at the time of the call.
        passThrough.GameObject.Layer = 0;
        Assert.True(Utils.IsPointerOverUIObject());
        Assert.True(EventSystem.IsPointerOverAny());
        // The area spans pixels 120 to 420 across, so nothing lies under this point.
        Host.NextInput.PointerPosition = new Vector2(5, 5);
        Host.Step();
        Assert.False(Utils.IsPointerOverUIObject());
    }
}

public class RoutingTests : UiFixture
{
    private static readonly Vector2 Centre = new(270, 480);

    /// <summary>
    /// Records the order of the drag callbacks and sums the deltas passed to OnDrag; a delta
    /// arriving with the begin event is not counted.
    /// </summary>
    private sealed class DragProbe : Behaviour, IBeginDragHandler, IDragHandler, IEndDragHandler
    {
        public readonly List<string> events = new();
        public Vector2 total;
        public void OnBeginDrag(PointerEventData e) => events.Add("begin");
        public void OnDrag(PointerEventData e) { events.Add("drag"); total += e.delta; }
        public void OnEndDrag(PointerEventData e) => events.Add("end");
    }

    [Fact]
    public void A_click_reaches_only_the_topmost_button_and_bubbles_up_from_its_children()
    {
        var lower = UI.CreateButton(Canvas, "Lower", "L", new Vector2(400, 400), Engine.Rendering.Color.White);
        var upper = UI.CreateButton(Canvas, "Upper", "U", new Vector2(200, 200), Engine.Rendering.Color.White);
        // Icon lies in front of Upper and has no click listener, so a click here counts only if it
        // climbs to the parent.
        var icon = Box(upper, "Icon", new Vector2(80, 80));
        int lowerClicks = 0, upperClicks = 0;
        lower.onClick.AddListener(() => lowerClicks++);
        upper.onClick.AddListener(() => upperClicks++);

        Click(Centre);
        Assert.Equal((0, 1), (lowerClicks, upperClicks));
        Assert.Equal("Icon", Raycast(Centre)[0].gameObject!.Name);
        // 80 pixels aside is past Upper's 50 and within Lower's 100.
        Click(Centre + new Vector2(80, 0));
        Assert.Equal((1, 1), (lowerClicks, upperClicks));

        // Pressing on one button and letting go over the other clicks neither.
        Down(Centre);
        Assert.True(upper.IsPressed);
        Up(Centre + new Vector2(80, 0));
        // A release over another element must still end the pressed state.
        Assert.False(upper.IsPressed);
        Assert.Equal((1, 1), (lowerClicks, upperClicks));
    }

    [Fact]
    public void A_disabled_button_swallows_the_click_without_acting()
    {
        var lower = UI.CreateButton(Canvas, "Lower", "L", new Vector2(400, 400), Engine.Rendering.Color.White);
        var upper = UI.CreateButton(Canvas, "Upper", "U", new Vector2(200, 200), Engine.Rendering.Color.White);
        int lowerClicks = 0, upperClicks = 0;
        lower.onClick.AddListener(() => lowerClicks++);
        upper.onClick.AddListener(() => upperClicks++);
        // Switched off, the button still blocks: the click must not fall through to Lower.
        upper.interactable = false;
        Click(Centre);
        Assert.Equal((0, 0), (lowerClicks, upperClicks));
        Assert.False(upper.IsPressed);
        Assert.True(EventSystem.IsPointerOverAny());

        // A canvas group with interaction off disables everything below it too.
        upper.interactable = true;
        // The button's own flag is on again, so it is the group that stops the click.
        upper.GameObject.AddComponent<CanvasGroup>().interactable = false;
        Click(Centre);
        Assert.Equal(0, upperClicks);
    }

    [Fact]
    public void Drags_begin_past_the_threshold_report_deltas_and_cancel_the_click()
    {
        var target = UI.CreateButton(Canvas, "Target", "T", new Vector2(600, 600), Engine.Rendering.Color.White);
        var probe = target.GameObject.AddComponent<DragProbe>();
        int clicks = 0;
        target.onClick.AddListener(() => clicks++);

        Down(Centre);
        MoveTo(Centre + new Vector2(4, 0));
        // A move of 4 pixels stays below the drag threshold; the next, a little over 12 from the
        // press, passes it.
        Assert.Empty(probe.events);
        MoveTo(Centre + new Vector2(12, -3));
        MoveTo(Centre + new Vector2(30, -10));
        Up(Centre + new Vector2(30, -10));
        Assert.Equal(new[] { "begin", "drag", "drag", "end" }, probe.events);
        // The deltas count from the last position before the drag began: (8, -3) and (18, -7) make
        // (26, -10), and the first 4 pixels are lost.
        Assert.Equal(new Vector2(26, -10), probe.total);
        // The release is still over the button, which reaches 150 pixels from its centre, so it is
        // the drag that cancels the click.
        Assert.Equal(0, clicks);
    }

    [Fact]
    public void A_scroll_view_moves_its_content_under_the_finger_and_clamps_at_both_ends()
    {
        var view = Box(Canvas, "View", new Vector2(400, 400));
        view.GameObject.AddComponent<RectMask>();
        var content = UI.CreateRect(view, "Content", new Vector2(400, 1000));
        content.anchorMin = content.anchorMax = new Vector2(0.5f, 1);
        content.pivot = new Vector2(0.5f, 1);
        // Centred 450 units above the middle of the 1000-unit content, the 100-unit row fills its
        // top end.
        var row = UI.CreateButton(content, "Row", "R", new Vector2(400, 100), Engine.Rendering.Color.White, new Vector2(0, 450));
        int rowClicks = 0;
        row.onClick.AddListener(() => rowClicks++);
        var scroll = view.GameObject.AddComponent<ScrollRect>();
        scroll.content = content;
        // The range is content height less view height, 1000 - 400. The normalized position runs
        // from 1 at the top to 0 at the bottom.
        Assert.Equal(600, scroll.MaxScroll, 3);
        Assert.Equal(1, scroll.verticalNormalizedPosition);

        // Finger up 100 pixels = 200 reference units at half scale: the content rises by 200.
        var rowPixel = row.GetComponent<RectTransform>()!.ScreenPosition;
        // The press lands on a button inside the content, yet the drag has to reach the view
        // around it.
        Down(rowPixel);
        MoveTo(rowPixel + new Vector2(0, -50));
        MoveTo(rowPixel + new Vector2(0, -100));
        Up(rowPixel + new Vector2(0, -100));
        Assert.Equal(200, content.anchoredPosition.Y, 3);
        Assert.Equal(0, rowClicks);
        Assert.False(row.IsPressed);

        // Far past the end it stops with the content's bottom on the view's bottom.
        Down(Centre);
        // 800 more units would lead to 1000, so the end at 600 holds. The pointer leaves the view
        // on the way, and the drag goes on.
        MoveTo(Centre + new Vector2(0, -400));
        Up(Centre + new Vector2(0, -400));
        Assert.Equal(600, content.anchoredPosition.Y, 3);
        Assert.Equal(0, scroll.verticalNormalizedPosition);
        // And back down past the top.
        Down(Centre);
        // 450 pixels are 900 units, more than the 600 there are to go back.
        MoveTo(Centre + new Vector2(0, 450));
        Up(Centre + new Vector2(0, 450));
        Assert.Equal(0, content.anchoredPosition.Y, 3);
    }

    [Fact]
    public void A_switch_flips_on_click_and_silent_changes_do_not_notify()
    {
        var toggle = UI.CreateSwitch(Canvas, "Switch", new Vector2(200, 100), UiPalette.Orange);
        var seen = new List<bool>();
        toggle.onValueChanged.AddListener(seen.Add);
        Click(Centre);
        Click(Centre);
        // The silent change is missing from seen, but knob and background must follow it at once.
        toggle.SetIsOnWithoutNotify(true);
        Assert.Equal(new[] { true, false }, seen);
        Assert.True(toggle.isOn);
        Assert.Equal(toggle.knobOnPosition, toggle.knob!.anchoredPosition);
        Assert.Equal(UiPalette.Orange, toggle.background!.color);
    }
}
