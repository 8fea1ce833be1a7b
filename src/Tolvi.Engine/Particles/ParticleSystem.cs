using System.Numerics;
using Tolvi.Engine.Animation;
using Tolvi.Engine.Core;
using Tolvi.Engine.Rendering;
using Tolvi.Engine.Scenes;

namespace Tolvi.Engine.Particles;

/// <summary>
/// An emitter of textured particles in the world. Emission runs in cycles of <see cref="Duration"/>
/// seconds (repeated when <see cref="Looping"/>), after <see cref="StartDelay"/>: a steady
/// <see cref="RateOverTime"/> plus <see cref="Bursts"/>. Each particle gets its lifetime, speed,
/// size and colour when emitted, leaves the emitter as <see cref="Shape"/> says, falls with
/// <see cref="Gravity"/>, and is coloured and sized over its life by <see cref="ColorOverLifetime"/>
/// and <see cref="SizeOverLifetime"/>. Simulated once a frame on the game thread after
/// <c>LateUpdate</c>, in world units, without allocating; drawn in the world pass among the
/// sprites by <see cref="SortingOrder"/>.
/// </summary>
public sealed class ParticleSystem : Behaviour, IAuthoredCheck
{
    /// <summary>The most particles one system may hold.</summary>
    public const int Capacity = 100_000;

    private Particle[] _particles = [];
    private int _count;
    private bool _emitting;
    private float _delayLeft;
    private float _rateCarry;
    private Random _random = new();
    private int _maxParticles = 1000;

    public float Duration { get; set; } = 5f;

    public bool Looping { get; set; } = true;

    public float StartDelay { get; set; }

    public bool PlayOnAwake { get; set; } = true;

    /// <summary>Particles beyond this many are not emitted (0 to <see cref="Capacity"/>).</summary>
    public int MaxParticles
    {
        get => _maxParticles;
        set
        {
            ArgumentOutOfRangeException.ThrowIfNegative(value);
            ArgumentOutOfRangeException.ThrowIfGreaterThan(value, Capacity);
            _maxParticles = value;
            _count = Math.Min(_count, value);
        }
    }

    /// <summary>Particles per second while emitting.</summary>
    public float RateOverTime { get; set; } = 10f;

    public ParticleBurst[] Bursts { get; set; } = [];

    /// <summary>Seconds.</summary>
    public ParticleRange StartLifetime { get; set; } = new(5f, 5f);

    /// <summary>World units per second.</summary>
    public ParticleRange StartSpeed { get; set; } = new(5f, 5f);

    /// <summary>Width and height in world units.</summary>
    public ParticleRange StartSize { get; set; } = new(1f, 1f);

    public ParticleColorRange StartColor { get; set; } = new(Color.White, Color.White);

    public ParticleShape Shape { get; set; } = ParticleShape.Cone;

    /// <summary>Of the circle shape, in world units.</summary>
    public float ShapeRadius { get; set; } = 1f;

    /// <summary>Of the cone shape: degrees either side of the emitter's up.</summary>
    public float ShapeAngle { get; set; } = 25f;

    /// <summary>World units per second squared.</summary>
    public Vector2 Gravity { get; set; }

    public ParticleGradient ColorOverLifetime { get; set; } = new();

    /// <summary>A factor on the start size over the life fraction 0…1; 1 throughout unless set.</summary>
    public AnimationCurve SizeOverLifetime { get; set; } = new(new Keyframe(0, 1));

    /// <summary>What each particle shows; a <see cref="Sprite"/> wins over a texture.</summary>
    public Texture2D? Texture { get; set; }

    public Sprite? Sprite { get; set; }

    /// <summary>Lower orders draw first, among sprites and other particle systems.</summary>
    public int SortingOrder { get; set; }

    /// <summary>A seed for repeatable effects; 0 picks a new one.</summary>
    public int RandomSeed
    {
        get => _seed;
        set
        {
            _seed = value;
            _random = value == 0 ? new Random() : new Random(value);
        }
    }

    private int _seed;

    /// <summary>Emitting, or with particles still alive after emission ended.</summary>
    public bool IsPlaying => _emitting || _count > 0;

    public bool IsEmitting => _emitting;

    public int ParticleCount => _count;

    /// <summary>Seconds into the current cycle.</summary>
    public float Time { get; private set; }

    internal static List<ParticleSystem> Active => EngineRuntime.Current.Service<List<ParticleSystem>>();

    /// <summary>Starts a new cycle (after the start delay) unless already emitting.</summary>
    public void Play()
    {
        if (_emitting)
            return;
        _emitting = true;
        _delayLeft = StartDelay;
        _rateCarry = 0;
        Time = 0;
    }

    /// <summary>Stops emitting; the live particles finish their lives.</summary>
    public void Stop() => _emitting = false;

    /// <summary>Removes every live particle.</summary>
    public void Clear() => _count = 0;

    /// <summary>Advances the particles and the emission by <paramref name="deltaSeconds"/>.</summary>
    public void Simulate(float deltaSeconds)
    {
        if (!(deltaSeconds > 0))
            return;
        var gravity = new Vector3(Gravity, 0) * deltaSeconds;
        var particles = _particles;
        for (var i = 0; i < _count; i++)
        {
            ref var p = ref particles[i];
            p.Age += deltaSeconds;
            if (p.Age >= p.Lifetime)
            {
                particles[i--] = particles[--_count];
                continue;
            }
            p.Velocity += gravity;
            p.Position += p.Velocity * deltaSeconds;
        }
        if (_emitting)
            Emit(deltaSeconds);
    }

