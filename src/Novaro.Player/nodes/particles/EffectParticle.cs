/*
 * Holds the state of one particle and advances it by time steps. An emitter shape sets position
 * and rotation, Init then draws the random values through the budget and stores them as start,
 * change and curve, and Update works out the look from the age, so Init must come before the first
 * Update. Spawners are started through the callback given to both methods. Death only raises
 * flags, on the particle and on the spawners it carries.
 */
using System.Numerics;
using Novaro.Runtime.Rendering;

namespace Novaro.Player.Nodes.Particles;

/// <summary>
/// One particle: it draws its values from its emitter's settings at birth, then moves (a set travel along
/// an easing curve, or ballistically under gravity with a floor), spins, and changes colour, alpha and
/// scale over its life, starting spawners at birth, after half a second, at each bounce and at death.
/// Speeds, spin and gravity are per frame of 1/60 s.
/// </summary>
public sealed class EffectParticle
{
    /// <summary>The frame the per-frame rates are given for, as the bundles were tuned (not 1/60 exactly).</summary>
    public const float FrameSeconds = 0.0166666f;

    private static readonly BundleData.Spawn[] NoSpawns = [];

    private readonly BundleData.Settings _settings;
    private readonly ParticleBudget _budget;

    public Vector2 position;
    public Vector2 scale;
    public float rotation;
    public Color colour;
    public bool dead;
    public float age;
    public float lifetime;
    /// <summary>
    /// Under gravity, the distance moved per frame; otherwise the whole travel from startPosition,
    /// which the easing curve scales.
    /// </summary>
    public Vector2 velocity;
    public Vector2 startPosition;

    private EasingFunction? _travelEase;
    private Color _tintStart;
    private Color _tintEnd;
    private EasingFunction? _tintEase;
    private float _alphaStart;
    private float _alphaChange;
    private EasingFunction? _alphaEase;
    private float _fadeRestDuration;
    private float _fadeInDuration;
    private EasingFunction? _fadeInEase;
    private float _spin;
    private Vector2 _scaleStart;
    private Vector2 _scaleChange;
    private EasingFunction? _scaleEaseX;
    private EasingFunction? _scaleEaseY;
    private float _scaleRestDuration;
    /// <summary>
    /// Stays 0 without a scale-in, so subtracting it from the age in Update then changes nothing.
    /// </summary>
    private float _scaleInDuration;
    private EasingFunction? _scaleInEase;
    private readonly float _gravity;
    private readonly bool _useGravity;
    private readonly float _floorY;
    private float _bounce;
    private float _frictionKeep;
    private bool _hasHalfwaySpawns;
    private List<ParticleSpawner>? _children;

    public EffectParticle(BundleData.Emitter record, IParticleSprite sprite, ParticleBudget budget)
    {
        // The record must have particle settings, as they are read later without a null check.
        _settings = record.particleSettings!;
        _budget = budget;
        Sprite = sprite;
        _gravity = record.gravity;
        _useGravity = record.useGravity;
        // Update bounces particles only on a floor above 0, so -1 means no floor, and a floorY of
        // 0 or less acts the same.
        _floorY = record.useFloor ? record.floorY : -1f;
    }

    public IParticleSprite Sprite { get; }

    /// <summary>1 for normally blended particles, 0 for additive ones.</summary>
    public float BlendFactor => _settings.blendMode == 0 ? 1f : 0f;

    /// <summary>The spawners the particle carries; null unless its settings use children.</summary>
    public IReadOnlyList<ParticleSpawner>? Children => _children;

