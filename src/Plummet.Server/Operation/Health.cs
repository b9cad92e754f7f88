namespace Plummet.Server.Operation;

/// <summary>
/// Liveness (the process answers: restart it when it does not) and readiness (it can serve now:
/// send it players). /health stays as liveness for the callers that know only it.
/// </summary>
internal static class Health
{
    public static void MapHealth(this WebApplication app)
    {
        app.MapGet("/health", Live);
        app.MapGet("/health/live", Live);
        app.MapGet("/health/ready", async (Readiness readiness, CancellationToken cancel) =>
        {
            List<string> problems = await readiness.ProblemsAsync(cancel).ConfigureAwait(false);
            return problems.Count == 0
                ? Results.Ok(new { status = "ready" })
                : Results.Json(new { status = "not ready", problems }, statusCode: StatusCodes.Status503ServiceUnavailable);
        });
    }

    private static IResult Live() => Results.Ok(new { status = "ok" });
}
