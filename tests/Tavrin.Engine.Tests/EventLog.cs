using Tavrin.Engine.Physics;
using Tavrin.Engine.Scene;

namespace Tavrin.Engine.Tests;

/// <summary>Writes the contact, visibility and tap calls its object receives, as "Begin:Other", "Visible"...</summary>
public sealed class EventLog : Component
{
    [NotCopied]
    public List<string> Entries = new();

    /// <summary>Called with the other collider when a contact begins (to destroy or deactivate in the middle of a step).</summary>
    public Action<Collider>? OnBegin;

    protected internal override void OnContactBegin(Collider other)
    {
        Entries.Add("Begin:" + other.Name);
        OnBegin?.Invoke(other);
    }

    protected internal override void OnContactStay(Collider other) => Entries.Add("Stay:" + other.Name);

    protected internal override void OnContactEnd(Collider other) => Entries.Add("End:" + other.Name);

    protected internal override void OnBecameVisible() => Entries.Add("Visible");

    protected internal override void OnBecameInvisible() => Entries.Add("Invisible");

    protected internal override void OnTapped() => Entries.Add("Tapped");
}
