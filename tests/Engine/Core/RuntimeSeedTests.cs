/*
 * Builds the same object tree in two headless hosts and compares the instance ids and random draws
 * that come out. BuildAndDraw supplies both arrays, so ids are handed out and numbers drawn in the
 * same order each time. The other test stays with one host and draws again after Reseed.
 */
using Konvoi.Engine.Core;
using Konvoi.Engine.Hosting;

namespace Konvoi.Tests.Engine.Core;

public sealed class RuntimeSeedTests
{
    /// <summary>A small tree with a component per object, and a few random draws.</summary>
    static (int[] Ids, int[] Draws) BuildAndDraw(HeadlessHost host)
    {
        var root = new GameObject(host.Runtime, "root");
        var child = GameObject.Create("child", root.Transform);
        var probe = child.AddComponent<Probe>();
        var ids = new[] { root.InstanceId, root.Transform.InstanceId, child.InstanceId, probe.InstanceId };
        var draws = Enumerable.Range(0, 5).Select(_ => host.Runtime.Random.Next(1000)).ToArray();
        return (ids, draws);
    }

    [Fact]
    public void Two_games_built_alike_in_one_process_number_their_objects_alike_and_draw_the_same_numbers()
    {
        using var a = new HeadlessHost(seed: 42);
        // Both hosts are alive together, so an id counter or generator shared across the process
        // would make the second result differ.
        using var b = new HeadlessHost(seed: 42);
        var first = BuildAndDraw(a);
        var second = BuildAndDraw(b);
        Assert.Equal(first.Ids, second.Ids);
        Assert.Equal(first.Draws, second.Draws);
        // Two equal arrays could still repeat an id, so the four are also checked against each
        // other.
        Assert.Equal(first.Ids.Length, first.Ids.Distinct().Count());
    }

    [Fact]
    public void Reseeding_starts_the_numbers_over_and_other_seeds_draw_others()
    {
        using var a = new HeadlessHost(seed: 7);
        int[] Draw() => Enumerable.Range(0, 8).Select(_ => a.Runtime.Random.Next()).ToArray();
        var once = Draw();
        a.Runtime.Reseed(7);
        Assert.Equal(once, Draw());
        a.Runtime.Reseed(8);
        Assert.NotEqual(once, Draw());
        Assert.Equal(8, a.Runtime.Seed);
    }
}
