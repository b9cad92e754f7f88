using Xunit;

namespace Plummet.Server.Tests;

/// <summary>A test over both databases; the PostgreSQL case is skipped where no server is given.</summary>
internal static class Databases
{
    public static TheoryData<Database> Both()
    {
        var data = new TheoryData<Database> { Database.Sqlite };
        if (!string.IsNullOrEmpty(ServerHost.AdminConnection))
        {
            data.Add(Database.Postgres);
        }
        return data;
    }
}

/// <summary>A fact that needs PostgreSQL; skipped without PLUMMET_TEST_POSTGRES.</summary>
public sealed class PostgresFactAttribute : FactAttribute
{
    public PostgresFactAttribute()
    {
        if (string.IsNullOrEmpty(ServerHost.AdminConnection))
        {
            Skip = "no PostgreSQL: set " + ServerHost.PostgresVariable + " to an admin connection string";
        }
    }
}
