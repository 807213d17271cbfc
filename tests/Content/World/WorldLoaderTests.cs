/*
 * Checks that WorldLoader.Parse reads the line-based world format and refuses malformed text with
 * a precise error. The constants are valid lines that tests join into small worlds, and each row
 * of Malformed puts one defect into such a text, together with the line, entry and problem the
 * exception must report. The last two tests hold the committed town against WorldWriter and
 * TownGenerator, where a single differing character fails.
 */
using Konvoi.Content.World;
using Konvoi.Game.Traffic;

namespace Konvoi.Tests.Content.World;

public class WorldLoaderTests
{
    const string Header = "konvoi-world 1\n";
    const string WorldLine = "world name=t seed=1 cell=40 x0=-40 z0=-40 x1=40 z1=40\n";
    const string Tile = "tile name=A shape=Straight x=0 z=0 heading=0\n";
    /// <summary>
    /// Points are parted by semicolons and their x, y and z by commas. The entry names no tile: it
    /// belongs to the tile entry before it.
    /// </summary>
    const string Lane = "lane name=TrafficKiri pts=-5.25,0.5,-20;-5.25,0.5,0;-5.25,0.5,20\n";

    [Fact]
    public void A_small_world_loads_with_its_tile_and_lane()
    {
        // The comment and the blank line must be skipped without ending the parse or becoming
        // entries.
        var world = WorldLoader.Parse(Header + "# a comment\n\n" + WorldLine + Tile + Lane + "tree x=1 z=2 h=5 kind=Cone\n", "small.world");

        var tile = Assert.Single(world.Tiles);
        Assert.Equal(TileShape.Straight, tile.Shape);
        var lane = Assert.Single(tile.Lanes);
        Assert.Equal("TrafficKiri", lane.Name);
        Assert.Equal(3, lane.Points.Length);
        // The lane line has no respawn field, so this is the value a lane gets by default.
        Assert.False(lane.ReSpawn);
        Assert.Equal(TreeKind.Cone, Assert.Single(world.Trees).Kind);
    }

    public static TheoryData<string, string, int, string, string> Malformed => new()
    {
        { "bad version", "konvoi-world 2\n" + WorldLine, 1, "", "format version 2 is not supported" },
        { "not a world file", "town 1\n" + WorldLine, 1, "", "not a world file" },
        { "version not a number", "konvoi-world one\n" + WorldLine, 1, "", "'one' is not a whole number" },
        { "bad number", Header + WorldLine + "tile name=A shape=Straight x=12a z=0 heading=0\n", 3, "tile 'A'", "field 'x' is not a number: '12a'" },
        { "unknown tile shape", Header + WorldLine + "tile name=B shape=Curve x=0 z=0\n", 3, "tile 'B'", "unknown tile shape 'Curve'" },
        { "missing field", Header + WorldLine + "tile name=C shape=Cross x=0\n", 3, "tile 'C'", "missing field 'z'" },
        { "misspelt field", Header + WorldLine + "tile name=D shape=T x=0 z=0 hedaing=90\n", 3, "tile 'D'", "unknown field 'hedaing'" },
        { "heading off the grid", Header + WorldLine + "tile name=E shape=Turn x=0 z=0 heading=45\n", 3, "tile 'E'", "not a multiple of 90" },
        { "lane of one point", Header + WorldLine + Tile + "lane name=TrafficKanan pts=1,0,2\n", 4, "lane 'TrafficKanan'", "at least 2 points" },
        { "lane point not x,y,z", Header + WorldLine + Tile + "lane name=TrafficKanan pts=1,0,2;3,4\n", 4, "lane 'TrafficKanan'", "point 1 of 'pts' is not x,y,z" },
        { "lane before a tile", Header + WorldLine + Lane, 3, "lane 'TrafficKiri'", "before any tile" },
        { "tile name used twice", Header + WorldLine + Tile + Lane + Tile, 5, "tile 'A'", "used twice" },
        { "unknown entry", Header + WorldLine + "tyle name=A\n", 3, "", "unknown entry 'tyle'" },
        { "field without a value", Header + WorldLine + "tree x=1 z=2 5\n", 3, "tree #0", "'5' is not a key=value field" },
        { "second tree missing its height", Header + WorldLine + "tree x=1 z=2 h=5\ntree x=3 z=4\n", 4, "tree #1", "missing field 'h'" },
        { "unknown building kind", Header + WorldLine + "building kind=Castle x=0 z=0 w=5 d=5 h=5\n", 3, "building #0", "unknown building kind 'Castle'" },
        { "bad colour", Header + WorldLine + "building kind=House x=0 z=0 w=5 d=5 h=5 wall=red\n", 3, "building #0", "not a colour" },
        { "link to a missing node", Header + WorldLine + "node id=0 x=0 y=0 z=0\nlink a=0 b=7\n", 4, "link #0", "node 7 is not defined" },
        { "terrain row too short", Header + WorldLine + "terrain x0=0 z0=0 cell=20 cols=3 rows=2\nheights row=0 v=1,2\n", 4, "heights #0", "2 values, the terrain has 3 columns" },
        { "terrain row missing", Header + WorldLine + "terrain x0=0 z0=0 cell=20 cols=2 rows=2\nheights row=0 v=1,2\n", 3, "terrain", "heights row 1 is missing" },
        { "no world entry", Header + Tile, 1, "", "no 'world' entry" },
    };

    [Theory]
    [MemberData(nameof(Malformed))]
    public void A_malformed_file_is_refused_naming_the_line_and_the_entry(string what, string text, int line, string entry, string problem)
    {
        var error = Assert.Throws<WorldFormatException>(() => WorldLoader.Parse(text, "bad.world"));

        // Assert.True is used here because it takes a message, which names the failing row and
        // shows the whole error.
        Assert.True(error.Line == line, $"{what}: line {error.Line}, expected {line} ({error.Message})");
        Assert.Equal(entry, error.Entry);
        Assert.Contains(problem, error.Problem);
        // The message opens with the name given to Parse and then the line, as in "bad.world:3: ".
        Assert.StartsWith($"bad.world:{line}: ", error.Message);
    }

    [Fact]
    public void The_committed_town_loads_and_reads_back_unchanged()
    {
        string text = TownScene.ReadCommittedText();
        var world = WorldLoader.Parse(text, "town.world");

        Assert.True(world.Grid.Width >= 2000 && world.Grid.Depth >= 2000, $"the town is {world.Grid.Width} x {world.Grid.Depth}");
        Assert.Equal(world.Tiles.Count, world.Nodes.Count);
        // The writer takes the comment lines as a separate argument, so they are collected from
        // the text with their leading "# " cut off. The result has to match the whole text,
        // including the order of entries and the form of numbers.
        Assert.Equal(text, WorldWriter.Write(world, text.Split('\n').Where(l => l.StartsWith("# ")).Select(l => l[2..])));
    }

    [Fact]
    public void The_committed_town_is_what_the_generator_makes_from_its_seed()
    {
        string committed = TownScene.ReadCommittedText();

        // If this fails, run --generate-town content/Resources/World/town.world and commit the result.
        Assert.True(committed == TownGenerator.GenerateText(TownGenerator.DefaultSeed), "town.world is out of date with TownGenerator");
    }
}
