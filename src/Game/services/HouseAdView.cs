/*
 * Draws ads on two canvases, one for the full-screen panel and one for the banner, each built on
 * first use and built again if it was destroyed. Open fills the panel from the creative the
 * session names and hands over to Refresh, which redraws the countdown, progress bar and close
 * button and has to be called again as the session moves on. Ad timing and rewards stay with the
 * session: HitTest only tells what a pixel lies on, while a tap on the banner goes straight to the
 * network last given to ShowBanner. Both displays draw their pictures through ShowPicture and
 * share its sprites.
 */
using System.Numerics;
using Engine;
using Engine.Rendering;
using Engine.UI;

/// <summary>
/// Draws the house network's ads with the interface layer: a full-screen panel for interstitial and rewarded ads
/// (title, picture, offer, the close button and, for rewarded ads, the countdown) and the banner strip at the
/// bottom. The objects survive scene loads and are shown and hidden, not rebuilt.
/// </summary>
public sealed class HouseAdView : IAdView
{
    /// <summary>Above every screen of the game.</summary>
    public const int SortingOrder = 5000;
    /// <summary>
    /// Lower than SortingOrder, so a full-screen ad covers a banner that is still showing.
    /// </summary>
    public const int BannerSortingOrder = 4000;
    /// <summary>Height of the banner strip in reference units.</summary>
    public const float BannerHeight = 150f;

    private static readonly Color Black = new(0f, 0f, 0f, 1f);

    /// <summary>
    /// The panel's widgets are null until Build sets them all together, so a check of the canvas
    /// alone covers the null-forgiving uses below.
    /// </summary>
    private Canvas? _canvas;
    private Image? _background;
    private Text? _title, _tagline, _status, _badge;
    private Image? _picture;
    private Button? _offer;
    private Text? _offerLabel;
    private Image? _close;
    private Text? _closeLabel;
    private Image? _progressTrack, _progressFill;
    private readonly List<Image> _emblem = new();

    private Canvas? _bannerCanvas;
    private Image? _bannerStrip;
    private Image? _bannerPanel, _bannerIcon;
    private Text? _bannerTitle, _bannerOffer;
    /// <summary>
    /// Read when a tap arrives, so showing another network's banner redirects the one click
    /// listener without adding a second.
    /// </summary>
    private AdNetwork? _bannerNetwork;

    /// <summary>
    /// Rendered weapon pictures by creative number, kept as long as the view, so a weapon is posed
    /// once and not at each showing.
    /// </summary>
    private readonly Dictionary<int, Sprite> _pictures = new();
    private readonly IReadOnlyList<Prefab> _swords;

    /// <param name="swords">The shop's weapons by place; a creative that names a weapon shows its picture.</param>
    public HouseAdView(IReadOnlyList<Prefab> swords) => _swords = swords;

    /// <summary>The texts on screen now (tests read the countdown).</summary>
    public string StatusText => _status?.text ?? "";
    /// <summary>
    /// Reads the button's own flag, which Close leaves alone; ask IsOpen whether the panel is
    /// showing at all.
    /// </summary>
    public bool CloseShown => _close is { } c && c.GameObject.ActiveSelf;
    public bool IsOpen => _canvas is { IsDestroyed: false } c && c.GameObject.ActiveSelf;
    public bool BannerVisible => _bannerCanvas is { IsDestroyed: false } c && c.GameObject.ActiveSelf;

    public void Open(AdSession session)
    {
        Build();
        // A number outside the list takes the nearest creative: with five of them, 7 shows the
        // last and -1 the first.
        var creative = HouseAds.All[Math.Clamp(session.Creative, 0, HouseAds.Count - 1)];
        _background!.color = creative.Background;
        _title!.text = creative.Title;
        _tagline!.text = creative.Tagline;
        _offerLabel!.text = creative.Offer;
        _offer!.GetComponent<Image>()!.color = creative.Accent;
        _progressFill!.color = creative.Accent;
        _badge!.text = session.Format == AdFormat.Rewarded ? "AD  -  REWARDED" : "AD";
        ShowPicture(_picture!, _emblem, session.Creative, creative);
        bool rewarded = session.Format == AdFormat.Rewarded;
        // The fill is a child of the track, so this one switch hides the whole bar for
        // interstitials.
        _progressTrack!.GameObject.SetActive(rewarded);
        _canvas!.GameObject.SetActive(true);
        // Status text, close button and fill are set only here; without this call the previous
        // ad's values would still be on the panel.
        Refresh(session);
    }

