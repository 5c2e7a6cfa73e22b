using System.Net;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Hosting;
using Microsoft.Extensions.Logging;

namespace Quillmoor.LocalServices;

/// <summary>
/// One in-process HTTP server on 127.0.0.1 and a port the system picks, carrying the routes of its services.
/// Starts once; stopping is final.
/// </summary>
public sealed class LocalServiceHost : IAsyncDisposable
{
    /// <summary>How long a stop waits for open requests before it drops their connections.</summary>
    public TimeSpan ShutdownGrace { get; init; } = TimeSpan.FromSeconds(2);

    private readonly ILocalService[] services;
    private readonly SemaphoreSlim gate = new(1, 1);
    private WebApplication app;
    private bool stopped;

    public LocalServiceHost(params ILocalService[] services)
    {
        ArgumentNullException.ThrowIfNull(services);
        if (services.Any(s => s == null))
            throw new ArgumentException("A service is missing.", nameof(services));
        this.services = services.ToArray();
    }

    public IReadOnlyList<ILocalService> Services => services;

    public bool IsRunning => app != null && !stopped;

    /// <summary>The port chosen at start; 0 before.</summary>
    public int Port { get; private set; }

    /// <summary>"http://127.0.0.1:{port}/" once started; null before.</summary>
    public Uri BaseUrl { get; private set; }

    /// <summary>An absolute address on this host for a path such as "/time/jd".</summary>
    public Uri Url(string pathAndQuery)
    {
        if (BaseUrl == null)
            throw new InvalidOperationException("The host has not started.");
        return new Uri(BaseUrl, pathAndQuery.TrimStart('/'));
    }

    public async Task StartAsync(CancellationToken cancellationToken = default)
    {
        await gate.WaitAsync(cancellationToken);
        try
        {
            if (app != null)
                throw new InvalidOperationException("The host was already started.");

            var builder = WebApplication.CreateSlimBuilder(new WebApplicationOptions
            {
                ApplicationName = typeof(LocalServiceHost).Assembly.GetName().Name,
                ContentRootPath = AppContext.BaseDirectory,
                EnvironmentName = Environments.Production,
            });
            builder.Logging.ClearProviders();
            builder.Services.Configure<HostOptions>(o => o.ShutdownTimeout = ShutdownGrace);
            // The host lives inside a program that owns the process's signals: it must not take SIGTERM or
            // Ctrl+C for itself and leave the program running.
            builder.Services.AddSingleton<IHostLifetime, EmbeddedLifetime>();
            builder.WebHost.ConfigureKestrel(k => k.Listen(IPAddress.Loopback, 0));

            app = builder.Build();
            foreach (var service in services)
                service.MapRoutes(app);

            var started = new List<ILocalService>();
            try
            {
                await app.StartAsync(cancellationToken);
                var address = app.Services.GetRequiredService<IServer>()
                    .Features.Get<IServerAddressesFeature>().Addresses.First();
                Port = new Uri(address).Port;
                BaseUrl = new Uri($"http://127.0.0.1:{Port}/");
                foreach (var service in services)
                {
                    await service.StartAsync(cancellationToken);
                    started.Add(service);
                }
            }
            catch
            {
                stopped = true;
                await StopAllAsync(started);
                throw;
            }
        }
        finally
        {
            gate.Release();
        }
    }

    /// <summary>Stops the services and the server; requests still open are cut off (a hanging one at once).</summary>
    public async Task StopAsync()
    {
        await gate.WaitAsync();
        try
        {
            if (app == null || stopped)
                return;
            stopped = true;
            await StopAllAsync(services);
        }
        finally
        {
            gate.Release();
        }
    }

    private async Task StopAllAsync(IEnumerable<ILocalService> started)
    {
        using var limit = new CancellationTokenSource(ShutdownGrace);
        try
        {
            foreach (var service in started.Reverse())
                await service.StopAsync(limit.Token);
            await app.StopAsync(limit.Token);
        }
        catch (OperationCanceledException)
        {
            // The grace ran out (a loaded machine, a request that hangs): what is still open is cut off below.
        }
        await app.DisposeAsync();
    }

    public async ValueTask DisposeAsync() => await StopAsync();

    /// <summary>Starts and stops when told, and listens to no signal.</summary>
    private sealed class EmbeddedLifetime : IHostLifetime
    {
        public Task WaitForStartAsync(CancellationToken cancellationToken) => Task.CompletedTask;
        public Task StopAsync(CancellationToken cancellationToken) => Task.CompletedTask;
    }
}
