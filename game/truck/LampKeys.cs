using Konvoi.Engine.Core;
using Konvoi.Engine.Input;
using Konvoi.Engine.UI;
using Konvoi.Game.Settings;

namespace Konvoi.Game.Truck;

/// <summary>
/// The keyboard and game-pad for the light switches, and the lamps that follow the pedals: L main
/// lights, K high beam, Q and E (pad bumpers) left and right signals, F hazard lights, B strobe (O is the wipers'),
/// M the melody panel. The brake lights come on while any brake is held and the reversing light
/// while reverse is selected, whether from the keys or the screen.
/// </summary>
public sealed class LampKeys : Behaviour
{
    public LampController? lamps;
    public Transmisi? transmisi;
    /// <summary>What the melody key does (shows or hides the melody panel).</summary>
    public Action? toggleMelodies;

    bool braking, reversing, mainLights;

    protected override void Update()
    {
        if (lamps == null) return;
        FollowPedals();
        var input = GameObject.Runtime.Input;
        if (EventSystem.Current?.IsTextInputActive == true) return;
        var keys = KeyBindings.Of(GameObject.Runtime);
        if (keys.Down(input, DriveAction.MainLights)) lamps.TombolLampuUtama();
        if (keys.Down(input, DriveAction.HighBeam)) ToggleHighBeam(lamps);
        if (keys.Down(input, DriveAction.LeftSignal)) lamps.TombolLampuKiri();
        if (keys.Down(input, DriveAction.RightSignal)) lamps.TombolLampuKanan();
        if (keys.Down(input, DriveAction.Hazard)) lamps.TombolLampuHazard();
        if (keys.Down(input, DriveAction.Strobe)) lamps.TombolLampuStrobo();
        if (keys.Down(input, DriveAction.Melodies)) toggleMelodies?.Invoke();
    }

    /// <summary>The high beam as one switch: on when off, off when on.</summary>
    public static void ToggleHighBeam(LampController lamps)
    {
        if (lamps.isJauh) lamps.TombolLampuJauhMati();
        else lamps.TombolLampuJauh();
    }

    void FollowPedals()
    {
        bool brake = GameInput.brakeAmount > 0f || GameInput.handbrakeAmount > 0f;
        if (brake != braking)
        {
            braking = brake;
            if (brake) lamps!.TombolLampuRem();
            else lamps!.TombolLampuRemMati();
        }
        bool reverse = transmisi?.ReverseGear == true;
        if (reverse != reversing)
        {
            reversing = reverse;
            if (reverse) lamps!.TombolLampuMundur();
            else lamps!.TombolLampuMundurMati();
        }
        // The main light switch repaints the rear lamps; a held brake or reverse keeps its lamp lit.
        if (lamps!.isShowing != mainLights)
        {
            mainLights = lamps.isShowing;
            if (braking) lamps.TombolLampuRem();
            if (reversing) lamps.TombolLampuMundur();
        }
    }
}
