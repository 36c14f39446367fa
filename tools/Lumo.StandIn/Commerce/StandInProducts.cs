using System.Globalization;
using System.Text.Json.Nodes;
using Protocol;

namespace Lumo.StandIn;

/// <summary>One product as the server sells it: the app's own product table, prices in fen.</summary>
public sealed record StandInProduct(int ItemId, string Name, int Days, SKUType Type, long PriceFen, float HistoryPrice, IReadOnlyList<int>? Channels = null, string Tag = "")
{
    public bool IsVip => Type == SKUType.Vip;
    public bool IsLifelong => IsVip && Days <= 0;

    /// <summary>Whether the product is sold through the channel (no list: every channel).</summary>
    public bool Sells(Payment payment) => Channels is null || Channels.Contains((int)payment);
}

/// <summary>
/// The server's product list, read from the same ShopConfig the app ships (embedded at build). The
/// request of a pre-order carries no price: the server takes it from here.
/// </summary>
public sealed class StandInProducts
{
    private readonly Dictionary<int, StandInProduct> byId;
    private readonly List<StandInProduct> ordered;

    public StandInProducts(IEnumerable<StandInProduct> products)
    {
        ordered = products.ToList();
        byId = ordered.ToDictionary(p => p.ItemId);
    }

    /// <summary>Every product in table order.</summary>
    public IReadOnlyCollection<StandInProduct> All => ordered;

    public StandInProduct? Find(int itemId) => byId.GetValueOrDefault(itemId);

    public static StandInProducts FromShopConfig(string json)
    {
        var list = new List<StandInProduct>();
        if (JsonNode.Parse(json) is JsonArray rows)
            foreach (var row in rows.OfType<JsonObject>())
                list.Add(new StandInProduct(
                    Int(row, "ItemId"), Text(row, "ItemName"), Int(row, "Param"), (SKUType)Int(row, "SKUType"),
                    (long)Math.Round(Number(row, "Price") * 100, MidpointRounding.AwayFromZero), (float)Number(row, "HistoryPrice"), Channels(row), Text(row, "Tag")));
        return new StandInProducts(list);
    }

    /// <summary>The shipped table.</summary>
    public static StandInProducts Shipped()
    {
        using var stream = typeof(StandInProducts).Assembly.GetManifestResourceStream("Lumo.StandIn.ShopConfig.json")
            ?? throw new InvalidOperationException("the product table is not embedded");
        using var reader = new StreamReader(stream);
        return FromShopConfig(reader.ReadToEnd());
    }

    // "0" or no column: every channel; otherwise the channel numbers separated by ",".
    private static IReadOnlyList<int>? Channels(JsonObject row)
    {
        var text = Text(row, "PayChannel").Trim();
        if (text.Length == 0 || text == "0") return null;
        return text.Split(',').Select(p => int.TryParse(p.Trim(), NumberStyles.Integer, CultureInfo.InvariantCulture, out var c) ? c : -1).Where(c => c > 0).ToList();
    }

    private static string Text(JsonObject row, string name) => row[name] switch
    {
        JsonValue v when v.TryGetValue<string>(out var s) => s,
        JsonNode n => n.ToJsonString(),
        _ => "",
    };

    private static double Number(JsonObject row, string name) =>
        double.TryParse(Text(row, name), NumberStyles.Float, CultureInfo.InvariantCulture, out var d) ? d : 0;

    private static int Int(JsonObject row, string name) => (int)Number(row, name);
}
