/*
 * Applies the developer menu's choices to the running game and writes several of them to
 * SavedState. The two input fields are wired once in Awake and released in OnDestroy, while the
 * colour buttons are wired each time the panel is enabled and unwired when it is disabled. A
 * colour click travels from the button's own click event through OnButtonClick to
 * SelectPlayerColor, which saves the colour and tints the player. The player is looked up on
 * enabling, so a choice made without one still changes the saved value but touches no fighter.
 */
using System.Globalization;
using Engine;
using Engine.Rendering;
using Engine.UI;

/// <summary>A list of colours kept as data (the colours the developer menu offers for the player).</summary>
public class ListOfColors
{
    public List<Color> colors = new();
}

/// <summary>The developer menu's panel: test ads, coins, unlocks, the player's colour and hits, the arena's colours.</summary>
public class Cheats : Behaviour
{
    public const string RvCompleted = "RV completed! Well done you!";
    public const string RvFailed = "RV FAILED! Such sad.";
    public const string InterstitialClosed = "Wow you closed Interstitial AD!";
    public const string TestPlacement = "Test_Placement";

    public InputField? backgroundColorVariation;
    public Transform? colorButtonsRoot;
    public Prefab? colorButtonPrefab;
    public ListOfColors playerColors = new();
    public InputField? hitsToKillPlayerInput;
    public GameObject? textPopup;
    public Player? _player;
    /// <summary>
    /// Set once Awake has subscribed the input fields, so OnDestroy skips the removal if Awake
    /// never ran.
    /// </summary>
    private bool _listening;

    public override void Awake()
    {
        backgroundColorVariation?.onValueChanged.AddListener(ChangeLevelColorVariation);
        hitsToKillPlayerInput?.onValueChanged.AddListener(SetPlayerHitsToKill);
        _listening = true;
    }

    public override void OnEnable()
    {
        // A destroyed player still leaves a non-null reference here, so both cases trigger a new
        // search.
        if (_player is null || _player.IsDestroyed)
            _player = GameObject.FindObjectsOfType<Player>().FirstOrDefault(p => p.playerType == EPlayer.Player1);
        // Buttons are built only under an empty root; reopening the panel reuses them instead of
        // adding a second set.
        if (colorButtonsRoot is not null && colorButtonsRoot.ChildCount == 0 && colorButtonPrefab is not null)
        {
            foreach (var colour in playerColors.colors)
                colorButtonPrefab.Instantiate(colorButtonsRoot).GetComponent<CheatColorButton>()?.SetColor(colour);
        }
        foreach (var button in ColorButtons()) button.OnButtonClick += SelectPlayerColor;
    }

    public override void OnDisable()
    {
        // Must mirror OnEnable: a handler left behind would make one click run SelectPlayerColor
        // twice after the panel is reopened.
        foreach (var button in ColorButtons()) button.OnButtonClick -= SelectPlayerColor;
    }

    public override void OnDestroy()
    {
        if (!_listening) return;
        backgroundColorVariation?.onValueChanged.RemoveListener(ChangeLevelColorVariation);
        hitsToKillPlayerInput?.onValueChanged.RemoveListener(SetPlayerHitsToKill);
    }

    private CheatColorButton[] ColorButtons() =>
        colorButtonsRoot?.GameObject.GetComponentsInChildren<CheatColorButton>(true) ?? Array.Empty<CheatColorButton>();

    private void Popup(string message)
    {
        if (textPopup is null) return;
        // The search includes inactive objects because the box is usually still hidden when its
        // text is set.
        if (textPopup.GetComponentInChildren<Text>(true) is { } text) text.text = message;
        textPopup.SetActive(true);
    }

    /// <summary>The message box's text now (empty when it is hidden).</summary>
    public string PopupText => textPopup is { ActiveSelf: true } ? textPopup.GetComponentInChildren<Text>(true)?.text ?? "" : "";

