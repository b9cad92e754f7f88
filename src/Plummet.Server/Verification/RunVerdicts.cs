using Plummet.Game;
using Plummet.Server.Data;

namespace Plummet.Server.Verification;

/// <summary>
/// What a verified run does: an accepted one ranks, raises the account's reached level and spends
/// its ticket (all in one transaction, see <see cref="Store.RecordAsync"/>); a refused one spends
/// its ticket with the reason. The verdict is then set on the stored run for its sender to read.
/// Recording the same run twice (a verifier that died after recording it) changes nothing.
/// </summary>
internal sealed class RunVerdicts(Store store, QueueStore queue, TimeProvider clock, ILogger<RunVerdicts> log)
{
    public async Task RecordAsync(QueuedRun run, Verdict v, CancellationToken cancel)
    {
        // The run passed the checks at its arrival: it is read here only for what it claims.
        ReplayFile file = ReplayFile.Decode(run.Replay);
        string? why = !v.Accepted ? v.Reason ?? "the replay was refused"
            : v.Score != run.ClaimedScore || v.Outcome != file.Outcome.Ending
                ? $"the replay plays back to score {v.Score} ({v.Outcome}), not the claimed {run.ClaimedScore} ({file.Outcome.Ending})"
                : null;
        if (why != null)
        {
            Log.Refused(log, run.AccountId, why, file.RecordedBy);
            await store.SpendTicketAsync(run.TicketNonce, why, cancel).ConfigureAwait(false);
            await queue.DecideAsync(run.Id, QueueStore.Refused, why, null, Now(), cancel).ConfigureAwait(false);
            return;
        }
        int startLevel = RunStartLevel.Of(file.Start);
        var accepted = new AcceptedRun(run.ReplayHash, run.AccountId, run.Statistic, v.Score, startLevel, v.LevelsFinished, v.Outcome, file.Outcome.Frames);
        Recorded recorded = await store.RecordAsync(accepted, run.Replay, run.TicketNonce, cancel).ConfigureAwait(false);
        if (recorded == Recorded.TicketSpent && await store.RunAsync(run.ReplayHash, cancel).ConfigureAwait(false) is null)
        {
            // A different run spent the ticket first.
            await queue.DecideAsync(run.Id, QueueStore.Refused, "this run's ticket was used by an earlier run: each ticket ranks one run", null, Now(), cancel).ConfigureAwait(false);
            return;
        }
        Log.Accepted(log, run.AccountId, v.Score, startLevel, startLevel + v.LevelsFinished, file.RecordedBy);
        await queue.DecideAsync(run.Id, QueueStore.Accepted, null, v.Score, Now(), cancel).ConfigureAwait(false);
    }

    private long Now() => clock.GetUtcNow().ToUnixTimeMilliseconds();
}
