using System.Numerics;
using Konvoi.Engine.Assets;
using Konvoi.Engine.Core;
using Konvoi.Engine.Mathematics;

namespace Konvoi.Engine.Rendering;

/// <summary>One live particle, in world space.</summary>
public struct Particle
{
    public Vector3 Position;
    public Vector3 Velocity;
    /// <summary>Seconds since it was emitted.</summary>
    public float Age;
    public float Lifetime;
    /// <summary>Turn of its picture in degrees, and how fast that turns.</summary>
    public float Rotation;
    public float RotationSpeed;

    public readonly float NormalizedAge => Lifetime > 0f ? Mathf.Clamp01(Age / Lifetime) : 1f;
}

/// <summary>
/// Emits particles from its object along a direction, at a rate, and ages them: size and colour
/// change over each particle's life, and particles stay where they were emitted in the world when
/// the object moves on (exhaust smoke trails behind a truck). Drawn as pictures facing the camera,
/// farthest first. Simulated in LateUpdate, after everything has moved, with the frame time.
/// </summary>
public sealed class ParticleEmitter : Behaviour, IQuadDrawable
{
    readonly List<Particle> particles = new();
    MaterialSlot material;
    Random? random;
    double emissionDebt;
    float elapsed;
    Vector3 lastPosition;
    bool hasLastPosition;
    Bounds bounds;

    public bool PlayOnAwake { get; set; } = true;
    /// <summary>False: emission stops by itself after <see cref="Duration"/> seconds.</summary>
    public bool Looping { get; set; } = true;
    public float Duration { get; set; } = 5f;
    /// <summary>Particles emitted a second while playing.</summary>
    public float EmissionRate { get; set; } = 10f;
    /// <summary>Seconds a particle lives.</summary>
    public float Lifetime { get; set; } = 2f;
    public float StartSize { get; set; } = 0.3f;
    public float EndSize { get; set; } = 1.2f;
    /// <summary>Speed at emission, in world units a second.</summary>
    public float StartSpeed { get; set; } = 1f;
    /// <summary>Emission direction in the object's own frame.</summary>
    public Vector3 Direction { get; set; } = Vector3.UnitY;
    /// <summary>Half-angle in degrees of the cone particles leave in around <see cref="Direction"/>.</summary>
    public float Spread { get; set; } = 10f;
    /// <summary>World acceleration on every particle (smoke rises: a small +y).</summary>
    public Vector3 Gravity { get; set; }
    /// <summary>Share of speed lost a second (air slowing the smoke down).</summary>
    public float Drag { get; set; }
    /// <summary>Largest turn a second of a particle's picture, either way, in degrees.</summary>
    public float RotationSpeed { get; set; }
    public ColorGradient ColorOverLife { get; set; } = new(Color.White, Color.White.WithAlpha(0f));
    public int MaxParticles { get; set; } = 1000;
    /// <summary>Seed of the emitter's random numbers; 0 picks one per emitter.</summary>
    public int Seed { get; set; }

    public bool IsPlaying { get; private set; }
    public int ParticleCount => particles.Count;
    public IReadOnlyList<Particle> Particles => particles;

    public Material? SharedMaterial
    {
        get => material.Shared;
        set => material.Shared = value;
    }

    public Material Material
    {
        get => material.Own(DefaultMaterial);
        set => material.SetOwn(value);
    }

    static Material DefaultMaterial() => new("Particle", mainTexture: SoftDot) { Kind = SurfaceKind.Transparent };

    static Texture2D? softDot;

    /// <summary>A round puff fading to nothing at the edge, the default particle picture.</summary>
    public static Texture2D SoftDot => softDot ??= MakeSoftDot(64);

    static Texture2D MakeSoftDot(int size)
    {
        var picture = new Texture2D(size, size, "SoftDot") { Repeat = false };
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
            {
                float dx = (x + 0.5f) / size * 2f - 1f, dy = (y + 0.5f) / size * 2f - 1f;
                float r = MathF.Sqrt(dx * dx + dy * dy);
                float a = Mathf.Clamp01(1f - r);
                picture.SetPixel(x, y, new Color32(255, 255, 255, (byte)(a * a * (3f - 2f * a) * 255f)));
            }
        picture.Apply();
        return picture;
    }

    protected override void Awake()
    {
        if (PlayOnAwake) Play();
    }

    protected override void OnEnable() => RenderRegistry.Of(Runtime).QuadDrawables.Add(this);
    protected override void OnDisable() => RenderRegistry.Of(Runtime).QuadDrawables.Remove(this);

    protected override void LateUpdate() => Simulate(Time.DeltaTime);

    public void Play()
    {
        if (IsPlaying) return;
        IsPlaying = true;
        elapsed = 0f;
        emissionDebt = 0;
        hasLastPosition = false;
    }

    /// <summary>Stops emitting; particles in the air live out their lives unless <paramref name="clear"/>.</summary>
    public void Stop(bool clear = false)
    {
        IsPlaying = false;
        if (clear) Clear();
    }

    public void Clear()
    {
        particles.Clear();
        bounds = default;
    }

    /// <summary>Emits <paramref name="count"/> particles now, playing or not (a burst).</summary>
    public void Emit(int count)
    {
        var position = Transform.Position;
        for (int i = 0; i < count; i++) Spawn(position, 0f);
        RecalculateBounds();
    }

