using Lumotune.Server.Hosting;
using StackExchange.Redis;

namespace Lumotune.Server.Shared;

/// <summary>
/// The Redis that instances behind one balancer share, when one is configured: rate-limit buckets, the replay
/// store of signatures, found devices and the news that an account changed. Without one, each of those stays in
/// its process (<see cref="IsConfigured"/> is false and nothing here is called).
/// </summary>
internal sealed class SharedStore : IAsyncDisposable
{
    // A token bucket in the shared store, on the store's own clock so that instances' clocks do not matter.
    // Returns {granted (0/1), milliseconds until the cost is available}.
    private const string TokenBucketScript = """
        local t = redis.call('TIME')
        local now = tonumber(t[1]) * 1000 + math.floor(tonumber(t[2]) / 1000)
        local burst = tonumber(ARGV[1])
        local rate = tonumber(ARGV[2])
        local cost = tonumber(ARGV[3])
        local state = redis.call('HMGET', KEYS[1], 't', 'at')
        local tokens = tonumber(state[1])
        local at = tonumber(state[2])
        if tokens == nil or at == nil then tokens = burst; at = now end
        tokens = math.min(burst, tokens + math.max(0, now - at) * rate)
        local granted = 0
        local wait = 0
        if tokens >= cost then
          tokens = tokens - cost
          granted = 1
        else
          wait = math.ceil((cost - tokens) / rate)
        end
        redis.call('HSET', KEYS[1], 't', tostring(tokens), 'at', tostring(now))
        redis.call('PEXPIRE', KEYS[1], math.ceil(burst / rate) + 1000)
        return {granted, wait}
        """;

    private readonly ConnectionMultiplexer? redis;
    private readonly string prefix;

    public SharedStore(LumotuneServerOptions options)
    {
        prefix = options.SharedStore.KeyPrefix;
        if (options.SharedStore.Redis.Length > 0)
        {
            var configuration = ConfigurationOptions.Parse(options.SharedStore.Redis);
            // An instance starts while the store is briefly away and reconnects by itself.
            configuration.AbortOnConnectFail = false;
            redis = ConnectionMultiplexer.Connect(configuration);
        }
    }

    public bool IsConfigured => redis is not null;

    private IDatabase Database => (redis ?? throw new InvalidOperationException("no shared store is configured")).GetDatabase();

    /// <summary>Takes <paramref name="cost"/> tokens of a bucket of <paramref name="burst"/> refilled at <paramref name="perMinute"/>; null when granted, else the wait.</summary>
    public async Task<TimeSpan?> TryTakeAsync(string bucket, int burst, int perMinute, int cost)
    {
        var result = (RedisResult[])(await Database.ScriptEvaluateAsync(TokenBucketScript,
            [(RedisKey)(prefix + "bucket:" + bucket)], [burst, perMinute / 60000.0, cost]))!;
        return (long)result[0] == 1 ? null : TimeSpan.FromMilliseconds(Math.Max(1, (long)result[1]));
    }

    /// <summary>True when <paramref name="signature"/> was not seen before; it is then remembered for <paramref name="lifetime"/>.</summary>
    public Task<bool> RememberOnceAsync(string signature, TimeSpan lifetime) =>
        Database.StringSetAsync(prefix + "seen:" + signature, 1, lifetime, When.NotExists);

    public async Task<string?> GetAsync(string key) => await Database.StringGetAsync(prefix + key) is { HasValue: true } value ? value.ToString() : null;

    public Task SetAsync(string key, string value, TimeSpan lifetime) => Database.StringSetAsync(prefix + key, value, lifetime);

    /// <summary>Tells every instance (this one included) that <paramref name="message"/> happened on <paramref name="channel"/>.</summary>
    public Task PublishAsync(string channel, string message) =>
        Database.PublishAsync(RedisChannel.Literal(prefix + channel), message);

    public void Subscribe(string channel, Action<string> handler) =>
        (redis ?? throw new InvalidOperationException("no shared store is configured")).GetSubscriber()
            .Subscribe(RedisChannel.Literal(prefix + channel), (_, message) => handler(message.ToString()));

    public async ValueTask DisposeAsync()
    {
        if (redis is not null)
        {
            await redis.DisposeAsync();
        }
    }
}