    public void Refresh(AdSession session)
    {
        // Does nothing before the first Open or after the canvas was destroyed; only Open builds.
        if (_canvas is null || _canvas.IsDestroyed) return;
        bool rewarded = session.Format == AdFormat.Rewarded;
        _close!.GameObject.SetActive(session.CanClose);
        if (rewarded)
        {
            if (session.RewardEarned)
            {
                _status!.text = "Reward earned! Close the ad to collect it.";
                _closeLabel!.text = "X";
                _close.color = UiPalette.Green;
            }
            else
            {
                _status!.text = $"Reward in {session.SecondsLeft} s";
                _closeLabel!.text = "X";
                _close.color = new Color(0f, 0f, 0f, 0.55f);
            }
            // A length of zero or less counts as complete, which also avoids dividing by zero.
            // Otherwise 7.5 s of 30 s fills 0.25, and time beyond the length stays at 1.
            float f = session.Length <= 0f ? 1f : Math.Clamp(session.Elapsed / session.Length, 0f, 1f);
            _progressFill!.fillAmount = f;
        }
        else
        {
            // Rounded up, so 1.8 s left reads as 2 and the last second reads as 1 rather than 0.
            int left = (int)MathF.Ceiling(AdNetwork.InterstitialCloseDelay - session.Elapsed);
            _status!.text = session.CanClose ? "" : $"You can close this ad in {left}";
            _closeLabel!.text = "X";
            _close.color = new Color(0f, 0f, 0f, 0.55f);
        }
    }

    /// <summary>
    /// Hides the canvas and keeps its objects for the next Open; harmless when nothing is open.
    /// </summary>
    public void Close()
    {
        if (_canvas is { IsDestroyed: false } c) c.GameObject.SetActive(false);
    }

    public AdHit HitTest(Vector2 pixel)
    {
        if (!IsOpen) return AdHit.None;
        // Tested before the offer, so closing wins where the two overlap. The target reaches 12
        // pixels past the button on each side, and counts only while Refresh has the button
        // showing.
        if (_close is { } close && close.GameObject.ActiveSelf && Grow(close.RectTransform.GetScreenRect(), 12f).Contains(pixel)) return AdHit.Close;
        if (_offer?.GetComponent<RectTransform>() is { } offer && offer.ContainsScreenPoint(pixel)) return AdHit.Offer;
        return AdHit.None;
    }

    public void ShowBanner(AdNetwork network, int creative)
    {
        BuildBanner();
        _bannerNetwork = network;
        var c = HouseAds.All[Math.Clamp(creative, 0, HouseAds.Count - 1)];
        _bannerStrip!.color = network.BannerBackground;
        // Without a fill only the creative is hidden; the strip stays up in the network's
        // background colour.
        bool filled = network.BannerFilled;
        _bannerPanel!.GameObject.SetActive(filled);
        if (filled)
        {
            _bannerPanel.color = c.Background;
            _bannerTitle!.text = c.Title;
            _bannerOffer!.text = c.Offer;
            // The coloured plate has no field of its own; it is found as the Image above the
            // label, so the label must stay its child.
            _bannerOffer.GetComponentInParent<Image>()!.color = c.Accent;
            // With no emblem list, a creative without a weapon gets a plain icon in its accent
            // colour.
            ShowPicture(_bannerIcon!, null, creative, c);
        }
        _bannerCanvas!.GameObject.SetActive(true);
    }

    public void HideBanner()
    {
        if (_bannerCanvas is { IsDestroyed: false } c) c.GameObject.SetActive(false);
    }

    /// <summary>
    /// Moves the corner out by the margin and adds it twice to each side, so the centre stays put:
    /// 100 wide grown by 12 gives 124.
    /// </summary>
    private static Rect Grow(Rect r, float by) => new(r.x - by, r.y - by, r.width + 2 * by, r.height + 2 * by);

