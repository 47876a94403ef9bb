using System.Numerics;
using Strikeline.Platform.Render;

namespace Strikeline.Platform.Effects;

/// <summary>
/// Short-lived visual effects, drawn with billboards, lines and spheres from pools kept per engine:
/// a shot or an explosion reuses objects instead of making new ones. All randomness is cosmetic.
/// </summary>
public sealed class EffectSystem : IEngineSystem
{
    private readonly Engine _engine;
    private readonly List<Particle> _live = new();
    private readonly Stack<Particle> _freeSpots = new();
    private readonly Stack<Particle> _freeSpheres = new();
    private readonly Stack<Particle> _freeCubes = new();
    private readonly Stack<Particle> _freeLines = new();
    private SceneObject? _root;

    private EffectSystem(Engine engine)
    {
        _engine = engine;
        engine.Scenes.SceneLoaded += _ => Clear();
    }

    public int Order => 50;

    /// <summary>Particles alive now (for tests and the debug read-out).</summary>
    public int LiveCount => _live.Count;

    public static EffectSystem Of(Engine engine)
    {
        var s = engine.GetSystem<EffectSystem>();
        if (s != null) return s;
        s = new EffectSystem(engine);
        engine.AddSystem(s);
        return s;
    }

    // ---- the effects --------------------------------------------------------------------------

    public void MuzzleFlash(Vector3 position, Vector3 direction, float size = 0.35f)
    {
        var rng = _engine.CosmeticRandom;
        Spot(position, Vector3.Zero, new Color(1f, 0.85f, 0.45f), size * rng.Range(0.8f, 1.2f), 0f, 0.05f);
        Spot(position + direction * size * 0.6f, Vector3.Zero, new Color(1f, 0.6f, 0.2f, 0.8f), size * 0.6f, 0f, 0.04f);
    }

    public void Tracer(Vector3 from, Vector3 to, Color? color = null, float seconds = 0.06f)
    {
        var p = Take(_freeLines, ParticleShape.Line);
        var line = p.Line!;
        line.Start = from;
        line.End = to;
        line.Width = 0.025f;
        p.Start(from, Vector3.Zero, color ?? new Color(1f, 0.9f, 0.6f, 0.9f), 0f, 0f, seconds, gravity: 0f);
        p.LineEnd = to;
        _live.Add(p);
    }

    /// <summary>A tracer from a point along a direction, as far as <paramref name="length"/>.</summary>
    public void TracerFrom(Vector3 from, Vector3 direction, float length) =>
        Tracer(from, from + MathUtil.NormalizeSafe(direction) * length);

    /// <summary>The puff and sparks where a bullet hits something.</summary>
    public void Impact(Vector3 point, Vector3 normal, bool flesh = false)
    {
        var rng = _engine.CosmeticRandom;
        var n = MathUtil.NormalizeSafe(normal);
        var dust = flesh ? new Color(0.55f, 0.05f, 0.05f, 0.9f) : new Color(0.62f, 0.58f, 0.5f, 0.85f);
        Spot(point + n * 0.05f, n * 0.6f, dust, 0.18f, 0.45f, 0.45f);
        int sparks = flesh ? 3 : 5;
        for (int i = 0; i < sparks; i++)
        {
            var v = (n + rng.InsideUnitSphere() * 0.8f) * rng.Range(1.5f, 4f);
            Spot(point + n * 0.03f, v, flesh ? dust : new Color(1f, 0.8f, 0.4f), 0.05f, 0f, rng.Range(0.12f, 0.3f), gravity: 9.8f);
        }
    }

    /// <summary>Flash, fireball, smoke and debris.</summary>
    public void Explosion(Vector3 position, float radius = 4f)
    {
        var rng = _engine.CosmeticRandom;
        Spot(position, Vector3.Zero, new Color(1f, 0.95f, 0.8f), radius * 1.6f, radius * 0.5f, 0.12f);
        var ball = Take(_freeSpheres, ParticleShape.Sphere);
        ball.Start(position, Vector3.Zero, new Color(1f, 0.55f, 0.15f), radius * 0.3f, radius * 1.1f, 0.45f, gravity: 0f);
        ball.FadeTo = new Color(0.35f, 0.12f, 0.05f, 0f);
        _live.Add(ball);
        for (int i = 0; i < 10; i++)
        {
            var v = new Vector3(rng.Range(-1f, 1f), rng.Range(0.6f, 1.6f), rng.Range(-1f, 1f)) * rng.Range(0.6f, 1.4f);
            float grey = rng.Range(0.18f, 0.32f);
            Spot(position + rng.InsideUnitSphere() * radius * 0.3f, v, new Color(grey, grey, grey, 0.75f), radius * 0.45f, radius * 0.9f, rng.Range(1.6f, 2.8f), gravity: -0.3f);
        }
        for (int i = 0; i < 14; i++)
        {
            var cube = Take(_freeCubes, ParticleShape.Cube);
            var v = (rng.OnUnitSphere() + Vector3.UnitY * 0.9f) * rng.Range(5f, 11f);
            cube.Start(position, v, new Color(0.22f, 0.2f, 0.18f), rng.Range(0.08f, 0.2f), 0f, rng.Range(0.8f, 1.6f), gravity: 9.8f);
            cube.Spin = rng.InsideUnitSphere() * 720f;
            _live.Add(cube);
        }
    }

