namespace Konvoi.Bench;

/// <summary>
/// One benchmark: runs the measured work and its baseline side by side in the same process and
/// prints the figures and their ratio. Found by reflection; run with `dotnet run -c Release --project bench -- NAME`.
/// </summary>
public interface IBenchmark
{
    /// <summary>Short name used on the command line, e.g. "lifecycle".</summary>
    string Name { get; }
    string Description { get; }
    /// <summary>Runs and prints results to <paramref name="output"/>; returns 0 on success.</summary>
    int Run(TextWriter output, string[] args);
}
