/*
 * Turns gameplay moments such as shots, hits and blasts into particles, decals, light flashes and
 * camera shake. Each effect method takes a particle from the pool for its shape, sets it up with
 * Start and adds it to the live list; FrameEnd then steps the live ones and returns the finished
 * to their pools. Decals, flashes, shake and heat belong to the ViewEffects object, which is
 * stepped and cleared together with the particles. SmokeTrail is a component that feeds puffs into
 * the same system. A particle is either live or pooled, and one whose scene object has been
 * destroyed is dropped from both.
 */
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
    /// <summary>
    /// Order carries no meaning here: FrameEnd fills gaps with the last entry.
    /// </summary>
    private readonly List<Particle> _live = new();
    /// <summary>
    /// One pool per shape, because a piece gets its drawing component once, when it is made, and
    /// can only be reused for that shape.
    /// </summary>
    private readonly Stack<Particle> _freeSpots = new();
    private readonly Stack<Particle> _freeSpheres = new();
    private readonly Stack<Particle> _freeCubes = new();
    private readonly Stack<Particle> _freeLines = new();
    private SceneObject? _root;

    private EffectSystem(Engine engine)
    {
        _engine = engine;
        engine.Scenes.SceneLoaded += _ =>
        {
            // Runs before the pools are pruned: it pushes live pieces that still exist into them
            // and resets the root, so the next piece made gets a new one.
            Clear();
            // The pooled pieces went with the old scene's effects root; kept, they would hold it in memory.
            ForgetDead(_freeSpots);
            ForgetDead(_freeSpheres);
            ForgetDead(_freeCubes);
            ForgetDead(_freeLines);
        };
    }

    public int Order => 50;

    /// <summary>Particles alive now (for tests and the debug read-out).</summary>
    public int LiveCount => _live.Count;

    /// <summary>
    /// Creates and registers the system on first use, so callers need no setup step. The lookup
    /// first keeps a second instance, with its own pools and scene handler, from being added.
    /// </summary>
    public static EffectSystem Of(Engine engine)
    {
        var s = engine.GetSystem<EffectSystem>();
        if (s != null) return s;
        s = new EffectSystem(engine);
        engine.AddSystem(s);
        return s;
    }

    // ---- the effects --------------------------------------------------------------------------

    // A few shades, so all the pieces of every blast share a handful of instance lists.
    private static readonly Color[] DebrisShades =
    [
        new(0.16f, 0.15f, 0.13f), new(0.22f, 0.2f, 0.18f), new(0.28f, 0.26f, 0.23f), new(0.34f, 0.3f, 0.25f),
    ];

    /// <summary>
    /// Looked up at each use, so no preset is held here between effects.
    /// </summary>
    private QualityPreset Quality => RenderQuality.Of(_engine).Preset;

    private ViewEffects View => RenderWorld.Of(_engine).Effects;

    /// <summary>The flash at a muzzle: it lights the surroundings for about a frame and leaves a wisp of smoke.</summary>
    public void MuzzleFlash(Vector3 position, Vector3 direction, float size = 0.35f)
    {
        var rng = _engine.CosmeticRandom;
        Spot(position, Vector3.Zero, new Color(1f, 0.85f, 0.45f), size * rng.Range(0.8f, 1.2f), 0f, 0.05f);
        Spot(position + direction * size * 0.6f, Vector3.Zero, new Color(1f, 0.6f, 0.2f, 0.8f), size * 0.6f, 0f, 0.04f);
        View.Flash(position + direction * 0.3f, new Color(1f, 0.72f, 0.38f), 7f, 1f / 50f);
        if (Quality.RichEffects)
        {
            // Rises and spreads as it thins.
            float grey = rng.Range(0.6f, 0.75f);
            // Growth is the total added over the whole life: at size 0.35 the wisp goes from 0.175
            // to about 0.945. Negative gravity makes it speed up as it rises.
            Spot(position + direction * size, direction * 0.4f + Vector3.UnitY * 0.25f, new Color(grey, grey, grey, 0.22f), size * 0.5f, size * 2.2f, rng.Range(0.6f, 0.9f), gravity: -0.4f);
        }
    }

    public void Tracer(Vector3 from, Vector3 to, Color? color = null, float seconds = 0.06f)
    {
        // Size and growth stay zero because a line takes its extent from its two ends and its
        // width; only its colour changes as it ages.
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

    /// <summary>
    /// Where a bullet hits something: a puff in the surface's colour of dust, sparks off metal, a
    /// cloud of dust off sand and earth, and a bullet hole that fades (not on flesh).
    /// </summary>
    public void Impact(Vector3 point, Vector3 normal, bool flesh = false, SurfacePattern surface = SurfacePattern.None)
    {
        var rng = _engine.CosmeticRandom;
        var n = MathUtil.NormalizeSafe(normal);
        // Flesh ignores the surface and returns early, which is what keeps the bullet hole below
        // from being placed.
        if (flesh)
        {
            var blood = new Color(0.55f, 0.05f, 0.05f, 0.9f);
            Spot(point + n * 0.05f, n * 0.6f, blood, 0.18f, 0.45f, 0.45f);
            for (int i = 0; i < 3; i++) Spot(point + n * 0.03f, (n + rng.InsideUnitSphere() * 0.8f) * rng.Range(1.5f, 4f), blood, 0.05f, 0f, rng.Range(0.12f, 0.3f), gravity: 9.8f);
            return;
        }
        var dust = DustOf(surface);
        Spot(point + n * 0.05f, n * 0.6f, dust, 0.18f, 0.45f, 0.45f);
        switch (surface)
        {
            case SurfacePattern.Metal:
                // Bright, fast sparks that fall, and a glint.
                for (int i = 0; i < 9; i++)
                {
                    var v = (n + rng.InsideUnitSphere() * 0.9f) * rng.Range(3f, 7f);
                    Spot(point + n * 0.03f, v, new Color(1f, rng.Range(0.75f, 0.95f), 0.45f), rng.Range(0.03f, 0.06f), 0f, rng.Range(0.15f, 0.4f), gravity: 9.8f);
                }
                if (Quality.RichEffects) Spot(point + n * 0.04f, Vector3.Zero, new Color(1f, 0.95f, 0.8f), 0.3f, 0f, 0.05f);
                break;
            // The quality condition covers both surfaces. Without rich effects sand and grass fall
            // through to the default case and throw small chips in their dust colour.
            case SurfacePattern.Sand or SurfacePattern.Grass when Quality.RichEffects:
                // A low cloud that drifts up and spreads.
                for (int i = 0; i < 4; i++)
                {
                    var v = (n * 0.8f + rng.InsideUnitSphere() * 0.5f) * rng.Range(0.6f, 1.4f);
                    Spot(point + n * 0.08f, v, dust.WithAlpha(0.6f), rng.Range(0.18f, 0.3f), 0.9f, rng.Range(0.9f, 1.5f), gravity: 0.6f);
                }
                break;
            default:
                for (int i = 0; i < 5; i++)
                {
                    var v = (n + rng.InsideUnitSphere() * 0.8f) * rng.Range(1.5f, 4f);
                    // An unknown surface gives spark-coloured chips; a known one gives its dust
                    // colour made fully opaque.
                    Spot(point + n * 0.03f, v, surface == SurfacePattern.None ? new Color(1f, 0.8f, 0.4f) : dust.WithAlpha(1f), 0.05f, 0f, rng.Range(0.12f, 0.3f), gravity: 9.8f);
                }
                break;
        }
        float hole = surface is SurfacePattern.Sand or SurfacePattern.Grass ? 0.14f : 0.09f;
        var mark = surface is SurfacePattern.Sand or SurfacePattern.Grass ? new Color(0.16f, 0.13f, 0.1f, 0.7f) : new Color(0.05f, 0.045f, 0.04f, 0.92f);
        // The random size and turn keep neighbouring holes from looking alike: a hard surface
        // gives about 0.077 to 0.108, sand and grass about 0.119 to 0.168.
        View.AddDecal(point, n, hole * rng.Range(0.85f, 1.2f), mark, 24f, rng.Range(0f, MathF.Tau));
    }

    private static Color DustOf(SurfacePattern surface) => surface switch
    {
        SurfacePattern.Brick => new Color(0.62f, 0.36f, 0.28f, 0.85f),
        SurfacePattern.Sand => new Color(0.78f, 0.68f, 0.5f, 0.85f),
        SurfacePattern.Grass => new Color(0.45f, 0.4f, 0.3f, 0.85f),
        SurfacePattern.Wood => new Color(0.55f, 0.4f, 0.25f, 0.85f),
        SurfacePattern.Metal => new Color(0.5f, 0.5f, 0.52f, 0.6f),
        _ => new Color(0.62f, 0.58f, 0.5f, 0.85f),
    };

    /// <summary>
    /// Flash, fireball, smoke and debris that bounces off the ground; the blast lights its
    /// surroundings, leaves a scorch on the ground under it, and shakes and heats the view by how
    /// near the camera is.
    /// </summary>
    public void Explosion(Vector3 position, float radius = 4f)
    {
        var quality = Quality;
        var view = View;
        view.Flash(position + Vector3.UnitY * 0.5f, new Color(1f, 0.62f, 0.28f), radius * 5f, 0.3f);
        if (Camera.Main is { } cam)
        {
            float d = Vector3.Distance(cam.Transform.Position, position);
            // With radius 4 the shake is full up to 4.2 units from the camera and gone at 32.2.
            // The heat starts at 0.8 and is gone at 14, so it marks only near blasts.
            view.AddShake(MathUtil.Clamp01(1.15f - d / (radius * 7f)));
            view.AddHeat(MathUtil.Clamp01(1f - d / (radius * 3.5f)) * 0.8f);
        }
        // Cosmetics never query the physics world; a blast near the ground marks the ground itself.
        if (position.Y < radius * 0.6f && position.Y > -0.5f)
        {
            var scorchRng = _engine.CosmeticRandom;
            view.AddDecal(new Vector3(position.X, 0.012f, position.Z), Vector3.UnitY, radius * scorchRng.Range(1.2f, 1.5f),
                new Color(0.07f, 0.055f, 0.045f, 0.82f), 40f, scorchRng.Range(0f, MathF.Tau));
        }
        var rng = _engine.CosmeticRandom;
        Spot(position, Vector3.Zero, new Color(1f, 0.95f, 0.8f), radius * 1.6f, radius * 0.5f, 0.12f);
        var ball = Take(_freeSpheres, ParticleShape.Sphere);
        ball.Start(position, Vector3.Zero, new Color(1f, 0.55f, 0.15f), radius * 0.3f, radius * 1.1f, 0.45f, gravity: 0f);
        // Set after Start, which clears FadeTo; set earlier it would be lost and the ball would
        // only fade in its own orange.
        ball.FadeTo = new Color(0.35f, 0.12f, 0.05f, 0f);
        _live.Add(ball);
        for (int i = 0; i < 10; i++)
        {
            var v = new Vector3(rng.Range(-1f, 1f), rng.Range(0.6f, 1.6f), rng.Range(-1f, 1f)) * rng.Range(0.6f, 1.4f);
            float grey = rng.Range(0.18f, 0.32f);
            Spot(position + rng.InsideUnitSphere() * radius * 0.3f, v, new Color(grey, grey, grey, 0.75f), radius * 0.45f, radius * 0.9f, rng.Range(1.6f, 2.8f), gravity: -0.3f);
        }
        // Debris lands at height 0, or at the blast's own height when that is lower: a blast at 3
        // gives 0, one at -2 gives -2. Pieces therefore never start beneath their floor.
        float floor = MathF.Min(position.Y, 0f);
        for (int i = 0; i < quality.Debris; i++)
        {
            var cube = Take(_freeCubes, ParticleShape.Cube);
            var v = (rng.OnUnitSphere() + Vector3.UnitY * 0.9f) * rng.Range(5f, 11f);
            cube.Start(position, v, DebrisShades[rng.Range(0, DebrisShades.Length)], rng.Range(0.08f, 0.2f), 0f, rng.Range(2f, 3.2f), gravity: 9.8f);
            // Spin and Floor also have to follow Start, which resets both so that a reused piece
            // carries nothing over.
            cube.Spin = rng.InsideUnitSphere() * 720f;
            cube.Floor = floor;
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
        View.Clear();
        // Release touches only the pools, so the live list can be walked here; it is emptied
        // afterwards so that no piece is both live and pooled.
        foreach (var p in _live) Release(p);
        _live.Clear();
        _root = null;
    }

    // ---- the frame ----------------------------------------------------------------------------

    public void FrameEnd(Engine engine)
    {
        float dt = engine.Time.DeltaTime;
        View.Step(dt);
        // Walks backwards so that removal skips nothing. If B of A, B, C expires, C moves into its
        // place, and C has already been stepped this frame.
        for (int i = _live.Count - 1; i >= 0; i--)
        {
            var p = _live[i];
            // Something else may have destroyed the object, for instance along with its scene. It
            // is checked before Step, which would touch its transform, and the particle is not
            // pooled.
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

    /// <summary>
    /// Pops until it finds a piece whose object still exists, and builds one if none is left. The
    /// piece may hold values from its last use, so the caller must call Start and then add it to
    /// the live list; otherwise it never ages or returns to its pool.
    /// </summary>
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
        // The particle remembers the stack it was taken for, so Release needs no shape to find the
        // right pool.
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

    private static void ForgetDead(Stack<Particle> free)
    {
        if (free.All(p => p.Obj.IsAlive())) return;
        // A stack lists its top first, so the survivors are reversed before being pushed back: A,
        // B, C with B gone is pushed as C, A and leaves A on top.
        var alive = free.Where(p => p.Obj.IsAlive()).Reverse().ToArray();
        free.Clear();
        foreach (var p in alive) free.Push(p);
    }

    /// <summary>
    /// The caller must also take the particle off the live list, or the same piece could be handed
    /// out twice.
    /// </summary>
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
        /// <summary>
        /// Growth is the size added over the whole life, not per second. Positive Gravity pulls
        /// down, negative lifts.
        /// </summary>
        public float Size, Growth, Life, Age, Gravity;

        /// <summary>Height of the ground a piece bounces on, or no ground.</summary>
        public float Floor = float.NegativeInfinity;

        /// <summary>
        /// Resets the motion, colour and age state a reused piece could carry over, then applies
        /// the look at age zero so that it is right before the first Step. A zero or negative life
        /// becomes 0.01 seconds, which keeps the divisor in Age / Life positive.
        /// </summary>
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
            Floor = float.NegativeInfinity;
            Apply(0f);
        }

        /// <summary>Advances; false when the particle has run its life.</summary>
        public bool Step(float dt)
        {
            Age += dt;
            if (Age >= Life) return false;
            Velocity.Y -= Gravity * dt;
            var t = Obj.Transform;
            var at = t.Position + Velocity * dt;
            // Half the starting size keeps the piece's centre above the ground. Without a floor
            // this is negative infinity, so the test below never holds and the piece falls freely.
            float rest = Floor + Size * 0.5f;
            if (at.Y < rest && Velocity.Y < 0f)
            {
                // A piece hits the ground: it bounces lower each time, skids and stops turning.
                at.Y = rest;
                // A fall at 10 rebounds at 3.5, then roughly 1.2 and 0.43; the next rebound, 0.15,
                // is under the 0.4 limit and becomes 0. From then on gravity triggers this branch
                // again each step, which quickly brakes the slide.
                Velocity = new Vector3(Velocity.X * 0.55f, -Velocity.Y * 0.35f, Velocity.Z * 0.55f);
                Spin *= 0.5f;
                if (Velocity.Y < 0.4f)
                {
                    Velocity = new Vector3(Velocity.X * 0.5f, 0f, Velocity.Z * 0.5f);
                    if (Velocity.LengthSquared() < 0.01f) Spin = Vector3.Zero;
                }
            }
            t.Position = at;
            if (Spin != Vector3.Zero) t.Rotate(Spin * dt);
            Apply(Age / Life);
            return true;
        }

        /// <summary>
        /// Takes k as the share of life used, from 0 to just under 1. Without FadeTo the opacity
        /// falls by the square of k, so three quarters of it is left at half life.
        /// </summary>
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
                case ParticleShape.Cube:
                    // Debris keeps its colour (one instance list for all) and shrinks away at the end.
                    Obj.Transform.LocalScale = new Vector3(size * MathUtil.Clamp01((1f - k) * 5f));
                    Mesh!.Color = Color;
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
        // Counted from now rather than from the missed time, so a long frame leaves one puff and
        // no burst. At 60 frames a second an interval of 0.03 gives a puff every second frame.
        _next = Time.Now + interval;
        EffectSystem.Of(SceneObject.Engine).SmokePuff(Transform.Position, puffSize);
    }
}
