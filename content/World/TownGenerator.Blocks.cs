/*
 * Dresses the town grid once its roads exist: ground, buildings and trees on the block cells,
 * furniture along the streets, then named places, spawn points and stops, all appended to the
 * lists of the shared `world`. DistrictOf turns a cell into a district, which decides both what
 * EmitBlocks puts there and how the street and stop passes treat a neighbouring road. The Emit
 * methods read `mask`, `track`, `majorH`, `majorV` and IsRoad, so the road grid must be complete
 * before they run. Random choices draw from the one `rng`, so adding, removing or reordering a
 * draw changes everything random that comes after it.
 */
using System.Numerics;
using Konvoi.Game.Traffic;

namespace Konvoi.Content.World;

public sealed partial class TownGenerator
{
    enum District { Residential, Downtown, Midtown, Harbour, Industrial, Park, Fields, Track, Garage, GasStation }

    static readonly uint[] houseWalls = [0xF2EBDD, 0xE8D9B5, 0xF0E2C4, 0xDDE5EA, 0xE9C9B3, 0xF4F1E8, 0xCFE0D0, 0xF1D7A6];
    static readonly uint[] houseRoofs = [0xA0452E, 0x8C3B2A, 0x5A5E66, 0x6B4A3A, 0xB5603E];
    static readonly uint[] shopWalls = [0xE6D2A8, 0xC9D6DF, 0xF0C9A0, 0xD9E8D2, 0xE8B8B0, 0xD0D0D0];
    /// <summary>
    /// ShopPair passes these as the roof argument of Building, so a shop's roof value comes from
    /// this list.
    /// </summary>
    static readonly uint[] shopAwnings = [0xC0392B, 0x2E86C1, 0x27AE60, 0xF39C12, 0x8E44AD, 0x16A085];
    static readonly uint[] flatWalls = [0xB8BEC4, 0xD4CFC4, 0x9FA8B3, 0xC9BBA8, 0xE0DDD6, 0x8E9AA6, 0xA9B7C6];
    static readonly uint[] warehouseWalls = [0xA7B1B8, 0x8FA3B0, 0xC2B59B, 0x9AA59A, 0xB0B0B0, 0x7F98A8];
    static readonly uint[] warehouseRoofs = [0x6E767E, 0x7D8B96, 0x5F6B73];

    // Places, in cells.
    const int PierColumn = 28;
    /// <summary>
    /// Inclusive columns. EmitLand takes the beach, and the gap in the quay wall, from the outer
    /// edges of these two columns; here they keep benches off the beach.
    /// </summary>
    const int BeachFrom = 11, BeachTo = 19;
    /// <summary>
    /// The western of two cells: DistrictOf also gives the station the cell at I + 1, and
    /// EmitPlaces measures the canopy, pumps and shop from this one.
    /// </summary>
    static readonly (int I, int J) gasCell = (42, 20);

    /// <summary>
    /// The first match wins. The gas station at (42, 20) and (43, 20) lies inside the Industrial
    /// rectangle and must be tested before it. The answer depends on position only, so road cells
    /// get a district too, and indices off the grid, such as j = -1 south of row 0, come out as
    /// Residential.
    /// </summary>
    static District DistrictOf(int i, int j)
    {
        if (i is >= 21 and <= 40 && j is >= 43 and <= 50) return District.Track;
        if (i is >= 1 and <= 9 && j is >= 6 and <= 9) return District.Garage;
        if ((i == gasCell.I || i == gasCell.I + 1) && j == gasCell.J) return District.GasStation;
        if (i is >= 21 and <= 30 && j is >= 22 and <= 31) return District.Downtown;
        if (i is >= 11 and <= 19 && j is >= 22 and <= 31) return District.Park;
        if (i is >= 1 and <= 19 && j is >= 43 and <= 50) return District.Fields;
        if (i is >= 32 and <= 50 && j is >= 1 and <= 20) return District.Industrial;
        if (i is >= 11 and <= 30 && j is >= 1 and <= 9) return District.Harbour;
        if (i is >= 21 and <= 40 && j is >= 33 and <= 41) return District.Midtown;
        return District.Residential;
    }

