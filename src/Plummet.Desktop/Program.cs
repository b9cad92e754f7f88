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
            return HeadlessProgram.Save(args, errors);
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
        if (o.Headless)
        {
            // The headless executable's own code, in this process: no window library is touched.
            var run = new HeadlessCommand { DataDir = o.DataDir, Seed = o.Seed, Frames = o.Frames, Levels = o.Levels, Endless = o.Endless, Daily = o.Daily, Replay = o.Replay };
            return HeadlessProgram.Run(run, output, errors, headless);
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
            ? HeadlessProgram.PrepareDataFolder(ScratchFolders.Make("plummet-autoplay-"), errors)
            : HeadlessProgram.PrepareDataFolder(DesktopPaths.DataFolderOrNull(o.DataDir), errors);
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
}
