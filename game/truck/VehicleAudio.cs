using System.Collections;
using Konvoi.Engine.Assets;
using Konvoi.Engine.Audio;
using Konvoi.Engine.Core;
using Konvoi.Engine.Mathematics;
using Konvoi.Engine.Physics;
using Konvoi.Engine.Rendering;
using Konvoi.Platform.Vehicle;

namespace Konvoi.Game.Truck;

/// <summary>The tyre-squeal speaker of a truck and how slip turns into squeal.</summary>
public sealed class Wheels
{
    /// <summary>The looping squeal speaker.</summary>
    public AudioSource? skidAudioSource;
    /// <summary>Slip (m/s of sliding) at which the squeal begins.</summary>
    public float skidMinSlip = 2f;
    /// <summary>Slip at which the squeal is full.</summary>
    public float skidMaxSlip = 7f;
    public float skidMinPitch = 0.9f;
    /// <summary>Lower than the minimum: the squeal drops in pitch as the slip grows.</summary>
    public float skidMaxPitch = 0.8f;
    public float skidMaxVolume = 0.75f;
}

/// <summary>
/// A truck's sounds: the engine through five speed bands with a gear-change sound and a short pause
/// of the exhaust smoke at each change, tyre squeal by slip on hard ground, impact thumps by
/// strength, horn and brake one-shots. Also notices the truck driving into the sea.
/// </summary>
public sealed class VehicleAudio : Behaviour
{
    /// <summary>The impact speed (summed, m/s) that plays the impact clip at full volume.</summary>
    public const float FullImpactSpeed = 70f;
    const float GearPause = 0.2f;

    public AudioSource? engineSound;
    public AudioSource? GearSound;
    /// <summary>The one-shot speaker for impacts, horn and brake.</summary>
    public AudioSource? audioSource;
    public AudioClip? impactClip;
    public AudioClip? hornClip;
    public AudioClip? brakeClip;
    /// <summary>The exhaust smoke.</summary>
    public ParticleEmitter? particleSystem;

    public float minPitch = 0.6f;
    public float maxPitch = 1.6f;
    /// <summary>Speed thresholds of the five bands, km/h.</summary>
    public int[] gearSpeeds = [40, 80, 120, 160, 220];

    /// <summary>The truck's speed in km/h, negative backwards.</summary>
    public float carSpeed;
    public int currentGear = 1;
    /// <summary>The gear last announced.</summary>
    public int currentGearTemp;
    public bool CanAccelerate = true;
    /// <summary>Set once the truck has entered the sea; never cleared.</summary>
    public bool Laut;

    public Wheels wheels = new();
    public float skidRatioChangeRate = 40f;

    public float m_skidRatio;
    public float m_lastThrottleInput;
    public IVehiclePhysics? vehicleController;

#pragma warning disable IDE1006 // the field names the simulated gear and engine speed are known by
    int m_gear;
    float m_engineRpm;
#pragma warning restore IDE1006

#pragma warning disable IDE1006 // read by the fuel system under these names
    /// <summary>The gearbox's gear (0 neutral, -1 reverse), as the vehicle physics last reported it.</summary>
    public int simulatedGear => m_gear;

    /// <summary>
    /// Half the engine reading the fuel gauge burns by (it doubles this figure back). A truck diesel
    /// turns between about 600 and 2500 rpm; the reading spreads that range over the gauge's 800 to
    /// 4500 so that each of its burn bands has its part of the drive: see <see cref="EngineReading"/>.
    /// </summary>
    public float simulatedEngineRpm => m_engineRpm;
#pragma warning restore IDE1006

    float Throttle => vehicleController?.Throttle ?? 0f;

    /// <summary>
    /// The engine reading for an engine speed given as its share of the engine's range (0 idle, 1
    /// governor): idling and creeping up to a fifth of the range read 800 to 2000, cruising up to
    /// 85 % reads 2000 to 4000, the last stretch at full power before the governor 4000 to 4500.
    /// </summary>
    public static float EngineReading(float revShare)
    {
        float s = Mathf.Clamp01(revShare);
        if (s <= 0.2f) return 800f + s / 0.2f * 1200f;
        if (s <= 0.85f) return 2000f + (s - 0.2f) / 0.65f * 2000f;
        return 4000f + (s - 0.85f) / 0.15f * 500f;
    }

