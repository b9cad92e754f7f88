using System.Diagnostics.Metrics;
using Plummet.Server.Verification;

namespace Plummet.Server.Operation;

/// <summary>
/// The server's own meters, beside ASP.NET Core's request counts and durations: runs waiting for
/// verification, verifications by verdict and the processor time they took. Exported for
/// Prometheus at /metrics.
/// </summary>
internal sealed class ServerMetrics
{
    public const string MeterName = "Plummet.Server";

    private readonly Counter<long> verifications;
    private readonly Histogram<double> verifierCpu;
    private Func<int> queueDepth = () => 0;

    public ServerMetrics(IMeterFactory meters)
    {
        Meter meter = meters.Create(MeterName);
        verifications = meter.CreateCounter<long>("plummet.verifications", "{run}", "Runs played back, by verdict: accepted, refused or unverified (the server's fault; sent again)");
        verifierCpu = meter.CreateHistogram<double>("plummet.verifier.cpu", "s", "Processor time of one verification",
            advice: new InstrumentAdvice<double> { HistogramBucketBoundaries = [0.01, 0.025, 0.05, 0.1, 0.25, 0.5, 1, 2.5, 5, 10, 30] });
        meter.CreateObservableGauge("plummet.queue.depth", () => queueDepth(), "{run}", "Runs waiting for a verifier");
    }

    /// <summary>Where the number of runs waiting is read when the meters are collected.</summary>
    public void ObserveQueue(Func<int> depth) => queueDepth = depth;

    public void Verified(Verdict v)
    {
        string verdict = v.Accepted ? "accepted" : v.Transient ? "unverified" : "refused";
        verifications.Add(1, new KeyValuePair<string, object?>("verdict", verdict));
        if (v.Cost > TimeSpan.Zero)
        {
            verifierCpu.Record(v.Cost.TotalSeconds);
        }
    }
}
