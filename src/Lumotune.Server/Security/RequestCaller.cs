using Lumotune.Server.Storage;

namespace Lumotune.Server.Security;

/// <summary>Who sent a request, as the guard established it: a verified device, or an install that has none yet.</summary>
internal sealed record RequestCaller(DeviceRecord? Device, string? InstallId)
{
    private static readonly object ItemKey = new();

    public static RequestCaller Anonymous { get; } = new(null, null);

    public static RequestCaller Of(HttpContext context) =>
        context.Items.TryGetValue(ItemKey, out var caller) && caller is RequestCaller known ? known : Anonymous;

    public void AttachTo(HttpContext context) => context.Items[ItemKey] = this;
}

/// <summary>What an endpoint demands of its caller.</summary>
internal enum CallerRequirement
{
    /// <summary>No checks: time, identity and content files.</summary>
    None,

    /// <summary>A fresh "ts"; a device, when the request names one or its install has one, must sign.</summary>
    Checked,

    /// <summary>As <see cref="Checked"/>, and the request must come from a signed device.</summary>
    Device,
}
