using System.Numerics;

namespace Ridgeline.Engine.Rendering;

/// <summary>The one-shot effects the game can set off.</summary>
public enum EffectKind
{
    Smoke,
    Fire,
    MuzzleFlash,
    DustPuff,
    BloodPuff,
    Explosion,
    Sparks,
}

/// <summary>How a particle is drawn: a soft puff blended over the scene, or a glow added to it.</summary>
public enum ParticleBlend
{
    Alpha,
    Additive,
}

/// <summary>One live particle: a camera-facing disc that moves, grows and fades.</summary>
public struct Particle
{
    public Vector3 Position;
    public Vector3 Velocity;
    public float Age;
    public float Life;
    public float StartSize;
    public float EndSize;
    public Color StartColor;
    public Color EndColor;
    public float Gravity;
    public float Drag;
    public ParticleBlend Blend;

    public readonly float T => Life > 0f ? Math.Clamp(Age / Life, 0f, 1f) : 1f;
    public readonly float Size => StartSize + (EndSize - StartSize) * T;
    public readonly Color Color => Color.Lerp(StartColor, EndColor, T);
}

/// <summary>A straight streak from a shot's muzzle to where it struck, fading quickly.</summary>
public struct Tracer
{
    public Vector3 From;
    public Vector3 To;
    public float Age;
    public float Life;
    public Color Color;

    public readonly float Fade => Life > 0f ? 1f - Math.Clamp(Age / Life, 0f, 1f) : 0f;
}

/// <summary>A short burst of light (a muzzle flash, an explosion) lighting its surroundings for a moment.</summary>
public struct Flash
{
    public Vector3 Position;
    public Color Color;
    public float Intensity;
    public float Range;
    public float Age;
    public float Life;

    public readonly float CurrentIntensity => Life > 0f ? Intensity * (1f - Math.Clamp(Age / Life, 0f, 1f)) : 0f;
}

/// <summary>
/// The scene's particles, tracers and flashes, in fixed pools: spawning takes a free slot (or the oldest when
/// all are taken) and never allocates. Simulated at the end of every frame in game time, so effects freeze while
/// the game is paused and tests and the console see the same effects as the window.
/// </summary>
public sealed class Effects : ISceneService
{
    public const int MaxParticles = 2048;
    public const int MaxTracers = 64;
    public const int MaxFlashes = 16;

    private readonly Particle[] particles = new Particle[MaxParticles];
    private readonly Tracer[] tracers = new Tracer[MaxTracers];
    private readonly Flash[] flashes = new Flash[MaxFlashes];
    private int particleCount;
    private int tracerCount;
    private int flashCount;
    private uint seed = 0x9e3779b9;

    internal Scene? Scene { get; set; }

    /// <summary>Live particles, in no particular order.</summary>
    public ReadOnlySpan<Particle> Particles => particles.AsSpan(0, particleCount);

    public ReadOnlySpan<Tracer> Tracers => tracers.AsSpan(0, tracerCount);

    public ReadOnlySpan<Flash> Flashes => flashes.AsSpan(0, flashCount);

    public int ParticleCount => particleCount;

