/*
 * Creates the server's instruments once, in the constructor, and gives callers one small method
 * per event to record on them. Callers pass plain words and TimeSpans; the methods turn these into
 * tags and seconds. The values reach "/metrics" because TelemetryExtensions subscribes to the
 * meter by its name and keeps it by its factory. StoreRoundTrip feeds the ping histogram.
 */
using System.Diagnostics;
using System.Diagnostics.Metrics;

namespace Tavrin.Server.Telemetry;

/// <summary>
/// The server's own measurements, on the meter "Tavrin.Server" (read at "/metrics" beside ASP.NET Core's): sign-ins,
/// score writes, proofs on their way through the checkers, open live streams, push latency and the store's round trip.
/// Tags carry only short fixed words, never a player's id or text, so each series stays one of a handful.
/// </summary>
public sealed class ServerMetrics
{
    /// <summary>
    /// AddMeter in TelemetryExtensions subscribes by this same constant; a meter created under
    /// another name would not be heard there.
    /// </summary>
    public const string MeterName = "Tavrin.Server";

    /// <summary>
    /// Upper bounds of the buckets in seconds, in rising order. A check of 3 s counts in the bucket
    /// above 2.5 and up to 5; one of 70 s lands in the overflow bucket past 60. Queue waits share
    /// these bounds.
    /// </summary>
    private static readonly double[] checkSeconds = [0.05, 0.1, 0.25, 0.5, 1, 2.5, 5, 10, 20, 30, 60];
    private static readonly double[] pushSeconds = [0.005, 0.01, 0.025, 0.05, 0.1, 0.25, 0.5, 1, 2.5];
    /// <summary>
    /// Finer at the low end, as a ping can take under a millisecond: 0.7 ms counts between 0.0005
    /// and 0.001.
    /// </summary>
    private static readonly double[] storeSeconds = [0.0005, 0.001, 0.0025, 0.005, 0.01, 0.025, 0.05, 0.1, 0.25, 1];

    private readonly Counter<long> signIns;
    private readonly Counter<long> scoreWrites;
    private readonly Counter<long> proofsQueued;
    private readonly Counter<long> proofsChecked;
    private readonly Counter<long> proofsRefused;
    private readonly Histogram<double> checkTime;
    private readonly Histogram<double> queueWait;
    private readonly UpDownCounter<long> streams;
    private readonly Histogram<double> pushLatency;
    private readonly Histogram<double> storeRoundTrip;

    public ServerMetrics(IMeterFactory meters)
    {
        // The factory sets itself as the meter's Scope, which the view in TelemetryExtensions
        // compares by reference. A meter made with new Meter(name) has no scope, so each server in
        // the process would keep it.
        var meter = meters.Create(MeterName);
        signIns = meter.CreateCounter<long>("tavrin.sign_ins", "{sign-in}",
            "Anonymous sign-ins by outcome: created (a new account), resumed (its token again), unknown (a token not known), blocked, limited (too many from one address).");
        scoreWrites = meter.CreateCounter<long>("tavrin.score.writes", "{write}",
            "Score writes by board (all_time, daily) and outcome: kept, queued (its proof waits for a checker), later (429: a proof in flight or the queue full), refused (not proved), invalid, too_large, forbidden (another's row), closed (a day that takes no scores).");
        proofsQueued = meter.CreateCounter<long>("tavrin.proofs.queued", "{proof}",
            "Proofs put on the queue for the checkers.");
        proofsChecked = meter.CreateCounter<long>("tavrin.proofs.checked", "{proof}",
            "Replays a checker finished with, by outcome: played (it ran to its end), failed (it could not be played), timed_out.");
        proofsRefused = meter.CreateCounter<long>("tavrin.proofs.refused", "{proof}",
            "Proofs turned down, by reason.");
        // These bounds hold because the view returns null for this meter, which leaves the
        // instrument's own advice in force.
        checkTime = meter.CreateHistogram("tavrin.proof.check.duration", "s", "How long a checker took to play a replay.",
            advice: new InstrumentAdvice<double> { HistogramBucketBoundaries = checkSeconds });
        queueWait = meter.CreateHistogram("tavrin.proof.queue.wait", "s", "How long a proof waited on the queue before a checker took it.",
            advice: new InstrumentAdvice<double> { HistogramBucketBoundaries = checkSeconds });
        streams = meter.CreateUpDownCounter<long>("tavrin.live.streams", "{stream}", "Live leaderboard streams open on this instance.");
        pushLatency = meter.CreateHistogram("tavrin.live.push.latency", "s",
            "From a change of the table reaching this instance to the fresh leaderboard handed to a listener's stream.",
            advice: new InstrumentAdvice<double> { HistogramBucketBoundaries = pushSeconds });
        storeRoundTrip = meter.CreateHistogram("tavrin.store.round_trip", "s", "A ping to the store and its answer.",
            advice: new InstrumentAdvice<double> { HistogramBucketBoundaries = storeSeconds });
    }

    public void SignIn(string outcome) => signIns.Add(1, new KeyValuePair<string, object?>("outcome", outcome));

    /// <summary>
    /// The two tags multiply: two boards and eight outcomes give at most 16 series. A new word in
    /// either adds more.
    /// </summary>
    public void ScoreWrite(string board, string outcome) =>
        scoreWrites.Add(1, new KeyValuePair<string, object?>("board", board), new KeyValuePair<string, object?>("outcome", outcome));

    public void ProofQueued() => proofsQueued.Add(1);

    /// <summary>
    /// Only the counter carries the outcome; the histogram mixes the times of played, failed and
    /// timed-out checks.
    /// </summary>
    public void ProofChecked(string outcome, TimeSpan took)
    {
        proofsChecked.Add(1, new KeyValuePair<string, object?>("outcome", outcome));
        checkTime.Record(took.TotalSeconds);
    }

    public void ProofRefused(string reason) => proofsRefused.Add(1, new KeyValuePair<string, object?>("reason", reason));

    public void QueueWait(TimeSpan waited) => queueWait.Record(waited.TotalSeconds);

    public void StreamOpened() => streams.Add(1);

    /// <summary>
    /// Must run once for each StreamOpened, also when a stream ends in an error: three opened and
    /// two closed read as 1.
    /// </summary>
    public void StreamClosed() => streams.Add(-1);

    /// <summary>A push whose change reached this instance at <paramref name="heard"/> (a <see cref="Stopwatch"/> timestamp) goes to its stream now.</summary>
    public void Pushed(long heard) => pushLatency.Record(Stopwatch.GetElapsedTime(heard).TotalSeconds);

    /// <summary>
    /// MeasureAsync calls this only after the ping's answer, so a failed ping leaves no sample.
    /// </summary>
    public void StoreRoundTrip(TimeSpan took) => storeRoundTrip.Record(took.TotalSeconds);
}
