using Konvoi.Engine.Core;
using Konvoi.Engine.Rendering;

namespace Konvoi.Game.Traffic;

/// <summary>
/// The lamps of a traffic vehicle: brake lamps while its driver slows or waits, the indicator on the
/// side it turns to before and through a turn at a junction, head and tail lamps in the dark. A lamp
/// is lit by giving its part the lit material.
/// </summary>
public sealed class TrafficLamps : Behaviour
{
    /// <summary>Indicator flashes a second.</summary>
    public const float BlinkRate = 1.5f;

    public MeshRenderer? head, tail, left, right;
    public Material? headOff, headOn, tailOff, tailNight, brakeOn, indicatorOff, indicatorOn;

    CarAIController? driver;
    MoverCar? mover;

    protected override void Awake()
    {
        driver = GetComponent<CarAIController>();
        mover = GetComponent<MoverCar>();
    }

    /// <summary>Whether the indicators are in the lit half of a flash now.</summary>
    public static bool BlinkLit(float time) => (int)MathF.Floor(time * 2f * BlinkRate) % 2 == 0;

    protected override void Update()
    {
        bool dark = TrafficDaylight.For(GameObject.Runtime).IsDark;
        Show(head, dark ? headOn : headOff);
        Show(tail, driver != null && driver.Braking ? brakeOn : dark ? tailNight : tailOff);
        int turn = mover?.UpcomingTurn() ?? 0;
        bool lit = turn != 0 && BlinkLit(Time.TimeSinceStart);
        Show(left, lit && turn < 0 ? indicatorOn : indicatorOff);
        Show(right, lit && turn > 0 ? indicatorOn : indicatorOff);
    }

    static void Show(MeshRenderer? part, Material? material)
    {
        if (part != null && material != null && part.SharedMaterial != material) part.SharedMaterial = material;
    }
}
