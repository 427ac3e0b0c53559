using Lumotune.Game.App;
using Lumotune.Game.Foundation.Persistence;
using Lumotune.Game.Foundation.Reactive;
using Lumotune.Game.Foundation.Singletons;
using R3;

namespace Lumotune.Game.Analytics;

/// <summary>
/// The player's choice to share usage data (the settings dialog's switch), kept in the preference store.
/// Off means nothing more is tracked or sent: no server-log records, no analytics, attribution or revenue
/// journal lines, no crash-reporting breadcrumbs or non-fatal reports, no attribution id in requests;
/// the records still waiting to be sent are dropped, from memory and from the stored queue. Once-events
/// are not marked sent while it is off. A fatal crash report file is still written: it never leaves the
/// machine.
/// </summary>
public sealed class UsagePrivacy : Singleton<UsagePrivacy>, IDisposable
{
    public const string KEY = "KZ.Privacy.ShareUsageData";

    private readonly IDisposable persisting;

    public UsagePrivacy()
    {
        var app = GameApp.Current;
        var byDefault = app.Analytics.Settings.ShareUsageDataByDefault;
        var stored = PlayerPrefs.IsReady ? PlayerPrefs.Store.GetInt(KEY, byDefault ? 1 : 0) : (byDefault ? 1 : 0);
        ShareUsageData = ObservableValue.Create(stored != 0);
        persisting = ShareUsageData.Skip(1).Subscribe(on =>
        {
            if (app.State<PlayerPrefs.StoreState>().Store is { } store)
            {
                store.SetInt(KEY, on ? 1 : 0);

                // A choice about privacy must survive a crash right after it.
                PlayerPrefs.Flush(app);
            }
        });
    }

    public ReactiveProperty<bool> ShareUsageData { get; }

    /// <summary>Whether usage data may be tracked now in the current app.</summary>
    public static bool Sharing => Instance.ShareUsageData.Value;

    public void Dispose()
    {
        persisting.Dispose();
        ShareUsageData.Dispose();
    }

    protected override void OnDestroy() => Dispose();
}
