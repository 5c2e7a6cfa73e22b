/*
 * Checks the life of a host: binding a port, serving, stopping, and failing to start. The time
 * service stands in as an ordinary service, since its route can answer or be told to hang. A
 * stopped host is recognised in two ways, by IsRunning and by a new connection that fails with
 * HttpRequestException.
 */
using System.Net;
using Microsoft.AspNetCore.Routing;
using Quillmoor.LocalServices.Time;

namespace Quillmoor.LocalServices.Tests;

public class LocalServiceHostTests
{
    [Fact]
    public async Task Hosts_listen_on_their_own_free_loopback_ports()
    {
        await using var first = new LocalServiceHost(new TimeService());
        await using var second = new LocalServiceHost(new TimeService());
        // The port is chosen at start, so before that it reads 0 and there is no base URL.
        Assert.Equal(0, first.Port);
        Assert.Null(first.BaseUrl);

        await first.StartAsync();
        await second.StartAsync();

        Assert.NotEqual(0, first.Port);
        Assert.NotEqual(first.Port, second.Port);
        Assert.Equal($"http://127.0.0.1:{first.Port}/", first.BaseUrl.ToString());
        using var client = Loopback.Http();
        Assert.Equal(HttpStatusCode.OK, (await client.GetAsync(first.Url("/time/jd"))).StatusCode);
        Assert.Equal(HttpStatusCode.NotFound, (await client.GetAsync(first.Url("/nothing-here"))).StatusCode);
    }

    [Fact]
    public async Task Stopping_cuts_off_a_hanging_request_at_once_and_closes_the_port()
    {
        var time = new TimeService();
        time.SetBehaviour(TimeSourceKind.Jd, TimeReplyBehaviour.Hang);
        // A drain limit far past the wait below: a stop that ends in time was not cut short by it.
        var host = new LocalServiceHost(time) { ShutdownGrace = TimeSpan.FromMinutes(10) };
        await host.StartAsync();
        var url = host.Url("/time/jd");
        // A client limit of 600 seconds keeps the client's own time-out, which raises a different
        // exception, from ending the request before the stop does.
        using var client = Loopback.Http(600);
        var pending = client.GetAsync(url);
        // The stop must wait until the service holds the request; otherwise the request might
        // never have connected and nothing would be cut off.
        Assert.True(await Loopback.EventuallyAsync(() => time.RequestCount(TimeSourceKind.Jd) == 1));

        // WaitAsync throws TimeoutException if the stop takes longer than 30 seconds, so a stop
        // that waits for the hanging request fails the test.
        await host.StopAsync().WaitAsync(TimeSpan.FromSeconds(30));

        Assert.False(host.IsRunning);
        await Assert.ThrowsAsync<HttpRequestException>(() => pending.WaitAsync(TimeSpan.FromSeconds(30)));
        await Assert.ThrowsAsync<HttpRequestException>(() => client.GetAsync(url));
    }

    [Fact]
    public async Task A_host_starts_once_and_stopping_again_does_nothing()
    {
        var host = new LocalServiceHost(new TimeService());
        await host.StartAsync();
        await Assert.ThrowsAsync<InvalidOperationException>(() => host.StartAsync());
        await host.StopAsync();
        await host.StopAsync();
        // Disposing after two stops must be harmless too.
        await host.DisposeAsync();
        Assert.False(host.IsRunning);
    }

    [Fact]
    public async Task A_service_that_fails_to_start_stops_the_host_and_reaches_the_caller()
    {
        var failing = new FailingService();
        // A working service sits beside the failing one, so its route would answer if the host
        // stayed up.
        var host = new LocalServiceHost(new TimeService(), failing);

        await Assert.ThrowsAsync<InvalidOperationException>(() => host.StartAsync());

        Assert.False(host.IsRunning);
        using var client = Loopback.Http();
        // The URL can still be built after the failed start, and the connection itself must fail.
        await Assert.ThrowsAsync<HttpRequestException>(() => client.GetAsync(host.Url("/time/jd")));
    }

    private sealed class FailingService : ILocalService
    {
        public void MapRoutes(IEndpointRouteBuilder routes)
        {
        }

        /// <summary>
        /// Throws directly instead of returning a faulted task; the host must pass the exception on
        /// with its type unchanged.
        /// </summary>
        public Task StartAsync(CancellationToken cancellationToken) =>
            throw new InvalidOperationException("no socket");
    }
}
