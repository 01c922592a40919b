using Tavrin.Testing;

namespace Tavrin.ServerBench;

/// <summary>Ends a benchmark's server and removes its store's folder (a folder still held open is left for the system to clear).</summary>
public static class BenchServer
{
    public static async Task StopAsync(WebApplication app, string folder)
    {
        await app.StopAsync();
        await app.DisposeAsync();
        TestFolder.Delete(folder);
    }
}
