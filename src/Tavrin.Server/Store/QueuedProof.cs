namespace Tavrin.Server.Store;

/// <summary>
/// A proof as a checker takes it from the queue: whose best it claims, on which board (<see cref="Day"/> null: the
/// all-time table), the row's name and score, the replay as it was sent, when it was queued and how many checkers
/// have taken it so far (this one included).
/// </summary>
public sealed record QueuedProof(string Id, string UserId, string? Day, string Name, long Score, byte[] Replay, DateTimeOffset Queued, int Tries);
