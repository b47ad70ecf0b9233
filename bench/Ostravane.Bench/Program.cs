using System.Reflection;

namespace Ostravane.Bench;

/// <summary>One measurement; found by reflection so that each benchmark lives in its own file.</summary>
public interface IBenchmark
{
    /// <summary>Name given on the command line.</summary>
    string Name { get; }
    /// <summary>One line saying what it measures.</summary>
    string Description { get; }
    /// <summary>Runs the measurement and prints its figures. <paramref name="quick"/> runs a short version (CI smoke run).</summary>
    void Run(bool quick);
}

public static class Program
{
    public static int Main(string[] args)
    {
        var all = Assembly.GetExecutingAssembly().GetTypes()
            .Where(t => typeof(IBenchmark).IsAssignableFrom(t) && !t.IsAbstract && !t.IsInterface)
            .Select(t => (IBenchmark)Activator.CreateInstance(t)!)
            .OrderBy(b => b.Name, StringComparer.Ordinal)
            .ToList();
        bool quick = args.Contains("--quick");
        var names = args.Where(a => !a.StartsWith("--", StringComparison.Ordinal)).ToList();
        if (args.Contains("--help") || args.Contains("--list"))
        {
            Console.WriteLine("usage: dotnet run -c Release --project bench/Ostravane.Bench -- [--quick] [NAME...]");
            foreach (var b in all) Console.WriteLine($"  {b.Name,-16} {b.Description}");
            return 0;
        }
        var unknown = names.Where(n => all.All(b => b.Name != n)).ToList();
        if (unknown.Count > 0)
        {
            Console.Error.WriteLine($"unknown benchmark: {string.Join(", ", unknown)} (see --list)");
            return 2;
        }
        foreach (var b in all)
        {
            if (names.Count > 0 && !names.Contains(b.Name)) continue;
            Console.WriteLine($"== {b.Name}: {b.Description}");
            b.Run(quick);
        }
        return 0;
    }
}
