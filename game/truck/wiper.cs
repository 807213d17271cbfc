using Konvoi.Engine.Animation;
using Konvoi.Engine.Core;

namespace Konvoi.Game.Truck;

#pragma warning disable IDE1006, CS8981 // the game knows this switch by its lower-case name
/// <summary>A plain wiper switch for arms and a sound set on it directly; silent itself.</summary>
public sealed class wiper : Behaviour
#pragma warning restore IDE1006, CS8981
{
    public Transform? Wiper1, Wiper2;
    public GameObject? Suara;
    public Animator? sapi1, sapi2;
    public bool isWiper;

    public void TombolWiper()
    {
        isWiper = !isWiper;
        Wipers.Switch(isWiper, sapi1, sapi2, Suara);
    }
}