    /// <summary>The road sides of a block cell, nearest first to a point inside it.</summary>
    List<GridDirection> RoadSides(int i, int j, Vector2 toward)
    {
        var sides = new List<GridDirection>();
        for (int d = 0; d < 4; d++)
        {
            var v = TileArms.Vector((GridDirection)d);
            if (IsRoad(i + (int)v.X, j + (int)v.Y)) sides.Add((GridDirection)d);
        }
        // The dot product ranks the sides by how far `toward` points at them, and ties go to the
        // lower direction number. With roads all round and toward = (-10, 10), north and west both
        // score 10, so north comes first. The list is empty when no neighbour is a road, and
        // callers then choose a facing themselves.
        return sides.OrderByDescending(d => Vector2.Dot(TileArms.Vector(d), toward)).ThenBy(d => (int)d).ToList();
    }

    void Building(BuildingKind kind, Vector2 at, float width, float depth, float height, GridDirection facing, uint wall, uint roof)
    {
        // Footprint given as across x depth seen from the front; a building facing east or west swaps them on the ground.
        bool sideways = facing is GridDirection.East or GridDirection.West;
        // A 30 by 24 warehouse facing east is stored as 24 along x and 30 along z.
        world.Buildings.Add(new BuildingData(kind, at.X, at.Y, sideways ? depth : width, sideways ? width : depth, height, HeadingOf(facing), wall, roof));
    }

    void Tree(Vector2 at, TreeKind kind, float height) => world.Trees.Add(new TreeData(kind, at.X, at.Y, height));

    /// <summary>
    /// An offset within a square, not a circle: each axis moves by up to `amount` on its own. It
    /// costs two draws, x before y.
    /// </summary>
    Vector2 Jitter(float amount) => new(rng.Range(-amount, amount), rng.Range(-amount, amount));

    /// <summary>
    /// Walks the cells row by row in a fixed order, which also fixes the order in which cells
    /// consume random numbers.
    /// </summary>
    void EmitBlocks()
    {
        for (int j = 0; j < Cells; j++)
            for (int i = 0; i < Cells; i++)
            {
                if (IsRoad(i, j)) continue;
                var c = CellCenter(i, j);
                var rect = new GroundRect(c.X - Cell / 2, c.Y - Cell / 2, c.X + Cell / 2, c.Y + Cell / 2);
                // There is no default case: a new District needs one here, or its cells get no
                // ground area.
                switch (DistrictOf(i, j))
                {
                    case District.Residential: Residential(i, j, c, rect); break;
                    case District.Downtown: Tall(i, j, c, rect, 0.55f, 24f, 60f); break;
                    case District.Midtown: Tall(i, j, c, rect, 0.45f, 14f, 32f); break;
                    case District.Harbour: Harbour(i, j, c, rect); break;
                    case District.Industrial: Industrial(i, j, c, rect); break;
                    case District.Park: Park(c, rect); break;
                    case District.Fields: Field(i, j, c, rect); break;
                    case District.Track:
                        world.Areas.Add(new AreaData(AreaKind.Lawn, rect, WorldLoader.GroundHeight, 0));
                        // The row test comes first, so track cells in other rows use up no random
                        // number.
                        if (j is >= 45 and <= 48 && rng.Chance(0.3f)) Tree(c + Jitter(10), TreeKind.Round, rng.Range(5, 8));
                        break;
                    // Garage and gas station cells get only their ground here; EmitPlaces adds the
                    // buildings and props.
                    case District.Garage:
                        world.Areas.Add(new AreaData(AreaKind.Yard, rect, WorldLoader.GroundHeight, 0));
                        break;
                    case District.GasStation:
                        world.Areas.Add(new AreaData(AreaKind.Forecourt, rect, WorldLoader.GroundHeight, 0));
                        break;
                }
            }
    }

    void Residential(int i, int j, Vector2 c, GroundRect rect)
    {
        world.Areas.Add(new AreaData(AreaKind.Lawn, rect, WorldLoader.GroundHeight, 0));
        // One plot per quarter of the cell, each a tree or a house. A house is at most 12 across
        // and moves at most 1.2, so its wall stays at least 10 - 1.2 - 6 = 2.8 from the cell's
        // middle lines. The centre tree below moves at most 2.5 and so stands between the houses.
        foreach (var q in new[] { new Vector2(-10, -10), new Vector2(10, -10), new Vector2(-10, 10), new Vector2(10, 10) })
        {
            if (rng.Chance(0.18f))
            {
                Tree(c + q + Jitter(3), TreeKind.Round, rng.Range(5, 9));
                continue;
            }
            // Passing the plot's own offset makes the house face the road nearest its corner of
            // the block.
            var sides = RoadSides(i, j, q);
            var facing = sides.Count > 0 ? sides[0] : (GridDirection)rng.Int(0, 4);
            Building(BuildingKind.House, c + q + Jitter(1.2f), rng.Range(8, 12), rng.Range(8, 11), rng.Range(4.5f, 7f), facing,
                rng.Pick(houseWalls), rng.Pick(houseRoofs));
        }
        if (rng.Chance(0.7f)) Tree(c + Jitter(2.5f), rng.Chance(0.7f) ? TreeKind.Round : TreeKind.Cone, rng.Range(6, 10));
    }