    protected override void OnEnable()
    {
        vehicleController = GetComponent<IVehiclePhysics>();
        if (vehicleController == null) return;
        vehicleController.ProcessContacts = true;
        vehicleController.ExtendedTyreData = true;
        vehicleController.Impact -= DoImpactAudio;
        vehicleController.Impact += DoImpactAudio;
    }

    protected override void OnDisable()
    {
        if (vehicleController != null) vehicleController.Impact -= DoImpactAudio;
    }

    protected override void Start() => currentGear = 1;

    protected override void Update()
    {
        for (int i = 0; i < gearSpeeds.Length && carSpeed > gearSpeeds[i]; i++) currentGear = i + 1;
        if (currentGear != currentGearTemp) AnnounceGear(currentGear);

        float s = 0f;
        if (vehicleController != null)
        {
            float range = wheels.skidMaxSlip - wheels.skidMinSlip;
            for (int w = 0; w < vehicleController.WheelCount; w++)
            {
                if (vehicleController.WheelSurface(w) == SurfaceHardness.Soft) continue;
                float r = range == 0f ? 0f : Mathf.Clamp01((vehicleController.WheelSlip(w) - wheels.skidMinSlip) / range);
                s += r;
            }
        }
        m_skidRatio += (s - m_skidRatio) * Mathf.Clamp01(skidRatioChangeRate * Time.DeltaTime);
        var skid = wheels.skidAudioSource;
        if (skid != null)
        {
            float ratio = Mathf.Clamp01(m_skidRatio);
            skid.Pitch = wheels.skidMinPitch + (wheels.skidMaxPitch - wheels.skidMinPitch) * ratio;
            skid.Volume = wheels.skidMaxVolume * ratio;
            skid.Loop = true;
            if (!skid.IsPlaying) skid.Play();
        }

        m_lastThrottleInput = Throttle;
    }

    void AnnounceGear(int gear)
    {
        currentGearTemp = gear;
        if (Throttle > 0.3f && carSpeed > 40f && GearSound != null && !GearSound.IsPlaying)
        {
            GearSound.Play();
            CanAccelerate = false;
            particleSystem?.Stop();
            StartCoroutine(ResumeAfterShift());
        }
        if (engineSound != null) engineSound.Volume = 0.5f;
    }

    IEnumerator ResumeAfterShift()
    {
        yield return new WaitForSeconds(GearPause);
        CanAccelerate = true;
        particleSystem?.Play();
    }

    protected override void FixedUpdate()
    {
        if (vehicleController != null)
        {
            // An engine at rest (an inert truck) reads nothing.
            m_engineRpm = vehicleController.EngineRpm > 0f ? EngineReading(vehicleController.EngineRevShare) / 2f : 0f;
            m_gear = vehicleController.Gear;
        }
        carSpeed = (vehicleController?.Speed ?? 0f) * 3.6f;
        int band = Math.Clamp(currentGear, 0, gearSpeeds.Length - 1);
        float b = Mathf.Clamp01(MathF.Abs(carSpeed) / gearSpeeds[band]);
        if (engineSound != null)
        {
            if (MathF.Abs(Throttle) > 0.1f)
            {
                engineSound.Pitch = Mathf.MoveTowards(engineSound.Pitch, minPitch + (maxPitch - minPitch) * b, 0.02f);
                engineSound.Volume = Mathf.MoveTowards(engineSound.Volume, 1f, 0.01f);
            }
            else
            {
                engineSound.Pitch = Mathf.MoveTowards(engineSound.Pitch, minPitch, 0.03f);
                engineSound.Volume = Mathf.MoveTowards(engineSound.Volume, 0.6f, 0.02f);
            }
        }
        if (particleSystem != null)
        {
            if (m_lastThrottleInput > 0.6f && carSpeed > 20f && CanAccelerate) particleSystem.Play();
            else particleSystem.Stop();
        }
    }

    public void DoHorn() => audioSource?.PlayOneShot(hornClip, 0.8f);

    public void DoBrake() => audioSource?.PlayOneShot(brakeClip, 0.8f);

    /// <summary>Plays the impact clip louder the harder the hit: the summed impact speed over 70.</summary>
    public void DoImpactAudio(float impactSpeed) => audioSource?.PlayOneShot(impactClip, impactSpeed / FullImpactSpeed);

    protected override void OnTriggerEnter(Collider other)
    {
        if (other.CompareTag(GameTags.Laut)) Laut = true;
    }
}
