using System.Text.Json;
using Lumotune.Game.App;
using Lumotune.Game.Foundation.Persistence;
using Lumotune.Game.Foundation.Singletons;
using Lumotune.Game.Network;

namespace Lumotune.Game.Startup.Prompts;

/// <summary>
/// Asks the server once per start-up road for its current alert, decides whether this install has
/// seen it, keeps it for offline repetition, and raises <see cref="OnShowLocalPromptDialog"/>.
/// </summary>
public sealed class PromptManager : SingletonMono<PromptManager>
{
    private static readonly JsonSerializerOptions Json = new();

    /// <summary>Raised with the alert to show.</summary>
    public event Action<object?, AlertModel>? OnShowLocalPromptDialog;

    /// <summary>An in-app link of a prompt button (handled by the push layer once it exists).</summary>
    public event Action<string>? LocalUrlRequested;

    /// <summary>The check that is running or ran last (tests and the start-up wait on it).</summary>
    public Task LastCheck { get; private set; } = Task.CompletedTask;

    /// <summary>Starts the check without waiting.</summary>
    public void VerifyAppAvailable() => LastCheck = VerifyAppAvailableAsync();

    public async Task VerifyAppAvailableAsync()
    {
        try
        {
            var response = await NetworkHelper.SimpleGetResponseAsync<AlertModel>(URLHelper.COMMON_PROMPT, null, default, timeoutInterval: 5, maxRetryCount: 2);
            var store = PlayerPrefs.Store;
            if (response.HasError())
            {
                if (Parse(store.GetString(Keys.LATEST_SERVER_ALERT_MODEL, string.Empty)) is { AlertID.Length: > 0, CurrentAlertType: AlertModel.AlertType.NeedRepeat } stored)
                {
                    Raise(stored);
                }

                return;
            }

            var alert = response.Data ?? throw ErrorInfo.NoResponseErrorInfo;
            if (string.IsNullOrEmpty(alert.AlertID))
            {
                store.SetString(Keys.LATEST_SERVER_ALERT_MODEL, string.Empty);
                return;
            }

            if (alert.AlertID != store.GetString(Keys.LATEST_ALERT_ID, string.Empty) || alert.IsRepeat)
            {
                Store(alert);
                Raise(alert);
            }
            else
            {
                store.SetString(Keys.LATEST_SERVER_ALERT_MODEL, string.Empty);
            }
        }
        catch (Exception e)
        {
            // The check ends silently; an alert is never worth a failed start-up.
            GameLog.Current.Debug(nameof(PromptManager), "alert check ended: " + e.Message);
        }
        finally
        {
            PlayerPrefs.Flush();
        }
    }

    internal void RequestLocalUrl(string url) => LocalUrlRequested?.Invoke(url);

    private void Raise(AlertModel alert) => OnShowLocalPromptDialog?.Invoke(this, alert);

    private static void Store(AlertModel? alert)
    {
        var store = PlayerPrefs.Store;
        if (alert is null || string.IsNullOrEmpty(alert.AlertID))
        {
            store.SetString(Keys.LATEST_ALERT_ID, string.Empty);
            store.SetString(Keys.LATEST_SERVER_ALERT_MODEL, string.Empty);
            return;
        }

        store.SetString(Keys.LATEST_ALERT_ID, alert.AlertID);
        try
        {
            store.SetString(Keys.LATEST_SERVER_ALERT_MODEL, JsonSerializer.Serialize(alert, Json) ?? string.Empty);
        }
        catch (Exception e) when (e is NotSupportedException or InvalidOperationException)
        {
            GameLog.Current.Debug(nameof(PromptManager), "alert not stored: " + e.Message);
        }
    }

    private static AlertModel? Parse(string? json)
    {
        if (string.IsNullOrEmpty(json))
        {
            return null;
        }

        try
        {
            return JsonSerializer.Deserialize<AlertModel>(json, Json);
        }
        catch (JsonException)
        {
            return null;
        }
    }

    public static class Keys
    {
        public const string LATEST_ALERT_ID = "PromptManager.LAID";
        public const string LATEST_SERVER_ALERT_MODEL = "PromptManager.LSAM";
    }
}
