using Microsoft.Extensions.Hosting;

namespace Velmora.LocalService;

/// <summary>A host lifetime that listens to no signal: whoever owns the process decides when the service stops.</summary>
internal sealed class EmbeddedLifetime : IHostLifetime
{
    public Task WaitForStartAsync(CancellationToken cancellationToken) => Task.CompletedTask;

    public Task StopAsync(CancellationToken cancellationToken) => Task.CompletedTask;
}
