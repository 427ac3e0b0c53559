/*
 * Exercises the switch that makes a running test server misbehave on purpose: answer with an
 * error, reset the connection or stall. A test arms a number of faults through FailNext, or
 * through the admin endpoint, and matching requests then use them up one by one until the server
 * answers normally again. Arming must come before the request it is meant for, and the switch's
 * counters tell whether a fault was really used.
 */
using System.Net;
using Lumotune.Server.Faults;
using Lumotune.Server.Tests.Support;

namespace Lumotune.Server.Tests;

public sealed class FaultSwitchTests
{
    [Fact]
    public async Task The_next_requests_fail_with_500_then_the_server_answers_again()
    {
        await using var server = await TestServer.StartAsync(Backends.Sqlite);
        var client = server.NewClient();
        server.Server.Faults.FailNext(2, FaultKind.ServerError);

        Assert.Equal(HttpStatusCode.InternalServerError, (await client.GetAsync("/common/time/sync")).Status);
        Assert.Equal(HttpStatusCode.InternalServerError, (await client.GetAsync("/common/time/sync")).Status);
        Assert.True((await client.GetAsync("/common/time/sync")).IsSuccess);
        // Injected counts the faults delivered, so the third, successful request must not raise
        // it.
        Assert.Equal(2, server.Server.Faults.Injected);
    }

    [Fact]
    public async Task A_reset_connection_is_a_transport_failure()
    {
        await using var server = await TestServer.StartAsync(Backends.Sqlite);
        var client = server.NewClient();
        server.Server.Faults.FailNext(1, FaultKind.ResetConnection);

        await Assert.ThrowsAsync<HttpRequestException>(() => client.GetAsync("/common/time/sync"));
        // The single fault was used up by the request that failed, so the same client gets through
        // on its next try.
        Assert.True((await client.GetAsync("/common/time/sync")).IsSuccess);
    }

    [Fact]
    public async Task A_stall_outlasts_the_client_time_out()
    {
        await using var server = await TestServer.StartAsync(Backends.Sqlite);
        // Long enough for the request to reach the server (and use up the fault) on a busy machine, far
        // shorter than the stall.
        var client = server.NewClient(timeout: TimeSpan.FromSeconds(5));
        server.Server.Faults.FailNext(1, FaultKind.Stall);

        // HttpClient reports its own time-out as a TaskCanceledException, not as an
        // HttpRequestException.
        await Assert.ThrowsAnyAsync<TaskCanceledException>(() => client.GetAsync("/common/time/sync"));
        // Shows that the time-out came from the stall and not from a request that never arrived. A
        // fault left over would also hit the serving check that follows.
        Assert.Equal(0, server.Server.Faults.Remaining);
        await server.AssertServingAsync();
    }

    [Fact]
    public async Task A_stopping_server_ends_its_stalls_instead_of_holding_its_shutdown_for_them()
    {
        await using var server = await TestServer.StartAsync(Backends.Sqlite);
        server.Server.Faults.StallDuration = TimeSpan.FromHours(1);
        // The client waits as long as the stall does: only the server can end it.
        var client = server.NewClient(timeout: Timeout.InfiniteTimeSpan);
        server.Server.Faults.FailNext(1, FaultKind.Stall);
        // Left unawaited on purpose: the request has to be hanging in the server while the test
        // stops it.
        var stalled = client.GetAsync("/common/time/sync");
        // Stopping before the stall has begun would prove nothing, so this waits until the fault
        // has been delivered.
        Assert.True(SpinWait.SpinUntil(() => server.Server.Faults.Injected == 1, TimeSpan.FromSeconds(30)), "the request did not reach the server");

        // A shutdown waits 30 s for open requests before it cuts them; one that ended its stall is done long before.
        await server.Server.StopAsync().WaitAsync(TimeSpan.FromSeconds(15));
        // With no client time-out, the call can only end because the server dropped the
        // connection, which surfaces as a transport error.
        await Assert.ThrowsAnyAsync<HttpRequestException>(() => stalled);
    }

    [Fact]
    public async Task Faults_can_be_limited_to_a_path()
    {
        await using var server = await TestServer.StartAsync(Backends.Sqlite);
        var client = server.NewClient();
        server.Server.Faults.FailNext(1, FaultKind.ServerError, "/songbox");

        // A request outside the path prefix neither fails nor uses up the fault, which is still
        // there for the songbox request that follows.
        Assert.True((await client.GetAsync("/common/time/sync")).IsSuccess);
        Assert.Equal(HttpStatusCode.InternalServerError, (await client.GetAsync("/songbox/stage/list")).Status);
        Assert.True((await client.GetAsync("/songbox/stage/list")).IsSuccess);
    }

    [Fact]
    public async Task The_admin_endpoint_sets_the_switch_when_enabled()
    {
        await using var server = await TestServer.StartAsync(Backends.Sqlite, options => options.EnableFaultEndpoint = true);
        var client = server.NewClient();
        var set = await client.SendAsync(new HttpRequestMessage(HttpMethod.Post, new Uri(server.BaseUrl, "/_admin/faults?kind=error&count=1")));
        Assert.True(set.IsSuccess, set.ToString());

        Assert.Equal(HttpStatusCode.InternalServerError, (await client.GetAsync("/common/time/sync")).Status);
        Assert.True((await client.GetAsync("/common/time/sync")).IsSuccess);
        // An unknown kind must be reported to the caller; were it ignored, a test run could
        // believe a fault was armed when none was.
        var bad = await client.SendAsync(new HttpRequestMessage(HttpMethod.Post, new Uri(server.BaseUrl, "/_admin/faults?kind=explode&count=1")));
        Assert.Equal(HttpStatusCode.BadRequest, bad.Status);
    }
}
