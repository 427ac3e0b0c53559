using Lumotune.Content.Protocol;
using Lumotune.Game.Foundation.Device;
using Lumotune.Game.Startup;

namespace Lumotune.Game.Network;

/// <summary>
/// Makes the "jms" signature of a request: the shared HMAC form of <see cref="RequestSignature"/>
/// over a fresh random number, the device identity, its length, the sent "ts", the "jmo" constant and
/// the request itself (method, path, query and body).
/// </summary>
public static class RequestSigner
{
    private static SignerState S => App.GameApp.Current.State<SignerState>();

    /// <summary>The "jmo" integer of the server configuration, or null when it has none (the app configuration plugs in here).</summary>
    public static Func<long?>? ServerJmo
    {
        get => S.ServerJmo;
        set => S.ServerJmo = value;
    }

    /// <summary>The signature constant of the settings (the app's built-in value).</summary>
    public static long BuiltInJmo => S.DefaultJmo;

    internal static void Configure(NetworkSettings settings)
    {
        var state = S;
        state.Signature = string.IsNullOrEmpty(settings.SignatureSecret) ? null : new RequestSignature(settings.SignatureSecret);
        state.DefaultJmo = settings.DefaultJmo;
    }

    /// <summary>The signature constant in force: the server's when it gave one, else the built-in setting.</summary>
    public static long Jmo()
    {
        var state = S;
        return state.ServerJmo?.Invoke() ?? state.DefaultJmo;
    }

    /// <summary>The signature of <paramref name="target"/> sent with <paramref name="ts"/>; null when there is no identity to sign for.</summary>
    public static string? JiaMuSi(long ts, SignedTarget target)
    {
        var identity = UDIDManager.UDID();
        if (string.IsNullOrEmpty(identity) && URLHelper.UseIDFAAvailable)
        {
            identity = BaseUtilities.GetIDFA();
        }

        var random = (uint)new Random().Next(0, int.MaxValue);
        if (string.IsNullOrEmpty(identity))
        {
            return null;
        }

        var result = GetXCode(random, identity, identity.Length, ts, Jmo(), target);
        return string.IsNullOrEmpty(result) ? null : result;
    }

    public static string? GetXCode(uint s, string u, int l, long t, long st, SignedTarget target) => S.Signature?.Sign(s, u, l, t, st, target);

    internal sealed class SignerState
    {
        public RequestSignature? Signature { get; set; }

        public long DefaultJmo { get; set; }

        public Func<long?>? ServerJmo { get; set; }
    }
}