    void Tall(int i, int j, Vector2 c, GroundRect rect, float flatChance, float minHeight, float maxHeight)
    {
        world.Areas.Add(new AreaData(AreaKind.Plaza, rect, WorldLoader.GroundHeight, 0));
        // A random direction as `toward` makes the first side a random pick among the sides that
        // have a road.
        var sides = RoadSides(i, j, Jitter(1));
        var facing = sides.Count > 0 ? sides[0] : GridDirection.North;
        if (rng.Chance(flatChance))
        {
            float size = rng.Range(22, 30);
            Building(BuildingKind.Flat, c + Jitter(1.5f), size, rng.Range(22, 30), rng.Range(minHeight, maxHeight), facing, rng.Pick(flatWalls), 0x555A60);
            return;
        }
        ShopPair(c, facing);
    }

    /// <summary>Two shops side by side along the road they face, pushed toward it.</summary>
    void ShopPair(Vector2 c, GridDirection facing)
    {
        Vector2 front = TileArms.Vector(facing);
        // Points to the right of the facing direction: for north (0, 1) it is east (1, 0). Shops
        // 17 wide at 9.5 either way cover 1 to 18 from the centre, leaving a gap of 2 between
        // them.
        Vector2 across = new(front.Y, -front.X);
        foreach (float s in new[] { -9.5f, 9.5f })
        {
            var at = c + across * s + front * 5f;
            Building(BuildingKind.Shop, at, 17f, rng.Range(14, 18), rng.Range(7, 12), facing, rng.Pick(shopWalls), rng.Pick(shopAwnings));
        }
        if (rng.Chance(0.5f)) Tree(c - front * 14f + across * rng.Range(-12, 12), TreeKind.Round, rng.Range(5, 7));
    }

    void Harbour(int i, int j, Vector2 c, GroundRect rect)
    {
        world.Areas.Add(new AreaData(AreaKind.Plaza, rect, WorldLoader.GroundHeight, 0));
        var sides = RoadSides(i, j, Jitter(1));
        var facing = sides.Count > 0 ? sides[0] : GridDirection.South;
        // Row 1 faces the shore whatever roads it touches.
        if (j == 1) facing = GridDirection.South;
        float roll = rng.Float();
        // One roll splits the cases. Behind the first row it gives 40% warehouses, 40% shops and
        // 20% palms; in row 1 the first test fails, so the shops take everything below 0.8.
        if (j > 1 && roll < 0.4f)
            Building(BuildingKind.Warehouse, c + Jitter(1), 30, 24, rng.Range(8, 11), facing, rng.Pick(warehouseWalls), rng.Pick(warehouseRoofs));
        else if (roll < 0.8f)
            ShopPair(c, facing);
        else
            for (int k = 0; k < 4; k++) Tree(c + Jitter(14), TreeKind.Palm, rng.Range(7, 11));
    }

    void Industrial(int i, int j, Vector2 c, GroundRect rect)
    {
        world.Areas.Add(new AreaData(AreaKind.Yard, rect, WorldLoader.GroundHeight, 0));
        var sides = RoadSides(i, j, Jitter(1));
        var facing = sides.Count > 0 ? sides[0] : GridDirection.North;
        if (rng.Chance(0.82f))
            Building(BuildingKind.Warehouse, c + Jitter(1.5f), rng.Range(28, 34), rng.Range(22, 28), rng.Range(8, 14), facing,
                rng.Pick(warehouseWalls), rng.Pick(warehouseRoofs));
        else
            for (int k = 0; k < 3; k++) Tree(c + Jitter(15), TreeKind.Cone, rng.Range(6, 9));
    }

    void Park(Vector2 c, GroundRect rect)
    {
        world.Areas.Add(new AreaData(AreaKind.Park, rect, WorldLoader.GroundHeight, 0));
        int count = rng.Int(6, 12);
        for (int k = 0; k < count; k++)
            Tree(c + Jitter(17), rng.Chance(0.65f) ? TreeKind.Round : TreeKind.Cone, rng.Range(6, 13));
        if (rng.Chance(0.5f)) world.Props.Add(new PropData(PropKind.Bench, c.X + rng.Range(-8, 8), c.Y + rng.Range(-8, 8), 90f * rng.Int(0, 4), 0, 0, 0));
    }

