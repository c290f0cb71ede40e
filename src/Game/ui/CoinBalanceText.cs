using Engine;
using Engine.UI;

/// <summary>Writes the coin counter on the same object into a text, so the balance is on screen.</summary>
public class CoinBalanceText : Behaviour
{
    public Text? text;
    private CoinCounter? _counter;
    private int _shown = -1;

    public override void OnEnable()
    {
        _counter = GetComponent<CoinCounter>();
        // The counter only hears of the balance when it changes; catch up with it when shown.
        _counter?.UpdateActiveText(true, -1);
        Refresh();
    }

    public override void LateUpdate() => Refresh();

    private void Refresh()
    {
        if (_counter is null || text is null || _counter.shownCoins == _shown) return;
        _shown = _counter.shownCoins;
        text.text = _shown.ToString(System.Globalization.CultureInfo.InvariantCulture);
    }
}
