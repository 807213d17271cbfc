using System.Numerics;
using Konvoi.Engine.Core;
using Konvoi.Engine.Input;
using Konvoi.Engine.Mathematics;
using Konvoi.Engine.UI;
using Konvoi.Game.UI;
using Konvoi.Game.Settings;

namespace Konvoi.Game.Truck;

/// <summary>
/// The driving screen's door buttons: swings the player's truck's cab doors, rear double doors, hood
/// and cargo hatch toward open or closed targets every frame. Keys 1, 2 and 3 are the left door
/// group, the right door and the hood; the cargo hatch has only its button.
/// </summary>
public sealed class DoorController : Behaviour
{
    /// <summary>How far a cab door, a rear leaf or the hood opens, degrees.</summary>
    public const float DoorAngle = 75f;
    /// <summary>The second rear leaf swings right round against the body's side.</summary>
    public const float FoldBackAngle = 165f;
    public const float HatchAngle = 60f;
    /// <summary>Per second; the interpolation factor is this times the frame time.</summary>
    public const float SwingRate = 2f;
    static readonly Vector3 LeftAxis = new(-1f, 0f, 0f);

#pragma warning disable IDE1006 // the names the screen's buttons and the truck rig use
    public GameObject? player;
    public VehicleDoors? vehicleDoors;

    public Transform? PintuKiri, PintuDouble1, PintuDouble2, PintuKanan, PintuAtas, PintuBawah;

    /// <summary>Target rotations in each door's parent space.</summary>
    public Quaternion Rotasi_Pintu_Kiri, Rotasi_Pintu_Double1, Rotasi_Pintu_Double2, Rotasi_Pintu_Kanan, Rotasi_Pintu_Atas, Rotasi_Pintu_Bawah;

    /// <summary>True while closed.</summary>
    public bool kiri = true, kanan = true, atas = true, bawah = true;
    /// <summary>True while open is asked for.</summary>
    public bool rotateKiri, rotateKanan, rotateAtas, rotateBawah;

    protected override void Start()
    {
        player = GameObject.FindWithTag(GameTags.Player);
        vehicleDoors = player?.GetComponent<VehicleDoors>();
        if (vehicleDoors == null) return;
        PintuKiri = vehicleDoors.PintuKiri;
        PintuDouble1 = vehicleDoors.PintuDouble1;
        PintuDouble2 = vehicleDoors.PintuDouble2;
        PintuKanan = vehicleDoors.PintuKanan;
        PintuAtas = vehicleDoors.PintuAtas;
        PintuBawah = vehicleDoors.PintuBawah;
        Rotasi_Pintu_Kiri = Rest(PintuKiri);
        Rotasi_Pintu_Double1 = Rest(PintuDouble1);
        Rotasi_Pintu_Double2 = Rest(PintuDouble2);
        Rotasi_Pintu_Kanan = Rest(PintuKanan);
        Rotasi_Pintu_Atas = Rest(PintuAtas);
        Rotasi_Pintu_Bawah = Rest(PintuBawah);
    }

    static Quaternion Rest(Transform? door) => door?.LocalRotation ?? Quaternion.Identity;

    protected override void Update()
    {
        if (vehicleDoors != null) Swing(Time.DeltaTime);
        HandleKeys();
    }

    void Swing(float dt)
    {
        if (rotateKiri && kiri)
        {
            Rotasi_Pintu_Kiri = Turned(Rotasi_Pintu_Kiri, DoorAngle, Rotations.Up);
            Rotasi_Pintu_Double1 = Turned(Rotasi_Pintu_Double1, -DoorAngle, Rotations.Up);
            Rotasi_Pintu_Double2 = Turned(Rotasi_Pintu_Double2, FoldBackAngle, Rotations.Up);
            kiri = false;
        }
        else if (!rotateKiri && !kiri)
        {
            Rotasi_Pintu_Kiri = Turned(Rotasi_Pintu_Kiri, -DoorAngle, Rotations.Up);
            Rotasi_Pintu_Double1 = Turned(Rotasi_Pintu_Double1, DoorAngle, Rotations.Up);
            Rotasi_Pintu_Double2 = Turned(Rotasi_Pintu_Double2, -FoldBackAngle, Rotations.Up);
            kiri = true;
        }
        MoveToward(PintuKiri, Rotasi_Pintu_Kiri, dt);
        MoveToward(PintuDouble1, Rotasi_Pintu_Double1, dt);
        MoveToward(PintuDouble2, Rotasi_Pintu_Double2, dt);

        Flip(rotateKanan, ref kanan, ref Rotasi_Pintu_Kanan, -DoorAngle, Rotations.Up);
        MoveToward(PintuKanan, Rotasi_Pintu_Kanan, dt);
        Flip(rotateAtas, ref atas, ref Rotasi_Pintu_Atas, -DoorAngle, LeftAxis);
        MoveToward(PintuAtas, Rotasi_Pintu_Atas, dt);
        Flip(rotateBawah, ref bawah, ref Rotasi_Pintu_Bawah, HatchAngle, LeftAxis);
        MoveToward(PintuBawah, Rotasi_Pintu_Bawah, dt);
    }

    /// <summary>Turns the target once per change of request: by <paramref name="openAngle"/> to open, back to close.</summary>
    static void Flip(bool openAsked, ref bool closed, ref Quaternion target, float openAngle, Vector3 axis)
    {
        if (openAsked && closed)
        {
            target = Turned(target, openAngle, axis);
            closed = false;
        }
        else if (!openAsked && !closed)
        {
            target = Turned(target, -openAngle, axis);
            closed = true;
        }
    }

    // On the right: a turn in the door's own frame.
    static Quaternion Turned(Quaternion target, float degrees, Vector3 axis) => target * Rotations.AngleAxis(degrees, axis);

    static void MoveToward(Transform? door, Quaternion target, float dt)
    {
        if (door == null) return;
        door.LocalRotation = Rotations.Slerp(door.LocalRotation, target, SwingRate * dt);
    }

    void HandleKeys()
    {
        if (EventSystem.Current?.IsTextInputActive == true) return;
        var input = GameObject.Runtime.Input;
        var keys = KeyBindings.Of(GameObject.Runtime);
        if (keys.Down(input, DriveAction.LeftDoor)) BukaPintuKiri();
        if (keys.Down(input, DriveAction.RightDoor)) BukaPintuKanan();
        if (keys.Down(input, DriveAction.Hood)) BukaPintuAtas();
    }

    /// <summary>The left door together with the rear double doors.</summary>
    public void BukaPintuKiri()
    {
        rotateKiri = !rotateKiri;
        SoundManager.playClick();
    }

    public void BukaPintuKanan()
    {
        rotateKanan = !rotateKanan;
        SoundManager.playClick();
    }

    /// <summary>The hood.</summary>
    public void BukaPintuAtas()
    {
        rotateAtas = !rotateAtas;
        SoundManager.playClick();
    }

    /// <summary>The cargo hatch.</summary>
    public void BukaPintuBawah()
    {
        rotateBawah = !rotateBawah;
        SoundManager.playClick();
    }
#pragma warning restore IDE1006
}
