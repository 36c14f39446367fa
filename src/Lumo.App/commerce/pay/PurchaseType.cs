namespace Lumo.App.Commerce;

/// <summary>What kind of purchase a <see cref="PayData"/> is.</summary>
public enum PurchaseType
{
    /// <summary>A VIP membership bought once.</summary>
    Member = 0,
    /// <summary>Anything that is not a membership: AI packs, coin packages, guardian units and orders.</summary>
    Goods = 1,
    /// <summary>An auto-renewing VIP membership.</summary>
    AutoRenew = 2,
}
