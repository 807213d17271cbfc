using System.Numerics;

namespace Konvoi.Content.Scenes;

/// <summary>
/// The driving screen's named areas on its 1920 × 1080 canvas, so every part (and anything added
/// later) takes a slot in an area instead of a free-looking pixel that the next part also picks:
/// <list type="bullet">
/// <item>top-left strip: round buttons in a row (back, hide, teleport, keys);</item>
/// <item>switch grid: three columns under the strip, a row per kind (signals and hazard, lamps,
/// horns and wiper, then the doors);</item>
/// <item>top centre: the mirror, then the message lines (trip, arrival) and the panels that open
/// there (melodies); the road straight ahead, where the route line runs, shows under it;</item>
/// <item>top right: the minimap with the distance under it, a column of buttons left of it (camera, GPS);</item>
/// <item>bottom: steering left, the fuel gauge and the speedometer centre, the lever and the pedals right.</item>
/// </list>
/// The middle of the screen, where the road ahead is, is left to panels that open on demand.
/// </summary>
public static class DrivingHud
{
    public static readonly Vector2 TopLeft = new(0f, 1f), TopCentre = new(0.5f, 1f), TopRight = new(1f, 1f);
    public static readonly Vector2 BottomLeft = new(0f, 0f), BottomCentre = new(0.5f, 0f), BottomRight = new(1f, 0f);

    /// <summary>Round buttons of the top-left strip, from the left (anchor <see cref="TopLeft"/>).</summary>
    public const float StripButton = 112f;
    public static Vector2 StripSlot(int index) => new(88f + index * 136f, -88f);

    /// <summary>The switch grid under the strip: three columns, five rows downwards, ending above the steering wheel (anchor <see cref="TopLeft"/>).</summary>
    public const float SwitchButton = 80f;
    public const int SwitchColumns = 3, SwitchRows = 5;
    public static Vector2 SwitchSlot(int column, int row) => new(64f + column * 88f, -202f - row * 88f);

    /// <summary>The mirror's centre (anchor <see cref="TopCentre"/>).</summary>
    public static readonly Vector2 MirrorCentre = new(0f, -104f);

    /// <summary>Lines under the mirror, one per kind of message (anchor <see cref="TopCentre"/>).</summary>
    public static readonly Vector2 TripLine = new(0f, -232f), ArrivalLine = new(0f, -318f);

    /// <summary>
    /// The panels that open under the top centre (melodies, GPS places): their top edge, how far right of
    /// the centre they sit and their width, between the keys card and the driver's-seat speedometer (anchor <see cref="TopCentre"/>).
    /// </summary>
    public const float PanelTop = -294f, PanelShift = -21f, PanelWidth = 608f;

    /// <summary>The look-round buttons of the driver's seat, either side of the mirror (anchor <see cref="TopCentre"/>).</summary>
    public const float LookButton = 110f;
    public static Vector2 LookSlot(int side) => new(side * 340f, -104f);

    /// <summary>The button column left of the minimap, downwards (anchor <see cref="TopRight"/>).</summary>
    public static Vector2 RightColumnSlot(int index) => new(-438f, -88f - index * 126f);

    /// <summary>The speedometer: bottom centre outside the cab; from the driver's seat clear of the cab's own gauges, over the right of the windscreen.</summary>
    public static readonly Vector2 SpeedometerOutside = new(0f, 180f), SpeedometerDriver = new(-460f, -580f);

    /// <summary>The keys card, right of the switch grid (anchor <see cref="TopLeft"/>, its top-left corner).</summary>
    public static readonly Vector2 KeysCard = new(300f, -160f);
}
