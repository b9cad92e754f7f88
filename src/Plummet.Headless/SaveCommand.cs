using Plummet.Game;

namespace Plummet.Headless;

/// <summary>
/// `plummet save show [--data-dir DIR]`: prints what a data folder's save files hold. Exits 1
/// when any of them is damaged or cannot be read, so a script can tell a sound folder from one
/// that needs looking at.
/// </summary>
internal static class SaveCommand
{
    public const string Usage = "usage: plummet save show [--data-dir DIR]";

    public static bool Handles(IReadOnlyList<string> args) => args.Count > 0 && args[0] == "save";

    public static int Run(IReadOnlyList<string> args)
    {
        string? dir = null;
        if (args.Count < 2 || args[1] != "show")
        {
            Console.Error.WriteLine("plummet: " + Usage);
            return 2;
        }
        for (int i = 2; i < args.Count; i++)
        {
            if (args[i] == "--data-dir")
            {
                if (i + 1 >= args.Count || args[i + 1].StartsWith("--", StringComparison.Ordinal) || string.IsNullOrWhiteSpace(args[i + 1]))
                {
                    Console.Error.WriteLine("plummet: --data-dir needs a folder");
                    return 2;
                }
                dir = args[++i];
            }
            else
            {
                Console.Error.WriteLine($"plummet: unknown option '{args[i]}' for save show; {Usage}");
                return 2;
            }
        }
        string folder = DesktopPaths.DataFolder(dir);
        Console.WriteLine(SaveInspector.Describe(folder, out bool allSound));
        Console.WriteLine(new ReplayLibrary(folder).Describe(out bool replaysSound));
        return allSound && replaysSound ? 0 : 1;
    }
}
