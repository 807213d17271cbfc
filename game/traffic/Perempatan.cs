using Konvoi.Engine.Core;

namespace Konvoi.Game.Traffic;

/// <summary>
/// The lights of a four-way junction: a 49-second cycle of four 10-second greens, one approach after
/// the other, each followed by 3 seconds of red all round. A lamp is lit by making its object active.
/// The place in the cycle comes from the game's <see cref="JunctionClock"/>, so junctions that read
/// the same clock show the same lights.
/// </summary>
public sealed class Perempatan : Behaviour
{
    public const float Cycle = 49f;
    const float Green = 10f, Step = 13f;

    public GameObject? Merah1, Hijau1, Merah2, Hijau2, Merah3, Hijau3, Merah4, Hijau4;
    /// <summary>Seconds into the cycle.</summary>
    public float timer;

    double shownCycle = double.NaN;

    protected override void Update() => Show(JunctionClock.For(GameObject.Runtime).Seconds);

    /// <summary>Sets the lamps for a clock reading, as every frame does.</summary>
    public void Show(double seconds)
    {
        double cycle = Math.Floor(seconds / Cycle);
        if (!double.IsNaN(shownCycle) && cycle > shownCycle)
        {
            // The frame that passes the end of a cycle changes no lamp; the next starts the cycle again.
            shownCycle = cycle;
            timer = 0f;
            return;
        }
        shownCycle = cycle;
        timer = (float)(seconds - cycle * Cycle);
        int green = GreenApproach(timer);
        Set(Merah1, Hijau1, green == 1);
        Set(Merah2, Hijau2, green == 2);
        Set(Merah3, Hijau3, green == 3);
        Set(Merah4, Hijau4, green == 4);
    }

    /// <summary>The approach (1 to 4) that has green <paramref name="timer"/> seconds into the cycle, or 0 in an all-red interval.</summary>
    public static int GreenApproach(float timer)
    {
        if (timer < 0f || timer >= Cycle) return 0;
        int approach = (int)(timer / Step);
        return timer - approach * Step < Green ? approach + 1 : 0;
    }

    static void Set(GameObject? red, GameObject? green, bool isGreen)
    {
        if (green != null && green.ActiveSelf != isGreen) green.SetActive(isGreen);
        if (red != null && red.ActiveSelf == isGreen) red.SetActive(!isGreen);
    }
}
