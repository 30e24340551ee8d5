using Microsoft.Extensions.Hosting;

namespace Zel.DevServer.UpdateServer;

/// <summary>A web host's lifetime that leaves the process alone: no signal handlers, no console messages; the
/// host starts and stops when its owner says so.</summary>
internal sealed class HostedInProcess : IHostLifetime
{
    public Task WaitForStartAsync(CancellationToken cancellationToken) => Task.CompletedTask;

    public Task StopAsync(CancellationToken cancellationToken) => Task.CompletedTask;
}
