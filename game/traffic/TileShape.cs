namespace Konvoi.Game.Traffic;

/// <summary>The kind of road piece a <see cref="Tile"/> is; the numbers are part of the saved world.</summary>
public enum TileShape
{
    T = 0,
    Cross = 1,
    Straight = 2,
    Turn = 3,
}