    /// <summary>Sets off a one-shot effect at a point; <paramref name="direction"/> points it (a muzzle's forward, a surface's normal).</summary>
    public void Spawn(EffectKind kind, Vector3 position, Vector3 direction = default, float scale = 1f)
    {
        if (!float.IsFinite(position.X + position.Y + position.Z)) return;
        if (direction.LengthSquared() < 1e-9f) direction = Mathx.Up;
        else direction = Vector3.Normalize(direction);
        scale = float.IsFinite(scale) && scale > 0f ? scale : 1f;
        switch (kind)
        {
            case EffectKind.Smoke:
                Emit(position, direction * 0.6f + Mathx.Up * 0.8f, 0.3f, 3.5f, 1.2f * scale, 4f * scale, new Color(0.35f, 0.34f, 0.32f, 0.55f), new Color(0.55f, 0.55f, 0.53f, 0f), -0.15f, 0.3f, ParticleBlend.Alpha);
                break;
            case EffectKind.Fire:
                Emit(position, Mathx.Up * 1.5f, 0.4f, 0.8f, 0.9f * scale, 0.3f * scale, new Color(1f, 0.75f, 0.3f, 0.9f), new Color(0.8f, 0.2f, 0.05f, 0f), -1f, 0.5f, ParticleBlend.Additive);
                break;
            case EffectKind.MuzzleFlash:
                Emit(position, direction * 2f, 0f, 0.06f, 0.35f * scale, 0.6f * scale, new Color(1f, 0.9f, 0.55f, 1f), new Color(1f, 0.5f, 0.1f, 0f), 0f, 0f, ParticleBlend.Additive);
                AddFlash(position, new Color(1f, 0.8f, 0.5f), 2.5f * scale, 8f * scale, 0.06f);
                break;
            case EffectKind.DustPuff:
                for (int i = 0; i < 5; i++)
                    Emit(position, direction * 1.5f + RandomVector() * 0.8f, 0.5f, 0.9f, 0.25f * scale, 1.1f * scale, new Color(0.62f, 0.56f, 0.43f, 0.7f), new Color(0.7f, 0.65f, 0.55f, 0f), 1f, 2f, ParticleBlend.Alpha);
                break;
            case EffectKind.BloodPuff:
                for (int i = 0; i < 4; i++)
                    Emit(position, direction * 1.2f + RandomVector() * 0.6f, 0.3f, 0.5f, 0.18f * scale, 0.6f * scale, new Color(0.5f, 0.05f, 0.04f, 0.85f), new Color(0.35f, 0.03f, 0.03f, 0f), 3f, 2f, ParticleBlend.Alpha);
                break;
            case EffectKind.Sparks:
                for (int i = 0; i < 6; i++)
                    Emit(position, (direction + RandomVector() * 0.7f) * 5f, 0.1f, 0.3f, 0.08f * scale, 0.02f * scale, new Color(1f, 0.85f, 0.4f, 1f), new Color(1f, 0.4f, 0.1f, 0f), 9f, 1f, ParticleBlend.Additive);
                break;
            case EffectKind.Explosion:
                for (int i = 0; i < 14; i++)
                    Emit(position + RandomVector() * 0.5f * scale, RandomVector() * 6f * scale + Mathx.Up * 2f, 0.3f, 0.7f, 1.5f * scale, 3.5f * scale, new Color(1f, 0.8f, 0.35f, 1f), new Color(0.9f, 0.25f, 0.05f, 0f), -0.5f, 3f, ParticleBlend.Additive);
                for (int i = 0; i < 12; i++)
                    Emit(position + RandomVector() * scale, RandomVector() * 2.5f * scale + Mathx.Up * 2.5f, 1.5f, 4.5f, 2f * scale, 7f * scale, new Color(0.22f, 0.2f, 0.18f, 0.75f), new Color(0.45f, 0.44f, 0.42f, 0f), -0.2f, 0.8f, ParticleBlend.Alpha);
                for (int i = 0; i < 10; i++)
                    Emit(position, (RandomVector() + Mathx.Up) * 9f * scale, 0.4f, 0.9f, 0.15f * scale, 0.05f * scale, new Color(1f, 0.9f, 0.5f, 1f), new Color(1f, 0.4f, 0.1f, 0f), 9.8f, 0.5f, ParticleBlend.Additive);
                // A rising column of fire and dark smoke above the burst, so it reads from afar.
                for (int i = 0; i < 8; i++)
                    Emit(position + RandomVector() * 0.4f * scale, Mathx.Up * (3f + 1.2f * i) * scale * 0.5f + RandomVector() * scale, 0.6f, 1.2f, 1.2f * scale, 2.6f * scale, new Color(1f, 0.6f, 0.2f, 1f), new Color(0.5f, 0.15f, 0.05f, 0f), 0f, 1.5f, ParticleBlend.Additive);
                for (int i = 0; i < 6; i++)
                    Emit(position + Mathx.Up * scale * (1f + i * 0.5f), Mathx.Up * 2.2f * scale + RandomVector() * 0.8f * scale, 3f, 6f, 2.5f * scale, 8f * scale, new Color(0.12f, 0.11f, 0.1f, 0.8f), new Color(0.35f, 0.34f, 0.33f, 0f), -0.1f, 0.5f, ParticleBlend.Alpha);
                AddFlash(position, new Color(1f, 0.7f, 0.35f), 6f * scale, 25f * scale, 0.5f);
                break;
        }
    }

