/*
 * Checks that a tile index gives the same neighbours as a box query against the physics world. The
 * index answers a probe itself when it is sure and otherwise passes it to a physics callback, and
 * its two counters show which of these happened. The shared helper runs both searches on each
 * tile, while the tests around it compare the counters before and after. Scenes must be stepped
 * first, because the helper also checks the neighbours the tiles already hold.
 */
using System.Numerics;
using Konvoi.Engine.Core;
using Konvoi.Engine.Physics;
using Konvoi.Game.Traffic;
using Konvoi.Tests.Content.Scenes;
using static Konvoi.Tests.Game.Traffic.RouteTests;

namespace Konvoi.Tests.Game.Traffic;

/// <summary>The tile index finding the same neighbours the physics query finds.</summary>
public class TileIndexTests
{
    /// <summary>Every tile's four neighbours by the physics query and by the index, from empty slots each time.</summary>
    static void AssertSameNeighbours(Runtime runtime, IEnumerable<Tile> tiles, TileIndex index)
    {
        // Callers should check the counters too: a probe that the index defers is answered by this
        // same physics query, so agreement alone does not show that the index worked anything out.
        var world = PhysicsWorld.For(runtime);
        IReadOnlyList<Collider> Physics(Vector3 c, Vector3 h, Quaternion q) => world.OverlapBox(c, h, q);
        foreach (var tile in tiles)
        {
            // Copied before the slots are replaced, so that the neighbours found at the start can
            // be compared at the end.
            var started = tile.NeighborTiles.ToArray();
            tile.NeighborTiles = [null, null, null, null];
            tile.GetNeighborTiles(Physics);
            var byPhysics = tile.NeighborTiles.ToArray();
            tile.NeighborTiles = [null, null, null, null];
            tile.GetNeighborTiles((c, h, q) => index.Find(c, h, q, Physics));
            Assert.True(byPhysics.SequenceEqual(tile.NeighborTiles), $"{tile.Name} at {tile.Transform.Position}");
            // Also ties the result to what the tile held on entry, so a tile that was set up with
            // other neighbours fails even when the two searches agree.
            Assert.True(started.SequenceEqual(byPhysics), $"{tile.Name} started with other neighbours");
        }
    }

    [Fact]
    public void Over_the_whole_town_the_index_finds_every_tiles_neighbours_as_physics_does_and_answers_them_itself()
    {
        using var play = new PlaySceneTests.Play();
        var tiles = play.Runtime.FindAllOfType<Tile>();
        Assert.NotEmpty(tiles);
        var index = TileIndex.For(play.Runtime);
        // The counters are taken as a baseline, since loading the town may already have moved
        // them.
        int answered = index.Answered, deferred = index.Deferred;

        AssertSameNeighbours(play.Runtime, tiles, index);

        Assert.Equal(deferred, index.Deferred);
        // Every tile sends four probes, one for each neighbour slot, and each must be answered
        // without physics.
        Assert.Equal(answered + 4 * tiles.Length, index.Answered);
        // Guards against an empty success in which both searches find nothing anywhere.
        Assert.Contains(tiles, t => t.NeighborTiles.Any(n => n != null));
    }

