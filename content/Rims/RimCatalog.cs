/*
 * Describes each rim as a row of shape and colour values that the mesh builder, the picture drawer
 * and the model registration look up by position. A row sets just what differs from the defaults
 * in RimDesign, so a property left out takes the default there, not zero: Rim00 names no Dish and
 * gets 0.05. The named colours are baked into the mesh as vertex tints and later multiplied by the
 * material colour, so a strongly coloured rim depends on its tint and its MaterialColor together.
 */
using Konvoi.Engine.Mathematics;

namespace Konvoi.Content.Rims;

/// <summary>The 25 rims of the garage, in their "Rims/" order; the last one is the factory rim.</summary>
internal static class RimCatalog
{
    /// <summary>
    /// The colours have to stay above Designs. Static fields are initialised from top to bottom, so
    /// a colour declared below the list would still be unset when the rows copy it.
    /// </summary>
    static readonly Color32 Black = new(24, 24, 26);
    static readonly Color32 Graphite = new(60, 62, 66);
    static readonly Color32 Silver = new(225, 228, 232);
    static readonly Color32 Bright = new(255, 255, 255);
    static readonly Color32 Machined = new(200, 204, 210);
    /// <summary>
    /// Rim15 pairs this tint with the same bronze as its material colour (176 / 255 = 0.69, 130 /
    /// 255 = 0.51, 72 / 255 = 0.28). The two are multiplied when the picture is drawn, so red
    /// arrives at about 0.69 × 0.69 = 0.48 before lighting. Change one and the result shifts even
    /// if the other stays.
    /// </summary>
    static readonly Color32 Bronze = new(176, 130, 72);
    static readonly Color32 Gold = new(230, 186, 80);
    static readonly Color32 Red = new(190, 30, 30);
    static readonly Color32 White = new(244, 244, 240);
    /// <summary>A bare brake drum behind the spokes, so dark spokes still stand out.</summary>
    static readonly Color32 Drum = new(104, 100, 96);

    /// <summary>
    /// Tied by hand to the position of Rim24 in Designs. A row inserted before it moves the factory
    /// rim to 25 and this number has to follow.
    /// </summary>
    public const int FactoryIndex = 24;

