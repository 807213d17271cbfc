using System.Collections.Concurrent;

namespace Konvoi.Engine.Rendering;

/// <summary>Numbers for named material properties ("_WindDirection"), the same for the whole process.</summary>
public static class MaterialProperties
{
    static readonly ConcurrentDictionary<string, int> ids = new(StringComparer.Ordinal);
    static int next;

    public static int PropertyToID(string name) => ids.GetOrAdd(name, static _ => Interlocked.Increment(ref next));
}
