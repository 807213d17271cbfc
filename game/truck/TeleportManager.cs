using Konvoi.Engine.Core;
using Konvoi.Engine.Diagnostics;
using Konvoi.Engine.Physics;
using Konvoi.Engine.UI;
using Konvoi.Game.Flow;
using Konvoi.Platform.Ads;

namespace Konvoi.Game.Truck;

/// <summary>
/// The driving screen's teleports: the truck goes at once to the garage, the point of interest, the
/// gas station, the test track, or (crane) the nearest recovery point, stopped, behind a veil that
/// fades away. With adverts on, each teleport is paid for by a rewarded advert: the destination is
/// asked for, the advert watched, and the ready panel's confirm button carries it out.
/// </summary>
public sealed class TeleportManager : Behaviour
{
    /// <summary>How fast the veil clears (about 3.3 s).</summary>
    public const float VeilSpeed = 0.3f;

#pragma warning disable IDE1006 // the names the screen's buttons and the online session use
    /// <summary>True: no advert is loaded and every teleport is free.</summary>
    public bool setupAds;
    /// <summary>The truck to move; the player's truck when none is set.</summary>
    public GameObject? Player;
    public GameObject? Garage, POI, GasStation, TestTrack;
    /// <summary>Every recovery point ("Teleport"), collected once when the controller is created.</summary>
    public List<GameObject> cranePositions = new();
    /// <summary>The recovery point chosen last.</summary>
    public GameObject? closestPosition;
    public bool teleportCrane, teleportGarage, teleportPOI, teleportGasStation, teleportTestTrack;
    /// <summary>Shown when no advert can be shown.</summary>
    public GameObject? AdsNotReady;
    /// <summary>Shown once the advert has been watched; its confirm button is <see cref="TombolTeleport"/>.</summary>
    public GameObject? ReadyTeleportPannel;
    public Image? imageFade;

    RewardedSlot? rewarded;
    Coroutine? veil;

    protected override void Awake()
    {
        cranePositions.AddRange(GameObject.FindGameObjectsWithTag(GameTags.Teleport));
        if (!setupAds) LoadRewardedAd();
    }

    protected override void Start() => Player ??= GameObject.FindWithTag(GameTags.Player);

    // ---- buttons ----

    public void TombolTeleportCrane() => Ask(ref teleportCrane, TeleportCrane);
    public void TombolTeleportGarage() => Ask(ref teleportGarage, () => MoveTo(Garage));
    public void TombolTeleportPOI() => Ask(ref teleportPOI, () => MoveTo(POI));
    public void TombolteleportGasStation() => Ask(ref teleportGasStation, () => MoveTo(GasStation));
    public void TombolTeleportTestTrack() => Ask(ref teleportTestTrack, () => MoveTo(TestTrack));

    /// <summary>At once without adverts; otherwise the request waits for a watched advert and the confirm button.</summary>
    void Ask(ref bool pending, Action teleport)
    {
        if (setupAds)
        {
            teleport();
            return;
        }
        ShowRewardedAd();
        pending = true;
    }

    /// <summary>Carries out the first pending request: crane, garage, point of interest, gas station, test track.</summary>
    public void TombolTeleport()
    {
        if (Take(ref teleportCrane)) Carry("Crane", TeleportCrane);
        else if (Take(ref teleportGarage)) Carry("Garage", () => MoveTo(Garage));
        else if (Take(ref teleportPOI)) Carry("POI", () => MoveTo(POI));
        else if (Take(ref teleportGasStation)) Carry("GasStation", () => MoveTo(GasStation));
        else if (Take(ref teleportTestTrack)) Carry("TestTrack", () => MoveTo(TestTrack));
    }

    static bool Take(ref bool pending)
    {
        if (!pending) return false;
        pending = false;
        return true;
    }

    static void Carry(string name, Action teleport)
    {
        teleport();
        Log.Info(name);
    }

    // ---- moving ----

    void TeleportCrane()
    {
        var truck = Player;
        if (truck == null) return;
        closestPosition = Nearest(cranePositions, truck.Transform.Position);
        MoveTo(closestPosition);
    }

    /// <summary>The point nearest <paramref name="from"/> in a straight line; the earlier one on a tie.</summary>
    public static GameObject? Nearest(IReadOnlyList<GameObject> points, System.Numerics.Vector3 from)
    {
        GameObject? best = null;
        float bestDistance = float.PositiveInfinity;
        foreach (var point in points)
        {
            if (!GameObject.IsAlive(point)) continue;
            float d = System.Numerics.Vector3.DistanceSquared(point.Transform.Position, from);
            if (d < bestDistance)
            {
                best = point;
                bestDistance = d;
            }
        }
        return best;
    }

    /// <summary>The truck takes the target's place and heading, at rest, and the veil fades from opaque.</summary>
    public void MoveTo(GameObject? target)
    {
        var truck = Player;
        if (truck == null || target == null || !GameObject.IsAlive(truck)) return;
        truck.Transform.SetPositionAndRotation(target.Transform.Position, target.Transform.Rotation);
        var body = truck.GetComponent<Rigidbody>();
        if (body != null)
        {
            body.Velocity = System.Numerics.Vector3.Zero;
            body.AngularVelocity = System.Numerics.Vector3.Zero;
        }
        if (imageFade == null) return;
        if (veil != null) StopCoroutine(veil);
        veil = StartCoroutine(ScreenFade.FadeOut(imageFade, VeilSpeed));
    }

    // ---- the rewarded advert ----

    public void LoadRewardedAd()
    {
        Log.Info("Load Rewarded Ad Teleport");
        Rewarded.Load();
    }

    public void ShowRewardedAd()
    {
        if (!Rewarded.TryShow(HandleUserEarnedReward)) AdsNotReady?.SetActive(true);
    }

    public void DestroyRewardedAd() => Rewarded.Destroy();

    void HandleUserEarnedReward()
    {
        Log.Info("Rewarded ad granted");
        ReadyTeleportPannel?.SetActive(true);
    }

    RewardedSlot Rewarded => rewarded ??= new RewardedSlot(() => Advertising.For(GameObject.Runtime), AdUnits.RewardedCrane);

    protected override void OnDestroy() => rewarded?.Destroy();
#pragma warning restore IDE1006
}
