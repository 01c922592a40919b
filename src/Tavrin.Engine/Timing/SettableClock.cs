namespace Tavrin.Engine.Timing;

/// <summary>A calendar clock that stands wherever it is set and moves only when told: for trying out the turn of a day without waiting for it.</summary>
public sealed class SettableClock : TimeProvider
{
    public SettableClock(DateTimeOffset now) => Now = now;

    public DateTimeOffset Now { get; set; }

    public override DateTimeOffset GetUtcNow() => Now;

    public void Advance(TimeSpan by) => Now += by;
}
