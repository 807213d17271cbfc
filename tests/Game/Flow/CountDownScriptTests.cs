/*
 * Plays the countdown frame by frame, recording which number is shown and for how many frames,
 * then checks the fade left behind. The component opens its own panel and hides it at the end,
 * which is what stops the recording.
 */
using Konvoi.Engine.Core;
using Konvoi.Engine.Hosting;
using Konvoi.Engine.Mathematics;
using Konvoi.Engine.UI;
using Konvoi.Game.Flow;

namespace Konvoi.Tests.Game.Flow;

public sealed class CountDownScriptTests
{
    [Fact]
    public void The_countdown_shows_three_two_one_each_for_about_a_second_then_fades_and_hides()
    {
        using var host = new HeadlessHost();
        var countdown = new GameObject(host.Runtime, "Countdown").AddComponent<CountDownScript>();
        countdown.PanelLoading = new GameObject(host.Runtime, "Panel");
        // Starts hidden so the countdown has to open it; otherwise the loop would break on its
        // first frame with nothing recorded.
        countdown.PanelLoading.SetActive(false);
        countdown.CountDownText = GameObject.Create("Number", countdown.PanelLoading.Transform).AddComponent<Text>();
        countdown.imageFade = new GameObject(host.Runtime, "Fade").AddComponent<Image>();
        countdown.imageFade.Color = Color.Black with { A = 0f };

        var shown = new List<(string Text, int Frames)>();
        int frames = 0;
        for (; frames < 200; frames++)
        {
            host.Step(0.05f);
            if (!countdown.PanelLoading.ActiveSelf) break;
            string text = countdown.CountDownText.Value;
            // Equal texts in a row extend the last entry, so 20 frames of "3" become one entry of
            // 20, about a second.
            if (shown.Count > 0 && shown[^1].Text == text) shown[^1] = (text, shown[^1].Frames + 1);
            else shown.Add((text, 1));
        }

        Assert.Equal(["3", "2", "1"], shown.Select(s => s.Text));
        Assert.All(shown, s => Assert.InRange(s.Frames, 18, 22));
        // 58 to 63 frames of 0.05 s are 2.9 to 3.15 s for the three numbers together.
        Assert.InRange(frames, 58, 63);
        Assert.InRange(countdown.imageFade.Color.A, 0.9f, 1f);
        host.StepSeconds(3.5f, 0.05f);
        Assert.Equal(0f, countdown.imageFade.Color.A);
    }
}