    public void ShowRV()
    {
        if (AdManager.Instance is not { } ads) return;
        ads.ShowRewarded(TestPlacement, () => Popup(RvCompleted), () => Popup(RvFailed));
    }

    public void ShowINT()
    {
        if (AdManager.Instance is not { } ads) return;
        ads.ShowInterstitial(() => Popup(InterstitialClosed), true);
    }

    public void BannerToggleValueChanged(bool value)
    {
        if (AdManager.Instance is not { } ads) return;
        if (value) ads.showBanner();
        else ads.hideBanner();
    }

    public void GiveCoins(int amount)
    {
        // The sign is checked before the cast, since -1 as a uint would become 4294967295 coins.
        if (amount <= 0 || GameManager.Existing is not { } gm) return;
        gm.AddCoins((uint)amount, "cheat");
        SavedState.Flush();
    }

    public void UnlockAllItems()
    {
        if (ItemManager.Instance is not { } items) return;
        foreach (var list in new[] { items.loadedSkinData, items.loadedWeaponData, items.loadedTrailData })
            foreach (var item in list) item.locked = false;
        // One save after all three lists are unlocked, as the loop only changes the loaded items.
        items.SaveDataToDisk();
    }

    /// <summary>A whole number above 0 becomes the player's hits-to-kill (and is kept for later fights); 0 or below
    /// clears the kept value; anything else is ignored.</summary>
    public void SetPlayerHitsToKill(string value)
    {
        if (!int.TryParse(value.Trim(), NumberStyles.Integer, CultureInfo.InvariantCulture, out int hits)) return;
        if (hits > 0)
        {
            _player?.SetHitsToKill(hits);
            SavedState.CheatHitsToKill = hits;
        }
        else
        {
            // Only the saved value is cleared; a player already in the fight keeps the hits set
            // earlier.
            SavedState.CheatHitsToKill = 0;
        }
    }

    /// <summary>Arena colour variation n (counted from 1) from now on, repainted at once.</summary>
    public void ChangeLevelColorVariation(string value)
    {
        if (!int.TryParse(value.Trim(), NumberStyles.Integer, CultureInfo.InvariantCulture, out int n)) return;
        // Stored counted from 0, so typing 3 saves 2.
        SavedState.MapColor = n - 1;
        LevelManager.Instance?.UpdateLevelColors(true);
    }

    public void SelectPlayerColor(Color newColor)
    {
        SavedState.CheatPlayerColor = Hex(newColor);
        // The saved text holds no alpha, and the tint is made opaque to match.
        _player?.skinnedMesh?.sharedMaterial?.SetColor(Player.ColorTint, newColor.WithAlpha(1f));
    }

    /// <summary>Six upper-case hexadecimal digits RRGGBB.</summary>
    public static string Hex(Color c)
    {
        // Clamping keeps each channel at two digits: 1.2 would otherwise give 306, written as 132.
        // A colour of (1, 0.5, 0) gives 255, 128 and 0, so FF8000.
        static int Byte(float v) => (int)MathF.Round(Math.Clamp(v, 0f, 1f) * 255f);
        return string.Format(CultureInfo.InvariantCulture, "{0:X2}{1:X2}{2:X2}", Byte(c.r), Byte(c.g), Byte(c.b));
    }
}

/// <summary>One colour button of the developer menu; a click hands its colour on.</summary>
public class CheatColorButton : Behaviour
{
    public Action<Color>? OnButtonClick;
    public Image? _image;
    private Button? _button;

    public override void Awake()
    {
        _image ??= GetComponent<Image>();
        _button = GetComponent<Button>();
    }

    public override void OnEnable() => _button?.onClick.AddListener(Click);

    public override void OnDisable() => _button?.onClick.RemoveListener(Click);

    public void Click()
    {
        // The image's current colour is the button's only record of its choice, so what is seen is
        // what is sent.
        if (_image is not null) OnButtonClick?.Invoke(_image.color);
    }

    public void SetColor(Color newColor)
    {
        if (_image is not null) _image.color = newColor.WithAlpha(1f);
    }
}
