using Engine;

/// <summary>
/// The single door to advertisements. This build has no ad-mediation service yet, so no ad manager exists and
/// every caller takes its "no ad manager" path.
/// </summary>
public class AdManager : Behaviour
{
    /// <summary>The live ad manager, or null when the build has none.</summary>
    public static AdManager? Instance { get; protected set; }

    public virtual void showBanner() { }
    public virtual void hideBanner() { }

    /// <summary>Shows an interstitial when allowed and calls <paramref name="close"/> when it is over (at once when
    /// none is shown).</summary>
    public virtual void ShowInterstitial(Action? close, bool force) => close?.Invoke();
}