    private void ShowPicture(Image image, List<Image>? emblem, int index, HouseAds.Creative creative)
    {
        // An index of -1, or one past the weapons given to the constructor, falls through to the
        // emblem instead of failing.
        if (creative.SwordIndex >= 0 && creative.SwordIndex < _swords.Count)
        {
            if (!_pictures.TryGetValue(index, out var sprite))
            {
                // The shop's own weapon, posed at an angle like an item card.
                sprite = IconRenderer.Render(_swords[creative.SwordIndex], new IconRequest(512, new Vector3(0f, 0f, -35f)));
                _pictures[index] = sprite;
            }
            image.sprite = sprite;
            // Clears the accent colour that an earlier creative without a weapon left on this
            // reused image.
            image.color = Color.White;
            image.GameObject.SetActive(true);
            if (emblem is not null) foreach (var e in emblem) e.GameObject.SetActive(false);
            return;
        }
        image.sprite = null;
        image.color = creative.Accent;
        // The emblem takes the picture's place where there is one; otherwise the image itself
        // stays as the coloured patch.
        image.GameObject.SetActive(emblem is null);
        if (emblem is null) return;
        // An emblem of rounded shapes in the product's colours stands for an app that is not a weapon.
        for (int i = 0; i < emblem.Count; i++)
        {
            var e = emblem[i];
            e.GameObject.SetActive(true);
            // Shapes 0 and 2 take the accent, shape 1 a tint 55% of the way to white, so
            // overlapping shapes stay distinct.
            e.color = i % 2 == 0 ? creative.Accent : Color.Lerp(creative.Accent, Color.White, 0.55f);
        }
    }

    private void Build()
    {
        // A destroyed canvas takes its widgets with it, so everything below is then made anew and
        // the fields overwritten.
        if (_canvas is { IsDestroyed: false }) return;
        _canvas = UI.CreateCanvas("HouseAd", SortingOrder);
        GameObject.DontDestroyOnLoad(_canvas.GameObject);
        _background = UI.CreateImage(_canvas, "Background", Vector2.Zero, Black);
        _background.RectTransform.Stretch();

        _badge = UI.CreateText(_canvas, "Badge", "AD", 40f, new Vector2(520, 70), new Color(1f, 1f, 1f, 0.8f), new Vector2(-230, 830), TextAnchor.MiddleLeft);
        _title = UI.CreateText(_canvas, "Title", "", 110f, new Vector2(980, 160), Color.White, new Vector2(0, 560));
        _title.bestFit = true;
        _title.shadowColor = new Color(0f, 0f, 0f, 0.35f);
        _tagline = UI.CreateText(_canvas, "Tagline", "", 52f, new Vector2(900, 150), new Color(1f, 1f, 1f, 0.9f), new Vector2(0, 420));

        // The last argument, here and for the emblem shapes, is half the side (380 for 760, 210
        // for 420); change the two together.
        var stage = UI.CreateImage(_canvas, "Stage", new Vector2(760, 760), new Color(1f, 1f, 1f, 0.08f), new Vector2(0, 20), 380f);
        _picture = UI.CreateImage(stage, "Picture", new Vector2(700, 700), Color.White);
        _picture.preserveAspect = true;
        // On a rebuild the list still holds the destroyed shapes, which ShowPicture would go on
        // using.
        _emblem.Clear();
        _emblem.Add(UI.CreateImage(stage, "EmblemA", new Vector2(420, 420), Color.White, new Vector2(-60, 40), 210f));
        _emblem.Add(UI.CreateImage(stage, "EmblemB", new Vector2(260, 260), Color.White, new Vector2(120, -110), 130f));
        _emblem.Add(UI.CreateImage(stage, "EmblemC", new Vector2(150, 150), Color.White, new Vector2(-170, -200), 75f));

        // Gets no click listener; a tap on it is reported through HitTest.
        _offer = UI.CreateButton(_canvas, "Offer", "", new Vector2(640, 170), UiPalette.Orange, new Vector2(0, -520), 70f);
        _offerLabel = _offer.GetComponentInChildren<Text>();
        _status = UI.CreateText(_canvas, "Status", "", 56f, new Vector2(980, 110), Color.White, new Vector2(0, -700));
        _status.shadowColor = new Color(0f, 0f, 0f, 0.4f);

        _progressTrack = UI.CreateImage(_canvas, "Progress", new Vector2(900, 26), new Color(0f, 0f, 0f, 0.35f), new Vector2(0, -790), 13f);
        _progressFill = UI.CreateImage(_progressTrack, "Fill", new Vector2(900, 26), UiPalette.Orange, Vector2.Zero, 13f);
        _progressFill.type = ImageType.Filled;
        _progressFill.fillMethod = FillMethod.Horizontal;
        _progressFill.fillAmount = 0f;

        _close = UI.CreateImage(_canvas, "Close", new Vector2(120, 120), new Color(0f, 0f, 0f, 0.55f), Vector2.Zero, 60f);
        // Pinned to the top right corner, 40 units in, while the other widgets are placed from the
        // centre.
        _close.RectTransform.Anchor(new Vector2(1f, 1f), new Vector2(1f, 1f), new Vector2(-40, -40), new Vector2(120, 120));
        _closeLabel = UI.CreateText(_close, "Label", "X", 64f, new Vector2(120, 120), Color.White);
        // Starts hidden; Open shows it once the texts and colours are filled in.
        _canvas.GameObject.SetActive(false);
    }

