using Engine;
using Engine.UI;

/// <summary>The screen after a lost level: a restart button that plays the same level again.</summary>
public class LoseScreen : Behaviour
{
    public Button? restartButton;
    /// <summary>The scene's game manager, handed over by the scene's builder.</summary>
    public GameManager? gameManager;
    private bool _restarting;

    public override void Awake() => restartButton?.onClick.AddListener(Restart);

    /// <summary>Restarts the level; later presses while the scene changes are ignored.</summary>
    public void Restart()
    {
        if (_restarting) return;
        _restarting = true;
        // Queued: a scene load from inside a button's click would pull the frame's object list from under it.
        Runtime.Current.Post(() => (gameManager ??= GameManager.Existing)?.RestartLevel());
    }
}
