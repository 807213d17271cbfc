using System.Globalization;
using Konvoi.Engine.Core;
using Konvoi.Engine.UI;
using Konvoi.Platform.Multiplayer;

namespace Konvoi.Game.Online;

/// <summary>The lobby's count of listed rooms: the rows under its own object, refreshed every 3 s while in the lobby.</summary>
public sealed class RoomNumber : Behaviour
{
    public const float Interval = 3f;
    public float time;
    public Text? JumlahRoom;

    protected override void Update()
    {
        if (NetworkScene.For(GameObject.Runtime)?.Client is not { InLobby: true }) return;
        time -= Time.DeltaTime;
        if (time > 0f) return;
        time = Interval;
        int rows = 0;
        for (int i = 0; i < Transform.ChildCount; i++)
            if (!Transform.GetChild(i).GameObject.IsDestroyed) rows++;
        if (JumlahRoom != null) JumlahRoom.Value = rows.ToString(CultureInfo.InvariantCulture);
    }
}
