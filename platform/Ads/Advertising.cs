using Konvoi.Engine.Core;

namespace Konvoi.Platform.Ads;

/// <summary>
/// The advertising provider of a running game, kept in the runtime's services so that side-by-side
/// games each use their own; until a host or test installs one, it is <see cref="NoAdvertising"/>.
/// </summary>
public static class Advertising
{
    public static IAdvertising Current => For(Runtime.Current);

    public static IAdvertising For(Runtime runtime) => runtime.Services.GetOrAdd<IAdvertising>(static () => new NoAdvertising());

    /// <summary>Makes <paramref name="provider"/> the one every advert of <paramref name="runtime"/> comes from.</summary>
    public static void Use(Runtime runtime, IAdvertising provider) => runtime.Services.Set(provider);
}
