using System.Collections;
using Konvoi.Engine.Core;

namespace Konvoi.Game.Cameras;

/// <summary>
/// Looking round from the driver's seat: while a look button is held the view turns 40 degrees to
/// that side, two degrees a frame, and turns back when it is let go.
/// </summary>
public sealed class CameraRotate : Behaviour
{
    public const int Steps = 20;
    public const float StepDegrees = 2f;

#pragma warning disable IDE1006 // the look buttons are bound to these names
    /// <summary>Press of the right look button.</summary>
    public void KeKanan_2() => StartCoroutine(Turn(StepDegrees));

    /// <summary>Release of the right look button.</summary>
    public void NoKanan() => StartCoroutine(TurnBack(-StepDegrees));

    public void KeKiri_2() => StartCoroutine(Turn(-StepDegrees));

    public void NoKiri() => StartCoroutine(TurnBack(StepDegrees));
#pragma warning restore IDE1006

    IEnumerator Turn(float step)
    {
        for (int i = 0; i < Steps; i++)
        {
            Transform.Rotate(0f, step, 0f);
            yield return null;
        }
    }

    IEnumerator TurnBack(float step)
    {
        for (int i = 0; i < Steps; i++)
        {
            if ((int)Transform.LocalEulerAngles.Y == 0) yield break;
            Transform.Rotate(0f, step, 0f);
            yield return null;
        }
    }
}
