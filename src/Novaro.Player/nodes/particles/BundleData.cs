namespace Novaro.Player.Nodes.Particles;

// The particle bundle as authored: plain records filled by name from the bundle JSON (missing keys stay
// at zero, unknown keys are ignored). Field names are the file's keys. Angles are radians, times
// seconds, per-frame rates per 1/60 s. Fields the player does not act on are kept so the format reads whole.
#pragma warning disable CS0649 // filled by the JSON reader

/// <summary>A particle bundle: emitters, and sequences of emitters.</summary>
public sealed class BundleData
{
    public string? name;
    public string? spritesheetFilter;
    public int maxParticles;
    public bool useBlendModes;
    public Emitter[]? emitters;
    public Sequence[]? sequences;

    /// <summary>The fields emitters and sequences share.</summary>
    public abstract class BaseEffect
    {
        public int id;
        public string? name;
        public int type;
        public string? containerId;
    }

    /// <summary>Where and how often particles appear, and how they look.</summary>
    public sealed class Emitter : BaseEffect
    {
        public Core? core;
        public float spawnFrequencyMin;
        public float spawnFrequencyMax;
        public int maxParticles;
        public int spawnCountMin;
        public int spawnCountMax;
        public float duration;
        public bool infinite;
        public bool useGravity;
        public float gravity;
        public bool useFloor;
        public float floorY;
        public float rotation;
        public float autoRotation;
        public Settings? particleSettings;
        public Spawn[]? childs;
    }

    /// <summary>The emitter's shape: "box", "circle" or "ring".</summary>
    public sealed class Core
    {
        public string? type;
        public Params? @params;
    }

    public sealed class Params
    {
        public float radius;
        public bool radial;
        public float angle;
        public bool uniform;
        public float width;
        public float height;
    }

    /// <summary>Starts one spawner: type 0 an emitter, 1 a sequence, by id.</summary>
    public sealed class Spawn
    {
        public int type;
        public int id;
        public float scale;
        public string? containerId;
        public bool adoptRotation;
    }

    /// <summary>What a particle starts at its birth, after half a second, at each bounce and at its death.</summary>
    public sealed class Spawns
    {
        public Spawn[]? onStart;
        public Spawn[]? onHalfway;
        public Spawn[]? onBounce;
        public Spawn[]? onComplete;
    }

    public sealed class ComponentParams
    {
        public float animationSpeedMin;
        public float animationSpeedMax;
        public float anchorX;
        public float anchorY;
        public bool loop;
    }

    /// <summary>How each particle of an emitter looks and moves over its life.</summary>
    public sealed class Settings
    {
        public int componentType;
        public string? componentID;
        public ComponentParams? componentParams;
        public float durationMin;
        public float durationMax;
        public float distanceMin;
        public float distanceMax;
        public string? distanceEase;
        public float moveSpeedMin;
        public float moveSpeedMax;
        public float bounceFacMin;
        public float bounceFacMax;
        public float frictionMin;
        public float frictionMax;
        public bool useMotion;
        public bool useRotation;
        public bool useAlpha;
        public bool useScale;
        public bool useTint;
        public bool useChilds;
        public bool useSpawns;
        public bool stopOnBounce;
        public bool align;
        public int blendMode;
        public bool addOnTop;
        public float rotationSpeedMin;
        public float rotationSpeedMax;
        public bool randomRotationDirection;
        public bool randomStartRotation;
        public bool fadeIn;
        public float fadeInDurationFac;
        public string? fadeInEase;
        public float alphaStartMin;
        public float alphaStartMax;
        public float alphaEndMin;
        public float alphaEndMax;
        public string? alphaEase;
        public uint tintStart;
        public uint tintEnd;
        public string? tintEase;
        public bool scaleIn;
        public float scaleInDurationFac;
        public string? scaleInEase;
        public bool uniformScale;
        public float scaleXStartMin;
        public float scaleXStartMax;
        public float scaleXEndMin;
        public float scaleXEndMax;
        public string? scaleXEase;
        public float scaleYStartMin;
        public float scaleYStartMax;
        public float scaleYEndMin;
        public float scaleYEndMax;
        public string? scaleYEase;
        public float scaleStartMin;
        public float scaleStartMax;
        public float scaleEndMin;
        public float scaleEndMax;
        public string? scaleEase;
        public Spawn[]? childs;
        public Spawns? spawn;
    }

    /// <summary>A timed list of emitters.</summary>
    public sealed class Sequence : BaseEffect
    {
        public float delay;
        public float scaleMin;
        public float scaleMax;
        public EffectSettings[]? effects;
    }

    /// <summary>One entry of a sequence: componentType 2 starts the emitter whose id is componentId.</summary>
    public sealed class EffectSettings
    {
        public string? componentId;
        public int componentType;
        public float delay;
        public ComponentParams? componentParams;
        public float scaleMin;
        public float scaleMax;
        public float alphaMin;
        public float alphaMax;
        public float rotationMin;
        public float rotationMax;
        public int blendMode;
        public int tint;
        public float duration;
        public string? containerId;
        public string? triggerValue;
    }
}
