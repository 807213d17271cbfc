using Konvoi.Engine.Core;

namespace Konvoi.Engine.Rendering;

/// <summary>Draws a mesh at its object's transform with a material.</summary>
public sealed class MeshRenderer : Behaviour
{
    MaterialSlot material;

    public Mesh? Mesh
    {
        get => mesh;
        set
        {
            if (ReferenceEquals(value, mesh)) return;
            mesh = value;
            if (Static && IsActiveAndEnabled) RenderRegistry.Of(Runtime).StaticMeshChanged();
        }
    }

    Mesh? mesh;

    /// <summary>The material as authored, possibly shared with other renderers.</summary>
    public Material? SharedMaterial
    {
        get => material.Shared;
        set
        {
            if (Static && !ReferenceEquals(value, material.Shared) && IsActiveAndEnabled) RenderRegistry.Of(Runtime).StaticVersion++;
            material.Shared = value;
        }
    }

    /// <summary>
    /// Never moves and keeps its look but for its shared material (a town's walls, roads, ground):
    /// cameras that keep a picture of the static world draw it from there. Set before it is enabled.
    /// </summary>
    public bool Static
    {
        get => isStatic;
        set
        {
            if (IsActiveAndEnabled && value != isStatic) throw new InvalidOperationException("a renderer is made static or not before it is enabled");
            isStatic = value;
        }
    }

    bool isStatic;

    /// <summary>This renderer's own copy of its material, made on first use; changes show only here.</summary>
    public Material Material
    {
        get => material.Own(static () => new Material("Default"));
        set => material.SetOwn(value);
    }

    public bool CastShadows { get; set; } = true;

    /// <summary>The group that picks this renderer or another by distance, and which of its two sets this one is in.</summary>
    internal LodGroup? Lod;
    internal int LodLevel;
    public bool ReceiveShadows { get; set; } = true;

    /// <summary>World-space bounds of the mesh at the object's current pose.</summary>
    public Bounds WorldBounds
    {
        get
        {
            if (Mesh == null) return new Bounds(Transform.Position, default);
            // Cached per transform and mesh version: most renderers stand still.
            int transformVersion = Transform.Version, meshVersion = Mesh.Version;
            if (!boundsValid || transformVersion != boundsTransformVersion || meshVersion != boundsMeshVersion || !ReferenceEquals(Mesh, boundsMesh))
            {
                cachedBounds = Mesh.Bounds.Transformed(Transform.LocalToWorldMatrix);
                boundsValid = true;
                boundsTransformVersion = transformVersion;
                boundsMeshVersion = meshVersion;
                boundsMesh = Mesh;
            }
            return cachedBounds;
        }
    }

    Bounds cachedBounds;
    bool boundsValid;
    int boundsTransformVersion, boundsMeshVersion;
    Mesh? boundsMesh;

    protected override void OnEnable()
    {
        RenderRegistry.Of(Runtime).Add(this);
    }

    protected override void OnDisable()
    {
        RenderRegistry.Of(Runtime).Remove(this);
    }
}
