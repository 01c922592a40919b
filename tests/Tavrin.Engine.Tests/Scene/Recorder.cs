using Tavrin.Engine.Physics;
using Tavrin.Engine.Scene;

namespace Tavrin.Engine.Tests.Scene;

/// <summary>Writes every handler call into the journal of the thread that runs it, as "name:Handler".</summary>
public sealed class Recorder : Component
{
    // A test steps its worlds on its own thread, so each test reads the calls of its own scenes only.
    [ThreadStatic]
    private static List<string>? journal;

    public static List<string> Journal => journal ??= new();

    /// <summary>
    /// Read at each call, so a label set while the scene is being built already applies to Created.
    /// </summary>
    public string Label = "r";

    private void Note(string what) => Journal.Add($"{Label}:{what}");

    protected internal override void OnCreated() => Note("Created");

    protected internal override void OnEnabled() => Note("Enabled");

    protected internal override void OnDisabled() => Note("Disabled");

    protected internal override void OnFirstFrame() => Note("FirstFrame");

    protected internal override void OnFrame() => Note("Frame");

    protected internal override void OnPhysicsStep() => Note("Physics");

    protected internal override void OnDestroyed() => Note("Destroyed");

    /// <summary>
    /// Leaves the collider unread, so a test may dispatch this with null.
    /// </summary>
    protected internal override void OnContactBegin(Collider other) => Note("ContactBegin");
}
