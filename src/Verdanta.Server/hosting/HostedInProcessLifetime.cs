using Microsoft.Extensions.Hosting;

namespace Verdanta.Server.Hosting;

/// <summary>The lifetime of a server started inside another program: it listens to no signal.</summary>
internal sealed class HostedInProcessLifetime : IHostLifetime
{
    public Task WaitForStartAsync(CancellationToken cancellationToken) => Task.CompletedTask;

    public Task StopAsync(CancellationToken cancellationToken) => Task.CompletedTask;
}
