/*
 * Finds the concrete IBenchmark classes in this assembly by reflection, so a new one needs a
 * parameterless constructor but no registration, and runs the one named by the first argument, or
 * all of them in ordinal name order.
 */
using System.Reflection;

namespace Konvoi.Bench;

public static class Program
{
    public static int Main(string[] args)
    {
        var benchmarks = typeof(Program).Assembly.GetTypes()
            .Where(t => typeof(IBenchmark).IsAssignableFrom(t) && t is { IsAbstract: false, IsInterface: false })
            .Select(t => (IBenchmark)Activator.CreateInstance(t)!)
            .OrderBy(b => b.Name, StringComparer.Ordinal)
            .ToList();

        if (args.Length == 0 || args[0] is "-h" or "--help" or "list")
        {
            Console.WriteLine("usage: dotnet run -c Release --project bench -- NAME [args] | all");
            foreach (var b in benchmarks) Console.WriteLine($"  {b.Name,-16} {b.Description}");
            return 0;
        }

        var chosen = args[0] == "all" ? benchmarks : benchmarks.Where(b => b.Name == args[0]).ToList();
        if (chosen.Count == 0)
        {
            Console.Error.WriteLine($"no benchmark named {args[0]}");
            return 2;
        }
        int status = 0;
        foreach (var benchmark in chosen)
        {
            Console.WriteLine($"== {benchmark.Name}: {benchmark.Description}");
            // The arguments after the name go to each chosen benchmark. Statuses are ORed, so a
            // failure is kept when later benchmarks succeed.
            status |= benchmark.Run(Console.Out, args.Skip(1).ToArray());
        }
        return status;
    }
}
