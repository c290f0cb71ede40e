using System.Numerics;
using Engine;
using Engine.Rendering;
using Engine.UI;

/// <summary>Templates of the floating fight interface: small world-space canvases that ride above a fighter.</summary>
public static class HudTemplates
{
    /// <summary>Height of the health bar above the followed hips.</summary>
    public static readonly Vector3 HpBarOffset = new(0f, 1.15f, 0f);

    /// <summary>Height of the name tag above the followed hips (over the health bar).</summary>
    public static readonly Vector3 NameLabelOffset = new(0f, 1.5f, 0f);

    /// <summary>The world-space health bar spawned over a fighter at fight start.</summary>
    public static Prefab? HpBar = new("HPBar", BuildHpBar);

    /// <summary>The name tag with a made-up flag shown over a fighter.</summary>
    public static Prefab? NameLabel = new("NameLabel", BuildNameLabel);

    private static Canvas WorldCanvas(GameObject go, Vector2 size)
    {
        // The camera can leave the floating labels out of its picture (the interface switch of the developer menu).
        go.Layer = GameLayers.ToggleableUI;
        go.AddComponent<RectTransform>().sizeDelta = size;
        var canvas = go.AddComponent<Canvas>();
        canvas.renderMode = RenderMode.WorldSpace;
        go.AddComponent<HiddenOverEndScreens>();
        return canvas;
    }

    private static void BuildHpBar(GameObject go)
    {
        var canvas = WorldCanvas(go, new Vector2(240, 46));
        var frame = UI.CreateImage(canvas, "Frame", Vector2.Zero, UiPalette.Navy, default, 23f);
        frame.RectTransform.Stretch();
        frame.outlineWidth = 5f;
        frame.outlineColor = Color.White;
        frame.raycastTarget = false;
        var fill = UI.CreateImage(frame, "Fill", Vector2.Zero, UiPalette.Orange, default, 15f);
        fill.RectTransform.Stretch(8, 8, 8, 8);
        fill.type = ImageType.Filled;
        fill.fillMethod = FillMethod.Horizontal;
        fill.fillOrigin = FillOrigin.Left;
        fill.raycastTarget = false;

        var follow = go.AddComponent<FollowTransform>();
        follow.offset = HpBarOffset;
        var bar = go.AddComponent<HPBar>();
        bar.followBehavior = follow;
        bar.hpImage = fill;
        bar.frameImage = frame;
    }

    private static void BuildNameLabel(GameObject go)
    {
        var canvas = WorldCanvas(go, new Vector2(420, 70));
        var flags = new GameObject[UiArt.FlagCount];
        for (int i = 0; i < flags.Length; i++)
        {
            var flag = UI.CreateImage(canvas, "Flag" + i, new Vector2(66, 44), Color.White, default, 0f, SpriteLibrary.Get("flag_" + i));
            flag.RectTransform.Anchor(new Vector2(0f, 0.5f), new Vector2(0f, 0.5f), new Vector2(6, 0), new Vector2(66, 44));
            flag.preserveAspect = true;
            flag.raycastTarget = false;
            flags[i] = flag.GameObject;
        }
        var text = UI.CreateText(canvas, "Name", "", 44f, new Vector2(340, 66), Color.White, default, TextAnchor.MiddleLeft);
        text.RectTransform.Anchor(new Vector2(0f, 0.5f), new Vector2(0f, 0.5f), new Vector2(84, 0), new Vector2(336, 66));
        text.wrap = false;
        text.bestFit = true;
        text.minFontSize = 24f;
        text.outlineWidth = 4f;
        text.outlineColor = UiPalette.Navy;

        var follow = go.AddComponent<FollowTransform>();
        follow.offset = NameLabelOffset;
        var label = go.AddComponent<PlayerNameUI>();
        label.text = text;
        label._followBehavior = follow;
        label._flags = flags;
    }
}
