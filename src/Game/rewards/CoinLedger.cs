using System.Globalization;

/// <summary>
/// Every change of the coin balance as an event in events.jsonl, so the balance can be rebuilt from the events
/// alone: "payout" (payout, multiplier, coins after, source) and "purchase" (item, price, coins after).
/// </summary>
public static class CoinLedger
{
    public const string PayoutEvent = "payout";
    public const string PurchaseEvent = "purchase";

    /// <summary>Coins paid in: <paramref name="payout"/> in all (the multiplier already applied).</summary>
    public static void Payout(long payout, int multiplier, int coinsAfter, string source) =>
        EventTracker.LogEvent(PayoutEvent, new KeyValuePair<string, object>[]
        {
            new("payout", payout),
            new("multiplier", (long)multiplier),
            new("coins", (long)coinsAfter),
            new("source", source),
        });

    /// <summary>Coins spent on <paramref name="item"/>.</summary>
    public static void Purchase(ItemData item, long price, int coinsAfter) =>
        EventTracker.LogEvent(PurchaseEvent, new KeyValuePair<string, object>[]
        {
            new("item", ItemName(item)),
            new("price", price),
            new("coins", (long)coinsAfter),
        });

    /// <summary>"weapon 3", "skin 1": the kind and the id.</summary>
    public static string ItemName(ItemData item) => item.type + " " + item.id.ToString(CultureInfo.InvariantCulture);
}
