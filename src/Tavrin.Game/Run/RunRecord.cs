namespace Tavrin.Game.Run;

/// <summary>One finished run as the session report lists it; <see cref="Daily"/> is the day of a daily run, else null.</summary>
public sealed record RunRecord(int Distance, int Destroyed, int Pickups, double Seconds, DateOnly? Daily = null);
