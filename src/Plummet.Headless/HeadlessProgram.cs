using Plummet.Game;

namespace Plummet.Headless;

/// <summary>
/// The game's headless executable: the bot's runs, replays checked, the save files shown. The
/// desktop game hands these commands to <see cref="Run"/> and <see cref="Save"/> in its own
/// process, so `plummet --headless ...` prints the same as this program does.
/// </summary>
public static class HeadlessProgram
{
    public static int Main(string[] args)
    {
        ArgumentNullException.ThrowIfNull(args);
        if (SaveCommand.Handles(args))
        {
            return Save(args, Console.Error);
        }
        HeadlessCommand c = HeadlessCommandLine.Parse(args, out string? error);
        if (error != null)
        {
            Console.Error.WriteLine("plummet: " + error);
            return 2;
        }
        if (c.Help)
        {
            Console.Out.WriteLine(HeadlessCommandLine.Usage);
            return 0;
        }
        if (c.Version)
        {
            Console.Out.WriteLine("plummet " + GameVersion.Text);
            return 0;
        }
        if (c.Verify)
        {
            using Stream input = Console.OpenStandardInput();
            return VerifyLoop.Run(input, Console.Out);
        }
        return Run(c, Console.Out, Console.Error, HeadlessReport.Run);
    }

    /// <summary>`save show`: the save files of a data folder, or one line saying why there is none.</summary>
    internal static int Save(IReadOnlyList<string> args, TextWriter errors)
    {
        try
        {
            return SaveCommand.Run(args);
        }
        catch (DirectoryNotFoundException e) when (e.Message == DesktopPaths.NoFolder)
        {
            errors.WriteLine("plummet: " + e.Message);
            return 2;
        }
    }

    /// <summary>A replay checked, or the bot's run with its one JSON line; the run itself is a parameter so tests can watch it.</summary>
    internal static int Run(HeadlessCommand c, TextWriter output, TextWriter errors, Func<HeadlessOptions, HeadlessResult> headless)
    {
        ArgumentNullException.ThrowIfNull(c);
        ArgumentNullException.ThrowIfNull(output);
        ArgumentNullException.ThrowIfNull(errors);
        if (c.Replay != null)
        {
            // Plays in a scratch folder of its own: the player's saves are never read or written.
            return ReplayReport.Run(c.Replay, output, errors);
        }
        // Without --data-dir the run keeps its saves in a fresh folder of its own.
        string? folder = null;
        DataFolderLock? held = null;
        if (c.DataDir != null)
        {
            folder = PrepareDataFolder(Path.GetFullPath(c.DataDir), errors);
            if (folder == null)
            {
                return 2;
            }
            if (!DataFolderLock.TryTake(folder, out held, out string? busy))
            {
                errors.WriteLine("plummet: " + busy);
                return 1;
            }
        }
        using (held)
        {
            var run = new HeadlessOptions
            {
                Seed = c.Seed ?? 1,
                Frames = c.Frames,
                Levels = c.Levels,
                DataFolder = folder,
                Scene = (c.Endless ? PlayModes.Endless : PlayModes.Main).Scene,
                Daily = c.Daily,
            };
            try
            {
                output.WriteLine(headless(run).ToJson());
                return 0;
            }
            catch (Exception e)
            {
                // The last resort: whatever got past the game ends the run with one line, not a stack trace.
                string? report = CrashReport.Write(folder, e, [], DateTime.UtcNow);
                errors.WriteLine("plummet: " + CrashReport.Message(e, report));
                return 1;
            }
        }
    }

    /// <summary>Makes sure the data folder exists; null, after one line saying why, when it cannot be used.</summary>
    internal static string? PrepareDataFolder(string? folder, TextWriter errors)
    {
        if (folder == null)
        {
            errors.WriteLine("plummet: " + DesktopPaths.NoFolder);
            return null;
        }
        try
        {
            Directory.CreateDirectory(folder);
            return folder;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            errors.WriteLine($"plummet: cannot use data folder '{folder}': {e.Message}");
            return null;
        }
    }
}
