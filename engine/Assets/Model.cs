using Konvoi.Engine.Core;

namespace Konvoi.Engine.Assets;

/// <summary>
/// A named factory for an object tree (a prefab). <see cref="Runtime.Instantiate(Model)"/> builds a
/// fresh tree from it each time; creation callbacks run once the whole tree exists.
/// </summary>
public sealed class Model : Asset
{
    readonly Func<Runtime, GameObject> build;

    public Model(string name, Func<Runtime, GameObject> build)
    {
        Name = name;
        this.build = build;
    }

    internal GameObject Build(Runtime runtime) => build(runtime);
}
