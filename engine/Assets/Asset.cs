namespace Konvoi.Engine.Assets;

/// <summary>Anything loadable by path: models, pictures, sounds, text.</summary>
public abstract class Asset
{
    public string Name { get; set; } = string.Empty;

    /// <summary>Bumped when the content changes, so that backends holding a device copy re-upload it.</summary>
    public int Version { get; protected set; }

    protected void Touch() => Version++;
}

/// <summary>A text resource.</summary>
public sealed class TextAsset(string text) : Asset
{
    public string Text { get; } = text;
}
