namespace Tavrin.Marketings.TavrinAds;

/// <summary>
/// The context of one ad request that ends up in the ad events. Copies share one parameter map on
/// purpose: the adapter adds error codes and impression data to the map of a show after the caller
/// handed it over by value.
/// </summary>
public readonly struct AdEventParams
{
    public readonly string placement;
    public readonly string tier;
    public readonly IDictionary<string, object> extraParams;

    public AdEventParams(string placement, string tier = "0", IDictionary<string, object>? extraParams = null)
    {
        this.placement = placement ?? string.Empty;
        this.tier = tier ?? string.Empty;
        // Insertion order matters: the parameters reach the analytics events in this order.
        this.extraParams = extraParams ?? new OrderedDictionary<string, object>();
    }

    /// <summary>Adds every entry in order; a key already present throws and keeps what was added before it.</summary>
    public void InsertAdditionalParams(IDictionary<string, object>? additionalParams)
    {
        if (additionalParams == null) return;
        // A default-constructed value has no map; give the caller the map's own failure mode instead of a null crash.
        var target = extraParams ?? throw new InvalidOperationException("AdEventParams has no parameter map");
        foreach (var pair in additionalParams)
            target.Add(pair.Key, pair.Value);
    }

    public static AdEventParams CreateEmpty() => new(string.Empty, string.Empty, null);

    public static AdEventParams CreateEmptyWithExtraParams(IDictionary<string, object>? extraParams) =>
        new(string.Empty, string.Empty, extraParams);

    public override string ToString() => $"placement={placement}, tier={tier}, extras={extraParams?.Count ?? 0}";
}
