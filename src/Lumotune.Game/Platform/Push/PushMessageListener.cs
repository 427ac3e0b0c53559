using Lumotune.Engine.Storage;
using Lumotune.Engine.Tasks;
using Lumotune.Game.App;

namespace Lumotune.Game.Platform.Push;

/// <summary>
/// The long poll of one token while the game runs: each answer's new messages go to <c>deliver</c> in id order
/// and are acknowledged with the next poll. The last acknowledged id is kept in the preferences with its token,
/// so a message handled before a restart is not shown again. A failed poll waits 1, 2, 4 … up to 60 seconds on
/// the loop's clock before the next; a success resets that. Cancelling ends the loop and its poll at once.
/// </summary>
public sealed class PushMessageListener(IPushMessaging messaging, string token, int waitSeconds, Action<PushMessage> deliver, Preferences store)
{
    public const string ACK_KEY = "QY.SH.APM.ACK";
    public const string ACK_TOKEN_KEY = "QY.SH.APM.ACKT";
    public const int MaxBackoffSeconds = 60;

    /// <summary>Polls started so far.</summary>
    public int Polls { get; private set; }

    /// <summary>Failed polls in a row (0 after a success).</summary>
    public int Failures { get; private set; }

    public long AcknowledgedId { get; private set; }

    /// <summary>Set when the loop ended because the service refused the token.</summary>
    public bool TokenRefused { get; private set; }

    /// <summary>The wait after the <paramref name="failures"/>-th failure in a row.</summary>
    public static TimeSpan BackoffDelay(int failures) =>
        TimeSpan.FromSeconds(Math.Min(MaxBackoffSeconds, 1 << Math.Clamp(failures - 1, 0, 6)));

    public async Task RunAsync(CancellationToken cancellation)
    {
        AcknowledgedId = store.GetString(ACK_TOKEN_KEY, null) == token
            && long.TryParse(store.GetString(ACK_KEY, "0"), System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out var kept)
            ? kept : 0;
        while (!cancellation.IsCancellationRequested)
        {
            IReadOnlyList<PushMessage> messages;
            try
            {
                Polls++;
                messages = await messaging.PollAsync(token, AcknowledgedId, waitSeconds, cancellation);
            }
            catch (OperationCanceledException) when (cancellation.IsCancellationRequested)
            {
                return;
            }
            catch (PushTokenRefusedException e)
            {
                GameApp.TryCurrent?.Log.Debug(nameof(PushMessageListener), "the push token was refused: " + e.Message);
                TokenRefused = true;
                return;
            }
            catch (Exception e)
            {
                Failures++;
                var delay = BackoffDelay(Failures);
                GameApp.TryCurrent?.Log.Debug(nameof(PushMessageListener), $"poll failed ({e.Message}); next in {delay.TotalSeconds:0} s");
                if (!await WaitAsync(delay, cancellation))
                {
                    return;
                }

                continue;
            }

            Failures = 0;
            foreach (var message in messages.OrderBy(m => m.Id))
            {
                if (message.Id <= AcknowledgedId)
                {
                    continue;
                }

                // Acknowledged before it is handed on: a message that makes the handler fail is not shown forever.
                Acknowledge(message.Id);
                deliver(message);
            }

            // One poll a frame at most, whatever the server answers.
            if (!await WaitAsync(TimeSpan.Zero, cancellation))
            {
                return;
            }
        }
    }

    private void Acknowledge(long id)
    {
        AcknowledgedId = id;
        store.SetString(ACK_TOKEN_KEY, token);
        store.SetString(ACK_KEY, id.ToString(System.Globalization.CultureInfo.InvariantCulture));
    }

    private static async Task<bool> WaitAsync(TimeSpan delay, CancellationToken cancellation)
    {
        try
        {
            if (delay > TimeSpan.Zero)
            {
                await Frames.Delay(delay, ignoreTimeScale: true, cancellation);
            }
            else
            {
                await Frames.NextFrame(cancellation);
            }

            return true;
        }
        catch (OperationCanceledException)
        {
            return false;
        }
    }
}
