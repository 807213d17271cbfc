namespace Konvoi.Content.World;

/// <summary>A world file that cannot be used: says which file, which line, which entry and what is wrong with it.</summary>
public sealed class WorldFormatException : Exception
{
    public WorldFormatException(string file, int line, string entry, string problem)
        : base(entry.Length > 0 ? $"{file}:{line}: {entry}: {problem}" : $"{file}:{line}: {problem}")
    {
        File = file;
        Line = line;
        Entry = entry;
        Problem = problem;
    }

    public string File { get; }
    /// <summary>1-based line number.</summary>
    public int Line { get; }
    /// <summary>The entry as "tile 'Cross_10_21'" or "tree #12"; empty for file-level problems.</summary>
    public string Entry { get; }
    public string Problem { get; }
}
