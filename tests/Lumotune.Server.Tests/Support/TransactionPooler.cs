/*
 * Runs pgbouncer as a child process between a server under test and PostgreSQL. StartAsync creates
 * a database, writes the pooler's configuration into a temporary folder, launches it and polls the
 * port until it accepts connections. The instance then owns the process, the folder and the
 * database, and DisposeAsync removes them in an order that matters: the process first, then the
 * database, then the folder.
 */
using System.Diagnostics;
using System.Net.Sockets;
using Npgsql;

namespace Lumotune.Server.Tests.Support;

/// <summary>
/// Debian's pgbouncer in transaction mode in front of the test PostgreSQL, over a database of its own (a pooler
/// does not pass a schema search path on), on a free loopback port. Run as the postgres user when the tests run as
/// root, since pgbouncer refuses to run as root.
/// </summary>
public sealed class TransactionPooler : IAsyncDisposable
{
    public const string Executable = "/usr/sbin/pgbouncer";

    private readonly Process process;
    private readonly string folder;
    private readonly string databaseName;

    private TransactionPooler(Process process, string folder, string databaseName, string connectionString)
    {
        this.process = process;
        this.folder = folder;
        this.databaseName = databaseName;
        ConnectionString = connectionString;
    }

    /// <summary>The server's "Database" setting through the pooler, with the options a transaction pooler needs.</summary>
    public string ConnectionString { get; }

    public static bool Available => File.Exists(Executable);

    public static async Task<TransactionPooler> StartAsync(int poolSize = 10)
    {
        var upstream = new NpgsqlConnectionStringBuilder(Backends.PostgresConnectionString
            ?? throw new InvalidOperationException("LUMOTUNE_TEST_POSTGRES is not set"));
        // Lowercase hex after the prefix, 24 characters in all, so the name needs no quoting in
        // SQL.
        var databaseName = "lt_pool_" + Guid.NewGuid().ToString("N")[..16];
        await using (var connection = new NpgsqlConnection(upstream.ConnectionString))
        {
            await connection.OpenAsync();
            await using var command = connection.CreateCommand();
            command.CommandText = $"CREATE DATABASE {databaseName}";
            await command.ExecuteNonQueryAsync();
        }

        var folder = Path.Combine(Path.GetTempPath(), "lumotune-pgbouncer-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        if (!OperatingSystem.IsWindows())
        {
            // Mode 777: when the tests run as root, pgbouncer runs as postgres and must still
            // create its log and pid files in this folder.
            File.SetUnixFileMode(folder, (UnixFileMode)0b111_111_111);
        }
        var port = FreePort();
        var user = upstream.Username ?? "postgres";
        // With auth_type trust pgbouncer asks for no password, but it still looks the user name up
        // in auth_file, so the name must be listed.
        await File.WriteAllTextAsync(Path.Combine(folder, "users.txt"), $"\"{user}\" \"\"\n");
        // The "*" entry forwards any database name to the same name upstream, so the new database
        // needs no line of its own. Up to 1000 clients share at most poolSize server connections
        // per user and database, which makes transactions from different clients take turns on one
        // connection.
        await File.WriteAllTextAsync(Path.Combine(folder, "pgbouncer.ini"), $"""
            [databases]
            * = host={upstream.Host} port={upstream.Port}
            [pgbouncer]
            listen_addr = 127.0.0.1
            listen_port = {port}
            unix_socket_dir =
            auth_type = trust
            auth_file = {folder}/users.txt
            pool_mode = transaction
            default_pool_size = {poolSize}
            max_client_conn = 1000
            logfile = {folder}/pgbouncer.log
            pidfile = {folder}/pgbouncer.pid
            """);
        // As root the command becomes "runuser -u postgres -- /usr/sbin/pgbouncer" followed by the
        // ini path; otherwise pgbouncer is started directly with the ini path alone.
        var asRoot = Environment.UserName == "root";
        var start = new ProcessStartInfo(asRoot ? "runuser" : Executable) { UseShellExecute = false, RedirectStandardError = true, RedirectStandardOutput = true };
        if (asRoot)
        {
            foreach (var argument in new[] { "-u", "postgres", "--", Executable })
            {
                start.ArgumentList.Add(argument);
            }
        }

        start.ArgumentList.Add(Path.Combine(folder, "pgbouncer.ini"));
        var process = Process.Start(start) ?? throw new InvalidOperationException("pgbouncer did not start");
        var pooler = new TransactionPooler(process, folder, databaseName, new NpgsqlConnectionStringBuilder
        {
            Host = "127.0.0.1",
            Port = port,
            Username = user,
            Database = databaseName,
            // The pooler hands each transaction any server connection: nothing may rely on session state.
            NoResetOnClose = true,
            MaxAutoPrepare = 0,
        }.ConnectionString);
        // Up to 100 attempts with 50 ms between them, about five seconds of waiting. A process
        // that has exited ends the wait early with its error output, as it would when the
        // configuration is rejected.
        for (var attempt = 0; attempt < 100 && !await AcceptsAsync(port); attempt++)
        {
            if (process.HasExited)
            {
                throw new InvalidOperationException("pgbouncer exited: " + await process.StandardError.ReadToEndAsync());
            }

            await Task.Delay(50);
        }

        return pooler;
    }

    public async ValueTask DisposeAsync()
    {
        if (!process.HasExited)
        {
            // The whole tree, because under runuser pgbouncer can be a child of the process
            // started here.
            process.Kill(entireProcessTree: true);
            await process.WaitForExitAsync();
        }

        process.Dispose();
        // Idle pooled connections still point at the pooler that has just stopped.
        NpgsqlConnection.ClearAllPools();
        // Connects directly to the base database, since the pooler is gone and PostgreSQL cannot
        // drop the database a session is connected to. FORCE ends sessions still open on the
        // dropped one.
        await using (var connection = new NpgsqlConnection(Backends.PostgresConnectionString))
        {
            await connection.OpenAsync();
            await using var command = connection.CreateCommand();
            command.CommandText = $"DROP DATABASE IF EXISTS {databaseName} WITH (FORCE)";
            await command.ExecuteNonQueryAsync();
        }

        try
        {
            Directory.Delete(folder, recursive: true);
        }
        catch (IOException)
        {
            // A temporary folder left behind is harmless.
        }
    }

    private static int FreePort()
    {
        // Port 0 lets the system pick an unused port. The listener closes on return, which frees
        // the port for pgbouncer to bind.
        using var listener = new System.Net.Sockets.TcpListener(System.Net.IPAddress.Loopback, 0);
        listener.Start();
        return ((System.Net.IPEndPoint)listener.LocalEndpoint).Port;
    }

    /// <summary>
    /// Tests only that something accepts TCP on the port; no query is sent. A refused connection
    /// counts as not ready yet.
    /// </summary>
    private static async Task<bool> AcceptsAsync(int port)
    {
        try
        {
            using var client = new TcpClient();
            await client.ConnectAsync(System.Net.IPAddress.Loopback, port);
            return true;
        }
        catch (SocketException)
        {
            return false;
        }
    }
}
