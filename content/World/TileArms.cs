using System.Numerics;
using Konvoi.Game.Traffic;

namespace Konvoi.Content.World;

/// <summary>The four grid directions, as headings: north (+z) 0, east (+x) 90, south 180, west 270.</summary>
public enum GridDirection { North = 0, East = 1, South = 2, West = 3 }

/// <summary>
/// Which sides of a road tile the road leaves by, from its shape, heading and mirror. A piece is
/// authored with its arms forward and to the sides; a mirrored piece has its forward scale at -1,
/// so its forward arm points backward.
/// </summary>
public static class TileArms
{
    /// <summary>Half the width of the asphalt: two lanes each way of 3.5.</summary>
    public const float RoadHalfWidth = 7f;
    /// <summary>Distance of a lane's centre from the road's centre line.</summary>
    public const float InnerLane = 1.75f, OuterLane = 5.25f;
    /// <summary>Outer edge of the sidewalk, measured from the road's centre line.</summary>
    public const float SidewalkOuter = 10f;

    public static Vector2 Vector(GridDirection d) => d switch
    {
        GridDirection.North => new Vector2(0, 1),
        GridDirection.East => new Vector2(1, 0),
        GridDirection.South => new Vector2(0, -1),
        _ => new Vector2(-1, 0),
    };

    public static GridDirection Turn(GridDirection d, int quarters) => (GridDirection)(((int)d + quarters % 4 + 4) % 4);

    public static GridDirection FromHeading(float heading) => (GridDirection)(((int)MathF.Round(heading / 90f) % 4 + 4) % 4);

    /// <summary>Bit set of arms (1 &lt;&lt; direction).</summary>
    public static int Mask(TileShape shape, float heading, bool mirrored)
    {
        var front = FromHeading(heading);
        var back = Turn(front, 2);
        var right = Turn(front, 1);
        var left = Turn(front, -1);
        int Bit(GridDirection d) => 1 << (int)d;
        var along = mirrored ? back : front;
        return shape switch
        {
            TileShape.Straight => Bit(front) | Bit(back),
            TileShape.Turn => Bit(along) | Bit(left),
            TileShape.T => Bit(along) | Bit(left) | Bit(right),
            _ => 15,
        };
    }

    public static bool Has(int mask, GridDirection d) => (mask & (1 << (int)d)) != 0;

    public static int Count(int mask) => System.Numerics.BitOperations.PopCount((uint)mask);

    /// <summary>
    /// A shape, heading and mirror that give exactly the arms in <paramref name="mask"/>; <paramref name="mirror"/>
    /// asks for the mirrored piece where the shape has one, <paramref name="flip"/> for the other of two
    /// equivalent headings (straights, crossings).
    /// </summary>
    public static (TileShape Shape, float Heading, bool Mirrored) ForMask(int mask, bool mirror, int flip)
    {
        int count = Count(mask);
        switch (count)
        {
            case 4:
                return (TileShape.Cross, 90f * (flip & 3), false);
            case 3:
            {
                int missing = 0;
                while (Has(mask, (GridDirection)missing)) missing++;
                // Not mirrored the closed side is the back; mirrored it is the front.
                int front = mirror ? missing : (missing + 2) % 4;
                return (TileShape.T, 90f * front, mirror);
            }
            case 2 when mask is 5 or 10:
            {
                int front = mask == 5 ? 0 : 1;
                if ((flip & 1) == 1) front += 2;
                return (TileShape.Straight, 90f * front, mirror);
            }
            case 2:
            {
                // Arms a and a-1: not mirrored they are front and left, mirrored back and left.
                int a = 0;
                while (!(Has(mask, (GridDirection)a) && Has(mask, Turn((GridDirection)a, -1)))) a++;
                int front = mirror ? (a + 1) % 4 : a;
                return (TileShape.Turn, 90f * front, mirror);
            }
            default:
                throw new ArgumentException($"a road tile needs 2 to 4 arms, mask {mask} has {count}", nameof(mask));
        }
    }

    /// <summary>The world rotation of a tile with this heading.</summary>
    public static Quaternion Rotation(float heading) => Quaternion.CreateFromAxisAngle(Vector3.UnitY, heading * MathF.PI / 180f);
}