    /// <summary>Draws the particle's values; called once, after the shape has placed it.</summary>
    public void Init(SpawnCallback spawn)
    {
        var s = _settings;
        // Drawn first because the fade-in and scale-in lengths below are shares of it.
        lifetime = Drawn(s.durationMin, s.durationMax);
        startPosition = position;

        if (_useGravity)
        {
            _bounce = Drawn(s.bounceFacMin, s.bounceFacMax);
            // A drawn friction of 0.2 keeps 0.8 of the sideways speed at each bounce.
            _frictionKeep = 1f - Drawn(s.frictionMin, s.frictionMax);
            if (s.useMotion)
                velocity = Direction(rotation) * Drawn(s.moveSpeedMin, s.moveSpeedMax);
        }
        else if (s.useMotion)
        {
            // A drawn distance of 100 gives a travel of 64, reached where the curve returns 1.
            velocity = Direction(rotation) * Drawn(s.distanceMin, s.distanceMax) * 0.8f * 0.8f;
            _travelEase = Easing.Get(s.distanceEase);
        }

        if (s.useTint)
        {
            _tintStart = FromRgb(s.tintStart);
            _tintEnd = FromRgb(s.tintEnd);
            _tintEase = Easing.Get(s.tintEase);
            colour = _tintStart;
        }
        else
        {
            colour = Color.White;
        }

        if (s.useAlpha)
        {
            _alphaStart = Drawn(s.alphaStartMin, s.alphaStartMax);
            // The curves take a change, not an end value: from 1 to 0.2 is stored as -0.8.
            _alphaChange = Drawn(s.alphaEndMin, s.alphaEndMax) - _alphaStart;
            _alphaEase = Easing.Get(s.alphaEase);
            if (s.fadeIn)
            {
                // With a lifetime of 2 and a factor of 0.25, the fade-in takes 0.5 seconds and the
                // alpha curve the other 1.5.
                _fadeRestDuration = lifetime * (1f - s.fadeInDurationFac);
                _fadeInDuration = lifetime * s.fadeInDurationFac;
                // Easing.Get would turn a missing name into linear, so the sine default has to be
                // chosen here.
                _fadeInEase = Easing.Get(string.IsNullOrEmpty(s.fadeInEase) ? "easeInSine" : s.fadeInEase);
            }
        }

        if (s.useRotation)
        {
            // The velocity was taken from the rotation above, so a random start angle turns the
            // picture without changing the direction of travel.
            if (s.randomStartRotation && !s.align)
                rotation = Drawn(-MathF.PI, MathF.PI);
            _spin = Drawn(s.rotationSpeedMin, s.rotationSpeedMax);
            if (s.randomRotationDirection && Drawn(-1f, 1f) > 0f)
                _spin = -_spin;
        }

        if (s.useScale)
        {
            if (s.uniformScale)
            {
                _scaleEaseX = _scaleEaseY = Easing.Get(s.scaleEase);
                var start = Drawn(s.scaleStartMin, s.scaleStartMax);
                var end = Drawn(s.scaleEndMin, s.scaleEndMax);
                _scaleStart = new Vector2(start, start);
                _scaleChange = new Vector2(end - start, end - start);
            }
            else
            {
                _scaleEaseX = Easing.Get(s.scaleXEase);
                _scaleEaseY = Easing.Get(s.scaleYEase);
                _scaleStart.X = Drawn(s.scaleXStartMin, s.scaleXStartMax);
                _scaleStart.Y = Drawn(s.scaleYStartMin, s.scaleYStartMax);
                _scaleChange.X = Drawn(s.scaleXEndMin, s.scaleXEndMax) - _scaleStart.X;
                _scaleChange.Y = Drawn(s.scaleYEndMin, s.scaleYEndMax) - _scaleStart.Y;
            }

            if (s.scaleIn)
            {
                _scaleRestDuration = lifetime * (1f - s.scaleInDurationFac);
                _scaleInDuration = lifetime * s.scaleInDurationFac;
                _scaleInEase = Easing.Get(string.IsNullOrEmpty(s.scaleInEase) ? "easeInSine" : s.scaleInEase);
                // The scale-in curve grows from 0 to the start scale, so the particle is born at
                // zero size.
                scale = Vector2.Zero;
            }
            else
            {
                scale = _scaleStart;
            }
        }
        else
        {
            scale = Vector2.One;
        }

        if (s.useSpawns)
        {
            // Comes after position and rotation are settled, because Spawn copies them to the new
            // spawner.
            SpawnEvent(spawn, s.spawn?.onStart);
            _hasHalfwaySpawns = s.spawn?.onHalfway is { Length: > 0 };
        }

        if (s.useChilds)
        {
            _children = [];
            foreach (var record in s.childs ?? NoSpawns)
            {
                if (Spawn(spawn, record) is { } child)
                    _children.Add(child);
            }
        }
    }

