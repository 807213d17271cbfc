using System.Globalization;
using Konvoi.Engine.Core;
using Konvoi.Engine.UI;

namespace Konvoi.Game.Truck;

/// <summary>
/// The fuel panel's countdown: whole seconds down from <see cref="timeLeft"/> to 0, where it stays.
/// Each showing of the panel counts afresh; the panel closes itself once the count is out.
/// </summary>
public sealed class FuelLimit : Behaviour
{
    public const float Seconds = 5f;

#pragma warning disable IDE1006 // the names the fuel panel is authored with
    public float timeLeft = Seconds;
    public Text? countdownTxt;
    /// <summary>Set once the count has reached 0.</summary>
    public bool onetime;
#pragma warning restore IDE1006

    /// <summary>Hidden once the count is out (the panel itself); none keeps it up.</summary>
    public GameObject? CloseWhenDone;

    protected override void OnEnable()
    {
        timeLeft = Seconds;
        onetime = false;
        Show();
    }

    protected override void Update()
    {
        if (onetime)
        {
            CloseWhenDone?.SetActive(false);
            return;
        }
        timeLeft -= Time.DeltaTime;
        if (timeLeft < 0f)
        {
            timeLeft = 0f;
            onetime = true;
        }
        Show();
    }

    void Show()
    {
        if (countdownTxt != null) countdownTxt.Value = MathF.Round(timeLeft, MidpointRounding.AwayFromZero).ToString("0", CultureInfo.InvariantCulture);
    }
}
