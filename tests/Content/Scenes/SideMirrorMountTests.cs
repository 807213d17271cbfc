/*
 * Checks that the side mirror finds the truck tagged as the player's, keeps a fixed place on its
 * left flank, and moves to a new truck when the old one is destroyed. The trucks are bare boxes
 * with a tag, made after the mirror so that it has to look for them while running.
 */
using System.Numerics;
using Konvoi.Content.Scenes;
using Konvoi.Engine.Core;
using Konvoi.Engine.Mathematics;
using Konvoi.Engine.Physics;
using Konvoi.Game;
using Konvoi.Tests.Kit;

namespace Konvoi.Tests.Content.Scenes;

public sealed class SideMirrorMountTests
{
    static GameObject Truck(Runtime runtime, Vector3 at, float heading, string tag = GameTags.Player)
    {
        var truck = new GameObject(runtime, "Truck") { Tag = tag };
        truck.AddComponent(new BoxCollider { Size = new Vector3(2.4f, 3f, 8f) });
        truck.Transform.SetPositionAndRotation(at, Rotations.Euler(0f, heading, 0f));
        return truck;
    }

    [Fact]
    public void The_mirror_follows_the_players_truck_made_after_it_and_the_next_one_when_that_one_goes()
    {
        using var game = new GameTest();
        var mirror = new GameObject(game.Runtime, "Mirror Camera").AddComponent<SideMirrorMount>();
        game.Step();
        Assert.Null(mirror.Truck);

        // Another player's truck is not the player's.
        Truck(game.Runtime, new Vector3(50f, 0f, 0f), 0f, GameTags.Car);
        // Online the player's truck comes once the room is joined, after the mirror has started.
        var first = Truck(game.Runtime, new Vector3(10f, 0f, 20f), 90f);
        game.Step();
        Assert.Same(first.Transform, mirror.Truck);
        // The position is taken in the truck's own space, so it can be compared after any move or
        // turn. The box is 2.4 wide, which puts its side at 1.2 from the middle.
        var local = first.Transform.InverseTransformPoint(mirror.Transform.Position);
        // Outside the driver's (left) side, looking back along the flank.
        Assert.True(local.X < -1.2f, $"mirror at {local} on the truck");
        // A dot product above 0.98 allows about 11 degrees away from straight back.
        Assert.True(Vector3.Dot(mirror.Transform.Forward, -first.Transform.Forward) > 0.98f);

        first.Transform.Position += new Vector3(0f, 0f, 5f);
        game.Step();
        Assert.Equal(local, first.Transform.InverseTransformPoint(mirror.Transform.Position), new Vector3Comparer(0.001f));

        // A truck goes at the end of the frame it is destroyed in.
        game.Runtime.Destroy(first);
        var second = Truck(game.Runtime, new Vector3(-30f, 0f, -40f), 200f);
        // The destroyed truck is still there during the first frame; the second runs with only the
        // new one.
        game.Step(2);
        // The mirror must outlive the truck it was following.
        Assert.True(GameObject.IsAlive(mirror.GameObject));
        Assert.Same(second.Transform, mirror.Truck);
        Assert.Equal(local, second.Transform.InverseTransformPoint(mirror.Transform.Position), new Vector3Comparer(0.001f));
    }

    sealed class Vector3Comparer(float tolerance) : IEqualityComparer<Vector3>
    {
        public bool Equals(Vector3 a, Vector3 b) => Vector3.Distance(a, b) <= tolerance;
        /// <summary>
        /// Equality within a tolerance has no matching hash, so one constant keeps equal vectors
        /// from getting different codes.
        /// </summary>
        public int GetHashCode(Vector3 v) => 0;
    }
}
