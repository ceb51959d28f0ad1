using System.Numerics;

namespace Slingtown.Engine.Rendering;

public enum ParticleShape { Point, Sphere, Hemisphere, Cone }

public enum ParticleSpace { Local, World }

/// <summary>One live particle, in the system's simulation space.</summary>
public readonly record struct Particle(Vector3 Position, Vector3 Velocity, float Age, float Lifetime, float Size, Color Color);

/// <summary>
/// Camera-facing sprites emitted from a shape, simulated every frame in game time (so a headless run sees
/// the same counts). A cycle lasts <see cref="duration"/> seconds: it emits <see cref="burstCount"/> at its
/// start and <see cref="emissionRate"/> per second through it, and starts again when looping.
/// </summary>
public sealed class ParticleSystem : Component
{
    public float duration = 5f;
    public bool looping = true;
    public bool playOnAwake = true;
    public float startLifetime = 5f;
    public float startSpeed = 5f;
    public float startSize = 1f;
    public Color startColor = Color.White;
    /// <summary>0..1: each particle's lifetime, speed and size are scaled by a random factor in [1 − this, 1].</summary>
    public float randomizeStart;
    /// <summary>Multiple of the downward 9.81 m/s² pull.</summary>
    public float gravityModifier;
    /// <summary>Fraction of its speed a particle loses per second.</summary>
    public float drag;
    /// <summary>The air's own drift (world space, m/s): carries every particle along on top of its speed, as wind takes smoke.</summary>
    public Vector3 wind;
    public int maxParticles = 1000;
    /// <summary>Particles per second while playing.</summary>
    public float emissionRate = 10f;
    /// <summary>Particles emitted at once when each cycle starts.</summary>
    public int burstCount;
    public ParticleSpace simulationSpace = ParticleSpace.Local;
    public ParticleShape shape = ParticleShape.Cone;
    public float shapeRadius = 1f;
    /// <summary>Half-angle of the cone in degrees (the cone opens along the object's +z).</summary>
    public float shapeAngle = 25f;
    /// <summary>Size factor over the particle's life (0..1); none = 1.</summary>
    public Curve? sizeOverLifetime;
    /// <summary>Colour factor over the particle's life (0..1); none = white.</summary>
    public Gradient? colorOverLifetime;
    /// <summary>Texture and tint of the sprites; none = a soft white disc.</summary>
    public Material? material;
    /// <summary>Adds light instead of covering (fire, sparks).</summary>
    public bool additive;
    /// <summary>Seed of this system's own random numbers; 0 = derived from its creation order.</summary>
    public int randomSeed;

    struct P { public Vector3 Pos, Vel; public float Age, Life, Size; public Color Col; }

    // The live particles, in a buffer borrowed from a pool shared by every system: a system that has
    // finished (nothing playing, nothing alive) gives its buffer back, so the next car's fire and smoke
    // reuse the last one's instead of growing lists of their own every shot.
    P[] _buf = Array.Empty<P>();
    int _count;
    Random? _random;
    bool _playing, _emitting;
    float _cycleTime, _emitDebt;

    public bool IsPlaying => _playing;
    /// <summary>Inside a cycle and emitting.</summary>
    public bool IsEmitting => _emitting;
    public int ParticleCount => _count;
    /// <summary>Playing, or particles still alive.</summary>
    public bool IsAlive => _playing || _count > 0;
    /// <summary>Room for particles this system holds now (0 once it has given its buffer back).</summary>
    public int BufferCapacity => _buf.Length;
    /// <summary>Seconds into the current cycle.</summary>
    public float CycleTime => _cycleTime;

    Random Rand => _random ??= new Random(randomSeed != 0 ? randomSeed : (int)(Order % int.MaxValue) * 7919 + 17);

    protected internal override void OnActivate() { if (playOnAwake) Play(); }

    protected internal override void OnDeactivate() { _playing = _emitting = false; Clear(); }

    protected internal override void OnDestroy() => Clear();

    /// <summary>Starts a cycle from its beginning (with its burst). Particles already alive stay.</summary>
    public void Play()
    {
        _playing = _emitting = true;
        _cycleTime = 0;
        _emitDebt = 0;
        if (burstCount > 0) Emit(burstCount);
    }

