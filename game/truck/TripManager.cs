using System.Collections;
using System.Globalization;
using System.Numerics;
using Konvoi.Engine.Core;
using Konvoi.Platform.Vehicle;
using Konvoi.Game.UI;

namespace Konvoi.Game.Truck;

/// <summary>
/// Trips between stops, built on what <see cref="PenumpangManager"/> and <see cref="PickupManager"/>
/// record. Standing still in a passenger stop, the empty truck takes on the waiting passengers (they
/// walk to the left cab door and climb in); goods at a pickup point are loaded one by one. Another
/// stop of the same kind becomes the destination, marked by moving the town's "Finish" object there
/// (the one the route line leads to); standing still in it, the passengers get out and walk to the
/// kerb, or the goods are set down, and "Finish" goes back to where it was.
/// </summary>
public sealed class TripManager : Behaviour
{
    public enum Load { None, Passengers, Goods }

    /// <summary>At or below this speed (m/s) the truck counts as standing.</summary>
    public const float StandingSpeed = 0.5f;
    /// <summary>How fast passengers walk, m/s.</summary>
    public const float WalkSpeed = 1.6f;
    /// <summary>Seconds between one passenger or crate and the next.</summary>
    public const float Stagger = 0.4f;
    /// <summary>Passengers give up and go back to their places once the truck is this far from them.</summary>
    public const float GiveUpDistance = 14f;
    /// <summary>Destinations are chosen at least this far away when one is (m).</summary>
    public const float MinimumTripLength = 250f;

    public PenumpangManager? passengers;
    public PickupManager? goods;
    public IVehiclePhysics? vehicle;
    /// <summary>Where passengers get in and out: the left cab door.</summary>
    public Transform? Door;

    /// <summary>What the truck carries now.</summary>
    public Load Carrying { get; private set; }
    /// <summary>The passengers or crates aboard, hidden on the truck.</summary>
    public List<GameObject> Aboard { get; } = new();
    /// <summary>The marker of the stop the load is for; none between trips.</summary>
    public GameObject? Destination { get; private set; }
    /// <summary>The destination the route line leads to ("Finish"); moved to each trip's stop.</summary>
    public GameObject? Finish;
    /// <summary>Shown at the destination while a trip is on, so it can be seen from afar: the "Beacon" child of "Finish".</summary>
    public GameObject? Beacon;
    /// <summary>True while passengers walk or goods are handled.</summary>
    public bool Busy => handling != null;

    Vector3 finishHome;
    Quaternion finishHomeRotation;
    GameObject? justServed;
    Coroutine? handling;

    protected override void Start()
    {
        passengers ??= GetComponent<PenumpangManager>();
        goods ??= GetComponent<PickupManager>();
        vehicle ??= GetComponent<IVehiclePhysics>();
        Door ??= GetComponent<VehicleDoors>()?.PintuKiri;
        Finish ??= GameObject.FindWithTag(GameTags.Finish);
        if (Finish != null)
        {
            (finishHome, finishHomeRotation) = (Finish.Transform.Position, Finish.Transform.Rotation);
            Beacon ??= Finish.Transform.Find("Beacon")?.GameObject;
        }
        Beacon?.SetActive(false);
    }

    /// <summary>The trip in a few words for the driving screen; empty between trips.</summary>
    public string Status
    {
        get
        {
            if (Carrying == Load.None || Destination == null) return "";
            var stop = Destination.Transform.Parent?.GameObject ?? Destination;
            string name = stop.GetComponent<StopName>() is { Text.Length: > 0 } label ? label.Text : stop.Name;
            float metres = Vector3.Distance(Transform.Position, Destination.Transform.Position);
            string distance = metres >= 1000f ? (metres / 1000f).ToString("0.0", CultureInfo.InvariantCulture) + " km" : ((int)metres).ToString(CultureInfo.InvariantCulture) + " m";
            string what = Carrying == Load.Passengers ? (Aboard.Count == 1 ? "1 passenger" : $"{Aboard.Count} passengers") : (Aboard.Count == 1 ? "1 crate" : $"{Aboard.Count} crates");
            return $"{what} for {name}: {distance}";
        }
    }

    protected override void Update()
    {
        bool atPassengers = passengers?.Penumpang == true, atGoods = goods?.Pickup == true;
        if (!atPassengers && !atGoods) justServed = null;
        if (handling != null) return;
        if (MathF.Abs(vehicle?.Speed ?? 0f) > StandingSpeed) return;
        if (atPassengers) Serve(passengers!, Load.Passengers);
        else if (atGoods) Serve(goods!, Load.Goods);
    }

    void Serve(StopRecorder stop, Load kind)
    {
        if (stop.Tanda == null || stop.Barang == null || stop.Tanda == justServed) return;
        if (Carrying == kind && stop.Tanda == Destination) handling = StartCoroutine(Unload(stop.Tanda, stop.Barang));
        else if (Carrying == Load.None && stop.Barang.Transform.ChildCount > 0
            && ChooseDestination(stop.Tanda, kind == Load.Passengers ? GameTags.Penumpang : GameTags.Pickup) is { } destination)
            handling = StartCoroutine(Take(stop.Tanda, stop.Barang, kind, destination));
    }

