using Konvoi.Engine.Core;
using Konvoi.Engine.Input;
using Konvoi.Engine.UI;
using Konvoi.Game.Settings;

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
        if (KeyBindings.Of(GameObject.Runtime).Down(input, DriveAction.Horn)) TombolHorn();
    }
}