    void Field(int i, int j, Vector2 c, GroundRect rect)
    {
        // Neighbouring cells share a crop, so fields read as plots bigger than one cell.
        int crop = (i / 3 + j / 2 * 3) % 4;
        // Integer division makes plots of 3 columns by 2 rows. Cells (3, 44) and (5, 45) both give
        // (1 + 66) % 4 = 3, while (6, 44) gives 68 % 4 = 0.
        world.Areas.Add(new AreaData(AreaKind.Field, rect, WorldLoader.GroundHeight, crop));
        // The tree row is tried only when no barn was placed, so about 19% of fields get one.
        if (rng.Chance(0.05f))
            Building(BuildingKind.Barn, c + Jitter(3), 16, 22, 9, (GridDirection)rng.Int(0, 4), 0x9B3B2E, 0x4D4D4D);
        else if (rng.Chance(0.2f))
            for (int k = 0; k < 5; k++) Tree(new Vector2(c.X - 16 + 8 * k, c.Y + 18), TreeKind.Cone, rng.Range(7, 10));
    }

    // ---- furniture along the roads ----

    void EmitJunctionFurniture()
    {
        foreach (var (i, j, tile, c) in TilesOf(TileShape.Cross).OrderBy(t => t.J).ThenBy(t => t.I))
        {
            // This asks for the crossing's own cell, so one just outside the Downtown or Midtown
            // rectangle needs signals to get crosswalks.
            bool downtown = DistrictOf(i, j) is District.Downtown or District.Midtown;
            if (!tile.Signals && !downtown) continue;
            for (int d = 0; d < 4; d++)
            {
                var v = TileArms.Vector((GridDirection)d);
                // 10.5 from the centre is beyond the crossing road's asphalt, which ends at 7; the
                // 14 below is the full asphalt width.
                var at = c + v * 10.5f;
                world.Crosswalks.Add(new CrosswalkData(at.X, at.Y, HeadingOf((GridDirection)d), 14f, 3f));
            }
        }
    }

    void EmitStreetFurniture()
    {
        // The sort ties the random draws to tile position instead of to the order in which TilesOf
        // yields tiles.
        foreach (var (i, j, tile, c) in TilesOf(TileShape.Straight).OrderBy(t => t.J).ThenBy(t => t.I))
        {
            bool horizontal = TileArms.Has(mask[i, j], GridDirection.East);
            var along = horizontal ? GridDirection.East : GridDirection.North;
            // North of an east-west road and west of a north-south one; below, s > 0 means this
            // side.
            Vector2 side = TileLanes.LeftOf(TileArms.Vector(along));
            if (track[i, j])
            {
                // A strip 0.8 wide centred at 7.4 begins exactly at the asphalt edge, 7. Track
                // tiles get nothing else from this loop.
                foreach (float s in new[] { -7.4f, 7.4f })
                {
                    var at = c + side * s;
                    world.Props.Add(new PropData(PropKind.Rumble, at.X, at.Y, HeadingOf(along), 0.8f, 40f, 0.05f));
                }
                continue;
            }
            // Which blocks the road runs between decides its dressing.
            var sv = side;
            var left = DistrictOf(i + (int)sv.X, j + (int)sv.Y);
            var right = DistrictOf(i - (int)sv.X, j - (int)sv.Y);
            bool busy = left is District.Downtown or District.Midtown or District.Harbour || right is District.Downtown or District.Midtown or District.Harbour;
            foreach (float s in new[] { 1f, -1f })
            {
                // Busy streets have lamps on both sides. Quiet ones get one per tile, on the left
                // where i + j is even and on the right where it is odd, so lamps alternate along
                // the road.
                bool lampHere = busy || ((i + j) % 2 == 0) == (s > 0);
                if (j == 0 && s < 0) lampHere = false; // the quay side stays open
                if (lampHere)
                {
                    var at = c + side * (10.6f * s);
                    // Both turns point the lamp back across the road: on the north side of an
                    // east-west road it heads south.
                    world.Props.Add(new PropData(PropKind.StreetLamp, at.X, at.Y, HeadingOf(s > 0 ? TileArms.Turn(along, 1) : TileArms.Turn(along, -1)), 0, 0, 0));
                }
                var district = s > 0 ? left : right;
                // South of row 0 DistrictOf answers Residential, so without the last test trees
                // would be planted on the sea side.
                if (district is District.Residential or District.Park && !(j == 0 && s < 0))
                    foreach (float t in new[] { -10f, 10f })
                        if (rng.Chance(0.55f))
                        {
                            var at = c + side * (15f * s) + TileArms.Vector(along) * (t + rng.Range(-3, 3));
                            Tree(at, TreeKind.Round, rng.Range(6, 9));
                        }
                // Every third column of the shore road, 2, 5, 8 and then 20, 23 and on, since 11,
                // 14 and 17 fall on the beach.
                if (j == 0 && s < 0 && (i + 1) % 3 == 0 && (i < BeachFrom || i > BeachTo) && i != PierColumn)
                {
                    var at = c + side * (15f * s);
                    world.Props.Add(new PropData(PropKind.Bench, at.X, at.Y, 180f, 0, 0, 0));
                }
            }
            if (busy && rng.Chance(0.12f))
                world.Crosswalks.Add(new CrosswalkData(c.X, c.Y, HeadingOf(along), 14f, 3f));
        }
        // EmitPlaces starts the TestTrack place from this same cell, so move both together.
        var start = CellCenter(24, 44);
        world.Props.Add(new PropData(PropKind.StartLine, start.X, start.Y, 90f, 14f, 2f, 0.02f));
    }

