namespace Plummet.Contract;

/// <summary>Where a submitted run stands: a client keeps it until it is accepted or refused.</summary>
public static class RunStates
{
    public const string Checking = "checking";
    public const string Accepted = "accepted";
    public const string Refused = "refused";
}
