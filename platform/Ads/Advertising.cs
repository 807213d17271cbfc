using System.Runtime.CompilerServices;
using Konvoi.Engine.Core;

namespace Konvoi.Platform.Ads;

/// <summary>
/// The advertising provider of a running game. One per runtime, so that side-by-side test runs can
/// each use their own; until a host or test sets one, it is <see cref="NoAdvertising"/>.
/// </summary>
public static class Advertising
{
    static readonly ConditionalWeakTable<Runtime, IAdvertising> providers = new();

    public static IAdvertising Current => For(Runtime.Current);

    public static IAdvertising For(Runtime runtime) => providers.GetValue(runtime, static _ => new NoAdvertising());

    /// <summary>Makes <paramref name="provider"/> the one every advert of <paramref name="runtime"/> comes from.</summary>
    public static void Use(Runtime runtime, IAdvertising provider) => providers.AddOrUpdate(runtime, provider);
}
