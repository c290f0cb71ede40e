using Engine;
using Engine.UI;

/// <summary>Keeps a floating label (name tag, HP bar, the "you" arrow) out of the picture while an end screen (the win
/// screen with its leaderboard, or the lose screen) is open, and brings it back when the screen goes.</summary>
public class HiddenOverEndScreens : Behaviour
{
    private CanvasGroup? _group;

    public override void Awake() => _group = GetComponent<CanvasGroup>() ?? GameObject.AddComponent<CanvasGroup>();

    public override void LateUpdate()
    {
        if (_group is null) return;
        _group.alpha = UIManager.EndScreenOpen ? 0f : 1f;
    }
}
