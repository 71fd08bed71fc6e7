namespace Zingaro.Tests.Services;

/// <summary>
/// The coin events the player record sends to analytics in the current world, read off a
/// recording back end on the world's analytics hub.
/// </summary>
sealed class CoinReports
{
    readonly RecordingAnalytic _backend = RecordingAnalytic.OnHub();

    IEnumerable<(string Name, Dictionary<string, object> Params)> Coins
        => _backend.Events.Where(e => e.Name is "earn_virtual_currency" or "spend_virtual_currency");

    /// <summary>Each coin event as "earn 100 daily 0" or "spend 150 continue 100": amount, reason and the total before.</summary>
    public List<string> Lines => Coins.Select(e => e.Name == "earn_virtual_currency"
        ? $"earn {e.Params["value"]} {e.Params["reason"]} {e.Params["current_amount"]}"
        : $"spend {e.Params["value"]} {e.Params["item_name"]} {e.Params["current_amount"]}").ToList();

    /// <summary>The reasons of the coins earned, in order.</summary>
    public List<string> Earned => Coins.Where(e => e.Name == "earn_virtual_currency").Select(e => (string)e.Params["reason"]).ToList();

    /// <summary>The reasons of the coins spent, in order.</summary>
    public List<string> Spent => Coins.Where(e => e.Name == "spend_virtual_currency").Select(e => (string)e.Params["item_name"]).ToList();
}
