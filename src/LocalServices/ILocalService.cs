using Microsoft.AspNetCore.Routing;

namespace Quillmoor.LocalServices;

/// <summary>One stand-in service of a <see cref="LocalServiceHost"/>.</summary>
public interface ILocalService
{
    /// <summary>Adds this service's HTTP routes; a service without any maps none.</summary>
    void MapRoutes(IEndpointRouteBuilder routes);

    /// <summary>Runs after the host listens, for services with sockets of their own.</summary>
    Task StartAsync(CancellationToken cancellationToken) => Task.CompletedTask;

    /// <summary>Runs when the host stops, before its HTTP server shuts down.</summary>
    Task StopAsync(CancellationToken cancellationToken) => Task.CompletedTask;
}