    /// <summary>Advances every particle and emits new ones for <paramref name="deltaTime"/> seconds.</summary>
    public void Simulate(float deltaTime)
    {
        if (deltaTime < 0f || !float.IsFinite(deltaTime)) return;
        float keep = MathF.Max(0f, 1f - Drag * deltaTime);
        for (int i = particles.Count - 1; i >= 0; i--)
        {
            var p = particles[i];
            p.Age += deltaTime;
            if (p.Age >= p.Lifetime)
            {
                particles.RemoveAt(i);
                continue;
            }
            p.Velocity = p.Velocity * keep + Gravity * deltaTime;
            p.Position += p.Velocity * deltaTime;
            p.Rotation += p.RotationSpeed * deltaTime;
            particles[i] = p;
        }

        var position = Transform.Position;
        if (!hasLastPosition)
        {
            lastPosition = position;
            hasLastPosition = true;
        }
        if (IsPlaying)
        {
            float emitting = deltaTime;
            if (!Looping)
            {
                emitting = MathF.Max(0f, MathF.Min(deltaTime, Duration - elapsed));
                elapsed += deltaTime;
                if (elapsed >= Duration) IsPlaying = false;
            }
            if (Lifetime > 0f && EmissionRate > 0f && emitting > 0f)
            {
                emissionDebt += (double)EmissionRate * emitting;
                // A hair of tolerance so that ten frames of a tenth of the rate make exactly one particle.
                int count = (int)Math.Floor(emissionDebt + 1e-6);
                emissionDebt = Math.Max(0, emissionDebt - count);
                for (int i = 0; i < count; i++)
                {
                    // Spread the frame's particles over the path the emitter moved, each aged by the
                    // part of the frame that is left after its moment.
                    float moment = (i + 1f) / count;
                    Spawn(Vector3.Lerp(lastPosition, position, moment), (1f - moment) * emitting);
                }
            }
        }
        lastPosition = position;
        RecalculateBounds();
    }

    void Spawn(Vector3 position, float age)
    {
        if (particles.Count >= MaxParticles || Lifetime <= 0f) return;
        random ??= new Random(Seed != 0 ? Seed : InstanceId);
        var direction = RandomInCone(Transform.TransformDirection(Direction.LengthSquared() > 0 ? Vector3.Normalize(Direction) : Vector3.UnitY), Spread);
        var p = new Particle
        {
            Velocity = direction * StartSpeed,
            Lifetime = Lifetime,
            Age = age,
            Rotation = (float)random.NextDouble() * 360f,
            RotationSpeed = ((float)random.NextDouble() * 2f - 1f) * RotationSpeed,
        };
        p.Position = position + p.Velocity * age;
        particles.Add(p);
    }

    Vector3 RandomInCone(Vector3 axis, float halfAngleDegrees)
    {
        if (halfAngleDegrees <= 0f) return axis;
        float angle = MathF.Min(halfAngleDegrees, 180f) * Mathf.Deg2Rad * MathF.Sqrt((float)random!.NextDouble());
        float around = (float)random.NextDouble() * MathF.Tau;
        var side = MathF.Abs(axis.Y) < 0.99f ? Vector3.Normalize(Vector3.Cross(axis, Vector3.UnitY)) : Vector3.UnitX;
        var other = Vector3.Cross(axis, side);
        return Vector3.Normalize(axis * MathF.Cos(angle) + (side * MathF.Cos(around) + other * MathF.Sin(around)) * MathF.Sin(angle));
    }

    /// <summary>The size of a particle at its age.</summary>
    public float SizeAt(in Particle p) => Mathf.Lerp(StartSize, EndSize, p.NormalizedAge);

    /// <summary>The colour of a particle at its age, before the material's colour.</summary>
    public Color ColorAt(in Particle p) => ColorOverLife.Evaluate(p.NormalizedAge);

    void RecalculateBounds()
    {
        if (particles.Count == 0)
        {
            bounds = default;
            return;
        }
        Vector3 min = new(float.MaxValue), max = new(float.MinValue);
        foreach (var p in particles)
        {
            min = Vector3.Min(min, p.Position);
            max = Vector3.Max(max, p.Position);
        }
        var pad = new Vector3(MathF.Max(StartSize, EndSize) * 0.75f);
        bounds = Bounds.FromMinMax(min - pad, max + pad);
    }

    Bounds IQuadDrawable.QuadBounds => bounds;
    bool IQuadDrawable.HasQuads => particles.Count > 0;

    QuadStyle IQuadDrawable.Style
    {
        get
        {
            var m = SharedMaterial ?? Material;
            return new QuadStyle(m.MainTexture ?? SoftDot, m.Kind, m.TextureScale, m.TextureOffset, m.AlphaCutoff);
        }
    }

    readonly List<(float Distance, int Index)> order = new();

    void IQuadDrawable.EmitQuads(in ViewPoint view, IQuadSink sink)
    {
        var tint = (SharedMaterial ?? Material).Color;
        order.Clear();
        for (int i = 0; i < particles.Count; i++) order.Add((Vector3.DistanceSquared(particles[i].Position, view.Position), i));
        order.Sort(static (a, b) => b.Distance.CompareTo(a.Distance));
        foreach (var (_, index) in order)
        {
            var p = particles[index];
            float half = SizeAt(p) * 0.5f;
            float turn = p.Rotation * Mathf.Deg2Rad;
            var right = (view.Right * MathF.Cos(turn) + view.Up * MathF.Sin(turn)) * half;
            var up = (view.Up * MathF.Cos(turn) - view.Right * MathF.Sin(turn)) * half;
            var color = (Color32)(ColorAt(p) * tint);
            sink.Quad(new QuadVertex(p.Position - right + up, new Vector2(0, 0), color),
                      new QuadVertex(p.Position + right + up, new Vector2(1, 0), color),
                      new QuadVertex(p.Position + right - up, new Vector2(1, 1), color),
                      new QuadVertex(p.Position - right - up, new Vector2(0, 1), color));
        }
    }
}