    IEnumerator Take(GameObject marker, GameObject waiting, Load kind, GameObject destination)
    {
        var queue = new List<Transform>(waiting.Transform.Children);
        var homes = queue.Select(t => t.LocalPosition).ToList();
        var walking = new List<Transform>();
        for (int i = 0; i < queue.Count; i++)
        {
            var figure = queue[i];
            if (TooFar(figure.Position))
            {
                // The truck left: whoever has not got in yet goes back to wait.
                for (int k = i; k < queue.Count; k++) queue[k].LocalPosition = homes[k];
                break;
            }
            if (kind == Load.Passengers) walking.Add(figure);
            else Stow(figure);
            float wait = Stagger;
            while (wait > 0f)
            {
                wait -= Time.DeltaTime;
                WalkToDoor(walking);
                yield return null;
            }
        }
        while (walking.Count > 0)
        {
            WalkToDoor(walking);
            yield return null;
        }
        justServed = marker;
        handling = null;
        if (Aboard.Count == 0) yield break;
        Carrying = kind;
        MarkDestination(destination);
        SoundManager.playBeep();
    }

    void WalkToDoor(List<Transform> walking)
    {
        for (int i = walking.Count - 1; i >= 0; i--)
        {
            var figure = walking[i];
            if (TooFar(figure.Position))
            {
                walking.RemoveAt(i);
                continue;
            }
            var door = DoorPoint(figure.Position.Y);
            if (!Step(figure, door)) continue;
            walking.RemoveAt(i);
            Stow(figure);
        }
    }

    void Stow(Transform item)
    {
        item.SetParent(Transform, worldPositionStays: true);
        item.GameObject.SetActive(false);
        Aboard.Add(item.GameObject);
    }

    IEnumerator Unload(GameObject marker, GameObject waiting)
    {
        int place = waiting.Transform.ChildCount;
        var walking = new List<(Transform Figure, Vector3 Spot)>();
        foreach (var item in Aboard.ToList())
        {
            var t = item.Transform;
            var spot = waiting.Transform.TransformPoint(Slot(place++, Carrying == Load.Passengers));
            if (Carrying == Load.Passengers) t.Position = DoorPoint(spot.Y);
            else t.Position = spot;
            t.SetParent(waiting.Transform, worldPositionStays: true);
            item.SetActive(true);
            Aboard.Remove(item);
            if (Carrying == Load.Passengers) walking.Add((t, spot));
            float wait = Stagger;
            while (wait > 0f)
            {
                wait -= Time.DeltaTime;
                WalkTo(walking);
                yield return null;
            }
        }
        while (walking.Count > 0)
        {
            WalkTo(walking);
            yield return null;
        }
        justServed = marker;
        Carrying = Load.None;
        MarkDestination(null);
        handling = null;
        SoundManager.playBeep();
    }

    static void WalkTo(List<(Transform Figure, Vector3 Spot)> walking)
    {
        for (int i = walking.Count - 1; i >= 0; i--)
        {
            var (figure, spot) = walking[i];
            if (!Step(figure, spot)) continue;
            // Face the street, as the others wait.
            figure.LocalRotation = Engine.Mathematics.Rotations.Euler(0f, 90f, 0f);
            walking.RemoveAt(i);
        }
    }

    /// <summary>Where the n-th thing at a stop waits, in the waiting group's frame (as the town lays them out).</summary>
    public static Vector3 Slot(int n, bool passenger) => new(passenger ? (n % 2) * 0.4f : 0f, 0f, -3f + 1.5f * n);

    /// <summary>One frame's walk toward <paramref name="to"/> on the level, facing the way; true on arrival.</summary>
    static bool Step(Transform figure, Vector3 to)
    {
        var from = figure.Position;
        var flat = new Vector3(to.X - from.X, 0f, to.Z - from.Z);
        float left = flat.Length();
        float stride = WalkSpeed * Time.DeltaTime;
        if (left <= stride)
        {
            figure.Position = new Vector3(to.X, from.Y, to.Z);
            return true;
        }
        var direction = flat / left;
        figure.Position = from + direction * stride;
        figure.Rotation = Engine.Mathematics.Rotations.LookRotation(direction, Vector3.UnitY);
        return false;
    }

    Vector3 DoorPoint(float y)
    {
        var door = Door != null ? Door.Position : Transform.Position;
        // Just outside the door, a little behind its hinge, where someone steps up.
        var outward = -Transform.Right * 0.6f - Transform.Forward * 0.5f;
        return new Vector3(door.X + outward.X, y, door.Z + outward.Z);
    }

    bool TooFar(Vector3 from) => Vector3.Distance(new Vector3(from.X, 0f, from.Z), new Vector3(Transform.Position.X, 0f, Transform.Position.Z)) > GiveUpDistance;

    /// <summary>Another stop of the same kind, preferably a fair drive away, chosen at random.</summary>
    GameObject? ChooseDestination(GameObject from, string tag)
    {
        var others = GameObject.FindGameObjectsWithTag(tag).Where(m => m != from).ToList();
        if (others.Count == 0) return null;
        var far = others.Where(m => Vector3.Distance(m.Transform.Position, from.Transform.Position) >= MinimumTripLength).ToList();
        var pool = far.Count > 0 ? far : others;
        return pool[GameObject.Runtime.Random.Next(pool.Count)];
    }

    /// <summary>
    /// The one place a trip's destination is marked: "Finish" (what the route line leads to) moves to
    /// the stop's marker, with the beacon lit; with none, it goes back and the beacon goes out.
    /// </summary>
    void MarkDestination(GameObject? marker)
    {
        // Back afterwards to wherever the player's GPS destination was when the trip began.
        if (Finish != null && marker != null && Destination == null) (finishHome, finishHomeRotation) = (Finish.Transform.Position, Finish.Transform.Rotation);
        Destination = marker;
        if (Finish != null)
        {
            if (marker != null) Finish.Transform.SetPositionAndRotation(marker.Transform.Position, marker.Transform.Rotation);
            else Finish.Transform.SetPositionAndRotation(finishHome, finishHomeRotation);
        }
        Beacon?.SetActive(marker != null);
    }
}
