namespace Tavrin.Game.Replays;

/// <summary>
/// What a replay file says of itself before its body: the build that recorded it, when, how the run came out, the
/// day of a daily run (null for an ordinary run) and the account it was played under ("" for none). Read without
/// unpacking the body, so a server can weigh a claim before anything is played.
/// </summary>
public sealed record ReplayHead(string Build, DateTime RecordedAt, ReplayResult Result, DateOnly? DailyDay, string Player);
