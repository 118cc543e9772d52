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
    private float _emitDebt;
    private Random _random = new(1);

    public MaskInteraction MaskInteraction { get; set; } = MaskInteraction.None;
    public UiColor Color { get; set; } = new(1f, 0.85f, 0.3f);
    public float EmissionRate { get; set; } = 30;
    public float Lifetime { get; set; } = 1.5f;
    public float Speed { get; set; } = 80;
    public float Radius { get; set; } = 4;

    /// <summary>Seeds the random directions, so a run can be repeated exactly.</summary>
    public int Seed { set => _random = new Random(value); }

    public int LiveParticles => _count;

    protected override void Tick()
    {
        float dt = Engine.Time.Delta;
        for (int i = _count - 1; i >= 0; i--)
        {
            ref var p = ref _particles[i];
            p.Age += dt;
            if (p.Age >= Lifetime) { _particles[i] = _particles[--_count]; continue; }
            p.X += p.VX * dt;
            p.Y += p.VY * dt;
        }
        var area = GetComponent<RectArea>();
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
        if (_emitDebt > 1) _emitDebt = 1;
    }

    internal override void Emit(DrawList list, float screenHeight)
    {
        UiRect? mask = null;
        if (MaskInteraction != MaskInteraction.None)
            mask = SceneObject.GetComponentInParents<UiMask>()?.Area?.ResolvedRect;
        for (int i = 0; i < _count; i++)
        {
            ref var p = ref _particles[i];
            if (mask is { } m)
            {
                bool inside = m.Contains(p.X, p.Y);
                if (inside != (MaskInteraction == MaskInteraction.VisibleInsideMask)) continue;
            }
            float fade = 1 - p.Age / Lifetime;
            list.Add(DrawCommand.Disc(p.X, screenHeight - p.Y, Radius, Color with { A = Color.A * fade }));
        }
    }

    private struct Particle
    {
        public float X, Y, VX, VY, Age;
    }
}
