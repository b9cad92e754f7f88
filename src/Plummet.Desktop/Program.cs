namespace Plummet.Desktop;

/// <summary>The game's desktop executable: reads the command line and opens the window.</summary>
public static class Program
{
    public static int Main(string[] args)
    {
        if (SaveCommand.Handles(args))
        {
            return SaveCommand.Run(args);
        }
        DesktopOptions o = CommandLine.Parse(args, out string? error);
        if (error != null)
        {
            Console.Error.WriteLine("plummet: " + error);
            return 2;
        }
        if (o.Help)
        {
            Console.WriteLine(CommandLine.Usage);
            return 0;
        }
        if (o.Version)
        {
            Console.WriteLine("plummet " + AppVersion.Text);
            return 0;
        }
        if (o.Headless)
        {
            return RunHeadless(o);
        }
        if (o.CheckScreenshot != null)
        {
            string? bad = ScreenshotCheck.Problem(o.CheckScreenshot, out string summary);
            Console.WriteLine(bad == null ? "screenshot ok: " + summary : $"screenshot bad: {bad}{(summary.Length > 0 ? " (" + summary + ")" : "")}");
            return bad == null ? 0 : 1;
        }
        string? noDisplay = DisplayCheck.Problem();
        if (noDisplay != null)
        {
            Console.Error.WriteLine($"plummet: {noDisplay}; to run without a screen use: xvfb-run -a dotnet run --project src/Plummet.Desktop -- {string.Join(' ', args)}".TrimEnd());
            return 1;
        }
        string dataFolder = DesktopPaths.DataFolder(o.DataDir);
        try
        {
            Directory.CreateDirectory(dataFolder);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            Console.Error.WriteLine($"plummet: cannot use data folder '{dataFolder}': {e.Message}");
            return 1;
        }
        using var host = new DesktopHost(o, dataFolder);
        return host.Run();
    }

    // Kept apart from the window code: a headless run never touches the window library.
    private static int RunHeadless(DesktopOptions o)
    {
        var run = new Plummet.Game.HeadlessOptions { Seed = o.Seed ?? 1, Frames = o.Frames, Levels = o.Levels, DataFolder = o.DataDir };
        Console.WriteLine(HeadlessReport.Run(run).ToJson());
        return 0;
    }
}
