namespace Tavrin.Engine.Services;

/// <summary>One value-changed notification: an error, or a snapshot of the listened place.</summary>
public sealed class ValueChangedEventArgs : EventArgs
{
    public ValueChangedEventArgs(DataSnapshot snapshot) => Snapshot = snapshot;

    public ValueChangedEventArgs(DatabaseError error) => DatabaseError = error;

    /// <summary>The failure, or null when <see cref="Snapshot"/> is set.</summary>
    public DatabaseError? DatabaseError { get; }

    /// <summary>The data, or null when <see cref="DatabaseError"/> is set.</summary>
    public DataSnapshot? Snapshot { get; }
}
