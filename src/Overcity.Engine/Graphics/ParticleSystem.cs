using System.Numerics;

namespace Overcity.Engine;

public enum ParticleSystemShape { Point, Sphere, Cone }
public enum ParticleSystemSimulationSpace { Local, World }
public enum ParticleSystemStopAction { None, Disable, Destroy }

/// <summary>A number of particles emitted at once, <see cref="Time"/> seconds into each cycle.</summary>
public struct ParticleBurst
{
    public float Time;
    public int Count;
    public ParticleBurst(float time, int count) { Time = time; Count = count; }
}

/// <summary>One live particle. Position is in world space or the system's local space (see SimulationSpace).</summary>
public struct Particle
{
    public Vector3 Position;
    public Vector3 Velocity;
    public float Age;
    public float Lifetime;
    public float StartSize;
    /// <summary>Current size (metres across) and colour, updated by each simulation step.</summary>
    public float Size;
    public Color StartColor;
    public Color Color;
}

/// <summary>
/// Emits and moves camera-facing particles (muzzle flashes, sparks, smoke, blood). Simulated by the
/// scene's <see cref="RenderWorld"/> once per frame after late updates; particles live in an array
/// sized once to <see cref="MaxParticles"/>.
/// </summary>
public sealed class ParticleSystem : Behaviour
{
    public const float Gravity = 9.81f;

    public bool Loop { get; set; } = true;
    /// <summary>Length of one emission cycle, seconds.</summary>
    public float Duration { get; set; } = 5f;
    public float StartLifetime { get; set; } = 1f;
    /// <summary>Lifetime varies by up to this fraction either way.</summary>
    public float LifetimeRandomness { get; set; } = 0.2f;
    public float StartSpeed { get; set; } = 5f;
    public float SpeedRandomness { get; set; } = 0.3f;
    public float StartSize { get; set; } = 0.2f;
    public Color StartColor { get; set; } = Color.White;
    /// <summary>When set, colour goes from StartColor to EndColor over each particle's life.</summary>
    public bool ColorOverLifetime { get; set; }
    public Color EndColor { get; set; } = Color.White.WithAlpha(0);
    /// <summary>Size at the end of life as a multiple of the start size.</summary>
    public float EndSizeMultiplier { get; set; } = 1f;
    /// <summary>Multiple of world gravity pulling particles down.</summary>
    public float GravityModifier { get; set; }
    /// <summary>Fraction of speed lost per second (smoke slowing down).</summary>
    public float Drag { get; set; }
    /// <summary>Particles per second while playing.</summary>
    public float EmissionRate { get; set; } = 10f;
    public ParticleBurst[] Bursts { get; set; } = Array.Empty<ParticleBurst>();

    /// <summary>Plays once: <paramref name="count"/> particles at the start and none after, over <paramref name="duration"/> seconds.</summary>
    public void SetSingleBurst(int count, float duration)
    {
        Loop = false;
        Duration = duration;
        EmissionRate = 0f;
        Bursts = new[] { new ParticleBurst(0f, count) };
    }
    public ParticleSystemShape Shape { get; set; } = ParticleSystemShape.Cone;
    public float ShapeRadius { get; set; } = 0.1f;
    /// <summary>Half-angle of the cone around the local forward axis, degrees.</summary>
    public float ShapeAngle { get; set; } = 25f;
    public ParticleSystemSimulationSpace SimulationSpace { get; set; } = ParticleSystemSimulationSpace.World;
    public int MaxParticles { get; set; } = 1000;
    public bool PlayOnAwake { get; set; } = true;
    public ParticleSystemStopAction StopAction { get; set; } = ParticleSystemStopAction.None;
    /// <summary>Drawn with additive blending (fire, sparks, flashes) rather than alpha blending.</summary>
    public bool Additive { get; set; }
    /// <summary>Seed of the system's own random sequence; 0 picks one from the instance.</summary>
    public uint RandomSeed { get; set; }

    [NonSerialized] private Particle[] _particles = Array.Empty<Particle>();
    [NonSerialized] private int _count;
    [NonSerialized] private bool _playing;
    [NonSerialized] private bool _stopActionArmed;
    [NonSerialized] private float _time;
    [NonSerialized] private float _emitCarry;
    [NonSerialized] private bool _burstsFromStart;
    [NonSerialized] private uint _rng;
    [NonSerialized] internal RenderWorld _world;
    [NonSerialized] internal int _slot = -1;

    public bool IsPlaying => _playing;
    /// <summary>Playing, or still has particles in flight.</summary>
    public new bool IsAlive => _playing || _count > 0;
    public int ParticleCount => _count;
    /// <summary>Seconds into the current cycle.</summary>
    public float Time => _time;
    public ReadOnlySpan<Particle> Particles => new(_particles, 0, _count);

    public Vector3 GetWorldPosition(in Particle p) =>
        SimulationSpace == ParticleSystemSimulationSpace.World ? p.Position : Transform.TransformPoint(p.Position);

    public override void OnEnable()
    {
        GameObject.Scene?.GetSystem<RenderWorld>().Add(this);
        if (PlayOnAwake && !_playing && _count == 0) Play();
    }

    public override void OnDisable() => _world?.Remove(this);

    public void Play()
    {
        EnsureCapacity();
        if (_playing) return;
        _playing = true;
        _stopActionArmed = true;
        _time = 0;
        _emitCarry = 0;
        _burstsFromStart = true;
    }

    /// <summary>Stops emitting; live particles finish their lives unless <paramref name="clear"/>.</summary>
    public void Stop(bool clear = false)
    {
        _playing = false;
        if (clear) Clear();
    }

