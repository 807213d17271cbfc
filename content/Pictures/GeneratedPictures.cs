using Konvoi.Content.Pictures.Drawing;
using Konvoi.Engine.Assets;
using Konvoi.Engine.Storage;

namespace Konvoi.Content.Pictures;

/// <summary>
/// Registers every picture the game uses, each drawn on first request by our own code (and the
/// lamp materials built on them). Paths, folders listed in the order the resource store returns them:
///
/// | path | picture | size |
/// |---|---|---|
/// | Livery/Livery00 .. Livery10 | default livery of truck 0 .. 10 (body side, see <see cref="Liveries"/>) | 1024 × 512 |
/// | Kanan/Frame00 .. Frame07 | turn-signal lens, sequential amber sweep (10 per second) | 256 × 64 |
/// | Strobo/StroboBelakang/Frame00 .. 15 | rear strobe and rotating beacon | 256 × 64 |
/// | Strobo/StroboAtas/Frame00 .. 19 | roof light bar | 384 × 64 |
/// | Strobo/StroboDepan/Frame00 .. 09 | front strobe pair | 256 × 64 |
/// | Strobo/Strobo1 .. Strobo4/Frame.. | the four multi-pattern strobe patterns (20, 16, 12, 20 frames) | 256 × 64 |
/// | Textures/Lamp/Lens, LensAmber, LensRed | lamp lens glass | 256 × 256 |
/// | Textures/Lamp/Glow, Flare, Beam | additive glow, four-ray flare, headlight beam | 128², 256², 256 × 128 |
/// | Materials/Lamp/LampuMati, LampuKuning, LampuPutih, LampuMerah, LampuStroboOff, LampuStroboOn | lamp materials (Material) | - |
/// | Textures/Road/Asphalt, Sidewalk | tiling road and paving | 512² |
/// | Textures/Road/LineDashed, LineSolid, LineDoubleYellow | line decals, repeating along v | 64 × 256 |
/// | Textures/Road/Crosswalk | zebra bar decal, repeating along u | 256² |
/// | Textures/Road/Arrow | turn arrow decal | 128 × 256 |
/// | Textures/Road/Kerb | black and white kerb face, repeating along u | 256 × 128 |
/// | Textures/Ground/Grass, Sand, Dirt | tiling ground | 512² |
/// | Textures/Building/Concrete, Brick, RoofTiles, RoofMetal, GlassWall | tiling walls and roofs | 512² |
/// | Textures/Building/Facade, FacadeTeal, FacadeCoral | plastered walls, two storeys of two windows | 512² |
/// | Textures/Building/Shopfront | two shop fronts with signs | 1024 × 512 |
/// | Textures/Nature/Leaves, Bark, Water | foliage cut-out, tiling bark (256 × 512), sea | 256², 512² |
/// | Textures/Sky/Gradient | zenith to horizon | 8 × 256 |
/// | Textures/Vehicle/Rim, Tyre, Grille, Plate, Glass | rim face, tread (512 × 128), grille, blank plate (256 × 64), glass | 256² |
/// | UI/Icons/&lt;name&gt; | white icons, see <see cref="Icons.All"/> | 128² |
/// | UI/Gear/P, R, N, D, Lever | gear-lever pictures | 128² |
/// | UI/LoadingRing, UI/LoadingRingTrack | progress ring and its faint track | 256² |
/// | UI/Speedometer/Dial, Needle | 0-250 km/h dial (270° sweep); needle pointing up, pivot (32, 224) | 512², 64 × 256 |
/// | UI/Controls/SteeringWheel, PedalGas, PedalBrake | on-screen driving controls | 512², 256² |
/// | UI/Panel, UI/Button | nine-slice panel (32 px borders), button face | 128² |
/// | UI/Smileys/&lt;name&gt; | the chat's smileys, see <see cref="Smileys.All"/> | 64² |
/// </summary>
public static class GeneratedPictures
{
    /// <summary>Registers every picture; pictures (not materials) are read from <paramref name="cache"/> when it holds them.</summary>
    public static void Register(ResourceCatalog catalog, ContentCache? cache = null)
    {
        foreach (var (path, make) in All(catalog))
        {
            if (path.StartsWith("Materials/", StringComparison.Ordinal)) catalog.Add(path, () => make());
            else GeneratedContent.Add(catalog, cache, path, make);
        }
    }

