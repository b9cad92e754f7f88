using System.Reflection;
using BenchmarkDotNet.Running;

namespace Plummet.Bench;

/// <summary>
/// `dotnet run -c Release --project bench/Plummet.Bench -- list` shows the timed runs;
/// `-- NAME` runs one; anything else goes to BenchmarkDotNet's switcher (e.g. `-- --filter *Engine*`).
/// </summary>
public static class Program
{
    public static int Main(string[] args)
    {
        var timed = typeof(Program).Assembly.GetTypes()
            .Where(t => typeof(ITimedRun).IsAssignableFrom(t) && !t.IsAbstract && !t.IsInterface)
            .Select(t => (ITimedRun)Activator.CreateInstance(t)!)
            .OrderBy(t => t.Name, StringComparer.Ordinal)
            .ToList();
        if (args.Length == 1 && args[0] == "list")
        {
            foreach (ITimedRun t in timed)
            {
                Console.WriteLine($"{t.Name,-24} {t.Description}");
            }
            return 0;
        }
        if (args.Length >= 1 && timed.FirstOrDefault(t => t.Name == args[0]) is ITimedRun run)
        {
            run.Run(args[1..]);
            return 0;
        }
        BenchmarkSwitcher.FromAssembly(Assembly.GetExecutingAssembly()).Run(args);
        return 0;
    }
}

/// <summary>A plain timed run that prints its own figures (frame-time percentiles and the like).</summary>
public interface ITimedRun
{
    string Name { get; }

    string Description { get; }

    void Run(string[] args);
}
