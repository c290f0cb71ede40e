using System.Numerics;
using Engine;
using Engine.UI;

/// <summary>
/// Keeps a full-screen layer above the banner strip while the banner shows: the layer shrinks evenly into the part of
/// the picture the strip leaves free, so no button ever lies under the strip, and takes the whole picture back when
/// the banner goes.
/// </summary>
public class BannerSafeArea : Behaviour
{
    /// <summary>The strip's height in interface units.</summary>
    public float bannerHeight = HouseAdView.BannerHeight;

    private RectTransform? _rect;

    /// <summary>Whether the running game shows its banner now.</summary>
    public static bool BannerShows => AdManager.Instance is { IsAlive: true } ads && ads.network is { BannerShown: true };

    public override void Awake() => _rect = GetComponent<RectTransform>();

    public override void OnEnable() => Apply();

    public override void LateUpdate() => Apply();

    /// <summary>Fits the layer above the strip (or back to the whole picture) at once.</summary>
    public void Apply()
    {
        if (_rect is null) return;
        float height = _rect.ParentRect?.rect.height ?? 0f;
        bool inset = BannerShows && height > bannerHeight;
        float scale = inset ? (height - bannerHeight) / height : 1f;
        // Written only when it changes: a written scale marks the whole screen below it moved, every frame.
        var fitted = new Vector3(scale, scale, 1f);
        if (_rect.Transform.LocalScale != fitted) _rect.Transform.LocalScale = fitted;
        _rect.anchoredPosition = new Vector2(0f, inset ? bannerHeight / 2f : 0f);
    }
}
