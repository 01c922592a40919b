using System.Diagnostics.Tracing;

namespace Tavrin.Bench;

/// <summary>
/// Samples the runtime's allocation ticks (one about every 100 KB allocated) while it is listening and counts them
/// by type, so a benchmark can say what its frames allocate.
/// </summary>
public sealed class AllocationSampler : EventListener
{
    private readonly Dictionary<string, long> bytesByType = new();
    private readonly List<string> fullCollections = new();
    private bool listening;

    protected override void OnEventSourceCreated(EventSource source)
    {
        if (source.Name == "Microsoft-Windows-DotNETRuntime")
        {
            EnableEvents(source, EventLevel.Verbose, (EventKeywords)0x1);
        }
    }

    protected override void OnEventWritten(EventWrittenEventArgs data)
    {
        if (data.Payload is null)
        {
            return;
        }
        if (data.EventName is "GCStart_V2" && Convert.ToUInt32(data.Payload[data.PayloadNames!.IndexOf("Depth")]) == 2)
        {
            // Kept whether or not frames are being sampled, so a gen-2 collection anywhere in the run is told with its cause.
            lock (fullCollections)
            {
                fullCollections.Add($"gen-2 collection #{data.Payload[data.PayloadNames.IndexOf("Count")]}, reason {data.Payload[data.PayloadNames.IndexOf("Reason")]}, " +
                    $"type {data.Payload[data.PayloadNames.IndexOf("Type")]}");
            }
            return;
        }
        if (!listening || data.EventName != "GCAllocationTick_V4")
        {
            return;
        }
        var type = data.PayloadNames!.IndexOf("TypeName") is var t and >= 0 ? data.Payload[t] as string ?? "?" : "?";
        var amount = data.PayloadNames.IndexOf("AllocationAmount64") is var a and >= 0 ? Convert.ToInt64(data.Payload[a]) : 0;
        if (data.PayloadNames.IndexOf("ObjectSize") is var o and >= 0)
        {
            type += " (" + Convert.ToInt64(data.Payload[o]) + " B)";
        }
        lock (bytesByType)
        {
            bytesByType[type] = bytesByType.GetValueOrDefault(type) + amount;
        }
    }

    public void Start() => listening = true;

    public void Pause() => listening = false;

    /// <summary>Stops listening and prints the types that took the most sampled bytes, then every gen-2 collection seen.</summary>
    public void Report(int top = 40)
    {
        listening = false;
        lock (fullCollections)
        {
            fullCollections.ForEach(Console.WriteLine);
        }
        lock (bytesByType)
        {
            foreach (var (type, bytes) in bytesByType.OrderByDescending(p => p.Value).Take(top))
            {
                Console.WriteLine($"  {bytes / 1024,8} KB sampled  {type}");
            }
        }
    }
}