    /// <summary>One puff of a missile's smoke trail.</summary>
    public void SmokePuff(Vector3 position, float size = 0.35f)
    {
        var rng = _engine.CosmeticRandom;
        float grey = rng.Range(0.55f, 0.75f);
        Spot(position, rng.InsideUnitSphere() * 0.2f + Vector3.UnitY * 0.3f, new Color(grey, grey, grey, 0.6f), size, size * 2.5f, rng.Range(0.8f, 1.3f), gravity: 0f);
    }

    public void Clear()
    {
        foreach (var p in _live) Release(p);
        _live.Clear();
        _root = null;
    }

    // ---- the frame ----------------------------------------------------------------------------

    public void FrameEnd(Engine engine)
    {
        float dt = engine.Time.DeltaTime;
        for (int i = _live.Count - 1; i >= 0; i--)
        {
            var p = _live[i];
            if (!p.Obj.IsAlive())
            {
                _live.RemoveAt(i);
                continue;
            }
            if (!p.Step(dt))
            {
                _live[i] = _live[^1];
                _live.RemoveAt(_live.Count - 1);
                Release(p);
            }
        }
    }

    private void Spot(Vector3 at, Vector3 velocity, Color color, float size, float growth, float life, float gravity = 0f)
    {
        var p = Take(_freeSpots, ParticleShape.Spot);
        p.Start(at, velocity, color, size, growth, life, gravity);
        _live.Add(p);
    }

    private Particle Take(Stack<Particle> free, ParticleShape shape)
    {
        while (free.Count > 0)
        {
            var p = free.Pop();
            if (p.Obj.IsAlive())
            {
                p.Obj.SetActive(true);
                return p;
            }
        }
        _root ??= MakeRoot();
        var obj = new SceneObject("fx", _root);
        var made = new Particle(obj, shape, free);
        switch (shape)
        {
            case ParticleShape.Spot:
                made.Spot = obj.AddComponent<Billboard>();
                break;
            case ParticleShape.Line:
                made.Line = obj.AddComponent<LineRenderer>();
                break;
            default:
                made.Mesh = obj.AddComponent<MeshRenderer>();
                made.Mesh.Shape = shape == ParticleShape.Sphere ? PrimitiveShape.Sphere : PrimitiveShape.Box;
                made.Mesh.Unlit = shape == ParticleShape.Sphere;
                break;
        }
        return made;
    }

    private SceneObject MakeRoot()
    {
        var root = new SceneObject("Effects");
        return root;
    }

    private static void Release(Particle p)
    {
        if (!p.Obj.IsAlive()) return;
        p.Obj.SetActive(false);
        p.Pool.Push(p);
    }

    private enum ParticleShape
    {
        Spot,
        Sphere,
        Cube,
        Line,
    }

    private sealed class Particle(SceneObject obj, ParticleShape shape, Stack<Particle> pool)
    {
        public SceneObject Obj { get; } = obj;
        public ParticleShape Shape { get; } = shape;
        public Stack<Particle> Pool { get; } = pool;
        public Billboard? Spot;
        public LineRenderer? Line;
        public MeshRenderer? Mesh;
        public Vector3 Velocity;
        public Vector3 Spin;
        public Vector3 LineEnd;
        public Color Color;
        public Color? FadeTo;
        public float Size, Growth, Life, Age, Gravity;

        public void Start(Vector3 at, Vector3 velocity, Color color, float size, float growth, float life, float gravity)
        {
            Obj.Transform.Position = at;
            Obj.Transform.LocalRotation = Quaternion.Identity;
            Velocity = velocity;
            Spin = Vector3.Zero;
            Color = color;
            FadeTo = null;
            Size = size;
            Growth = growth;
            Life = MathF.Max(0.01f, life);
            Age = 0f;
            Gravity = gravity;
            Apply(0f);
        }

        /// <summary>Advances; false when the particle has run its life.</summary>
        public bool Step(float dt)
        {
            Age += dt;
            if (Age >= Life) return false;
            Velocity.Y -= Gravity * dt;
            var t = Obj.Transform;
            t.Position += Velocity * dt;
            if (Spin != Vector3.Zero) t.Rotate(Spin * dt);
            Apply(Age / Life);
            return true;
        }

        private void Apply(float k)
        {
            float size = Size + Growth * k;
            var c = FadeTo is { } end ? Color.Lerp(Color, end, k) : Color.WithAlpha(Color.A * (1f - k * k));
            switch (Shape)
            {
                case ParticleShape.Spot:
                    Spot!.Size = size;
                    Spot.Color = c;
                    break;
                case ParticleShape.Line:
                    Line!.Color = c;
                    break;
                default:
                    Obj.Transform.LocalScale = new Vector3(size);
                    Mesh!.Color = c;
                    break;
            }
        }
    }
}

/// <summary>Leaves smoke puffs behind a moving object (missiles).</summary>
public sealed class SmokeTrail : Component
{
    public float interval = 0.03f;
    public float puffSize = 0.3f;
    private float _next;

    protected internal override void OnFrame()
    {
        if (Time.Now < _next) return;
        _next = Time.Now + interval;
        EffectSystem.Of(SceneObject.Engine).SmokePuff(Transform.Position, puffSize);
    }
}
