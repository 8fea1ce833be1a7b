using Microsoft.Extensions.Hosting;

namespace Tolvi.Hosting;

/// <summary>
/// A host lifetime that takes no signals and writes nothing: the process that embeds the web host owns
/// its signals (the console lifetime would swallow SIGTERM and Ctrl+C to stop only the web host).
/// </summary>
internal sealed class SilentHostLifetime : IHostLifetime
{
    public Task WaitForStartAsync(CancellationToken cancellationToken) => Task.CompletedTask;

    public Task StopAsync(CancellationToken cancellationToken) => Task.CompletedTask;
}
