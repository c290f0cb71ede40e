using System.Globalization;
using Engine;
using Engine.Rendering;
using Engine.UI;

/// <summary>One row of the leaderboard: rank, flag, name and coin total, or the player's own row with a name field.</summary>
public class LeaderboardEntry : Behaviour
{
    public Sprite? defaultBackground;
    public Sprite? selectedBackground;
    public Image? background;
    public Image? countryFlag;
    public InputField? _playerNameField;
    public Text? _rankingText;
    public Text? _entryNameText;
    public Text? _coinAmountText;
    private bool _player;
    private int _ranking;
    private int _coinAmount;

    public bool Player => _player;
    public int Ranking => _ranking;
    public int CoinAmount => _coinAmount;

    /// <summary>Height of the row's background in reference units (0 without one).</summary>
    public float Height => background?.RectTransform.rect.height ?? 0f;

    /// <summary>Sets name and flag; ranking and coins only when above 0 (0 keeps what the row shows).</summary>
    public void SetInfo(string name, Sprite? flag, int ranking, int coinAmount)
    {
        if (_entryNameText is not null) _entryNameText.text = name;
        if (countryFlag is not null) countryFlag.sprite = flag;
        if (ranking > 0) SetRanking(ranking);
        if (coinAmount > 0) SetCoinAmount(coinAmount);
    }

    public void SetRanking(int ranking)
    {
        _ranking = ranking;
        if (_rankingText is not null) _rankingText.text = ranking.ToString(CultureInfo.InvariantCulture);
    }

    /// <summary>Negative totals show (and count) as 0.</summary>
    public void SetCoinAmount(int coinAmount)
    {
        _coinAmount = Math.Max(coinAmount, 0);
        if (_coinAmountText is not null) _coinAmountText.text = _coinAmount.ToString(CultureInfo.InvariantCulture);
    }

    /// <summary>Turns the row into the player's own: the selected look, and a name field in place of flag and name.</summary>
    public void SetPlayer()
    {
        _player = true;
        if (background is not null && selectedBackground is not null) background.sprite = selectedBackground;
        if (background is not null) background.color = LeaderboardStyle.PlayerRow;
        countryFlag?.GameObject.SetActive(false);
        _entryNameText?.GameObject.SetActive(false);
        if (_playerNameField is { } field)
        {
            field.GameObject.SetActive(true);
            // The saved name stands in the field ("You" shows as the field's hint until one is typed).
            string saved = PlayerNames.PlayerName;
            field.SetTextWithoutNotify(saved == SaveKeys.Defaults.PlayerName ? "" : saved);
            field.onEndEdit.RemoveListener(SaveName);
            field.onEndEdit.AddListener(SaveName);
        }
    }

    /// <summary>Keeps a typed name for the tag and this row from now on; an emptied field goes back to "You".</summary>
    private static void SaveName(string typed)
    {
        if (SettingsStore.Current is null) return;
        SavedState.PlayerName = typed.Trim();
    }

    /// <summary>An overtaken row drops one place.</summary>
    public void DecreaseRanking() => SetRanking(_ranking + 1);
}

/// <summary>Colours of the leaderboard's rows.</summary>
public static class LeaderboardStyle
{
    public static readonly Color Row = new(0.93f, 0.95f, 1f, 1f);
    public static readonly Color PlayerRow = new(1f, 0.78f, 0.3f, 1f);
}