    /// <summary>Stops emitting; the particles alive finish their lives unless cleared.</summary>
    public void Stop(bool clear = false)
    {
        _playing = _emitting = false;
        if (clear) Clear();
    }

    public void Clear()
    {
        _count = 0;
        GiveBack();
    }

    /// <summary>Emits particles now, whether playing or not (up to <see cref="maxParticles"/>).</summary>
    public void Emit(int count)
    {
        int n = Math.Min(count, maxParticles - _count);
        if (n <= 0) return;
        if (_count + n > _buf.Length) Grow(_count + n);
        for (int i = 0; i < n; i++) _buf[_count++] = NewParticle();
    }

    public Particle[] GetParticles()
    {
        var a = new Particle[_count];
        for (int i = 0; i < _count; i++) { var p = _buf[i]; a[i] = new Particle(p.Pos, p.Vel, p.Age, p.Life, p.Size, p.Col); }
        return a;
    }

    void Grow(int needed)
    {
        var next = Pool.OfGame.Rent(needed);
        Array.Copy(_buf, next, _count);
        Pool.OfGame.Return(_buf);
        _buf = next;
    }

    void GiveBack()
    {
        if (_buf.Length == 0) return;
        EngineRuntime.CurrentOrNull?.Service<Pool>().Return(_buf);
        _buf = Array.Empty<P>();
    }

    protected internal override void OnFrame() => Simulate(Time.DeltaTime);

    /// <summary>Advances the system by dt seconds: existing particles age and move, then new ones are emitted.</summary>
    public void Simulate(float dt)
    {
        if (dt < 0) dt = 0;
        var g = new Vector3(0, -9.81f * gravityModifier, 0);
        if (simulationSpace == ParticleSpace.Local && gravityModifier != 0) g = Transform.InverseTransformDirection(g);
        var keep = MathF.Max(0f, 1f - drag * dt);
        var drift = simulationSpace == ParticleSpace.Local && wind != Vector3.Zero ? Transform.InverseTransformDirection(wind) : wind;
        int w = 0;
        for (int i = 0; i < _count; i++)
        {
            var p = _buf[i];
            p.Age += dt;
            if (p.Age >= p.Life) continue;
            p.Vel = (p.Vel + g * dt) * keep;
            p.Pos += (p.Vel + drift) * dt;
            _buf[w++] = p;
        }
        _count = w;

        if (!_playing)
        {
            if (_count == 0) GiveBack();
            return;
        }
        if (_emitting)
        {
            var cycle = MathF.Max(duration, 1e-3f);
            var t = _cycleTime + dt;
            while (t >= cycle)
            {
                EmitOver(cycle - _cycleTime);
                if (!looping) { _emitting = false; _cycleTime = cycle; break; }
                t -= cycle;
                _cycleTime = 0;
                if (burstCount > 0) Emit(burstCount);
            }
            if (_emitting) { EmitOver(t - _cycleTime); _cycleTime = t; }
        }
        if (!_emitting && _count == 0) { _playing = false; GiveBack(); }
    }

    void EmitOver(float seconds)
    {
        if (emissionRate <= 0 || seconds <= 0) return;
        _emitDebt += emissionRate * seconds;
        int n = (int)_emitDebt;
        _emitDebt -= n;
        Emit(n);
    }

    float Factor() => randomizeStart <= 0 ? 1f : 1f - Math.Clamp(randomizeStart, 0f, 1f) * (float)Rand.NextDouble();

