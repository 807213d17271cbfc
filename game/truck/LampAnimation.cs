using System.Collections;
using Konvoi.Engine.Assets;
using Konvoi.Engine.Core;
using Konvoi.Engine.Mathematics;
using Konvoi.Engine.Rendering;

namespace Konvoi.Game.Truck;

/// <summary>
/// A flip-book lamp: plays the pictures of a resource folder on its renderer's material at a fixed
/// rate taken from the app's clock, so lamps with the same rate show the same frame at the same
/// moment. Members differ in folder, rate, how often the folder is read again, the modulo of the
/// frame index, whether the material is shared, and whether its colour flickers at random.
/// A hidden lamp shows frame 0, the unlit lens.
/// </summary>
public abstract class LampAnimation : Behaviour
{
    /// <summary>Seconds between two random colours.</summary>
    public const float ColorInterval = 0.2f;

    /// <summary>The material animated: the renderer's own copy, or its shared one.</summary>
    public Material? material;
    /// <summary>The frames of the sequence, in the order the resource store returns them.</summary>
    public readonly List<Texture2D> loadedTextures = new();
    /// <summary>Frames per second.</summary>
    public float Timer;

    bool started;

    protected LampAnimation(float timer) => Timer = timer;

    /// <summary>The folder the frames are read from; asked again at every reload.</summary>
    protected abstract string Folder();
    /// <summary>Seconds between reloads of the folder; 0 reads it once.</summary>
    protected virtual float ReloadSeconds => 0f;
    /// <summary>The frame index is taken modulo this, or modulo the frame count when 0.</summary>
    protected virtual int FrameCycle => 0;
    protected virtual bool RandomColor => true;
    protected virtual bool UseSharedMaterial => false;

    /// <summary>A uniform number in 0..1, from the game's own generator.</summary>
    protected float NextRandom() => (float)GameObject.Runtime.Random.NextDouble();

    protected override void Start()
    {
        var renderer = GetComponent<MeshRenderer>();
        if (renderer != null) material = UseSharedMaterial ? renderer.SharedMaterial : renderer.Material;
        started = true;
        StartRoutines();
    }

    // Routines end when the object is hidden; showing it again carries on where the clock is.
    protected override void OnEnable()
    {
        if (started) StartRoutines();
    }

    void StartRoutines()
    {
        if (RandomColor) StartCoroutine(Flicker());
        if (ReloadSeconds > 0f) StartCoroutine(Reload());
        else Load();
    }

    IEnumerator Flicker()
    {
        while (true)
        {
            if (material != null) material.Color = new Color(NextRandom(), NextRandom(), NextRandom(), 1f);
            yield return new WaitForSeconds(ColorInterval);
        }
    }

    IEnumerator Reload()
    {
        while (true)
        {
            Load();
            yield return new WaitForSeconds(ReloadSeconds);
        }
    }

    void Load()
    {
        loadedTextures.Clear();
        loadedTextures.AddRange(GameObject.Runtime.Resources.LoadAll<Texture2D>(Folder()));
    }

    /// <summary>The frame shown at <paramref name="seconds"/> after the app started, or -1 when there is none.</summary>
    public int FrameAt(float seconds)
    {
        if (loadedTextures.Count == 0) return -1;
        int cycle = FrameCycle > 0 ? FrameCycle : loadedTextures.Count;
        int i = (int)(seconds * Timer) % cycle;
        return i < loadedTextures.Count ? i : -1;
    }

    protected override void Update()
    {
        int i = FrameAt(Time.TimeSinceStart);
        if (i >= 0 && material != null) material.MainTexture = loadedTextures[i];
    }

    protected override void OnDisable()
    {
        if (loadedTextures.Count > 0 && material != null) material.MainTexture = loadedTextures[0];
    }
}

/// <summary>The right turn lens: the "Kanan" frames at 10 a second, read once, steady colour.</summary>
public sealed class RetingKanan() : LampAnimation(10f)
{
    public const string FrameFolder = "Kanan";
    protected override string Folder() => FrameFolder;
    protected override bool RandomColor => false;
}

/// <summary>The left turn lens: the same frames as the right one.</summary>
public sealed class RetingKiri() : LampAnimation(10f)
{
    protected override string Folder() => RetingKanan.FrameFolder;
    protected override bool RandomColor => false;
}

/// <summary>The rear strobe.</summary>
public sealed class Strobo1() : LampAnimation(20f)
{
    protected override string Folder() => "Strobo/StroboBelakang";
    protected override float ReloadSeconds => 4f;
}

/// <summary>The roof strobe: animates the shared material, so every lamp wearing it flashes together.</summary>
public sealed class StroboAtas() : LampAnimation(20f)
{
    protected override string Folder() => "Strobo/StroboAtas";
    protected override float ReloadSeconds => 2f;
    protected override bool UseSharedMaterial => true;
}

/// <summary>The front strobe pair.</summary>
public sealed class StroboDepan() : LampAnimation(10f)
{
    protected override string Folder() => "Strobo/StroboDepan";
    protected override float ReloadSeconds => 2f;
}

/// <summary>The multi-pattern strobe: one of four patterns drawn again at every reload, played modulo 20 frames.</summary>
public sealed class StroboRGB() : LampAnimation(20f)
{
    protected override string Folder() => "Strobo/Strobo" + (1 + (int)(NextRandom() * 4f) % 4).ToString(System.Globalization.CultureInfo.InvariantCulture);
    protected override float ReloadSeconds => 2f;
    protected override int FrameCycle => 20;
}

/// <summary>The rotating beacon: the rear strobe's frames in its own steady colour.</summary>
public sealed class Rotator() : LampAnimation(20f)
{
    protected override string Folder() => "Strobo/StroboBelakang";
    protected override float ReloadSeconds => 2f;
    protected override bool RandomColor => false;
}
