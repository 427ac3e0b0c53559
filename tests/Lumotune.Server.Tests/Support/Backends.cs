namespace Lumotune.Server.Tests.Support;

/// <summary>
/// The databases the server tests run on. SQLite always; PostgreSQL when LUMOTUNE_TEST_POSTGRES names a server,
/// or when LUMOTUNE_REQUIRE_POSTGRES=1 demands it (then a missing server fails the tests).
/// </summary>
public static class Backends
{
    public const string Sqlite = "sqlite";
    public const string Postgres = "postgres";

    public static string? PostgresConnectionString => Environment.GetEnvironmentVariable("LUMOTUNE_TEST_POSTGRES") is { Length: > 0 } value ? value : null;

    public static bool PostgresRequired => Environment.GetEnvironmentVariable("LUMOTUNE_REQUIRE_POSTGRES") == "1";

    public static bool PostgresEnabled => PostgresConnectionString is not null || PostgresRequired;
}

/// <summary>A fact that needs PostgreSQL: skipped with the reason when none is configured, unless it is required.</summary>
public sealed class PostgresFactAttribute : FactAttribute
{
    public PostgresFactAttribute()
    {
        if (!Backends.PostgresEnabled)
        {
            Skip = "PostgreSQL is not configured: set LUMOTUNE_TEST_POSTGRES to a connection string (LUMOTUNE_REQUIRE_POSTGRES=1 makes this a failure); the PostgreSQL rows of the backend theories are left out";
        }
    }
}

/// <summary>A theory that needs PostgreSQL, skipped or required as <see cref="PostgresFactAttribute"/>.</summary>
public sealed class PostgresTheoryAttribute : TheoryAttribute
{
    public PostgresTheoryAttribute()
    {
        if (!Backends.PostgresEnabled)
        {
            Skip = new PostgresFactAttribute().Skip;
        }
    }
}

/// <summary>Runs a theory once per database in use (see <see cref="Backends"/>).</summary>
public sealed class BackendDataAttribute : Xunit.Sdk.DataAttribute
{
    public override IEnumerable<object[]> GetData(System.Reflection.MethodInfo testMethod)
    {
        yield return [Backends.Sqlite];
        if (Backends.PostgresEnabled)
        {
            yield return [Backends.Postgres];
        }
    }
}

/// <summary>
/// The Redis that shared-store tests run against: LUMOTUNE_TEST_REDIS (such as "127.0.0.1:56379"); with
/// LUMOTUNE_REQUIRE_REDIS=1 a missing one fails the tests instead of skipping them.
/// </summary>
public static class SharedStores
{
    public static string? Redis => Environment.GetEnvironmentVariable("LUMOTUNE_TEST_REDIS") is { Length: > 0 } value ? value : null;

    public static bool Required => Environment.GetEnvironmentVariable("LUMOTUNE_REQUIRE_REDIS") == "1";

    /// <summary>A key prefix of its own, so that tests (and runs) never share buckets.</summary>
    public static string NewPrefix() => "lumotune-test:" + Guid.NewGuid().ToString("N") + ":";
}

/// <summary>A fact that needs Redis: skipped with the reason when none is configured, unless it is required.</summary>
public sealed class RedisFactAttribute : FactAttribute
{
    public RedisFactAttribute()
    {
        if (SharedStores.Redis is null && !SharedStores.Required)
        {
            Skip = "Redis is not configured: set LUMOTUNE_TEST_REDIS to host:port (LUMOTUNE_REQUIRE_REDIS=1 makes this a failure)";
        }
    }
}