    // ---- places ----

    void EmitPlaces()
    {
        // Garage: a hangar in its yard north of the street at row 5, facing it.
        var garage = (CellCenter(4, 8) + CellCenter(5, 9)) / 2f;
        Building(BuildingKind.Garage, garage, 56, 30, 12, GridDirection.South, 0xE0A030, 0x3C4450);
        // Only the z of row 6 is wanted here, so the column passed to CellCenter does not matter.
        var garageSpot = new Vector2(garage.X, CellCenter(0, 6).Y + 4);
        world.Places.Add(new PlaceData("Garage", new Vector3(garageSpot.X, 0.6f, garageSpot.Y), 180f));
        for (int k = 0; k < 6; k++)
            world.Props.Add(new PropData(PropKind.Bollard, garage.X - 30 + 12 * k, CellCenter(0, 6).Y - 17, 0, 0, 0, 0));

        // Gas station: a canopy over two pump islands and a shop behind, on the corner of two arterials.
        var west = CellCenter(gasCell.I, gasCell.J);
        var canopy = new Vector2(west.X + 6, west.Y + 2);
        world.Props.Add(new PropData(PropKind.Canopy, canopy.X, canopy.Y, 0, 26, 16, 5.5f));
        foreach (float dz in new[] { -5f, 5f })
            foreach (float dx in new[] { -6f, 6f })
                world.Props.Add(new PropData(PropKind.Pump, canopy.X + dx, canopy.Y + dz, 90, 0, 0, 0));
        Building(BuildingKind.GasShop, new Vector2(west.X + 40, west.Y), 14, 12, 4.5f, GridDirection.West, 0xF4F4F4, 0xD6332B);
        world.Places.Add(new PlaceData("GasStation", new Vector3(canopy.X, 0.6f, canopy.Y), 270f));

        // Point of interest: a pier out into the sea with a lighthouse at its head.
        var pierBase = CellCenter(PierColumn, 0);
        float pierEnd = -Half - 150f;
        // EmitLand leaves a gap of 7 either side of this column in the quay wall; the pier's width
        // must match it.
        world.Areas.Add(new AreaData(AreaKind.Plaza, new GroundRect(pierBase.X - 7, pierEnd, pierBase.X + 7, -Half), WorldLoader.GroundHeight, 1));
        Building(BuildingKind.Lighthouse, new Vector2(pierBase.X, pierEnd + 8), 9, 9, 26, GridDirection.North, 0xF5F5F5, 0xC0392B);
        // Eleven pairs, from 10 to 130 beyond the shore line, stopping short of the lighthouse,
        // whose centre is at 142.
        for (float z = -Half - 10; z > pierEnd + 18; z -= 12)
            foreach (float dx in new[] { -6.4f, 6.4f })
                world.Props.Add(new PropData(PropKind.Bollard, pierBase.X + dx, z, 0, 0, 0, 0));
        world.Places.Add(new PlaceData("POI", new Vector3(pierBase.X, 0.6f, pierEnd + 30), 0f));
        // 8 further out than the POI spot and 14 short of the lighthouse's centre.
        world.Finish = new Vector3(pierBase.X, 0.3f, pierEnd + 22);

        // Test track: the grandstand beside the south straight, the truck put at its start.
        var stand = (CellCenter(25, 43) + CellCenter(29, 43)) / 2f;
        Building(BuildingKind.Grandstand, new Vector2(stand.X, stand.Y + 6), 190, 12, 9, GridDirection.North, 0xBFC5CC, 0x2E5E8C);
        var trackStart = LanePoint(CellCenter(24, 44), GridDirection.East, TileArms.OuterLane);
        world.Places.Add(new PlaceData("TestTrack", new Vector3(trackStart.X, 0.6f, trackStart.Y), 90f));

        // Spawn points on the street in front of the garage: one for offline play, ten for rooms.
        var spawnAt = LanePoint(CellCenter(4, 5), GridDirection.East, TileArms.OuterLane);
        world.Spawns.Add(new SpawnData("Spawnpoint", false, new Vector3(spawnAt.X, 0.6f, spawnAt.Y), 90f));
        var first = CellCenter(1, 5);
        for (int k = 0; k < 10; k++)
        {
            // Alternating lanes puts vehicles in the same lane 68 apart, though successive points
            // are only 34 apart.
            float offset = k % 2 == 0 ? TileArms.OuterLane : TileArms.InnerLane;
            var p = LanePoint(new Vector2(first.X - 10 + 34f * k, first.Y), GridDirection.East, offset);
            world.Spawns.Add(new SpawnData($"Spawn{k}", true, new Vector3(p.X, 0.6f, p.Y), 90f));
        }
    }

