/*
 * Sends a known mix of runs to a server whose verifier reports a fixed cost, then reads the
 * /metrics text and checks the totals. CostlyVerifier decides the verdict from the score alone, so
 * the test knows how many of each to expect. The counts are exact, which holds only while no other
 * server in the process adds to the same meters; the collection keeps other tests from running
 * alongside.
 */
using Plummet.Game;
using Plummet.Server.Verification;
using Xunit;

namespace Plummet.Server.Tests;

/// <summary>
/// The server's meters, alone: a meter is read by name across the whole process, so another
/// test's server running meanwhile would add to the counts.
/// </summary>
[CollectionDefinition(nameof(MetricsTests), DisableParallelization = true)]
public sealed class MetricsCollection;

/// <summary>
/// Joining the collection by name is what applies its setting; without this the class would run in
/// parallel with others.
/// </summary>
[Collection(nameof(MetricsTests))]
public class MetricsTests
{
    private static ReplayFile Scoring(int score, int variant = 0) => RecordedRuns.First with
    {
        Outcome = RecordedRuns.First.Outcome with { Score = score, StateHash = (ulong)(score * 53 + variant) },
    };

    /// <summary>Trusts every run, as if each took a fifth of a second of processor time.</summary>
    private sealed class CostlyVerifier : IReplayVerifier
    {
        public Task<Verdict> VerifyAsync(byte[] replay, VerificationLimits limits, CancellationToken cancel)
        {
            ReplayFile f = ReplayFile.Decode(replay);
            // Scores of 1000 and more are refused, but the cost below is reported for both
            // verdicts.
            bool honest = f.Outcome.Score < 1000;
            Verdict v = honest ? new Verdict(true, f.Outcome.Score, 1 + f.Outcome.Levels, f.Outcome.Ending, null) : Verdict.Refused("it ends elsewhere");
            return Task.FromResult(v with { Cost = TimeSpan.FromSeconds(0.2) });
        }
    }

    [Fact]
    public async Task Metrics_count_requests_verifications_by_verdict_and_verifier_time()
    {
        await using var server = new ServerHost(Database.Sqlite, verifier: new CostlyVerifier());
        Player p = await server.NewPlayer();
        await p.Submit(Scoring(400)).Ok<SubmitReply>();
        await p.Submit(Scoring(600)).Ok<SubmitReply>();
        await p.Submit(Scoring(5000)).Refused(System.Net.HttpStatusCode.UnprocessableEntity);
        await p.Http.GetAsync("/v1/statistics/Default/top").Ok<PageReply>();

        string text = await server.Client.GetStringAsync("/metrics");
        string[] lines = text.Split('\n');
        // Adds up the samples of one metric that carry the given labels, or gives 0 if none match.
        // The character after the name must open the labels or precede the value, so a longer name
        // with the same start is not counted.
        double Value(string name, params string[] labels) => lines
            .Where(l => l.StartsWith(name, StringComparison.Ordinal) && (l.Length > name.Length && l[name.Length] is '{' or ' ') && labels.All(x => l.Contains(x, StringComparison.Ordinal)))
            .Select(l => double.Parse(l[(l.LastIndexOf(' ') + 1)..], System.Globalization.CultureInfo.InvariantCulture)).Sum();
        Assert.Equal(2, Value("plummet_verifications_total", "verdict=\"accepted\""));
        Assert.Equal(1, Value("plummet_verifications_total", "verdict=\"refused\""));
        Assert.Equal(3, Value("plummet_verifier_cpu_seconds_count"));
        // Three runs at 0.2 seconds each, the refused one included, compared to six decimals
        // because the sum is in floating point.
        Assert.Equal(0.6, Value("plummet_verifier_cpu_seconds_sum"), 6);
        Assert.Contains(lines, l => l.StartsWith("plummet_queue_depth", StringComparison.Ordinal));
        Assert.True(Value("http_server_request_duration_seconds_count", "http_route=\"/v1/statistics/{statistic}/runs\"") >= 3, text);
        Assert.True(Value("http_server_request_duration_seconds_count", "http_route=\"/v1/statistics/{statistic}/top\"") >= 1);
    }
}
