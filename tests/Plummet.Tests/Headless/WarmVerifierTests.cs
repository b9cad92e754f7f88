/*
 * Plays a set of replays in two ways and demands the same exit code and computed figures from
 * both. The set joins the repository's stored replays with runs recorded here in-process and one
 * altered copy. Each file first goes to a headless process of its own, which fills a table keyed
 * by path. Then a single verify process receives all of them twice, shuffled, over standard input,
 * and each answer line is compared with the table entry for the file at that position.
 */
using System.Buffers.Binary;
using System.Diagnostics;
using System.Text.Json.Nodes;
using Plummet.Engine;
using Plummet.Game;
using Plummet.Tests.Game;
using Xunit;

namespace Plummet.Tests.Headless;

/// <summary>
/// The leaderboard's warm verifier plays runs back to back in one process; each must end exactly
/// as it does in a process of its own, whatever ran before it in the same process.
/// </summary>
[Collection(GlobalStateCollection.Name)]
public sealed class WarmVerifierTests : IDisposable
{
    /// <summary>
    /// These vary between two plays of the same replay, so they are removed before figures are
    /// compared.
    /// </summary>
    private static readonly string[] Measured = ["wallSeconds", "frameMedianMs", "frameP99Ms", "bytesPerFrame", "peakWorkingSetBytes"];

    private readonly string folder = Directory.CreateDirectory(ScratchFolders.Make("plummet-warm-")).FullName;

    public void Dispose() => Directory.Delete(folder, recursive: true);

    [Fact]
    public async Task Shuffled_replays_played_back_to_back_end_as_each_does_in_a_fresh_process()
    {
        List<string> files = [.. Directory.GetFiles(Path.Combine(RepoRoot(), "tests", "determinism", "replays"), "*" + ReplayFile.Extension)];
        Assert.NotEmpty(files);
        // Runs of this build across modes, a player's as well as the bot's, and one edited so that it does not play back.
        var recorded = new List<ReplayFile>();
        foreach ((ulong seed, int scene, int frames, bool bot) in (ValueTuple<ulong, int, int, bool>[])
            [(2, SceneIndex.Game, 3000, true), (9, SceneIndex.Game, 2500, false), (4, SceneIndex.Endless, 2500, true), (13, SceneIndex.Endless, 1500, false)])
        {
            HeadlessGame.Run(new HeadlessOptions { Seed = seed, Frames = frames, Scene = scene, MarkedAsBot = bot, RunRecorded = recorded.Add });
        }
        Assert.Contains(recorded, r => r.Start.Mode == RunStart.EndlessMode);
        Assert.Contains(recorded, r => r.Start.Mode == RunStart.LevelsMode);
        // The claimed score is one more than the play reached, so the set holds a replay whose
        // outcome is wrong.
        ReplayFile edited = recorded[0] with { Outcome = recorded[0].Outcome with { Score = recorded[0].Outcome.Score + 1 } };
        foreach ((ReplayFile run, int i) in recorded.Append(edited).Select((r, i) => (r, i)))
        {
            string path = Path.Combine(folder, $"recorded-{i}{ReplayFile.Extension}");
            File.WriteAllBytes(path, run.Encode());
            files.Add(path);
        }

        var fresh = new Dictionary<string, (int Code, string Figures)>();
        await Parallel.ForEachAsync(files, new ParallelOptions { MaxDegreeOfParallelism = 4 }, async (file, _) =>
        {
            (int code, string output, string errors) = await Headless(["--replay", file], null);
            // Both 0 and 1 are verdicts to compare later; another code means the process gave
            // none, so its errors are shown.
            Assert.True(code is 0 or 1, $"{file}: {code} {errors}");
            // Up to four bodies run at once, and a Dictionary does not allow concurrent writes.
            lock (fresh)
            {
                fresh[file] = (code, Figures(JsonNode.Parse(output)!));
            }
        });
        Assert.Contains(fresh.Values, f => f.Code == 1);

        // Every replay twice, in an order that gives each of its plays another predecessor.
        var random = new Random(28);
        // OrderBy asks for each key once, so random keys give a proper shuffle.
        string[] order = [.. files.Concat(files).OrderBy(_ => random.Next())];
        using var input = new MemoryStream();
        foreach (string file in order)
        {
            byte[] bytes = File.ReadAllBytes(file);
            // Each replay is framed by 12 bytes: its length in bytes 0 to 3, the frame limit in 4
            // to 7, both little-endian, and zeros in 8 to 11.
            var header = new byte[12];
            BinaryPrimitives.WriteInt32LittleEndian(header, bytes.Length);
            BinaryPrimitives.WriteInt32LittleEndian(header.AsSpan(4), RankedPlay.MaxFrames);
            input.Write(header);
            input.Write(bytes);
        }
        (int warmCode, string answers, string warmErrors) = await Headless(["--verify"], input.ToArray());
        Assert.True(warmCode == 0, warmErrors);
        string[] lines = answers.Split('\n', StringSplitOptions.RemoveEmptyEntries);
        // Answers are matched by position alone, so a missing or extra line must fail before any
        // pairing.
        Assert.Equal(order.Length, lines.Length);
        for (int i = 0; i < order.Length; i++)
        {
            JsonNode answer = JsonNode.Parse(lines[i])!;
            (int code, string figures) = fresh[order[i]];
            Assert.Equal(code, (int)answer["code"]!);
            Assert.Equal(figures, Figures(answer["figures"]!));
            Assert.True((double)answer["cpuMs"]! > 0);
        }
    }

    // A replay's figures without what is measured rather than computed.
    private static string Figures(JsonNode figures)
    {
        JsonObject o = figures.AsObject();
        foreach (string m in Measured)
        {
            // Remove returns false for an absent name, so a renamed measurement fails here by
            // name.
            Assert.True(o.Remove(m), m);
        }
        // Comparing text also makes property order and number formatting count.
        return o.ToJsonString();
    }

    private static async Task<(int Code, string Output, string Errors)> Headless(string[] args, byte[]? input)
    {
        var start = new ProcessStartInfo("dotnet") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true, RedirectStandardInput = true };
        start.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "plummet-headless.dll"));
        foreach (string a in args)
        {
            start.ArgumentList.Add(a);
        }
        using Process p = Process.Start(start)!;
        // Both reads start before input is written; otherwise a full output pipe could block the
        // child while this side is still writing.
        Task<string> output = p.StandardOutput.ReadToEndAsync();
        Task<string> errors = p.StandardError.ReadToEndAsync();
        if (input != null)
        {
            await p.StandardInput.BaseStream.WriteAsync(input);
        }
        // Closing marks the end of input, also when none was given.
        p.StandardInput.Close();
        using var timeout = new CancellationTokenSource(TimeSpan.FromMinutes(3));
        await p.WaitForExitAsync(timeout.Token);
        return (p.ExitCode, await output, await errors);
    }

    private static string RepoRoot()
    {
        string? dir = AppContext.BaseDirectory;
        // Climbs from the test binaries until the solution file is found; GetDirectoryName returns
        // null above the root, which ends the search.
        while (dir != null && !File.Exists(Path.Combine(dir, "Plummet.slnx")))
        {
            dir = Path.GetDirectoryName(dir);
        }
        return dir ?? throw new DirectoryNotFoundException("the repository's folder");
    }
}
