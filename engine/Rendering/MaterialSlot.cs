namespace Konvoi.Engine.Rendering;

/// <summary>
/// A renderer's material: the authored one, possibly shared with other renderers, and this
/// renderer's own copy made the first time it is asked for, after which changes show only here.
/// </summary>
internal struct MaterialSlot
{
    Material? shared;
    Material? own;

    public Material? Shared
    {
        readonly get => shared;
        set
        {
            shared = value;
            own = null;
        }
    }

    public Material Own(Func<Material> makeDefault)
    {
        if (own == null)
        {
            own = shared != null ? new Material(shared) : makeDefault();
            shared = own;
        }
        return own;
    }

    public void SetOwn(Material value)
    {
        own = value;
        shared = value;
    }
}