    [Theory]
    // layout, which probes go to physics: none, some (where the index cannot be sure) or all (a collider it cannot model)
    [InlineData("grid", "none")]
    [InlineData("turned", "none")]
    [InlineData("trigger", "none")]
    [InlineData("overlapping", "some")]
    [InlineData("touching", "some")]
    [InlineData("scaled", "some")]
    [InlineData("sphere", "all")]
    public void On_small_fixtures_the_index_agrees_with_physics_and_defers_where_it_cannot_be_sure(string layout, string deferred)
    {
        using var fx = new TrafficFixture(ground: false);
        var tiles = new List<Tile>();
        TileShape[] shapes = [TileShape.Straight, TileShape.Turn, TileShape.T, TileShape.Cross];
        // Adds the tiles column by column, so index 4 is the middle tile (0, 0) and index 1 is the
        // tile at (-1, 0). The layouts below rely on this order.
        for (int i = -1; i <= 1; i++)
            for (int j = -1; j <= 1; j++)
            {
                // Adding 4 keeps the remainder from going negative: i + j = -2 gives 2 and a
                // heading of 180 degrees. The shape index below adds 6 for the same reason.
                float heading = layout == "turned" ? 90f * ((i + j + 4) % 4) : 0f;
                tiles.Add(TileAt(fx, $"T{i}{j}", shapes[(i + 2 * j + 6) % 4], i, j, heading, mirrored: (i + j) % 2 != 0));
            }
        switch (layout)
        {
            case "overlapping":
                // A second tile on top of the middle one: physics' first collider decides.
                tiles.Add(TileAt(fx, "Twin", TileShape.Straight, 0, 0));
                break;
            case "touching":
                // A box whose face ends exactly on the probe ahead of the middle tile.
                var edge = TileAt(fx, "Edge", TileShape.Straight, 0, 0);
                // The probe is centred 40 ahead and reaches 2 further, to 42. With its half size
                // of 20, this tile centred at 62 begins at exactly 42.
                edge.Transform.Position = new Vector3(0f, 0f, 40f + 2f + 20f);
                tiles.Add(edge);
                break;
            case "sphere":
                // One sphere on the middle tile is enough to make the index defer all probes in
                // the scene, not just those near it.
                tiles[4].GameObject.AddComponent(new SphereCollider { Radius = 3f });
                break;
            case "trigger":
                // With triggers left out of queries, physics no longer reports this tile. The
                // index has to leave it out too, and without deferring.
                tiles[1].GetComponent<BoxCollider>()!.IsTrigger = true;
                PhysicsWorld.For(fx.Runtime).QueriesHitTriggers = false;
                break;
            case "scaled":
                // Half again as big and turned off the grid: it reaches into its neighbours' probes.
                tiles[4].Transform.LocalScale = new Vector3(1.5f, 1f, -1.5f);
                tiles[4].Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, 0.4f);
                break;
        }
        fx.Host.Step();
        var index = TileIndex.For(fx.Runtime);
        // Read after the step, so that only the probes sent by the helper are counted.
        int answeredBefore = index.Answered, deferredBefore = index.Deferred;

        AssertSameNeighbours(fx.Runtime, tiles, index);

        int answered = index.Answered - answeredBefore, toPhysics = index.Deferred - deferredBefore;
        // Each probe must be counted once, either as answered or as deferred.
        Assert.Equal(4 * tiles.Count, answered + toPhysics);
        Assert.Equal(deferred, toPhysics == 0 ? "none" : answered == 0 ? "all" : "some");
    }

    /// <summary>
    /// The half extents are 1, so unturned cubes touch at an offset of 2, which is too close to
    /// call. Turned by 45 degrees the second cube reaches about 1.414 along x, moving the limit to
    /// 2.414: 2.3 overlaps and 2.5 is clear.
    /// </summary>
    [Theory]
    // offset of the second unit cube along x, its turn about y (degrees), the answer
    [InlineData(3f, 0f, TileIndex.Certainty.Apart)]
    [InlineData(1.5f, 0f, TileIndex.Certainty.Overlapping)]
    [InlineData(2f, 0f, TileIndex.Certainty.Unsure)]
    [InlineData(2.3f, 45f, TileIndex.Certainty.Overlapping)]
    [InlineData(2.5f, 45f, TileIndex.Certainty.Apart)]
    public void Two_boxes_are_apart_overlapping_or_too_close_to_call(float offset, float degrees, TileIndex.Certainty expected)
    {
        var turned = Matrix4x4.CreateRotationY(degrees * MathF.PI / 180f);
        Assert.Equal(expected, TileIndex.Overlap(Vector3.Zero, Matrix4x4.Identity, Vector3.One, new Vector3(offset, 0f, 0f), turned, Vector3.One));
    }

    [Fact]
    public void A_destroyed_tile_is_no_longer_found()
    {
        using var fx = new TrafficFixture(ground: false);
        var middle = TileAt(fx, "Middle", TileShape.Straight, 0, 0);
        var front = TileAt(fx, "Front", TileShape.Straight, 0, 1);
        fx.Host.Step();
        // Shows that the front tile was found while it existed, which gives the null below its
        // meaning.
        Assert.Same(front, middle.NeighborTiles[0]);

        fx.Runtime.Destroy(front.GameObject);
        fx.Host.Step();
        var index = TileIndex.For(fx.Runtime);
        // The callback throws, so the index has to give the null itself and cannot pass the
        // question to physics.
        Assert.Null(index.Find(new Vector3(0, 0, 40), new Vector3(2f), Quaternion.Identity, (_, _, _) => throw new InvalidOperationException("deferred")));
        Assert.Empty(PhysicsWorld.For(fx.Runtime).OverlapBox(new Vector3(0, 0, 40), new Vector3(2f), Quaternion.Identity));
    }
}
