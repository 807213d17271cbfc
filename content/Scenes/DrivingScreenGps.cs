using System.Numerics;
using Konvoi.Content.World;
using Konvoi.Engine.Assets;
using Konvoi.Engine.Core;
using Konvoi.Engine.Mathematics;
using Konvoi.Engine.Rendering;
using Konvoi.Engine.UI;
using Konvoi.Game;
using Konvoi.Game.Gps;
using Konvoi.Game.Truck;
using TextAnchor = Konvoi.Engine.UI.TextAnchor;

namespace Konvoi.Content.Scenes;

/// <summary>
/// The GPS of the driving scene: the route line flat on the road (and wider on the minimap), the
/// distance left under the minimap, the GPS button with the list of the town's places beside it,
/// and the arrival message under the mirror.
/// </summary>
public static class DrivingScreenGps
{
    /// <summary>Width of the line on the road and on the minimap (m).</summary>
    public const float RoadWidth = 2.2f, MapWidth = 7f;
    const float RowHeight = 60f;

    public sealed class Parts
    {
        public RoadnetGPS Gps = null!;
        public LineRenderer Line = null!, MapLine = null!;
        public GpsDestination Destination = null!;
        public Button Button = null!;
        public GameObject List = null!, Message = null!;
        public List<Button> Choices = new();
        public Text Distance = null!;
    }

    internal static Parts Build(Runtime runtime, Transform panel, TownObjects town, int minimapLayer)
    {
        var parts = new Parts();
        var material = RouteMaterial(runtime);

        var gpsObject = new GameObject(runtime, "GPS");
        // Looking down, so the ribbon lies flat on the road.
        gpsObject.Transform.Rotation = Rotations.Euler(90f, 0f, 0f);
        parts.Line = gpsObject.AddComponent(Ribbon(RoadWidth, material, 4f));
        parts.Gps = gpsObject.AddComponent<RoadnetGPS>();

        var mapObject = new GameObject(runtime, "GPS Minimap") { Layer = minimapLayer };
        mapObject.Transform.Rotation = Rotations.Euler(90f, 0f, 0f);
        parts.MapLine = mapObject.AddComponent(Ribbon(MapWidth, material, 12f));
        var copy = mapObject.AddComponent<GpsMinimapLine>();
        copy.source = parts.Line;

        // On the line's object, not the screen: arriving counts while the controls are hidden too.
        var destination = parts.Destination = gpsObject.AddComponent<GpsDestination>();
        destination.gps = parts.Gps;
        destination.places.AddRange(Places(town));
        NameStops(town.Stops, destination.places);
        destination.finish = town.Finish;

        var topRight = new Vector2(1f, 1f);
        var distanceCard = Ui.CreateRect("GpsDistance", panel, topRight, new Vector2(-200f, -402f), new Vector2(220f, 52f), new Vector2(0.5f));
        Ui.AddImage(distanceCard, DrivingScreen.Frame, UiSprites.RoundedBox, ImageType.Sliced).RaycastTarget = false;
        parts.Distance = Ui.AddText(Ui.CreateStretched("Text", distanceCard.Transform, 6f), "", 30f, Color.White);
        parts.Distance.FontStyle = FontStyle.Bold;
        parts.Distance.RaycastTarget = false;
        destination.distanceLabel = parts.Distance;

        parts.Button = DrivingScreen.IconButton(runtime, "ButtonGPS", panel, DrivingHud.TopRight, DrivingHud.RightColumnSlot(1), DrivingHud.StripButton, "", "GPS");
        parts.Button.OnClick.AddListener(destination.TombolGPS);

        parts.List = PlaceList(panel, destination, parts);
        destination.list = parts.List;
        parts.Message = ArrivalMessage(panel, destination);

        if (town.Finish != null) destination.SetDestination(PierName, town.Finish.Transform.Position);
        return parts;
    }

    const string PierName = "Lighthouse pier";

    static Material RouteMaterial(Runtime runtime)
    {
        var picture = runtime.Resources.Contains("GPS/Route") ? runtime.Resources.Load<Texture2D>("GPS/Route") : null;
        // One arrow every four metres of road.
        return new Material("GPS Route", Color.White, picture) { Kind = SurfaceKind.Transparent, TextureScale = new Vector2(0.25f, 1f) };
    }

    static LineRenderer Ribbon(float width, Material material, float arrowsPerSecond) => new()
    {
        Width = width,
        Alignment = LineAlignment.TransformZ,
        TextureMode = LineTextureMode.Tile,
        // The arrows creep the way to drive.
        ScrollSpeed = new Vector2(-arrowsPerSecond * 0.25f, 0f),
        SharedMaterial = material,
    };

