using Plummet.Engine;

namespace Plummet.Ranking;

/// <summary>
/// The run ticket held for the next run, and its row in the leaderboard file, changed together:
/// a fetched ticket goes on file before it is held, and a ticket handed to a run is struck off the
/// file before the run starts, so a launch after a crash never offers a ticket a run has used.
/// </summary>
internal sealed class HeldTicket(ClientStore store, Action<string> say)
{
    /// <summary>A ticket with less than this left is not handed to a run: the run might not reach the server in time.</summary>
    public static readonly TimeSpan Margin = TimeSpan.FromHours(2);

    private readonly Lock gate = new();
    private RunTicket? ticket;

    /// <summary>The ticket the last launch held: the first run of this one need not wait for the network.</summary>
    public void Load()
    {
        lock (gate)
        {
            ticket = store.Held();
        }
    }

    /// <summary>True when there is no ticket a run could take (none, or one too close to its end).</summary>
    public bool Wanted
    {
        get
        {
            lock (gate)
            {
                return !Usable(ticket);
            }
        }
    }

    /// <summary>The ticket for a run about to start, struck off on file first; null when there is none to hand out.</summary>
    public RunTicket? Take()
    {
        RunTicket? t;
        lock (gate)
        {
            t = ticket;
            ticket = null;
            if (t != null)
            {
                try
                {
                    store.Hold(null);
                }
                catch (Exception e) when (ClientStore.IsStoreFault(e))
                {
                    say("could not strike the run ticket off the leaderboard file; this run is not ranked: " + ServerText.Clean(e.Message, ServerText.LineLength));
                    t = null;
                }
            }
        }
        return Usable(t) ? t : null;
    }

    /// <summary>Holds a fetched ticket unless a usable one is held already.</summary>
    public void Offer(RunTicket fetched)
    {
        lock (gate)
        {
            if (Usable(ticket))
            {
                return;
            }
            try
            {
                store.Hold(fetched);
            }
            catch (Exception e) when (ClientStore.IsStoreFault(e))
            {
                // Held in memory only: a crash loses it, which costs a ticket and never uses one twice.
            }
            ticket = fetched;
        }
    }

    /// <summary>The account's ticket goes with the account.</summary>
    public void Drop()
    {
        lock (gate)
        {
            ticket = null;
            try
            {
                store.Hold(null);
            }
            catch (Exception e) when (ClientStore.IsStoreFault(e))
            {
                // Its row is refused with its account when next used.
            }
        }
    }

    private static bool Usable([System.Diagnostics.CodeAnalysis.NotNullWhen(true)] RunTicket? t) => t != null && t.Expires - DateTimeOffset.UtcNow > Margin;
}
