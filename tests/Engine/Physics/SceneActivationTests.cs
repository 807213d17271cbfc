using System.Numerics;
using Konvoi.Engine.Hosting;
using Konvoi.Engine.Physics;
using static Konvoi.Tests.Engine.PhysicsTests.PhysicsFixtures;

namespace Konvoi.Tests.Engine.PhysicsTests;

public sealed class SceneActivationTests : IDisposable
{
    readonly HeadlessHost host = new() { DefaultFrameTime = Step };
    readonly PhysicsWorld physics;

    public SceneActivationTests() => physics = PhysicsWorld.For(host.Runtime);

    public void Dispose() => host.Dispose();

    /// <summary>A row of walls along +X and a crate resting on a ground mesh, built over two frames.</summary>
    IEnumerable<float> Yard(int walls)
    {
        Ground(host.Runtime, size: 40f, cells: 4);
        for (int i = 0; i < walls; i++) StaticBox(host.Runtime, new Vector3(i * 3f, 1f, 20f), new Vector3(2f, 2f, 2f), $"Wall {i}");
        yield return 0.5f;
        DynamicBox(host.Runtime, new Vector3(0f, 0.5f, 0f), Vector3.One);
        yield return 1f;
    }

    // Few walls go in on the game's thread, a town's worth on a worker: either way all are in as the scene counts as loaded.
    [Theory]
    [InlineData(10)]
    [InlineData(400)]
    public void A_staged_scenes_colliders_are_all_in_physics_when_it_counts_as_loaded_and_none_before(int walls)
    {
        host.Runtime.Scenes.Register("Yard", () => Yard(walls));
        int bodiesWhenLoaded = -1;
        bool wallHitWhenLoaded = false;
        host.Runtime.Scenes.SceneLoaded += _ =>
        {
            bodiesWhenLoaded = physics.BodyCount;
            wallHitWhenLoaded = Physics.Raycast(new Vector3((walls - 1) * 3f, 1f, 0f), Vector3.UnitZ, out var hit) && hit.Collider.Name == $"Wall {walls - 1}";
        };
        var operation = host.Runtime.Scenes.LoadSceneAsync("Yard");
        host.Step();
        Assert.False(operation.IsDone);
        Assert.Equal(0, physics.BodyCount);

        host.Step();

        Assert.True(operation.IsDone);
        // The walls, the ground and the crate.
        Assert.Equal(walls + 2, bodiesWhenLoaded);
        Assert.True(wallHitWhenLoaded, "the last wall is hit as the scene opens");
        host.Step(25);
        var crate = host.Runtime.Find("Crate")!;
        Assert.InRange(crate.Transform.Position.Y, 0.4f, 0.6f);
    }
}
