using Konvoi.Engine.Assets;
using Konvoi.Engine.Core;
using Konvoi.Engine.Mathematics;
using Konvoi.Engine.Rendering;
using Konvoi.Engine.Storage;
using Konvoi.Game.Flow;

namespace Konvoi.Game.Custom;

/// <summary>
/// A truck's wheel and rim set-up, on every truck model. When an instance is created it applies the
/// truck's stored tuning (once the tuning screen has recorded its wheels), or, on another player's
/// copy online, the factory look until that player's remote actions bring theirs. It also holds the
/// references to the truck's wheels, rims, lamp groups, body and number plates.
/// </summary>
public sealed class CarMod : Behaviour
{
    // ---- authored ----
    /// <summary>The truck index of this model; every key is built with it.</summary>
    public int CarID;
    public TextMesh? plateFront, plateRear;
    /// <summary>The truck's network view in online play; none offline.</summary>
    public ITruckNetworkView? networkView;
    /// <summary>The body that carries the livery.</summary>
    public MeshRenderer? MeshBody;
    /// <summary>The wheel objects the tuning moves and tilts.</summary>
    public Transform? WheelFL, WheelFR, WheelRL, WheelRR;
    /// <summary>The four rims, each with its own material.</summary>
    public MeshRenderer? RimsFL, RimsFR, RimsRL, RimsRR;
    /// <summary>The lamp groups, lowered with the wheels.</summary>
    public Transform? LampFront, LampRear;

    // ---- applied ----
    public float CamberFront, CamberRear, TravelFront, TravelRear, OffsetFront, OffsetRear;
    /// <summary>The rim colour as other players are told it.</summary>
    public string colorCode = ProfileKeys.FactoryRimColor;
    /// <summary>The last rim colour parsed.</summary>
    public Color color;
    public Model[] ModelRims = [];
    /// <summary>The rim model on the rims.</summary>
    public int RimsNumber = WheelTuning.FactoryRim;

    WheelBase[] bases = new WheelBase[4];
    // Where the lamp groups were modelled: lowering is from there, so a repeated set-up does not add up.
    System.Numerics.Vector3? lampFrontRest, lampRearRest;

#pragma warning disable IDE1006 // the tuning keys' names
    public float WheelFL_X => bases[0].X;
    public float WheelFL_Y => bases[0].Y;
    public float WheelFR_X => bases[1].X;
    public float WheelFR_Y => bases[1].Y;
    public float WheelRL_X => bases[2].X;
    public float WheelRL_Y => bases[2].Y;
    public float WheelRR_X => bases[3].X;
    public float WheelRR_Y => bases[3].Y;
#pragma warning restore IDE1006

    /// <summary>The base places of the four wheels, front-left first.</summary>
    public IReadOnlyList<WheelBase> Bases => bases;
    public Transform?[] Wheels => [WheelFL, WheelFR, WheelRL, WheelRR];
    public MeshRenderer?[] Rims => [RimsFL, RimsFR, RimsRL, RimsRR];

    /// <summary>True when this copy is set up as the local player's own truck.</summary>
    public bool IsOwnTruck { get; private set; }

    protected override void Awake()
    {
        lampFrontRest = LampFront?.LocalPosition;
        lampRearRest = LampRear?.LocalPosition;
        ModelRims = WheelTuning.LoadRims();
        if (Prefs.HasKey(ProfileKeys.Username))
        {
            string name = Prefs.GetString(ProfileKeys.Username);
            if (plateFront != null) plateFront.Text = name;
            if (plateRear != null) plateRear.Text = name;
        }
        IsOwnTruck = Decide();
        if (IsOwnTruck) SetUpOwn();
        else SetUpOther();
    }

    bool Decide() => !Online || networkView is { IsMine: true };

    /// <summary>
    /// Online, the network view is fitted after the model has woken: with it known, whose truck this
    /// is is decided again and the set-up redone when that changed.
    /// </summary>
    public void AttachNetworkView(ITruckNetworkView view)
    {
        networkView = view;
        bool own = Decide();
        if (own == IsOwnTruck) return;
        IsOwnTruck = own;
        if (own) SetUpOwn();
        else SetUpOther();
    }

    protected override void Start()
    {
        if (!Online || networkView is not { IsMine: true } view) return;
        view.SendToOthersBuffered(nameof(SetFloat), CamberFront, CamberRear, TravelFront, TravelRear, OffsetFront, OffsetRear, colorCode);
        if (Prefs.HasKey(ProfileKeys.ModelRims(CarID))) view.SendToOthersBuffered(nameof(RPC_SetRims), RimsNumber);
        else view.SendToOthersBuffered(nameof(RPC_SetRims_Default));
    }

