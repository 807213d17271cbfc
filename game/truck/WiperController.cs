using Konvoi.Engine.Animation;
using Konvoi.Engine.Core;
using Konvoi.Engine.UI;
using Konvoi.Game.UI;
using Konvoi.Game.Settings;

namespace Konvoi.Game.Truck;

/// <summary>
/// The driving screen's wiper switch: runs or freezes the player's truck's wiper arms and their
/// sound. Key O, or pad button 1 of the first pad or 0 of the second, works the switch too.
/// </summary>
public sealed class WiperController : Behaviour
{
#pragma warning disable IDE1006 // the names the screen's button and the truck rig use
    public GameObject? player;
    public VehicleWiper? vehicleWiper;
    public Transform? WiperKiri, WiperKanan, SuaraWiper;
    public Animator? animWiperKiri, animWiperKanan;
    public bool isWiper;

    protected override void Start()
    {
        player = GameObject.FindWithTag(GameTags.Player);
        vehicleWiper = player?.GetComponent<VehicleWiper>();
        if (vehicleWiper == null) return;
        WiperKiri = vehicleWiper.WiperKiri;
        WiperKanan = vehicleWiper.WiperKanan;
        SuaraWiper = vehicleWiper.SuaraWiper;
        animWiperKiri = WiperKiri?.GameObject.GetComponent<Animator>();
        animWiperKanan = WiperKanan?.GameObject.GetComponent<Animator>();
    }

    protected override void Update()
    {
        if (EventSystem.Current?.IsTextInputActive == true) return;
        var input = GameObject.Runtime.Input;
        if (KeyBindings.Of(GameObject.Runtime).Down(input, DriveAction.Wipers)) TombolWiper();
    }

    public void TombolWiper()
    {
        isWiper = !isWiper;
        if (vehicleWiper != null) Wipers.Switch(isWiper, animWiperKiri, animWiperKanan, SuaraWiper?.GameObject);
        SoundManager.playClick();
    }
#pragma warning restore IDE1006
}

/// <summary>What both wiper switches do to the arms and the sound.</summary>
internal static class Wipers
{
    /// <summary>On: both arms' animations run and the sound object shows; off: frozen and silent.</summary>
    public static void Switch(bool on, Animator? left, Animator? right, GameObject? sound)
    {
        if (left != null) left.Enabled = on;
        if (right != null) right.Enabled = on;
        sound?.SetActive(on);
    }
}
