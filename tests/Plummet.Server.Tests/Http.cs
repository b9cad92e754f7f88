/*
 * Turns a pending HTTP call into its typed reply or its refusal reason, and fails the test when
 * the status is not the expected one.
 */
using System.Net;
using System.Net.Http.Json;
using System.Text.Json;
using Xunit;

namespace Plummet.Server.Tests;

internal static class Http
{
    public static async Task<T> Ok<T>(this Task<HttpResponseMessage> call)
    {
        HttpResponseMessage r = await call;
        // The message is built even on success; reading the body as a string buffers it, so the
        // JSON read below still finds it.
        Assert.True(r.IsSuccessStatusCode, $"{(int)r.StatusCode}: {await r.Content.ReadAsStringAsync()}");
        return (await r.Content.ReadFromJsonAsync<T>())!;
    }

    /// <summary>The problem detail of a refused call, after checking its status and that it is a problem body.</summary>
    public static async Task<string> Refused(this Task<HttpResponseMessage> call, HttpStatusCode status)
    {
        HttpResponseMessage r = await call;
        string body = await r.Content.ReadAsStringAsync();
        Assert.True(status == r.StatusCode, $"expected {(int)status}, got {(int)r.StatusCode}: {body}");
        Assert.Equal("application/problem+json", r.Content.Headers.ContentType?.MediaType);
        using JsonDocument doc = JsonDocument.Parse(body);
        // A missing or null detail gives an empty string.
        return doc.RootElement.TryGetProperty("detail", out JsonElement d) ? d.GetString() ?? "" : "";
    }
}