    /// <summary>Every path with the function that makes its asset. Materials look their pictures up in <paramref name="catalog"/> (or make their own when none is given).</summary>
    public static IEnumerable<(string Path, Func<Asset> Make)> All(ResourceCatalog? catalog = null)
    {
        for (int i = 0; i < Liveries.Count; i++)
        {
            int captured = i;
            yield return ($"Livery/Livery{i:00}", () => Liveries.Create(captured));
        }

        foreach (var sequence in LampPictures.Sequences)
        {
            for (int f = 0; f < sequence.Frames.Length; f++)
            {
                int frame = f;
                yield return ($"{sequence.Folder}/Frame{f:00}", () => LampPictures.Frame(sequence, frame));
            }
        }

        var textures = new List<(string, Func<Texture2D>)>
        {
            ("Textures/Lamp/Lens", () => LampPictures.Lens(Colors.Hex("#FFFFFF"), "Lens")),
            ("Textures/Lamp/LensAmber", () => LampPictures.Lens(Colors.Hex("#FF9E1A"), "LensAmber")),
            ("Textures/Lamp/LensRed", () => LampPictures.Lens(Colors.Hex("#E0201A"), "LensRed")),
            ("Textures/Lamp/Glow", LampPictures.Glow),
            ("Textures/Lamp/Flare", LampPictures.Flare),
            ("Textures/Lamp/Beam", LampPictures.Beam),
            ("Textures/Road/Asphalt", SurfaceTextures.Asphalt),
            ("Textures/Road/LineDashed", () => SurfaceTextures.RoadLine("LineDashed", dashed: true, doubleYellow: false)),
            ("Textures/Road/LineSolid", () => SurfaceTextures.RoadLine("LineSolid", dashed: false, doubleYellow: false)),
            ("Textures/Road/LineDoubleYellow", () => SurfaceTextures.RoadLine("LineDoubleYellow", dashed: false, doubleYellow: true)),
            ("Textures/Road/Crosswalk", SurfaceTextures.Crosswalk),
            ("Textures/Road/Arrow", SurfaceTextures.Arrow),
            ("Textures/Road/Kerb", SurfaceTextures.Kerb),
            ("Textures/Road/Sidewalk", SurfaceTextures.Sidewalk),
            ("Textures/Ground/Grass", SurfaceTextures.Grass),
            ("Textures/Ground/Sand", SurfaceTextures.Sand),
            ("Textures/Ground/Dirt", SurfaceTextures.Dirt),
            ("Textures/Building/Concrete", SurfaceTextures.Concrete),
            ("Textures/Building/Brick", SurfaceTextures.Brick),
            ("Textures/Building/Facade", () => SurfaceTextures.Facade("Facade", Colors.Hex("#E9DDC3"), 0xFACAul)),
            ("Textures/Building/FacadeTeal", () => SurfaceTextures.Facade("FacadeTeal", Colors.Hex("#8CCBC1"), 0xFACBul)),
            ("Textures/Building/FacadeCoral", () => SurfaceTextures.Facade("FacadeCoral", Colors.Hex("#EBA38F"), 0xFACCul)),
            ("Textures/Building/Shopfront", SurfaceTextures.Shopfront),
            ("Textures/Building/GlassWall", SurfaceTextures.GlassWall),
            ("Textures/Building/RoofTiles", SurfaceTextures.RoofTiles),
            ("Textures/Building/RoofMetal", SurfaceTextures.RoofMetal),
            ("Textures/Nature/Leaves", SurfaceTextures.Leaves),
            ("Textures/Nature/Bark", SurfaceTextures.Bark),
            ("Textures/Nature/Water", SurfaceTextures.Water),
            ("Textures/Sky/Gradient", SurfaceTextures.Sky),
            ("Textures/Vehicle/Rim", VehicleTextures.Rim),
            ("Textures/Vehicle/Tyre", VehicleTextures.Tyre),
            ("Textures/Vehicle/Grille", VehicleTextures.Grille),
            ("Textures/Vehicle/Plate", VehicleTextures.Plate),
            ("Textures/Vehicle/Glass", VehicleTextures.Glass),
        };
        for (int i = 0; i < Icons.All.Length; i++)
        {
            int captured = i;
            textures.Add(($"UI/Icons/{Icons.All[i].Name}", () => Icons.Create(captured)));
        }
        foreach (char letter in "PRND") textures.Add(($"UI/Gear/{letter}", () => Icons.GearPosition(letter)));
        textures.Add(("UI/Gear/Lever", Icons.GearLever));
        textures.Add(("UI/LoadingRing", () => UiPictures.LoadingRing(track: false)));
        textures.Add(("UI/LoadingRingTrack", () => UiPictures.LoadingRing(track: true)));
        textures.Add(("UI/Speedometer/Dial", UiPictures.SpeedometerDial));
        textures.Add(("UI/Speedometer/Needle", UiPictures.SpeedometerNeedle));
        textures.Add(("UI/Controls/SteeringWheel", UiPictures.SteeringWheel));
        textures.Add(("UI/Controls/PedalGas", () => UiPictures.Pedal(brake: false)));
        textures.Add(("UI/Controls/PedalBrake", () => UiPictures.Pedal(brake: true)));
        textures.Add(("UI/Panel", UiPictures.Panel));
        textures.Add(("GPS/Route", UiPictures.RouteArrows));
        textures.Add(("UI/Button", UiPictures.Button));
        for (int i = 0; i < Smileys.All.Length; i++)
        {
            int captured = i;
            textures.Add((Smileys.Path(i), () => Smileys.Create(captured)));
        }
        foreach (var (path, make) in textures) yield return (path, make);

        // Without a catalog the materials make their pictures themselves (the preview tool, tests).
        var byPath = textures.ToDictionary(t => t.Item1, t => t.Item2);
        Texture2D? Find(string path)
        {
            if (catalog != null) return catalog.Load<Texture2D>(path);
            if (byPath.TryGetValue(path, out var make)) return make();
            var sequence = LampPictures.Sequences.First(s => path.StartsWith(s.Folder + "/", StringComparison.Ordinal));
            return LampPictures.Frame(sequence, int.Parse(path[^2..], System.Globalization.CultureInfo.InvariantCulture));
        }
        foreach (string name in LampPictures.MaterialNames)
            yield return ($"Materials/Lamp/{name}", () => LampPictures.Material(name, Find));
    }
}