    P NewParticle()
    {
        var r = Rand;
        Vector3 pos, dir;
        switch (shape)
        {
            case ParticleShape.Sphere:
            case ParticleShape.Hemisphere:
            {
                dir = RandomUnit(r);
                if (shape == ParticleShape.Hemisphere && dir.Z < 0) dir.Z = -dir.Z;
                pos = dir * shapeRadius * MathF.Cbrt((float)r.NextDouble());
                break;
            }
            case ParticleShape.Cone:
            {
                var a = (float)(r.NextDouble() * Math.PI * 2);
                var d = MathF.Sqrt((float)r.NextDouble());
                var rim = new Vector3(MathF.Cos(a), MathF.Sin(a), 0);
                pos = rim * d * shapeRadius;
                var spread = MathF.Tan(Math.Clamp(shapeAngle, 0f, 89f) * MathX.Deg2Rad);
                dir = Vector3.Normalize(new Vector3(rim.X * d * spread, rim.Y * d * spread, 1f));
                break;
            }
            default:
                pos = Vector3.Zero;
                dir = Vector3.UnitZ;
                break;
        }
        var vel = dir * startSpeed * Factor();
        if (simulationSpace == ParticleSpace.World)
        {
            var m = Transform.LocalToWorld;
            pos = Vector3.Transform(pos, m);
            vel = Vector3.TransformNormal(vel, m);
        }
        var life = MathF.Max(1e-3f, startLifetime * Factor());
        return new P { Pos = pos, Vel = vel, Age = 0, Life = life, Size = startSize * Factor(), Col = startColor };
    }

    /// <summary>Free particle buffers by size (powers of two, from 16), shared by every system of the
    /// game (its runtime). Each size keeps a few: what comes back beyond that is let go, so the pool stays
    /// the size of the busiest moment so far.</summary>
    sealed class Pool
    {
        const int MinBits = 4, Sizes = 20, KeepPerSize = 32;
        readonly Stack<P[]>[] _free = Enumerable.Range(0, Sizes).Select(_ => new Stack<P[]>()).ToArray();
        readonly object _gate = new();

        internal static Pool OfGame => EngineRuntime.Current.Service<Pool>();

        static int Bucket(int n)
        {
            int b = 0;
            while ((1 << (b + MinBits)) < n && b < Sizes - 1) b++;
            return b;
        }

        public P[] Rent(int needed)
        {
            int b = Bucket(needed);
            lock (_gate)
                if (_free[b].Count > 0) return _free[b].Pop();
            return new P[Math.Max(needed, 1 << (b + MinBits))];
        }

        public void Return(P[] buffer)
        {
            if (buffer.Length == 0) return;
            int b = Bucket(buffer.Length);
            if (buffer.Length != 1 << (b + MinBits)) return; // an odd size (past the largest bucket) is not kept
            lock (_gate)
                if (_free[b].Count < KeepPerSize) _free[b].Push(buffer);
        }

        public int FreeCount { get { lock (_gate) return _free.Sum(f => f.Count); } }
        public int FreeOfSize(int size) { lock (_gate) return _free[Bucket(size)].Count; }
        public const int Kept = KeepPerSize;
    }

    internal static int PooledBuffersOfSize(int size) => Pool.OfGame.FreeOfSize(size);
    internal const int PooledBuffersKeptPerSize = Pool.Kept;

    /// <summary>Particle buffers waiting in the shared pool (for tests and reports).</summary>
    public static int PooledBuffers => Pool.OfGame.FreeCount;

    static Vector3 RandomUnit(Random r)
    {
        while (true)
        {
            var v = new Vector3((float)r.NextDouble() * 2 - 1, (float)r.NextDouble() * 2 - 1, (float)r.NextDouble() * 2 - 1);
            var l = v.LengthSquared();
            if (l > 1e-6f && l <= 1f) return v / MathF.Sqrt(l);
        }
    }

    /// <summary>World position, size and colour of each live particle, for drawing.</summary>
    internal void ForEachSprite(Action<Vector3, float, Color> draw)
    {
        var local = simulationSpace == ParticleSpace.Local;
        var m = Transform.LocalToWorld;
        var scale = local ? Transform.LossyScale.X : 1f;
        for (int i = 0; i < _count; i++)
        {
            var p = _buf[i];
            var u = p.Age / p.Life;
            var size = p.Size * (sizeOverLifetime?.Evaluate(u) ?? 1f) * scale;
            var col = p.Col * (colorOverLifetime?.Evaluate(u) ?? Color.White);
            draw(local ? Vector3.Transform(p.Pos, m) : p.Pos, size, col);
        }
    }
}
