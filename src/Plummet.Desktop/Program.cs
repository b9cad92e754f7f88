using Plummet.Engine;
using Plummet.Game;

namespace Plummet.Desktop;

/// <summary>The game's desktop executable: reads the command line and opens the window.</summary>
public static class Program
{
    public static int Main(string[] args)
    {
        if (!OperatingSystem.IsWindows())
        {
            return Run(args, Console.Out, Console.Error, HeadlessReport.Run);
        }
        return RunShowingStartupText(args, WindowsBox.NoOutput, WindowsBox.NoErrors, WindowsBox.Show, HeadlessReport.Run);
    }

    /// <summary>
    /// The launch of a windowed program (Windows): when no window opened, what went to a stream
    /// that leads nowhere (the help, the version, an error) is shown in a message box at the end,
    /// as an error when the exit code is not 0. Redirected streams get it as they always do.
    /// </summary>
    internal static int RunShowingStartupText(string[] args, bool noOutput, bool noErrors, Action<string, bool> show, Func<HeadlessOptions, HeadlessResult> headless)
    {
        var output = new StartupText(Console.Out);
        var errors = new StartupText(Console.Error);
        // The host and its log write to the console streams themselves.
        Console.SetOut(output);
        Console.SetError(errors);
        int code = Run(args, output, errors, headless);
        string text = ((noErrors ? errors.Kept : "") + (noOutput ? output.Kept : "")).Trim();
        // Once the window was open, it showed what there was to see.
        if (text.Length > 0 && !StartupText.WindowOpen)
        {
            show(text, code != 0);
        }
        return code;
    }

    /// <summary>The whole launch with its output and the headless run as parameters, so tests can watch it.</summary>
    internal static int Run(string[] args, TextWriter output, TextWriter errors, Func<HeadlessOptions, HeadlessResult> headless)
    {
        StartupTrace.Mark("main");
        ArgumentNullException.ThrowIfNull(args);
        ArgumentNullException.ThrowIfNull(output);
        ArgumentNullException.ThrowIfNull(errors);
        if (SaveCommand.Handles(args))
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
        DesktopOptions o = CommandLine.Parse(args, out string? error);
        if (error != null)
        {
            errors.WriteLine("plummet: " + error);
            return 2;
        }
        if (o.Help)
        {
            output.WriteLine(CommandLine.Usage);
            return 0;
        }
        if (o.WriteIcons != null)
        {
            IconWriter.WriteAll(o.WriteIcons);
            output.WriteLine("plummet: icons written to " + Path.GetFullPath(o.WriteIcons));
            return 0;
        }
        if (o.Version)
        {
            output.WriteLine("plummet " + AppVersion.Text);
            return 0;
        }
        if (o.Headless && o.Replay != null)
        {
            // Plays in a scratch folder of its own: the player's saves are never read or written.
            return ReplayReport.Run(o.Replay, output, errors);
        }
        if (o.Headless)
        {
            return RunHeadless(o, errors, output, headless);
        }
        if (o.CheckScreenshot != null)
        {
            string? bad = ScreenshotCheck.Problem(o.CheckScreenshot, out string summary);
            output.WriteLine(bad == null ? "screenshot ok: " + summary : $"screenshot bad: {bad}{(summary.Length > 0 ? " (" + summary + ")" : "")}");
            return bad == null ? 0 : 1;
        }
        if (o.Replay != null)
        {
            try
            {
                if (ReplayChecks.Problem(ReplayFile.Read(o.Replay)) is string refused)
                {
                    errors.WriteLine($"plummet: {o.Replay}: {refused}");
                    return 2;
                }
            }
            catch (ReplayFormatException e)
            {
                errors.WriteLine($"plummet: {o.Replay}: {e.Message}");
                return 2;
            }
        }
        string? noDisplay = DisplayCheck.Problem();
        if (noDisplay != null)
        {
            errors.WriteLine($"plummet: {noDisplay}; to run without a screen use: xvfb-run -a {ReleaseBuild.Command} {string.Join(' ', args)}".TrimEnd());
            return 1;
        }
        // The bot plays on a profile of its own unless given one: the player's progress, settings and leaderboard are never its.
        string? dataFolder = o.Autoplay && o.DataDir == null
            ? PrepareDataFolder(ScratchFolders.Make("plummet-autoplay-"), errors)
            : PrepareDataFolder(DesktopPaths.DataFolderOrNull(o.DataDir), errors);
        if (dataFolder == null)
        {
            return 2;
        }
        if (o.Replay != null)
        {
            // A replay plays in a scratch folder of its own, so it needs no hold on the player's.
            using var player = new DesktopHost(o, dataFolder);
            return player.Run();
        }
        if (!DataFolderLock.TryTake(dataFolder, out DataFolderLock? held, out string? busy))
        {
            errors.WriteLine("plummet: " + busy);
            return 1;
        }
        using (held)
        {
            if (held!.Unguarded != null)
            {
                errors.WriteLine("plummet: " + held.Unguarded);
            }
            using var host = new DesktopHost(o, dataFolder);
            return host.Run();
        }
    }

    /// <summary>Makes sure the data folder exists; null, after one line saying why, when it cannot be used.</summary>
    private static string? PrepareDataFolder(string? folder, TextWriter errors)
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

    // Kept apart from the window code: a headless run never touches the window library.
    private static int RunHeadless(DesktopOptions o, TextWriter errors, TextWriter output, Func<HeadlessOptions, HeadlessResult> headless)
    {
        // Without --data-dir the run keeps its saves in a fresh folder of its own.
        string? folder = null;
        DataFolderLock? held = null;
        if (o.DataDir != null)
        {
            folder = PrepareDataFolder(Path.GetFullPath(o.DataDir), errors);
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
            var run = new HeadlessOptions { Seed = o.Seed ?? 1, Frames = o.Frames, Levels = o.Levels, DataFolder = folder, Scene = o.StartScene };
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
}
