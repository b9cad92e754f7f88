namespace Plummet.Server;

/// <summary>The server's settings, from the "Plummet" section of its configuration (or PLUMMET__* variables).</summary>
internal sealed class ServerOptions
{
    /// <summary>Where the SQLite database lives when no PostgreSQL connection string is given.</summary>
    public string? DataFolder { get; set; }

    /// <summary>A PostgreSQL connection string; when set, the server keeps everything there.</summary>
    public string? Postgres { get; set; }

    /// <summary>
    /// A Redis (or Valkey) configuration string ("127.0.0.1:6379"); when set, ranks and pages are
    /// read from a copy of the board kept there. The database stays the source of truth.
    /// </summary>
    public string? Redis { get; set; }

    /// <summary>Base64 key that signs tokens; when absent, a key kept in the database is used.</summary>
    public string? TokenKey { get; set; }

    public int TokenMinutes { get; set; } = 60;

    /// <summary>How long a sign-in lasts however often its token is renewed; after that only the secret signs in.</summary>
    public double SignInDays { get; set; } = 30;

    /// <summary>How long after its ticket was dealt a run may first reach the server.</summary>
    public double TicketHours { get; set; } = 24;

    /// <summary>When a run the server could not verify (a crash, a full disk) is to be sent again.</summary>
    public double RetrySeconds { get; set; } = 120;

    /// <summary>Processor time an account's verifications may take in an hour.</summary>
    public double VerificationMinutesPerHour { get; set; } = 10;

    /// <summary>Runs of one account that may wait for verification at once.</summary>
    public int QueuedPerAccount { get; set; } = 4;

    /// <summary>The heap a verification process may use; its address space is limited to this plus room for the runtime.</summary>
    public int VerifierMemoryMegabytes { get; set; } = 512;

    /// <summary>False leaves out the launchers that cut the verifier's network and limits (for a machine whose kernel refuses them).</summary>
    public bool ContainVerifier { get; set; } = true;

    /// <summary>The game executable (plummet.dll or an app host) that plays replays back.</summary>
    public string? GamePath { get; set; }

    public int MaxReplayBytes { get; set; } = 256 * 1024;

    /// <summary>40 minutes of play at the fastest display a ranked run is played on.</summary>
    public int MaxFrames { get; set; } = Plummet.Game.RankedPlay.MaxFrames;

    public double MaxCpuSeconds { get; set; } = 30;

    /// <summary>Time allowed on top of the playback for the game's process to start.</summary>
    public double StartSeconds { get; set; } = 5;

    /// <summary>Runs a verification process plays before a fresh one takes its place.</summary>
    public int RunsPerVerifier { get; set; } = 200;

    /// <summary>Verifications at once; 0 means one per core.</summary>
    public int Verifiers { get; set; }

    /// <summary>Runs that may wait for a verifier (in the database) before new ones are told to come back later.</summary>
    public int QueueLength { get; set; } = 100_000;

    /// <summary>What this process does: "api" (answers players), "verifier" (verifies stored runs) or "both".</summary>
    public string Role { get; set; } = "both";

    /// <summary>How long a verifier's claim on a run holds unless renewed; a claim of a process that died runs out after this.</summary>
    public double ClaimSeconds { get; set; } = 30;

    /// <summary>How often an idle verifier looks for runs stored by other processes.</summary>
    public double PollSeconds { get; set; } = 0.5;

    public bool Answers => Role is "both" or "api";

    public bool Verifies => Role is "both" or "verifier";

    public int SubmitsPerMinute { get; set; } = 30;

    public int ReadsPerMinute { get; set; } = 600;

    public int SignInsPerMinute { get; set; } = 30;

    public int TopLimit { get; set; } = 100;

    /// <summary>
    /// Addresses of the reverse proxies whose X-Forwarded-For names the client (rate limits and the
    /// access log then count that client). With neither this nor <see cref="KnownNetworks"/> the
    /// header is ignored: anyone could write it.
    /// </summary>
    public string[] KnownProxies { get; set; } = [];

    /// <summary>Networks of such proxies, as "10.1.0.0/16".</summary>
    public string[] KnownNetworks { get; set; } = [];

    /// <summary>Below this much free space on the data disk the server reports itself not ready.</summary>
    public int MinFreeDiskMegabytes { get; set; } = 100;

    /// <summary>The database these settings name: PostgreSQL when a connection string is given, else the SQLite file.</summary>
    public (Data.Dialect Dialect, string Connection) Database() => Postgres is { Length: > 0 } pg
        ? (Data.Dialect.Postgres, pg)
        : (Data.Dialect.Sqlite, "Data Source=" + DatabaseFile());

    public string DatabaseFile() => Path.Combine(DataFolder is { Length: > 0 } d ? d : DefaultFolder(), "plummet-server.db");

    private static string DefaultFolder() =>
        Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData, Environment.SpecialFolderOption.Create), "Plummet", "server");
}