    private void BuildBanner()
    {
        if (_bannerCanvas is { IsDestroyed: false }) return;
        _bannerCanvas = UI.CreateCanvas("HouseBanner", BannerSortingOrder);
        GameObject.DontDestroyOnLoad(_bannerCanvas.GameObject);
        _bannerStrip = UI.CreateImage(_bannerCanvas, "Strip", Vector2.Zero, Black);
        _bannerStrip.RectTransform.Anchor(new Vector2(0.5f, 0f), new Vector2(0.5f, 0f), Vector2.Zero, new Vector2(0, BannerHeight));
        // Spreads the strip from the left edge to the right. This must follow Anchor, which sets
        // both anchors to the bottom centre; the width of 0 given there then means no extra beyond
        // the screen's width.
        _bannerStrip.RectTransform.anchorMin = new Vector2(0f, 0f);
        _bannerStrip.RectTransform.anchorMax = new Vector2(1f, 0f);
        // A tap on the banner is the ad's click; the strip also keeps the tap from the game behind it.
        var click = _bannerStrip.GameObject.AddComponent<Button>();
        click.targetGraphic = _bannerStrip;
        click.onClick.AddListener(() => _bannerNetwork?.ClickBanner());

        // The creative keeps the classic 320 x 50 shape, centred on the strip.
        _bannerPanel = UI.CreateImage(_bannerStrip, "Creative", new Vector2(900, 140), UiPalette.Navy, Vector2.Zero, 12f);
        // The creative and everything on it ignore taps so that they reach the strip's button; a
        // new child here needs the same setting.
        _bannerPanel.raycastTarget = false;
        _bannerIcon = UI.CreateImage(_bannerPanel, "Icon", new Vector2(120, 120), Color.White, new Vector2(-370, 0), 24f);
        _bannerIcon.preserveAspect = true;
        _bannerIcon.raycastTarget = false;
        _bannerTitle = UI.CreateText(_bannerPanel, "Title", "", 50f, new Vector2(460, 120), Color.White, new Vector2(-60, 0), TextAnchor.MiddleLeft);
        _bannerTitle.bestFit = true;
        _bannerTitle.raycastTarget = false;
        var offer = UI.CreateImage(_bannerPanel, "Offer", new Vector2(250, 96), UiPalette.Orange, new Vector2(310, 0), 30f);
        offer.raycastTarget = false;
        _bannerOffer = UI.CreateText(offer, "Label", "", 40f, new Vector2(230, 90), Color.White);
        _bannerOffer.bestFit = true;
        _bannerOffer.raycastTarget = false;
        _bannerCanvas.GameObject.SetActive(false);
    }
}