    void IAuthoredCheck.CheckAuthored(AuthoredReport report)
    {
        if (AuthoredProblem() is { } problem)
            report.Problem("", problem);
    }

    private string? AuthoredProblem()
    {
        if (Texture is null && Sprite is null)
            return "a particle system needs a \"Texture\" or a \"Sprite\"; it draws nothing";
        if (!(Duration > 0))
            return $"\"Duration\" must be above 0 (is {Duration})";
        if (ColorOverLifetime.Problem() is { } colour)
            return $"\"ColorOverLifetime\": {colour}";
        return null;
    }

    protected internal override void Awake()
    {
        if (PlayOnAwake)
            Play();
    }

    protected internal override void OnEnable()
    {
        ParticleSimulation.Of(EngineRuntime.Current);
        Active.Add(this);
    }

    protected internal override void OnDisable() => Active.Remove(this);

    private void Emit(float deltaSeconds)
    {
        var remaining = deltaSeconds;
        if (_delayLeft > 0)
        {
            if (remaining < _delayLeft)
            {
                _delayLeft -= remaining;
                return;
            }
            remaining -= _delayLeft;
            _delayLeft = 0;
        }
        var duration = MathF.Max(Duration, 1e-3f);
        while (remaining > 0 && _emitting)
        {
            var step = MathF.Min(remaining, duration - Time);
            var from = Time;
            var to = Time + step;
            _rateCarry += RateOverTime * step;
            var steady = (int)_rateCarry;
            _rateCarry -= steady;
            Spawn(steady);
            foreach (var burst in Bursts)
            {
                if (burst.Time >= from && (burst.Time < to || to >= duration && burst.Time <= duration))
                    Spawn(burst.Count);
            }
            Time = to;
            remaining -= step;
            if (Time >= duration)
            {
                if (Looping)
                    Time = 0;
                else
                    _emitting = false;
            }
        }
    }

    private void Spawn(int count)
    {
        count = Math.Min(count, _maxParticles - _count);
        if (count <= 0)
            return;
        if (_particles.Length < _count + count)
            Array.Resize(ref _particles, Math.Min(_maxParticles, Math.Max(_count + count, _particles.Length * 2)));
        var origin = Transform.Position;
        var up = Transform.TransformVector(Vector3.UnitY);
        var upAngle = up.LengthSquared() > 0 ? MathF.Atan2(up.Y, up.X) : MathF.PI / 2;
        for (var i = 0; i < count; i++)
        {
            ref var p = ref _particles[_count++];
            var position = origin;
            float angle;
            switch (Shape)
            {
                case ParticleShape.Cone:
                    angle = upAngle + (_random.NextSingle() * 2 - 1) * ShapeAngle * (MathF.PI / 180);
                    break;
                case ParticleShape.Circle:
                    angle = _random.NextSingle() * MathF.Tau;
                    var r = ShapeRadius * MathF.Sqrt(_random.NextSingle());
                    position += new Vector3(MathF.Cos(angle) * r, MathF.Sin(angle) * r, 0);
                    break;
                default:
                    angle = _random.NextSingle() * MathF.Tau;
                    break;
            }
            p.Position = position;
            p.Velocity = new Vector3(MathF.Cos(angle), MathF.Sin(angle), 0) * StartSpeed.Pick(_random);
            p.Age = 0;
            p.Lifetime = MathF.Max(StartLifetime.Pick(_random), 1e-3f);
            p.Size = StartSize.Pick(_random);
            p.Color = StartColor.Pick(_random);
        }
    }

    internal void Draw(DrawList list, Camera camera, in Matrix4x4 worldToScreen)
    {
        var texture = Sprite is { IsAlive: true } sprite ? sprite.Texture : Texture;
        if (_count == 0 || texture is not { IsAlive: true })
            return;
        var uvMin = Sprite?.UvMin ?? Vector2.Zero;
        var uvMax = Sprite?.UvMax ?? Vector2.One;
        var pixels = camera.PixelsPerUnit;
        var quads = list.AddQuads(_count, texture);
        for (var i = 0; i < _count; i++)
        {
            ref readonly var p = ref _particles[i];
            var life = p.Age / p.Lifetime;
            var half = p.Size * SizeOverLifetime.Evaluate(life) * pixels / 2;
            var colour = (p.Color * ColorOverLifetime.Evaluate(life)).ToColor32();
            var centre = Vector2.Transform(new Vector2(p.Position.X, p.Position.Y), worldToScreen);
            var quad = quads.Slice(i * 4, 4);
            quad[0] = new Vertex(new Vector3(centre.X - half, centre.Y - half, 0), colour, uvMin);
            quad[1] = new Vertex(new Vector3(centre.X - half, centre.Y + half, 0), colour, new Vector2(uvMin.X, uvMax.Y));
            quad[2] = new Vertex(new Vector3(centre.X + half, centre.Y + half, 0), colour, uvMax);
            quad[3] = new Vertex(new Vector3(centre.X + half, centre.Y - half, 0), colour, new Vector2(uvMax.X, uvMin.Y));
        }
    }

    private struct Particle
    {
        public Vector3 Position;
        public Vector3 Velocity;
        public float Age;
        public float Lifetime;
        public float Size;
        public Color Color;
    }
}
