using System.Globalization;
using System.Numerics;
using Konvoi.Engine.Core;
using Konvoi.Engine.Input;
using Konvoi.Engine.UI;

namespace Konvoi.Game.Gps;

/// <summary>A place the player can drive to: a name, and one or more points (the nearest is taken).</summary>
public sealed record GpsPlace(string Name, IReadOnlyList<Vector3> Points);

/// <summary>
/// Where the route line leads. The player picks a place from the list (G or the GPS button); the
/// "Finish" object moves there and the line and the distance left come back. Driving up to it
/// clears the line and shows a short message. Anything else that moves "Finish" (a passenger's
/// drop-off) is followed the same way: a moved destination is a new one.
/// </summary>
public sealed class GpsDestination : Behaviour
{
    /// <summary>Within this distance of the destination, across the ground, the truck has arrived (m).</summary>
    public const float ArrivalRadius = 15f;
    /// <summary>How long the arrival message stays up (s).</summary>
    public const float MessageSeconds = 4f;
    const float MovedDistance = 1f;

    public RoadnetGPS? gps;
    public GameObject? truck;
    public GameObject? finish;
    public readonly List<GpsPlace> places = new();
    /// <summary>The list of places; G or the GPS button shows and hides it.</summary>
    public GameObject? list;
    public Text? distanceLabel;
    public GameObject? message;
    public Text? messageLabel;

    Vector3 lastFinish;
    float messageLeft;

    /// <summary>The name of the place the line leads to ("Finish" where it was put by something else).</summary>
    public string DestinationName { get; private set; } = "";
    public bool Arrived { get; private set; }

    protected override void Start()
    {
        truck ??= GameObject.FindWithTag(GameTags.Player);
        finish ??= GameObject.FindWithTag(GameTags.Finish);
        if (finish != null) lastFinish = finish.Transform.Position;
        list?.SetActive(false);
        message?.SetActive(false);
    }

    /// <summary>Shows or hides the list of places.</summary>
    public void TombolGPS()
    {
        if (list != null) list.SetActive(!list.ActiveSelf);
    }

    /// <summary>Leads the line to place <paramref name="index"/> of <see cref="places"/>, its point nearest the truck.</summary>
    public void ChooseDestination(int index)
    {
        if ((uint)index >= (uint)places.Count) return;
        var place = places[index];
        if (place.Points.Count == 0) return;
        var from = truck != null ? truck.Transform.Position : Vector3.Zero;
        var best = place.Points[0];
        foreach (var p in place.Points)
            if (Vector3.DistanceSquared(p, from) < Vector3.DistanceSquared(best, from)) best = p;
        SetDestination(place.Name, best);
        list?.SetActive(false);
    }

    /// <summary>Moves "Finish" to <paramref name="position"/> and leads the line there.</summary>
    public void SetDestination(string name, Vector3 position)
    {
        if (finish == null) return;
        finish.Transform.Position = position;
        lastFinish = position;
        DestinationName = name;
        Rearm();
    }

    void Rearm()
    {
        Arrived = false;
        if (gps != null) gps.Enabled = true;
    }

    protected override void Update()
    {
        var input = GameObject.Runtime.Input;
        if (EventSystem.Current?.IsTextInputActive != true && Settings.KeyBindings.Of(GameObject.Runtime).Down(input, Settings.DriveAction.GpsPlaces)) TombolGPS();
        TickMessage();
        if (finish == null || truck == null || !GameObject.IsAlive(truck)) return;

        var at = finish.Transform.Position;
        if (Vector3.Distance(at, lastFinish) > MovedDistance)
        {
            lastFinish = at;
            DestinationName = "";
            Rearm();
        }
        if (Arrived) return;
        var offset = at - truck.Transform.Position;
        if (new Vector2(offset.X, offset.Z).Length() <= ArrivalRadius)
        {
            Arrive();
            return;
        }
        ShowDistance();
    }

    void Arrive()
    {
        Arrived = true;
        if (gps != null)
        {
            gps.ClearRoute();
            gps.Enabled = false;
        }
        if (distanceLabel != null) distanceLabel.Value = "";
        if (messageLabel != null) messageLabel.Value = DestinationName.Length > 0 ? $"You have arrived: {DestinationName}" : "You have arrived";
        message?.SetActive(true);
        messageLeft = MessageSeconds;
    }

    void TickMessage()
    {
        if (messageLeft <= 0f) return;
        messageLeft -= Time.DeltaTime;
        if (messageLeft <= 0f) message?.SetActive(false);
    }

    /// <summary>Length of the line now drawn: the road distance left (m); 0 while there is no line.</summary>
    public float DistanceLeft
    {
        get
        {
            var line = gps?.lineRenderer;
            if (line == null) return 0f;
            float total = 0f;
            for (int k = 1; k < line.PositionCount; k++) total += Vector3.Distance(line.GetPosition(k - 1), line.GetPosition(k));
            return total;
        }
    }

    void ShowDistance()
    {
        if (distanceLabel == null) return;
        float metres = DistanceLeft;
        distanceLabel.Value = metres <= 0f ? "" : FormatDistance(metres);
    }

    /// <summary>"850 m" to the nearest 10 m under a kilometre, then "1.2 km".</summary>
    public static string FormatDistance(float metres) =>
        metres < 995f
            ? string.Create(CultureInfo.InvariantCulture, $"{MathF.Round(metres / 10f) * 10f:0} m")
            : string.Create(CultureInfo.InvariantCulture, $"{metres / 1000f:0.0} km");
}