    // ---- stops ----

    void EmitStops()
    {
        // Sorted before the shuffles below, because each shuffle hands out its random keys in list
        // order.
        var straights = TilesOf(TileShape.Straight).Where(t => !track[t.I, t.J]).OrderBy(t => t.J).ThenBy(t => t.I).ToList();
        // Shared by both passes, so passenger stops keep their distance from pickups as well as
        // from each other.
        var taken = new List<Vector2>();
        bool Free(Vector2 p, float spacing) => taken.All(t => Vector2.Distance(t, p) >= spacing);

        int pickups = 0;
        foreach (var t in straights.OrderBy(_ => rng.Float()).ToList())
        {
            if (pickups >= 10) break;
            bool horizontal = TileArms.Has(mask[t.I, t.J], GridDirection.East);
            foreach (var travel in horizontal ? new[] { GridDirection.East, GridDirection.West } : new[] { GridDirection.North, GridDirection.South })
            {
                // The kerb is on the driver's left: the block there must be one goods come from.
                var kerb = TileLanes.LeftOf(TileArms.Vector(travel));
                var district = DistrictOf(t.I + (int)kerb.X, t.J + (int)kerb.Y);
                // DistrictOf also names road cells, hence the separate IsRoad test for a real
                // block at the kerb.
                if (district is not (District.Industrial or District.Harbour) || IsRoad(t.I + (int)kerb.X, t.J + (int)kerb.Y)) continue;
                var p = LanePoint(t.Center, travel, TileArms.OuterLane);
                if (!Free(p, 150f)) continue;
                taken.Add(p);
                world.Stops.Add(new StopData(StopKind.Pickup, $"Pickup{pickups:00}", p.X, p.Y, HeadingOf(travel), rng.Int(2, 6)));
                // Counts only on success, so names run without gaps from Pickup00. There are at
                // most 10, and fewer when no free tile is left.
                pickups++;
                break;
            }
        }

        int stops = 0;
        foreach (var t in straights.OrderBy(_ => rng.Float()).ToList())
        {
            if (stops >= 24) break;
            if (!(majorH[t.I, t.J] || majorV[t.I, t.J] || DistrictOf(t.I + 1, t.J) is District.Downtown or District.Midtown)) continue;
            // On the shore road the kerb of westbound traffic is the sea side.
            if (t.J == 0) continue;
            bool horizontal = TileArms.Has(mask[t.I, t.J], GridDirection.East);
            // The direction is drawn before the spacing test, so a rejected tile still uses up a
            // random number.
            var travel = horizontal ? (rng.Chance(0.5f) ? GridDirection.East : GridDirection.West) : (rng.Chance(0.5f) ? GridDirection.North : GridDirection.South);
            var p = LanePoint(t.Center, travel, TileArms.OuterLane);
            if (!Free(p, 200f)) continue;
            taken.Add(p);
            world.Stops.Add(new StopData(StopKind.Penumpang, $"Halte{stops:00}", p.X, p.Y, HeadingOf(travel), rng.Int(1, 5)));
            stops++;
        }
    }
}