    /// <summary>One step of <paramref name="dt"/> seconds; the update that takes the age past the lifetime only dies.</summary>
    public void Update(float dt, SpawnCallback spawn)
    {
        var s = _settings;
        // The step counted in frames: a dt of 0.0333332 gives 2, so per-frame speeds, gravity and
        // spin count double.
        var f = dt / FrameSeconds;
        age += dt;
        if (age > lifetime)
        {
            Death(spawn);
            return;
        }

        if (_useGravity)
        {
            // Moves with the speed from before this step's gravity: starting at rest, the first
            // step moves nothing and only gains speed.
            position += velocity * f;
            velocity.Y += _gravity * f;
            // Rewritten from the velocity at each step, so spin added further down does not build
            // up on aligned particles.
            if (s.align)
                rotation = MathF.Atan2(velocity.Y, velocity.X);
            if (_floorY > 0f && position.Y > _floorY)
            {
                // Y grows towards the floor. The particle is put back on it so that it does not
                // count as below it again; with a bounce of 0.5, a Y speed of 10 becomes -5.
                position.Y = _floorY;
                velocity.Y = -velocity.Y * _bounce;
                velocity.X *= _frictionKeep;
                SpawnEvent(spawn, s.spawn?.onBounce);
                if (s.stopOnBounce)
                {
                    // Both the bounce and the completion spawners start in this case, and the rest
                    // of the step is skipped.
                    Death(spawn);
                    return;
                }
            }
        }
        else if (s.useMotion)
        {
            // Computed from the start point rather than added up, so the step size does not affect
            // the path; a curve that overshoots carries the particle past its end point and back.
            position = startPosition + velocity * _travelEase!(age, 0f, 1f, lifetime);
        }

        if (s.useTint)
        {
            // Back and elastic curves leave the range 0 to 1; the clamp keeps the colour between
            // the two tints.
            var k = Math.Clamp(_tintEase!(age, 0f, 1f, lifetime), 0f, 1f);
            colour = new Color(
                _tintStart.R + (_tintEnd.R - _tintStart.R) * k,
                _tintStart.G + (_tintEnd.G - _tintStart.G) * k,
                _tintStart.B + (_tintEnd.B - _tintStart.B) * k,
                _tintStart.A + (_tintEnd.A - _tintStart.A) * k);
        }

        if (s.useAlpha)
        {
            float alpha;
            // The fade-in ends at _alphaStart, where the alpha curve begins with its own clock at
            // 0. With a fade-in of 0.5 in a lifetime of 2, age 1 is 0.5 into the remaining 1.5.
            if (s.fadeIn && age < _fadeInDuration)
                alpha = _fadeInEase!(age, 0f, _alphaStart, _fadeInDuration);
            else if (s.fadeIn)
                alpha = _alphaEase!(age - _fadeInDuration, _alphaStart, _alphaChange, _fadeRestDuration);
            else
                alpha = _alphaEase!(age, _alphaStart, _alphaChange, lifetime);
            // Must follow the tint, which overwrites the whole colour, alpha included.
            colour = colour with { A = alpha };
        }

        if (s.useRotation)
            rotation += _spin * f;

        if (s.useScale)
        {
            var restDuration = s.scaleIn ? _scaleRestDuration : lifetime;
            var inScaleIn = s.scaleIn && age < _scaleInDuration;
            scale.X = inScaleIn
                ? _scaleInEase!(age, 0f, _scaleStart.X, _scaleInDuration)
                : _scaleEaseX!(age - _scaleInDuration, _scaleStart.X, _scaleChange.X, restDuration);
            if (s.uniformScale)
                scale.Y = scale.X;
            else
                scale.Y = inScaleIn
                    ? _scaleInEase!(age, 0f, _scaleStart.Y, _scaleInDuration)
                    : _scaleEaseY!(age - _scaleInDuration, _scaleStart.Y, _scaleChange.Y, restDuration);
        }

        // Half a second of age, not half the lifetime.
        if (_hasHalfwaySpawns && age > 0.5f)
        {
            // Cleared so that the event happens once; a particle that lives half a second or less
            // dies without it.
            _hasHalfwaySpawns = false;
            SpawnEvent(spawn, s.spawn?.onHalfway);
        }

        if (_children is not null)
        {
            foreach (var child in _children)
            {
                // Done last, so carried spawners get the position and rotation this step ended
                // with.
                child.position = position;
                if (child.adoptRotation)
                    child.rotation = rotation;
            }
        }
    }

    /// <summary>Starts the spawner of <paramref name="record"/> at this particle, adding this rotation when the record adopts it.</summary>
    public ParticleSpawner? Spawn(SpawnCallback spawn, BundleData.Spawn record)
    {
        // The callback may return null, and then nothing is placed or carried.
        var spawner = spawn(record);
        if (spawner is null)
            return null;
        spawner.position = position;
        if (record.adoptRotation)
            spawner.rotation += rotation;
        return spawner;
    }

    private void SpawnEvent(SpawnCallback spawn, BundleData.Spawn[]? records)
    {
        // Bounce and death call this without checking useSpawns, so the switch is enforced here.
        if (!_settings.useSpawns || records is null)
            return;
        foreach (var record in records)
        {
            if (record is not null)
                Spawn(spawn, record);
        }
    }

    private void Death(SpawnCallback spawn)
    {
        // The age or bounce test in Update leads here, so completion spawners start at the
        // position the particle has at that moment.
        SpawnEvent(spawn, _settings.spawn?.onComplete);
        dead = true;
        if (_children is not null)
        {
            foreach (var child in _children)
                child.finished = true;
        }
    }

    private float Drawn(float a, float b) => _budget.Drawn(a, b);

    private static Vector2 Direction(float angle) => new(MathF.Cos(angle), MathF.Sin(angle));

    /// <summary>
    /// Reads red from the high byte of the low 24 bits: 0xFF8000 gives 1, about 0.5 and 0. Bits
    /// above those are ignored and alpha is 1.
    /// </summary>
    private static Color FromRgb(uint rgb) =>
        new(((rgb >> 16) & 0xFF) / 255f, ((rgb >> 8) & 0xFF) / 255f, (rgb & 0xFF) / 255f, 1f);
}
