using System.Numerics;
using Engine;
using Engine.UI;

/// <summary>
/// The autoplay bot's shop visits: after every third win it opens the shop from the menu like a player, through the
/// real buttons. It picks a tab, buys the random item of the page in view when it can afford it, sometimes equips
/// another owned item, and closes the shop; what it did is reported on the next result line.
/// </summary>
public sealed class AutoplayShopper
{
    private enum Step { Idle, OpenShop, PickTab, Buy, WaitForPurchase, MaybeEquip, Close }

    /// <summary>Wins between two visits.</summary>
    public const int WinsPerVisit = 3;
    /// <summary>Real seconds after which a visit that cannot go on is given up.</summary>
    public const float GiveUpSeconds = 20f;

    /// <summary>Real seconds in the menu before the shop button is pressed.</summary>
    public const float MenuPause = 1.2f;

    private static readonly string[] TabButtons = { "WeaponsTab", "SkinsTab", "TrailsTab" };

    private readonly RandomSource _dice;
    private readonly List<string> _report = new();
    private Step _step = Step.Idle;
    private int _wins;
    private float _wait;
    private float _elapsed;
    private ItemShop? _tab;

    public AutoplayShopper(RandomSource dice) => _dice = dice;

    /// <summary>A visit is waiting for the next menu, or running.</summary>
    public bool Busy => _step != Step.Idle;

    /// <summary>Counts a finished level; every third win asks for a visit.</summary>
    public void OnLevelFinished(bool won)
    {
        if (!won) return;
        _wins++;
        if (_wins % WinsPerVisit != 0 || _step != Step.Idle) return;
        _step = Step.OpenShop;
        // A player looks at the menu for a moment before going shopping.
        _wait = MenuPause;
    }

    /// <summary>What the last visit bought and equipped (" bought katana, equipped ember trail"), once; empty when
    /// nothing happened.</summary>
    public string TakeReport()
    {
        if (_report.Count == 0) return "";
        string text = " " + string.Join(", ", _report);
        _report.Clear();
        return text;
    }

    /// <summary>One frame of the visit, in the menu or the shop.</summary>
    public void Update(GameManager gm)
    {
        if (_step == Step.Idle) return;
        _elapsed += Time.unscaledDeltaTime;
        _wait -= Time.unscaledDeltaTime;
        if (_elapsed > GiveUpSeconds)
        {
            Log.Warning("The autoplay bot's shop visit did not finish; it goes on playing.");
            if (gm.state == EGameState.Shop) Press("ShopCloseButton");
            Finish();
            return;
        }
        if (_wait > 0f) return;
        Canvas.ForceUpdateCanvases();
        switch (_step)
        {
            case Step.OpenShop:
                if (gm.state == EGameState.Shop) { _step = Step.PickTab; break; }
                if (!Press("ShopButton")) Finish();
                _wait = 0.8f;
                break;
            case Step.PickTab:
                if (gm.state != EGameState.Shop) { Finish(); break; }
                Press(TabButtons[_dice.Range(0, TabButtons.Length)]);
                _step = Step.Buy;
                _wait = 0.6f;
                break;
            case Step.Buy:
                _tab = CurrentTab();
                if (_tab is null) { _step = Step.Close; break; }
                if (_tab.UnlockRandomBtn is { interactable: true } buy && buy.GameObject.ActiveInHierarchy
                    && _tab.PageInView?.GetLockedItems().Count > 0)
                {
                    _tab.PurchaseFinished.AddListener(OnBought);
                    Press(buy);
                    _step = Step.WaitForPurchase;
                    _wait = 0.5f;
                }
                else _step = Step.MaybeEquip;
                break;
            case Step.WaitForPurchase:
                if (_tab is { Purchasing: true }) break;
                _tab?.PurchaseFinished.RemoveListener(OnBought);
                _step = Step.MaybeEquip;
                _wait = 0.8f;
                break;
            case Step.MaybeEquip:
                _step = Step.Close;
                _wait = 0.6f;
                if (CurrentTab() is not { } tab || _dice.Range(0, 3) != 0) break;
                var owned = tab.PageInView?.items.Where(d => !d.data.locked && d != tab.currentlySelectedItem).ToList();
                if (owned is not { Count: > 0 }) break;
                var pick = owned[_dice.Range(0, owned.Count)];
                if (Press(pick._button)) _report.Add("equipped " + ItemCatalogue.NameOf(pick.data.type, pick.data.id));
                break;
            case Step.Close:
                if (gm.state == EGameState.Shop) Press("ShopCloseButton");
                Finish();
                break;
        }
    }

    private void OnBought(ShopItemDisplay display) => _report.Add("bought " + ItemCatalogue.NameOf(display.data.type, display.data.id));

    private void Finish()
    {
        _tab?.PurchaseFinished.RemoveListener(OnBought);
        _tab = null;
        _step = Step.Idle;
        _elapsed = 0f;
        _wait = 0f;
    }

    private static ItemShop? CurrentTab()
    {
        var shop = GameObject.FindObjectOfType<Shop>();
        return shop is { IsAlive: true } ? shop.CurrentTab : null;
    }

    private static bool Press(string name)
    {
        var go = GameObject.Find(name);
        return go is not null && Press(go.GetComponent<Button>());
    }

    private static bool Press(Button? button)
    {
        if (button is null || !button.GameObject.ActiveInHierarchy || !button.interactable) return false;
        var r = button.GetComponent<RectTransform>()!.GetScreenRect();
        Runtime.Current.InjectPointerPress(new Vector2(r.x + r.width / 2f, r.y + r.height / 2f));
        return true;
    }
}
