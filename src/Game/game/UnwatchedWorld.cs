using Engine;

/// <summary>
/// Nothing watches the finished fight's world in a headless run: while the win screen is up, the physics world stands
/// still (every FixedUpdate still runs) until the screen goes or the scene changes. The fight's results are in by
/// then, and the next level loads the scene afresh. Runs that record sound or poses keep it stepping: those are meant
/// to hold what a player would hear and see.
/// </summary>
public sealed class UnwatchedWorld : Behaviour
{
    public override void Awake() => GameObject.DontDestroyOnLoad(GameObject);

    public override void Update() =>
        Runtime.Current.PhysicsHeld = UIManager.Existing is { Shown: UIManager.ScreenType.Win };

    public override void OnDisable() => Runtime.Current.PhysicsHeld = false;
}
