using System.Collections;
using Konvoi.Engine.Assets;
using Konvoi.Engine.Assets.Codecs;
using Konvoi.Engine.Core;
using Konvoi.Engine.Mathematics;
using Konvoi.Game.Custom;
using Konvoi.Game.Flow;

namespace Konvoi.DevTools;

/// <summary>The tuning and livery views of the menu preview: a truck dressed the way a player would.</summary>
internal static class PreviewLiveries
{
    /// <summary>Camber, track, a rim and a gold colour on the truck shown, with the rims tab and the colour picker open.</summary>
    public static void Tune(MenuManager menu)
    {
        menu.TombolGarage();
        var tabs = menu.GameObject.Runtime.FindFirstOfType<CustomCar>(includeInactive: true)!;
        tabs.TombolBody();
        var tuning = tabs.Tuning!.GetComponent<CarModManager>()!;
        tuning.camberFrontSlider!.Value = 7f;
        tuning.camberRearSlider!.Value = 9f;
        tuning.offsetFrontSlider!.Value = 0.16f;
        tuning.offsetRearSlider!.Value = 0.22f;
        tuning.travelFrontSlider!.Value = 0.06f;
        tabs.TombolRims();
        tuning.TombolChangeRims(20);
        tuning.RimsPaint();
        tuning.picker!.Color = new Color(0.93f, 0.72f, 0.16f);
    }

    /// <summary>Picks a livery picture made here, then (with <paramref name="grant"/>) puts it on the truck.</summary>
    public static IEnumerator Pick(MenuManager menu, bool grant)
    {
        menu.TombolGarage();
        string path = Path.Combine(Path.GetTempPath(), "konvoi-preview-livery.png");
        File.WriteAllBytes(path, PngEncoder.Encode(Sample(1024)));
        menu.ModalLivery?.SetActive(true);
        menu.PickedPicture(path);
        yield return new WaitUntil(() => menu.tombolGood is { ActiveSelf: true });
        if (grant) menu.TombolRewardedLivery();
    }

    /// <summary>Bold diagonal bands in red, amber and navy with a white disc: easy to recognise on a body.</summary>
    static Texture2D Sample(int size)
    {
        var pixels = new Color32[size * size];
        Color32[] bands = [new(200, 30, 40), new(255, 180, 0), new(16, 32, 70)];
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
            {
                float dx = x - size * 0.5f, dy = y - size * 0.5f;
                bool disc = dx * dx + dy * dy < size * size * 0.04f;
                pixels[y * size + x] = disc ? new Color32(245, 245, 245) : bands[(x + y) / (size / 8) % 3];
            }
        return new Texture2D(size, size, pixels, "Preview livery");
    }
}
