namespace Tavrin.Engine.Services;

/// <summary>A database failure reported to a listener instead of a snapshot.</summary>
public sealed record DatabaseError(string Message);
