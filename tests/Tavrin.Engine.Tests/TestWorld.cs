using Tavrin.Engine.Hosting;
using Tavrin.Testing;

namespace Tavrin.Engine.Tests;

/// <summary>A headless world in a fresh temporary folder, with a scene 0 filled by the test's builder.</summary>
public sealed class TestWorld : IDisposable
{
    public TestWorld(Action<Engine.Scene.Scene>? build = null)
    {
        Folder = Path.Combine(Path.GetTempPath(), "tavrin-tests", Guid.NewGuid().ToString("N"));
        Host = HeadlessHost.Create(Folder);
        World.RegisterScene(0, scene => build?.Invoke(scene));
        World.LoadSceneNow(0);
    }

    public string Folder { get; }

    public HeadlessHost Host { get; }

    public World World => Host.World;

    public Engine.Scene.Scene Scene => World.Scene!;

    public void Dispose()
    {
        World.Dispose();
        TestFolder.Delete(Folder);
    }
}