    /// <summary>The places offered, in the list's order: each a road point, or several of which the nearest is taken.</summary>
    public static List<GpsPlace> Places(TownObjects town)
    {
        var world = TownScene.Data;
        Vector3 OnRoad(int i, int j)
        {
            var cell = TownGenerator.CellCenter(i, j);
            var tile = world.Tiles.MinBy(t => Vector2.DistanceSquared(t.Center, cell))!;
            return new Vector3(tile.Center.X, 0.3f, tile.Center.Y);
        }
        Vector3 Place(string name, Vector3 fallback) => town.Places.TryGetValue(name, out var o) ? o.Transform.Position : fallback;
        Vector3[] Stops(StopKind kind) => world.Stops.Where(s => s.Kind == kind).Select(s => new Vector3(s.X, 0.3f, s.Z)).ToArray();
        var places = new List<GpsPlace>
        {
            new("Garage", [Place("Garage", OnRoad(5, 5))]),
            new("Gas station", [Place("GasStation", OnRoad(20, 10))]),
            new("Harbour", [OnRoad(20, 5)]),
            new(PierName, [world.Finish ?? OnRoad(28, 0)]),
            new("Downtown", [OnRoad(25, 26)]),
            new("Beach road", [OnRoad(40, 0)]),
            new("Test track", [Place("TestTrack", OnRoad(24, 44))]),
            new("Nearest bus stop", Stops(StopKind.Penumpang)),
            new("Nearest pickup point", Stops(StopKind.Pickup)),
        };
        return places.Where(p => p.Points.Count > 0).ToList();
    }

    /// <summary>
    /// Names each stop after the nearest single place of the list ("Harbour bus stop"), numbered
    /// nearest first where one place has several, so the trip line says somewhere a player knows.
    /// </summary>
    public static void NameStops(IEnumerable<GameObject> stops, IReadOnlyList<GpsPlace> places)
    {
        var landmarks = places.Where(p => p.Points.Count == 1).ToList();
        if (landmarks.Count == 0) return;
        var named = stops
            .Select(stop =>
            {
                var at = stop.Transform.Position;
                var near = landmarks.MinBy(p => Vector3.DistanceSquared(p.Points[0], at))!;
                bool passengers = stop.Transform.ChildCount > 0 && stop.Transform.GetChild(0).GameObject.CompareTag(GameTags.Penumpang);
                return (stop, label: $"{near.Name} {(passengers ? "bus stop" : "pickup point")}", distance: Vector3.DistanceSquared(near.Points[0], at));
            })
            .GroupBy(s => s.label);
        foreach (var group in named)
        {
            var inOrder = group.OrderBy(s => s.distance).ToList();
            for (int k = 0; k < inOrder.Count; k++)
                (inOrder[k].stop.GetComponent<StopName>() ?? inOrder[k].stop.AddComponent<StopName>()).Text =
                    inOrder.Count == 1 ? inOrder[k].label : $"{inOrder[k].label} {k + 1}";
        }
    }

    static GameObject PlaceList(Transform panel, GpsDestination destination, Parts parts)
    {
        const int Columns = 2;
        const float Gap = 8f, Column = (DrivingHud.PanelWidth - 24f - (Columns + 1) * Gap) / Columns;
        int count = destination.places.Count;
        int rows = (count + Columns - 1) / Columns;
        float width = DrivingHud.PanelWidth;
        // Where the melody panel opens, under the mirror and the trip line: the mirror stays in view.
        var card = Ui.CreateRect("GpsList", panel, DrivingHud.TopCentre, new Vector2(DrivingHud.PanelShift, DrivingHud.PanelTop),
            new Vector2(width, 86f + rows * (RowHeight + Gap) + 12f), new Vector2(0.5f, 1f));
        Ui.AddImage(card, DrivingScreen.Frame, UiSprites.RoundedBox, ImageType.Sliced);
        var title = Ui.CreateText("Title", card.Transform, "Drive to", new Vector2(0.5f, 1f), new Vector2(0f, -22f), new Vector2(width - 40f, 50f), 34f, Color.White, TextAnchor.MiddleCenter);
        title.FontStyle = FontStyle.Bold;
        for (int k = 0; k < count; k++)
        {
            int index = k, row = k / Columns, column = k % Columns;
            // A lone last place sits in the middle of its row.
            float x = k == count - 1 && column == 0 ? 0f : (column - (Columns - 1) / 2f) * (Column + Gap);
            var button = Ui.CreateButton($"Place{k}", card.Transform, destination.places[k].Name, new Vector2(0.5f, 1f),
                new Vector2(x, -86f - row * (RowHeight + Gap)), new Vector2(Column, RowHeight));
            button.OnClick.AddListener(() => destination.ChooseDestination(index));
            parts.Choices.Add(button);
        }
        return card.GameObject;
    }

    static GameObject ArrivalMessage(Transform panel, GpsDestination destination)
    {
        var card = Ui.CreatePanel("GpsArrived", panel, DrivingHud.TopCentre, DrivingHud.ArrivalLine, new Vector2(640f, 84f), new Color(0.05f, 0.32f, 0.18f, 0.92f));
        var text = Ui.AddText(Ui.CreateStretched("Text", card.Transform, 8f), "", 36f, Color.White);
        text.FontStyle = FontStyle.Bold;
        text.RaycastTarget = false;
        card.RaycastTarget = false;
        destination.message = card.GameObject;
        destination.messageLabel = text;
        return card.GameObject;
    }
}
