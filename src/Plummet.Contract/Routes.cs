namespace Plummet.Contract;

/// <summary>
/// The leaderboard's routes: each as the server maps it under <see cref="Group"/>, and as the
/// client asks for it, relative to the server's address (which ends with a slash).
/// </summary>
public static class Routes
{
    public const string Group = "/v1";

    public const string Accounts = "/accounts";
    public const string Sessions = "/sessions";
    public const string Renew = "/sessions/renew";
    public const string Me = "/me";
    public const string Profile = "/me/profile";
    public const string Tickets = "/tickets";
    public const string Runs = "/statistics/{statistic}/runs";
    public const string Top = "/statistics/{statistic}/top";
    public const string AroundMe = "/statistics/{statistic}/around-me";
    public const string MyRank = "/statistics/{statistic}/me";
    public const string Replay = "/statistics/{statistic}/players/{accountId:long}/replay";

    /// <summary>A submitted run's verdict, once the server has taken it for checking.</summary>
    public const string Run = "/runs/{id:long}";

    /// <summary>A route without parameters as the client asks for it.</summary>
    public static string Path(string route) => "v1" + route;

    /// <summary>A run goes up here with its claimed score; the replay is the body, its ticket in <see cref="Headers.Ticket"/>.</summary>
    public static string RunsPath(string statistic, int score) => $"{Statistic(statistic)}/runs?score={score.ToString(System.Globalization.CultureInfo.InvariantCulture)}";

    public static string TopPath(string statistic, int limit) => $"{Statistic(statistic)}/top?limit={limit.ToString(System.Globalization.CultureInfo.InvariantCulture)}";

    public static string MyRankPath(string statistic) => $"{Statistic(statistic)}/me";

    public static string RunPath(long id) => "v1/runs/" + id.ToString(System.Globalization.CultureInfo.InvariantCulture);

    private static string Statistic(string statistic) => "v1/statistics/" + Uri.EscapeDataString(statistic);
}
