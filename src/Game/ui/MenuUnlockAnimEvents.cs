using Engine;

/// <summary>Hooks for the unlock display's animation: turns the light rays on.</summary>
public class MenuUnlockAnimEvents : Behaviour
{
    public GameObject? lightRays;

    public void EnableLightRays() => lightRays?.SetActive(true);
}