    /// <summary>
    /// A row's position is its identity: meshes, pictures and resource paths are all found by
    /// index, so reordering rows gives an existing index another rim. Name goes into the resource
    /// paths and has to be unique. Values that a face does not use are ignored: the spoke widths,
    /// Split, Twist, Laced, Wire and Concave count for Spokes only, Slots for Disc only, and an
    /// Aero face gets no cap or lug bolts.
    /// </summary>
    public static readonly IReadOnlyList<RimDesign> Designs =
    [
        new("Rim00", RimFace.Spokes, RimFinish.Alloy) { Count = 5, SpokeHub = 0.09f, SpokeRim = 0.1f, Concave = 0.015f },
        new("Rim01", RimFace.Spokes, RimFinish.Chrome) { Count = 6, SpokeHub = 0.08f, SpokeRim = 0.035f, Concave = 0.03f, FaceColor = Bright, LugColor = Bright },
        new("Rim02", RimFace.Spokes, RimFinish.Alloy) { Count = 8, SpokeHub = 0.035f, SpokeRim = 0.04f, Concave = 0.01f },
        new("Rim03", RimFace.Spokes, RimFinish.Alloy) { Count = 10, SpokeHub = 0.03f, SpokeRim = 0.04f, Concave = -0.035f, Dish = 0.07f },
        new("Rim04", RimFace.Spokes, RimFinish.Satin) { Count = 5, SpokeHub = 0.06f, SpokeRim = 0.025f, Split = 0.07f, FaceColor = Graphite, LipColor = Machined, PocketColor = Drum },
        new("Rim05", RimFace.Spokes, RimFinish.Gloss) { Count = 6, SpokeHub = 0.05f, SpokeRim = 0.022f, Split = 0.06f, FaceColor = Black, LipColor = Machined, CapColor = Black, MaterialColor = new(0.12f, 0.12f, 0.13f), PocketColor = Drum },
        new("Rim06", RimFace.Spokes, RimFinish.Alloy) { Count = 16, SpokeHub = 0.018f, SpokeRim = 0.03f, Twist = 28f, Concave = 0.0f },
        new("Rim07", RimFace.Spokes, RimFinish.Alloy) { Count = 12, SpokeHub = 0.012f, SpokeRim = 0.016f, Twist = 22f, Laced = true, Concave = 0.005f, Dish = 0.06f },
        new("Rim08", RimFace.Spokes, RimFinish.Chrome) { Count = 8, SpokeHub = 0.04f, SpokeRim = 0.045f, Lip = 0.07f, Dish = 0.11f, Concave = 0.0f, FaceColor = Black, LipColor = Bright, LugColor = Bright, PocketColor = Drum },
        new("Rim09", RimFace.Disc, RimFinish.Chrome) { Count = 10, Dish = 0.03f, FaceColor = Bright, LipColor = Bright },
        new("Rim10", RimFace.Disc, RimFinish.Gloss) { Count = 8, Dish = 0.045f, FaceColor = White, LipColor = White, CapColor = Silver, MaterialColor = new(0.95f, 0.95f, 0.93f) },
        new("Rim11", RimFace.Disc, RimFinish.Gloss) { Count = 5, Slots = true, Dish = 0.04f, FaceColor = Red, LipColor = Red, MaterialColor = new(0.85f, 0.12f, 0.1f) },
        new("Rim12", RimFace.Aero, RimFinish.Alloy) { Count = 6, Dish = 0.01f, FaceColor = Silver },
        new("Rim13", RimFace.Spokes, RimFinish.Chrome) { Count = 3, SpokeHub = 0.11f, SpokeRim = 0.07f, Concave = 0.025f, FaceColor = Bright },
        new("Rim14", RimFace.Spokes, RimFinish.Alloy) { Count = 7, SpokeHub = 0.05f, SpokeRim = 0.05f, Twist = 25f, Concave = 0.02f, FaceColor = Machined },
        new("Rim15", RimFace.Spokes, RimFinish.Satin) { Count = 12, SpokeHub = 0.02f, SpokeRim = 0.03f, Concave = -0.04f, Dish = 0.08f, FaceColor = Bronze, LipColor = Bronze, MaterialColor = new(0.69f, 0.51f, 0.28f) },
        new("Rim16", RimFace.Spokes, RimFinish.Satin) { Count = 5, SpokeHub = 0.07f, SpokeRim = 0.02f, Split = 0.11f, Concave = 0.0f, FaceColor = Graphite, LipColor = Graphite, PocketColor = Drum },
        new("Rim17", RimFace.Spokes, RimFinish.Satin) { Count = 8, SpokeHub = 0.05f, SpokeRim = 0.06f, Lip = 0.05f, LipBolts = 24, Concave = 0.0f, FaceColor = Black, LipColor = Graphite, LugColor = Silver, PocketColor = Drum },
        new("Rim18", RimFace.Spokes, RimFinish.Chrome) { Count = 20, SpokeHub = 0.008f, SpokeRim = 0.008f, Twist = 18f, Laced = true, Wire = true, Concave = 0.03f, Dish = 0.07f, FaceColor = Bright },
        new("Rim19", RimFace.Spokes, RimFinish.Gloss) { Count = 4, SpokeHub = 0.12f, SpokeRim = 0.13f, Concave = 0.01f, FaceColor = Black, LipColor = Black, MaterialColor = new(0.1f, 0.1f, 0.11f), PocketColor = Drum },
        new("Rim20", RimFace.Spokes, RimFinish.Chrome) { Count = 5, SpokeHub = 0.11f, SpokeRim = 0.008f, Concave = 0.035f, FaceColor = Bright, LipColor = Bright },
        new("Rim21", RimFace.Disc, RimFinish.Gloss) { Count = 6, Dish = 0.06f, Lip = 0.045f, FaceColor = Gold, LipColor = Bright, MaterialColor = new(0.9f, 0.73f, 0.31f) },
        new("Rim22", RimFace.Spokes, RimFinish.Satin) { Count = 6, SpokeHub = 0.05f, SpokeRim = 0.02f, Split = 0.05f, Twist = 20f, Concave = -0.03f, Dish = 0.07f, FaceColor = Graphite, LipColor = Machined, PocketColor = Drum },
        new("Rim23", RimFace.Disc, RimFinish.Chrome) { Count = 10, Dish = 0.07f, Lip = 0.04f, FaceColor = Bright, LipColor = Bright, CapColor = Bright },
        new("Rim24", RimFace.Disc, RimFinish.Steel) { Count = 10, Dish = 0.05f, FaceColor = Silver, LipColor = Silver, LugColor = Machined, CapColor = Machined, MaterialColor = new(0.486f, 0.486f, 0.486f) },
    ];
}
