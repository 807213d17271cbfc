using Konvoi.Engine.Core;
using Konvoi.Engine.Input;
using Konvoi.Engine.UI;
using Konvoi.Game.Truck;

namespace Konvoi.Game.Online;

/// <summary>
/// The online driving screen's shared truck buttons, passed on to the truck's <see cref="LampOnline"/>:
/// lights, bell, brake sound and the cinematic camera. G rings the bell from the keyboard.
/// </summary>
public sealed class ButtonManager : Behaviour
{
    public GameObject? Player;
    public LampOnline? lampOnline;

    protected override void OnEnable()
    {
        Player = GameObject.Runtime.FindWithTag(GameTags.Player);
        lampOnline = Player?.GetComponent<LampOnline>();
    }

    public void TombolLampu() => lampOnline?.TombolLampu();
    public void TombolBel() => lampOnline?.TombolBel();
    public void TombolRem() => lampOnline?.TombolRem();
    public void TombolCinematic() => lampOnline?.TombolCinematic();
    public void TombolOffCinematic() => lampOnline?.TombolOffCinematic();

    protected override void Update()
    {
        if (EventSystem.Current?.IsTextInputActive == true) return;
        if (GameObject.Runtime.Input.GetKeyDown(Key.G)) TombolBel();
    }
}