    /// <summary>Draws a tracer streak from a muzzle to a hit point.</summary>
    public void Tracer(Vector3 from, Vector3 to, float life = 0.08f) => Tracer(from, to, new Color(1f, 0.9f, 0.6f, 0.9f), life);

    public void Tracer(Vector3 from, Vector3 to, Color color, float life)
    {
        int slot = tracerCount < MaxTracers ? tracerCount++ : Oldest(tracers);
        tracers[slot] = new Tracer { From = from, To = to, Color = color, Life = Math.Max(0.01f, life) };
    }

    /// <summary>A burst of light with no particles.</summary>
    public void AddFlash(Vector3 position, Color color, float intensity, float range, float life)
    {
        int slot = flashCount < MaxFlashes ? flashCount++ : OldestFlash();
        flashes[slot] = new Flash { Position = position, Color = color, Intensity = intensity, Range = range, Life = Math.Max(0.01f, life) };
    }

    /// <summary>Adds one particle; when the pool is full the oldest one gives way.</summary>
    public void Emit(Vector3 position, Vector3 velocity, float lifeMin, float lifeMax, float startSize, float endSize,
        Color startColor, Color endColor, float gravity, float drag, ParticleBlend blend)
    {
        int slot = particleCount < MaxParticles ? particleCount++ : OldestParticle();
        particles[slot] = new Particle
        {
            Position = position,
            Velocity = velocity,
            Life = lifeMin + (Math.Max(lifeMin, lifeMax) - lifeMin) * Next(),
            StartSize = startSize,
            EndSize = endSize,
            StartColor = startColor,
            EndColor = endColor,
            Gravity = gravity,
            Drag = drag,
            Blend = blend,
        };
    }

    /// <summary>Moves and ages everything by a number of game seconds and drops what has burnt out.</summary>
    public void Advance(float dt)
    {
        if (dt <= 0f) return;
        for (int i = 0; i < particleCount; i++)
        {
            ref var p = ref particles[i];
            p.Age += dt;
            if (p.Age >= p.Life)
            {
                particles[i--] = particles[--particleCount];
                continue;
            }
            p.Velocity.Y -= p.Gravity * dt;
            p.Velocity *= MathF.Max(0f, 1f - p.Drag * dt);
            p.Position += p.Velocity * dt;
        }
        for (int i = 0; i < tracerCount; i++)
        {
            tracers[i].Age += dt;
            if (tracers[i].Age >= tracers[i].Life) tracers[i--] = tracers[--tracerCount];
        }
        for (int i = 0; i < flashCount; i++)
        {
            flashes[i].Age += dt;
            if (flashes[i].Age >= flashes[i].Life) flashes[i--] = flashes[--flashCount];
        }
    }

    public void Clear()
    {
        particleCount = 0;
        tracerCount = 0;
        flashCount = 0;
    }

    void ISceneService.FrameEnd()
    {
        var host = Scene?.Host ?? (Host.HasCurrent ? Host.Current : null);
        if (host != null) Advance(host.Clock.DeltaTime);
    }

    void ISceneService.Unload() => Clear();

    /// <summary>A value in [0, 1) from the pool's own sequence (effects never disturb the game's random draws).</summary>
    internal float Next()
    {
        seed ^= seed << 13;
        seed ^= seed >> 17;
        seed ^= seed << 5;
        return (seed >> 8) / 16777216f;
    }

    internal Vector3 RandomVector() => new(Next() * 2f - 1f, Next() * 2f - 1f, Next() * 2f - 1f);

    private int OldestParticle()
    {
        int best = 0;
        float most = -1f;
        for (int i = 0; i < particleCount; i++)
        {
            float t = particles[i].T;
            if (t > most) { most = t; best = i; }
        }
        return best;
    }

    private static int Oldest(Tracer[] list)
    {
        int best = 0;
        for (int i = 1; i < list.Length; i++)
            if (list[i].Age > list[best].Age) best = i;
        return best;
    }

    private int OldestFlash()
    {
        int best = 0;
        for (int i = 1; i < flashCount; i++)
            if (flashes[i].Age > flashes[best].Age) best = i;
        return best;
    }
}
