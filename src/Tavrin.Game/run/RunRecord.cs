namespace Tavrin.Game;

/// <summary>One finished run as the session report lists it.</summary>
public sealed record RunRecord(int Distance, int Destroyed, int Pickups, double Seconds);
