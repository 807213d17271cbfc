using Konvoi.Engine.Diagnostics;

namespace Konvoi.App;

public static class Program
{
    public static int Main(string[] args)
    {
        Log.Info($"Konvoi starting with {args.Length} argument(s)");
        return 0;
    }
}
