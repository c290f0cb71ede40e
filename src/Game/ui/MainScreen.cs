using Engine;

/// <summary>The menu panel: the level progress bar, or the bonus-level caption on a bonus level.</summary>
public class MainScreen : Behaviour
{
    public GameObject? _progressbar;
    public GameObject? _bonusLevelText;

    public override void OnEnable()
    {
        bool bonus = GameManager.Existing is { bonusLevel: true };
        _progressbar?.SetActive(!bonus);
        _bonusLevelText?.SetActive(bonus);
    }
}
