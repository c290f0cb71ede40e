using Engine;
using Engine.UI;

/// <summary>Binds an interface switch to a stored 0/1 setting and announces each change through the developer menu.</summary>
public class ToggleButton : Behaviour
{
    public Toggle? _toggle;
    public string settingName = "";
    public int defaultValue;
    private bool _listening;

    public override void Awake()
    {
        _toggle ??= GetComponent<Toggle>() ?? GetComponentInChildren<Toggle>(true);
        if (_toggle is null) Log.Warning("Toggle Button " + Name + " couldn't find toggle component");
    }

    public override void OnEnable()
    {
        if (_toggle is null) return;
        _toggle.isOn = SettingsStore.Current?.GetInt(settingName, defaultValue) == 1;
        _toggle.onValueChanged.AddListener(OnChange);
        _listening = true;
    }

    public override void OnDisable()
    {
        if (!_listening || _toggle is null) return;
        _toggle.onValueChanged.RemoveListener(OnChange);
        _listening = false;
    }

    // Stored (and flushed) before anyone hears of it, so listeners that read the store see the new value.
    public void OnChange(bool value)
    {
        SavedState.SetToggle(settingName, value);
        CheatMenu.Existing?.ToggleChangeEvent.Invoke(settingName, value);
    }
}
