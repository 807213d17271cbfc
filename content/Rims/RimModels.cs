using Konvoi.Engine.Assets;
using Konvoi.Engine.Core;
using Konvoi.Engine.Rendering;

namespace Konvoi.Content.Rims;

/// <summary>
/// The "Rims/" folder: 25 rim models, "Rims/Rim00" to "Rims/Rim24", whose folder order is their index
/// order. Each is one object with one mesh; the truck's rim set takes the mesh, the garage shows the model.
/// </summary>
public static class RimModels
{
    public const string Folder = "Rims";
    /// <summary>The factory rim every truck leaves the works with.</summary>
    public const int FactoryIndex = RimCatalog.FactoryIndex;

    public static int Count => RimCatalog.Designs.Count;

    public static string PathOf(int index) => $"{Folder}/{RimCatalog.Designs[index].Name}";

    /// <summary>Where the garage's picture of rim <paramref name="index"/> is (a front view, 128 × 128).</summary>
    public static string PicturePathOf(int index) => $"UI/Rims/{RimCatalog.Designs[index].Name}";

    public static void Register(ResourceCatalog catalog)
    {
        for (int i = 0; i < Count; i++)
        {
            var design = RimCatalog.Designs[i];
            int index = i;
            catalog.AddModel(PathOf(i), runtime => Build(runtime, index, design));
            catalog.Add(PicturePathOf(i), () => RimPictures.Draw(index));
        }
    }

    /// <summary>The shared mesh of rim <paramref name="index"/>.</summary>
    public static Mesh MeshOf(int index) => RimMeshes.Get(index);

    /// <summary>A fresh material in the look of rim <paramref name="index"/>.</summary>
    public static Material NewMaterial(int index) => RimMeshes.NewMaterial(RimCatalog.Designs[index]);

    static GameObject Build(Runtime runtime, int index, RimDesign design)
    {
        var rim = new GameObject(runtime, design.Name);
        var renderer = rim.AddComponent<MeshRenderer>();
        renderer.Mesh = RimMeshes.Get(index);
        renderer.Material = RimMeshes.NewMaterial(design);
        return rim;
    }
}
