using Tavrin.Engine.Scene;

namespace Tavrin.Engine.Audio;

/// <summary>
/// The world's audio sources, created with the <see cref="World"/> (<c>World.Audio</c>). After each frame's
/// updates it moves every playing source on by the frame's real time and hands them to <see cref="Output"/>.
/// </summary>
public sealed class AudioSystem : IWorldSystem
{
    private readonly World world;
    // A source that stops being live leaves a hole, closed up in order before the list is next walked or read, so a
    // crowd's sources going at once cost no search and no shift each.
    private readonly List<AudioSource?> sources = new();
    private int holes;

    internal AudioSystem(World world) => this.world = world;

    /// <summary>The device the host plugs in; plays nothing until then.</summary>
    public IAudioOutput Output { get; set; } = new NullAudioOutput();

    /// <summary>Silences every source (their gain reads 0) without stopping any; sound comes back where it is.</summary>
    public bool Muted { get; set; }

    /// <summary>Live sources in the order they were enabled; index it with a for loop to walk it without allocating.</summary>
    public IReadOnlyList<AudioSource> Sources
    {
        get
        {
            CloseHoles();
            return sources!;
        }
    }

    void IWorldSystem.ComponentLive(Component component, bool live)
    {
        if (component is not AudioSource source)
        {
            return;
        }
        if (live)
        {
            source.slot = sources.Count;
            sources.Add(source);
            return;
        }
        if (source.slot >= 0 && source.slot < sources.Count && sources[source.slot] == source)
        {
            sources[source.slot] = null;
            source.slot = -1;
            holes++;
        }
        source.Stop();
        Output.Release(source);
    }

    void IWorldSystem.AfterUpdates()
    {
        var dt = world.Clock.RealDeltaTime;
        // The walk steps over holes; they are closed up once they are a good part of the list (or when it is read),
        // so a crowd whose sources come and go every frame is not moved up every frame.
        if (holes > 64 && holes > sources.Count / 4)
        {
            CloseHoles();
        }
        for (var i = 0; i < sources.Count; i++)
        {
            sources[i]?.Advance(dt);
        }
        Output.Update(this);
    }

    void IWorldSystem.SceneUnloaded()
    {
        CloseHoles();
        foreach (var source in sources)
        {
            source!.slot = -1;
            source.Stop();
            Output.Release(source);
        }
        sources.Clear();
    }

    private void CloseHoles() => ListHoles.Close(sources, ref holes, static (source, index) => source.slot = index);
}
