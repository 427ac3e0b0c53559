using Lumotune.Server.Hosting;

namespace Lumotune.Server.AdNetwork;

/// <summary>A unit's rates in force: shares of fill requests filled and failed, and of displays failed.</summary>
public sealed record AdUnitRates(double FillRate, double FailureRate, double DisplayFailureRate);

/// <summary>
/// The fill, failure and display-failure rates of every unit: the settings, over which a test (or the fault
/// endpoint) may lay rates of its own while the server runs, so that each of the client's error paths can be
/// driven on purpose.
/// </summary>
public sealed class AdNetworkRates(LumotuneServerOptions options)
{
    private readonly Lock gate = new();
    private readonly Dictionary<string, AdUnitRates> overrides = new(StringComparer.Ordinal);
    private AdUnitRates? networkOverride;

    /// <summary>The rates in force for <paramref name="unitId"/>.</summary>
    public AdUnitRates For(string unitId)
    {
        lock (gate)
        {
            if (overrides.TryGetValue(unitId, out var set))
            {
                return set;
            }

            if (networkOverride is { } all)
            {
                return all;
            }
        }

        var ads = options.Ads;
        var unit = ads.Units.GetValueOrDefault(unitId);
        return new AdUnitRates(
            Clamp(unit?.FillRate ?? ads.FillRate),
            Clamp(unit?.FailureRate ?? ads.FailureRate),
            Clamp(unit?.DisplayFailureRate ?? ads.DisplayFailureRate));
    }

    /// <summary>Lays <paramref name="rates"/> over one unit's settings, or over every unit's when <paramref name="unitId"/> is null.</summary>
    public void Set(string? unitId, AdUnitRates rates)
    {
        ArgumentNullException.ThrowIfNull(rates);
        var clamped = new AdUnitRates(Clamp(rates.FillRate), Clamp(rates.FailureRate), Clamp(rates.DisplayFailureRate));
        lock (gate)
        {
            if (unitId is null)
            {
                networkOverride = clamped;
            }
            else
            {
                overrides[unitId] = clamped;
            }
        }
    }

    /// <summary>Back to the settings.</summary>
    public void Reset()
    {
        lock (gate)
        {
            overrides.Clear();
            networkOverride = null;
        }
    }

    private static double Clamp(double rate) => double.IsNaN(rate) ? 0 : Math.Clamp(rate, 0, 1);
}
