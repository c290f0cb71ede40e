/*
 * Keeps a button's look in step with two conditions: a video is ready, and the owner allows the
 * button. Enabling subscribes to the ad manager, asks it for a video and refreshes; later
 * availability changes and SetBaseEnabled run the same refresh, UpdateState. Update merely turns
 * the symbol that UpdateState shows or hides.
 */
using Engine;
using Engine.Rendering;
using Engine.UI;

/// <summary>Sits on a rewarded-video button: greys it out, with a spinning wait symbol, while no video is ready.</summary>
public class RVSpinner : Behaviour
{
    private static readonly Color Grey = new(0.75f, 0.75f, 0.75f, 1f);

    public GameObject[] contents = Array.Empty<GameObject>();
    public Image? spinnerGraphic;
    public Button? rvButton;
    public bool baseEnabled = true;
    private AdManager? _ads;

    public override void OnEnable()
    {
        rvButton = GameObject.GetComponentInParent<Button>();
        _ads = AdManager.Instance;
        if (_ads is not null)
        {
            _ads.OnRVAvailabilityChanged += UpdateState;
            _ads.LoadRewardedAd();
        }
        UpdateState();
    }

    public override void OnDisable()
    {
        // Unsubscribes from the same manager that was subscribed to, which is why it is kept in
        // _ads.
        if (_ads is not null) _ads.OnRVAvailabilityChanged -= UpdateState;
        _ads = null;
    }

    /// <summary>Lets the button's owner switch it off whatever the ad readiness.</summary>
    public void SetBaseEnabled(bool value)
    {
        baseEnabled = value;
        UpdateState();
    }

    public void UpdateState()
    {
        // No manager counts as not ready; the fallback serves calls made while _ads is null, as
        // after OnDisable.
        bool ready = (_ads ?? AdManager.Instance)?.canShowRewarded ?? false;
        bool live = ready && baseEnabled;
        if (rvButton is not null) rvButton.interactable = live;
        foreach (var go in contents)
        {
            if (go is null) continue;
            if (go.GetComponent<Text>() is { } text) text.color = text.color.WithAlpha(live ? 1f : 0.25f);
            else if (go.GetComponent<Image>() is { } image) image.color = live ? Color.White : Grey;
        }
        // Follows readiness alone: a ready video with baseEnabled false gives a grey button
        // without the wait symbol.
        spinnerGraphic?.GameObject.SetActive(!ready);
    }

    public override void Update()
    {
        if (spinnerGraphic is not { } spinner || !spinner.GameObject.ActiveSelf) return;
        var angles = spinner.Transform.LocalEulerAngles;
        spinner.Transform.LocalEulerAngles = angles with { Z = angles.Z - 180f * Time.unscaledDeltaTime };
    }
}
