using Konvoi.Engine.Assets;
using Konvoi.Engine.Core;
using Konvoi.Engine.Diagnostics;
using Konvoi.Engine.Rendering;

namespace Konvoi.Game.Custom;

/// <summary>Dresses its object in one of the "Livery" pictures chosen at random, on its own material.</summary>
public sealed class LiveryRandom : Behaviour
{
    public const string Folder = "Livery";

    public List<Texture2D> textures = new();
    public MeshRenderer? rend;

    protected override void Start()
    {
        rend = GetComponent<MeshRenderer>();
        textures.AddRange(Resources.LoadAll<Texture2D>(Folder));
        if (textures.Count == 0)
        {
            Log.Error("No textures found in the list.");
            return;
        }
        var chosen = textures[GameObject.Runtime.Random.Next(textures.Count)];
        if (rend != null) rend.Material.MainTexture = chosen;
    }
}
