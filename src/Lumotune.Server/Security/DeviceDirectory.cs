using System.Collections.Concurrent;
using Lumotune.Server.Storage;

namespace Lumotune.Server.Security;

/// <summary>
/// Device look-ups for the request guard. A device row never changes once written, so found devices are kept
/// in memory; misses always ask the store (a device may be created a moment later).
/// </summary>
internal sealed class DeviceDirectory(ILumotuneStore store)
{
    private const int MaxCached = 100_000;

    private readonly ConcurrentDictionary<string, DeviceRecord> byDevice = new(StringComparer.Ordinal);
    private readonly ConcurrentDictionary<string, DeviceRecord> byInstall = new(StringComparer.Ordinal);

    public async ValueTask<DeviceRecord?> FindAsync(string deviceId, CancellationToken cancellationToken)
    {
        if (byDevice.TryGetValue(deviceId, out var cached))
        {
            return cached;
        }

        var device = await store.FindDeviceAsync(deviceId, cancellationToken);
        Remember(device);
        return device;
    }

    public async ValueTask<DeviceRecord?> FindByInstallAsync(string installId, CancellationToken cancellationToken)
    {
        if (byInstall.TryGetValue(installId, out var cached))
        {
            return cached;
        }

        var device = await store.FindDeviceByInstallAsync(installId, cancellationToken);
        Remember(device);
        return device;
    }

    public async Task<DeviceRecord> GetOrCreateAsync(DeviceRecord candidate, CancellationToken cancellationToken)
    {
        var device = await store.GetOrCreateDeviceAsync(candidate, cancellationToken);
        Remember(device);
        return device;
    }

    private void Remember(DeviceRecord? device)
    {
        if (device is null)
        {
            return;
        }

        if (byDevice.Count >= MaxCached)
        {
            // A crude bound: starting over costs one look-up per active device, and keeps memory flat.
            byDevice.Clear();
            byInstall.Clear();
        }

        byDevice[device.DeviceId] = device;
        byInstall[device.InstallId] = device;
    }
}
