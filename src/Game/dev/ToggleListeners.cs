using Engine;
using Engine.Physics;
using Engine.Rendering;

/// <summary>A scene component that reacts to the developer menu's switches.</summary>
public class BaseToggleListener : Behaviour
{
    public CheatMenu? cheatMenu;

    public override void Awake()
    {
        cheatMenu ??= CheatMenu.Existing;
        cheatMenu?.ToggleChangeEvent.AddListener(OnToggleChange);
    }

    public override void OnDestroy()
    {
        if (cheatMenu is { IsAlive: true }) cheatMenu.ToggleChangeEvent.RemoveListener(OnToggleChange);
    }

    public virtual void OnToggleChange(string toggleName, bool value) { }

    /// <summary>Every component of a kind in the scene, on active and inactive objects alike.</summary>
    protected static IEnumerable<T> AllOf<T>() where T : Component
    {
        foreach (var go in Runtime.Current.Objects.ToArray())
            if (!go.IsDestroyed && go.GetComponent<T>() is { } c) yield return c;
    }
}

/// <summary>Every fighter body re-reads its outline switch.</summary>
public class ToggleCharacterOutline : BaseToggleListener
{
    public override void OnToggleChange(string toggleName, bool value)
    {
        if (!toggleName.StartsWith(SaveKeys.OutlinePrefix, StringComparison.Ordinal)) return;
        foreach (var body in AllOf<Player>()) body.SetOutline();
    }
}

/// <summary>Shows or hides every name tag, including the ones hidden before.</summary>
public class ToggleGamerTags : BaseToggleListener
{
    public override void OnToggleChange(string toggleName, bool value)
    {
        if (toggleName != SaveKeys.GamerTags) return;
        foreach (var tag in AllOf<PlayerNameUI>()) tag.GameObject.SetActive(value);
    }
}

/// <summary>A plain green backdrop for recording footage.</summary>
public class ToggleGreenScreen : BaseToggleListener
{
    public const string GreenScreenTag = "GreenScreen";
    public Prefab? _greenScreenPrefab;

    public override void OnToggleChange(string toggleName, bool value)
    {
        if (toggleName != SaveKeys.GreenScreen) return;
        var existing = Runtime.Current.Objects.FirstOrDefault(g => !g.IsDestroyed && g.CompareTag(GreenScreenTag));
        if (value)
        {
            if (existing is null && SavedState.GreenScreen == 1) _greenScreenPrefab?.Instantiate();
        }
        else if (existing is not null)
        {
            GameObject.Destroy(existing);
        }
    }
}

/// <summary>Answers the health-bar switch; the bars follow the body templates' own setting, so nothing changes.</summary>
public class ToggleHPBars : BaseToggleListener
{
    public const string Key = "HPBars";

    public override void Awake()
    {
        base.Awake();
        OnToggleChange(Key, SavedState.GetToggle(Key, false));
    }
}

/// <summary>Shows or hides the interface that rides in the scene: the floating labels and the score boards.</summary>
public class ToggleUI : BaseToggleListener
{
    public Camera? _camera;

    public override void Awake()
    {
        base.Awake();
        _camera ??= Camera.main;
        if (SceneManager.ActiveScene.BuildIndex != Scenes.Tutorial)
            OnToggleChange(SaveKeys.UI, SavedState.GetToggle(SaveKeys.UI, SaveKeys.Defaults.UI == 1));
    }

    public override void OnToggleChange(string toggleName, bool value)
    {
        if (toggleName != SaveKeys.UI) return;
        var cam = _camera is { IsAlive: true } ? _camera : Camera.main;
        if (cam is not null)
        {
            int bit = 1 << GameLayers.ToggleableUI;
            cam.cullingMask = value ? cam.cullingMask | bit : cam.cullingMask & ~bit;
        }
        foreach (var board in AllOf<ScoreBoard>()) board.GameObject.SetActive(value);
    }
}

/// <summary>Switched on, the "you" tag over the player is shown again at once.</summary>
public class ToggleYouTag : BaseToggleListener
{
    public override void Awake()
    {
        base.Awake();
        OnToggleChange(SaveKeys.AlwaysYouTag, SavedState.AlwaysYouTag == 1);
    }

    public override void OnToggleChange(string toggleName, bool value)
    {
        if (toggleName != SaveKeys.AlwaysYouTag || !value) return;
        FightManager.Existing?.UpdateYouTag();
    }
}
