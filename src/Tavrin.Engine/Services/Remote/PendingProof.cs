namespace Tavrin.Engine.Services.Remote;

/// <summary>A best the server took and is still proving: its proof's id, the row it is for and its score.</summary>
public sealed record PendingProof(string Id, string Path, long Score);
