/*
 * Simulates a fixed pool of particles in Tick and turns the survivors into disc commands in Emit.
 * Tick ages, drops and moves the live ones before it emits new ones, so a newborn first moves on
 * the next tick. Both methods work on the first _count slots of one array. Positions are absolute
 * screen pixels, so particles already born do not follow an area that moves.
 */
namespace Engine.Ui;

/// <summary>
/// Simple particles: discs born at the centre of the object's area, flying out in random
/// directions and fading over their lifetime. <see cref="MaskInteraction"/> limits them to the
/// inside or the outside of the nearest <see cref="UiMask"/> above the object.
/// </summary>
public sealed class ParticleRenderer : SortedRenderer
{
    private const int MaxParticles = 512;
    private readonly Particle[] _particles = new Particle[MaxParticles];
    private int _count;
    /// <summary>
    /// Births owed but not yet made: at 30 a second and ticks of 1/60 s it gains 0.5 per tick,
    /// giving one particle every second tick.
    /// </summary>
    private float _emitDebt;
    private Random _random = new(1);

    [Configured] private MaskInteraction maskInteraction = MaskInteraction.None;
    [Configured] private ColorRgba color = new(1f, 0.85f, 0.3f);
    [Configured] private float emissionRate = 30;
    [Configured] private float lifetime = 1.5f;
    [Configured] private float speed = 80;
    [Configured] private float radius = 4;
    [Configured] private int seed = 1;

    /// <summary>How the particles relate to the nearest mask above them; the launcher sets it through its value (0, 1, 2).</summary>
    public MaskInteraction MaskInteraction { get => maskInteraction; set { CheckThread(); maskInteraction = value; } }
    public ColorRgba Color { get => color; set { CheckThread(); color = value; } }
    public float EmissionRate { get => emissionRate; set { CheckThread(); emissionRate = value; } }
    public float Lifetime { get => lifetime; set { CheckThread(); lifetime = value > 0 ? value : throw new ArgumentOutOfRangeException(nameof(value), value, LifetimeRule); } }
    public float Speed { get => speed; set { CheckThread(); speed = value; } }
    public float Radius { get => radius; set { CheckThread(); radius = value; } }

    /// <summary>Seeds the random directions, so a run can be repeated exactly.</summary>
    public int Seed { get => seed; set { CheckThread(); seed = value; _random = new Random(value); } }

    private const string LifetimeRule = "a particle lives a positive number of seconds";

    protected override void CheckConfigured()
    {
        // Configured values do not pass through the Lifetime setter, so its rule is repeated here;
        // the negated comparison refuses NaN too.
        if (!(lifetime > 0)) throw new ConfiguredValueException(nameof(lifetime), FormattableString.Invariant($"{LifetimeRule}, this one is {lifetime}"));
    }

    /// <summary>
    /// A configured seed bypasses the Seed setter, so the generator must be rebuilt from it here.
    /// </summary>
    protected override void Created() => _random = new Random(seed);

    public int LiveParticles => _count;

    protected override void Tick()
    {
        float dt = Engine.Time.Delta;
        // Runs backwards because the last live particle fills a dead one's slot: it has already
        // been advanced this tick, so it is neither skipped nor moved twice.
        for (int i = _count - 1; i >= 0; i--)
        {
            ref var p = ref _particles[i];
            p.Age += dt;
            if (p.Age >= Lifetime) { _particles[i] = _particles[--_count]; continue; }
            p.X += p.VX * dt;
            p.Y += p.VY * dt;
        }
        var area = GetComponent<RectArea>();
        // Leaving here stops births only; live particles were already advanced above.
        if (area is null || EmissionRate <= 0) return;
        var rect = area.Rect;
        _emitDebt += EmissionRate * dt;
        while (_emitDebt >= 1 && _count < MaxParticles)
        {
            _emitDebt -= 1;
            double angle = _random.NextDouble() * Math.PI * 2;
            float speed = Speed * (0.5f + (float)_random.NextDouble() * 0.5f);
            _particles[_count++] = new Particle
            {
                X = rect.X + rect.Width / 2,
                Y = rect.Y + rect.Height / 2,
                VX = MathF.Cos((float)angle) * speed,
                VY = MathF.Sin((float)angle) * speed,
            };
        }
        // More than 1 is still owed only when the pool is full; the cap prevents a burst once
        // slots free up.
        if (_emitDebt > 1) _emitDebt = 1;
    }

    internal override void Emit(DrawList list, float screenHeight, float alpha)
    {
        UiRect? mask = null;
        if (MaskInteraction != MaskInteraction.None)
            mask = SceneObject.GetComponentInParents<UiMask>()?.Area?.ResolvedRect;
        for (int i = 0; i < _count; i++)
        {
            ref var p = ref _particles[i];
            if (mask is { } m)
            {
                // Tests the centre only, so a disc across the mask's edge is drawn whole or not at
                // all. Without a mask above, particles are drawn everywhere, even with
                // VisibleInsideMask.
                bool inside = m.Contains(p.X, p.Y);
                if (inside != (MaskInteraction == MaskInteraction.VisibleInsideMask)) continue;
            }
            float fade = (1 - p.Age / Lifetime) * alpha;
            list.Add(DrawCommand.Disc(p.X, screenHeight - p.Y, Radius, Color with { A = Color.A * fade }));
        }
    }

    private struct Particle
    {
        public float X, Y, VX, VY, Age;
    }
}
