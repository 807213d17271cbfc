using Konvoi.Engine.Core;
using Konvoi.Engine.Input;
using Konvoi.Engine.UI;

namespace Konvoi.Game.Truck;

/// <summary>The driving screen's horn: its button, the H key and a game-pad button sound the truck's ordinary horn.</summary>
public sealed class HornController : Behaviour
{
    public GameObject? player;
    public VehicleAudio? vehicleAudio;

    protected override void Start()
    {
        player = GameObject.FindWithTag(GameTags.Player);
        vehicleAudio = player?.GetComponent<VehicleAudio>();
    }

    public void TombolHorn() => vehicleAudio?.DoHorn();

    protected override void Update()
    {
        var input = GameObject.Runtime.Input;
        if (EventSystem.Current?.IsTextInputActive == true) return;
        if (input.GetKeyDown(Key.H) || input.GetKeyDown("joystick 1 button 2") || input.GetKeyDown("joystick 2 button 1")) TombolHorn();
    }
}