    bool Online => GameObject.Runtime.Scenes.ActiveSceneName == MenuManager.PlayScene && Prefs.GetString(ProfileKeys.GameType) == ProfileKeys.OnlineMode;

    void SetUpOwn()
    {
        if (!Prefs.HasKey(ProfileKeys.FirstDrive(CarID)))
        {
            bases = WheelTuning.Capture(Wheels);
            return;
        }
        CamberFront = Prefs.GetFloat(ProfileKeys.CamberFront(CarID));
        CamberRear = Prefs.GetFloat(ProfileKeys.CamberRear(CarID));
        TravelFront = Prefs.GetFloat(ProfileKeys.TravelFront(CarID));
        TravelRear = Prefs.GetFloat(ProfileKeys.TravelRear(CarID));
        OffsetFront = Prefs.GetFloat(ProfileKeys.OffsetFront(CarID));
        OffsetRear = Prefs.GetFloat(ProfileKeys.OffsetRear(CarID));
        colorCode = Prefs.GetString(ProfileKeys.RimsColor(CarID));
        bases = WheelTuning.Load(CarID);
        WheelTuning.Apply(Wheels, bases, CamberFront, CamberRear, TravelFront, TravelRear, OffsetFront, OffsetRear);
        LowerLamps(TravelFront, TravelRear);
        if (Prefs.HasKey(ProfileKeys.RimsColor(CarID)) && WheelTuning.TryPaint(Rims, colorCode, out var parsed)) color = parsed;
        if (Prefs.HasKey(ProfileKeys.ModelRims(CarID)))
        {
            RimsNumber = Prefs.GetInt(ProfileKeys.ModelRims(CarID));
            WheelTuning.SetModel(Rims, ModelRims, RimsNumber, GameObject.Runtime);
        }
    }

    void SetUpOther()
    {
        if (WheelTuning.TryPaint(Rims, ProfileKeys.FactoryRimColor, out var parsed)) color = parsed;
        RPC_SetRims_Default();
        bases = Prefs.HasKey(ProfileKeys.FirstDrive(CarID)) ? WheelTuning.Load(CarID) : WheelTuning.Capture(Wheels);
    }

    // ---- remote actions from the truck's owner ----

    /// <summary>Another player's tuning, applied to their truck on this device; nothing is stored.</summary>
    public void SetFloat(float camberFront, float camberRear, float travelFront, float travelRear, float offsetFront, float offsetRear, string code)
    {
        (CamberFront, CamberRear, TravelFront, TravelRear, OffsetFront, OffsetRear) = (camberFront, camberRear, travelFront, travelRear, offsetFront, offsetRear);
        WheelTuning.Apply(Wheels, bases, camberFront, camberRear, travelFront, travelRear, offsetFront, offsetRear);
        if (WheelTuning.TryPaint(Rims, code, out var parsed))
        {
            color = parsed;
            colorCode = code;
        }
        LowerLamps(travelFront, travelRear);
    }

    void LowerLamps(float front, float rear)
    {
        if (LampFront != null && lampFrontRest is { } f) LampFront.LocalPosition = f with { Y = f.Y - front };
        if (LampRear != null && lampRearRest is { } r) LampRear.LocalPosition = r with { Y = r.Y - rear };
    }

    /// <summary>
    /// Authoring: finds the body ("Body"), the wheels ("WheelFL_Colliders" ...) and the rims ("RimsFL" ...)
    /// by name in the truck; the lamp groups and plates are set by hand.
    /// </summary>
    public void Generate()
    {
        MeshBody = Transform.FindDeep("Body")?.GameObject.GetComponent<MeshRenderer>();
        WheelFL = Transform.FindDeep("WheelFL_Colliders");
        WheelFR = Transform.FindDeep("WheelFR_Colliders");
        WheelRL = Transform.FindDeep("WheelRL_Colliders");
        WheelRR = Transform.FindDeep("WheelRR_Colliders");
        RimsFL = Transform.FindDeep("RimsFL")?.GameObject.GetComponent<MeshRenderer>();
        RimsFR = Transform.FindDeep("RimsFR")?.GameObject.GetComponent<MeshRenderer>();
        RimsRL = Transform.FindDeep("RimsRL")?.GameObject.GetComponent<MeshRenderer>();
        RimsRR = Transform.FindDeep("RimsRR")?.GameObject.GetComponent<MeshRenderer>();
    }

#pragma warning disable IDE1006 // remote actions are called by these names
    public void RPC_SetRims(int rimsNumber)
    {
        if (WheelTuning.SetModel(Rims, ModelRims, rimsNumber, GameObject.Runtime)) RimsNumber = rimsNumber;
    }

    public void RPC_SetRims_Default() => RPC_SetRims(WheelTuning.FactoryRim);
#pragma warning restore IDE1006
}