    public void Clear() => _count = 0;

    /// <summary>Emits <paramref name="count"/> particles now (playing or not), up to MaxParticles.</summary>
    public void Emit(int count)
    {
        EnsureCapacity();
        for (int i = 0; i < count && _count < _particles.Length; i++) Spawn();
        if (count > 0) _stopActionArmed = true;
    }

    private void EnsureCapacity()
    {
        int max = Math.Clamp(MaxParticles, 0, 100_000);
        if (_particles.Length == max) return;
        var next = new Particle[max];
        _count = Math.Min(_count, max);
        Array.Copy(_particles, next, _count);
        _particles = next;
    }

    /// <summary>Advances the system by <paramref name="dt"/> seconds (the render world calls this each frame).</summary>
    public void Simulate(float dt)
    {
        if (!(dt > 0)) return;
        if (_playing) Emission(dt);

        float gravity = -Gravity * GravityModifier * dt;
        float drag = Math.Clamp(1f - Drag * dt, 0f, 1f);
        for (int i = 0; i < _count; i++)
        {
            ref var p = ref _particles[i];
            p.Age += dt;
            if (p.Age >= p.Lifetime)
            {
                _particles[i] = _particles[--_count];
                i--;
                continue;
            }
            p.Velocity.Y += gravity;
            if (drag < 1f) p.Velocity *= drag;
            p.Position += p.Velocity * dt;
            float t = p.Age / p.Lifetime;
            p.Size = p.StartSize * (1f + (EndSizeMultiplier - 1f) * t);
            p.Color = ColorOverLifetime ? Color.Lerp(p.StartColor, EndColor, t) : p.StartColor;
        }

        if (!_playing && _count == 0 && _stopActionArmed)
        {
            _stopActionArmed = false;
            switch (StopAction)
            {
                case ParticleSystemStopAction.Disable: GameObject.SetActive(false); break;
                case ParticleSystemStopAction.Destroy: Destroy(GameObject); break;
            }
        }
    }

    private void Emission(float dt)
    {
        float duration = MathF.Max(Duration, 1e-3f);
        float start = _time;
        float end = _time + dt;
        if (_burstsFromStart) { start = -1e-6f; _burstsFromStart = false; }
        FireBursts(start, MathF.Min(end, duration));
        _emitCarry += MathF.Max(0f, EmissionRate) * dt;
        int n = (int)_emitCarry;
        _emitCarry -= n;
        for (int i = 0; i < n && _count < _particles.Length; i++) Spawn();

        if (end >= duration)
        {
            if (Loop)
            {
                end -= duration;
                FireBursts(-1e-6f, end);
            }
            else
            {
                _playing = false;
                end = duration;
            }
        }
        _time = end;
    }

    private void FireBursts(float after, float upTo)
    {
        var bursts = Bursts;
        if (bursts == null) return;
        for (int b = 0; b < bursts.Length; b++)
            if (bursts[b].Time > after && bursts[b].Time <= upTo)
                for (int i = 0; i < bursts[b].Count && _count < _particles.Length; i++) Spawn();
    }

    private void Spawn()
    {
        if (_rng == 0) _rng = RandomSeed != 0 ? RandomSeed : (uint)InstanceId * 2654435761u | 1u;
        Vector3 pos, dir;
        switch (Shape)
        {
            case ParticleSystemShape.Sphere:
                dir = RandomUnit();
                pos = dir * ShapeRadius * MathF.Cbrt(Next01());
                break;
            case ParticleSystemShape.Cone:
            {
                float ang = Next01() * MathF.Tau;
                float r = MathF.Sqrt(Next01()) * ShapeRadius;
                pos = new Vector3(MathF.Cos(ang) * r, MathF.Sin(ang) * r, 0);
                float half = Math.Clamp(ShapeAngle, 0f, 90f) * MathF.PI / 180f;
                // uniform over the cone's cap of directions
                float cosT = 1f - Next01() * (1f - MathF.Cos(half));
                float sinT = MathF.Sqrt(MathF.Max(0, 1 - cosT * cosT));
                float phi = Next01() * MathF.Tau;
                dir = new Vector3(MathF.Cos(phi) * sinT, MathF.Sin(phi) * sinT, cosT);
                break;
            }
            default:
                pos = Vector3.Zero;
                dir = RandomUnit();
                break;
        }
        float speed = StartSpeed * (1f + (Next01() * 2f - 1f) * SpeedRandomness);
        var vel = dir * speed;
        if (SimulationSpace == ParticleSystemSimulationSpace.World)
        {
            var t = Transform;
            pos = t.TransformPoint(pos);
            vel = t.TransformDirection(vel);
        }
        float life = MathF.Max(1e-3f, StartLifetime * (1f + (Next01() * 2f - 1f) * LifetimeRandomness));
        _particles[_count++] = new Particle
        {
            Position = pos, Velocity = vel, Age = 0, Lifetime = life,
            StartSize = StartSize, Size = StartSize, StartColor = StartColor, Color = StartColor,
        };
    }

    private float Next01()
    {
        uint x = _rng;
        x ^= x << 13; x ^= x >> 17; x ^= x << 5;
        _rng = x;
        return (x >> 8) * (1f / 16777216f);
    }

    private Vector3 RandomUnit()
    {
        float z = Next01() * 2f - 1f;
        float a = Next01() * MathF.Tau;
        float r = MathF.Sqrt(MathF.Max(0, 1 - z * z));
        return new Vector3(r * MathF.Cos(a), r * MathF.Sin(a), z);
    }
}
