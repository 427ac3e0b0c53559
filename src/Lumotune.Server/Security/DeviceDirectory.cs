using System.Text.Json;
using Lumotune.Server.Hosting;
using Lumotune.Server.Shared;
using Lumotune.Server.Storage;

namespace Lumotune.Server.Security;

/// <summary>
/// Device look-ups for the request guard. A device row never changes once written, so found devices are kept in a
/// bounded least-recently-used cache in memory and, with a shared store, there too (so a fresh instance asks the
/// database only for devices nobody has seen lately); misses always ask the store (a device may be created a
/// moment later).
/// </summary>
internal sealed class DeviceDirectory(ILumotuneStore store, LumotuneServerOptions options, SharedStore shared)
{
    private static readonly TimeSpan SharedLifetime = TimeSpan.FromDays(1);

    private readonly LruCache<string, DeviceRecord> byDevice = new(options.Caches.DeviceEntries);
    private readonly LruCache<string, DeviceRecord> byInstall = new(options.Caches.DeviceEntries);

    public int CachedCount => byDevice.Count;

    public async ValueTask<DeviceRecord?> FindAsync(string deviceId, CancellationToken cancellationToken)
    {
        if (byDevice.TryGet(deviceId, out var cached))
        {
            return cached;
        }

        var device = await FromSharedAsync("device:d:" + deviceId) ?? await store.FindDeviceAsync(deviceId, cancellationToken);
        await RememberAsync(device);
        return device;
    }

    public async ValueTask<DeviceRecord?> FindByInstallAsync(string installId, CancellationToken cancellationToken)
    {
        if (byInstall.TryGet(installId, out var cached))
        {
            return cached;
        }

        var device = await FromSharedAsync("device:i:" + installId) ?? await store.FindDeviceByInstallAsync(installId, cancellationToken);
        await RememberAsync(device);
        return device;
    }

    public async Task<DeviceRecord> GetOrCreateAsync(DeviceRecord candidate, CancellationToken cancellationToken)
    {
        var device = await store.GetOrCreateDeviceAsync(candidate, cancellationToken);
        await RememberAsync(device);
        return device;
    }

    private async ValueTask<DeviceRecord?> FromSharedAsync(string key) =>
        shared.IsConfigured && await shared.GetAsync(key) is { } json ? JsonSerializer.Deserialize<DeviceRecord>(json) : null;

    private async ValueTask RememberAsync(DeviceRecord? device)
    {
        if (device is null)
        {
            return;
        }

        var known = byDevice.TryGet(device.DeviceId, out _);
        byDevice.Set(device.DeviceId, device);
        byInstall.Set(device.InstallId, device);
        if (shared.IsConfigured && !known)
        {
            var json = JsonSerializer.Serialize(device);
            await shared.SetAsync("device:d:" + device.DeviceId, json, SharedLifetime);
            await shared.SetAsync("device:i:" + device.InstallId, json, SharedLifetime);
        }
    }
}
