/*
 * Describes the coin and star effects of the slot machine as plain data: an atlas that cuts one
 * picture into two frames, and a bundle with one emitter for each. Jackpot builds both records
 * once and hands them to two particle components, each of which picks its emitter by id. An
 * emitter finds its picture through componentID, which has to match a frame key of the atlas. Both
 * emitters are endless, so they run from Play until Jackpot stops them.
 */
using Novaro.Player.Nodes.Particles;

namespace Novaro.Player.UI.Minigame;

/// <summary>The slot machine's two particle effects, as bundle records over the sparkles atlas.</summary>
public static class JackpotEffects
{
    /// <summary>
    /// These ids tie the two sides together: Jackpot passes one to each particle component, and the
    /// bundle gives the same number to the emitter meant. They must stay different from each other.
    /// </summary>
    public const int CoinsEmitter = 1;
    public const int StarsEmitter = 2;

    /// <summary>The atlas of the built-in sparkles picture: "coin" and "star", 32 × 32 pixels each.</summary>
    public static AtlasData Atlas() => new()
    {
        frames = new Dictionary<string, AtlasData.Frame>
        {
            ["coin"] = Frame(0),
            ["star"] = Frame(32),
        },
        meta = new AtlasData.Meta { image = "sparkles.png", size = new AtlasData.Size { w = 64, h = 32 } },
    };

    /// <summary>Coins thrown up out of the chest and falling back; stars bursting over the reels.</summary>
    public static BundleData Bundle() => new()
    {
        name = "slot machine",
        emitters =
        [
            new BundleData.Emitter
            {
                // The two emitters move their particles in different ways. Coins get a starting
                // speed and gravity, which makes them rise and drop, and they stay mostly opaque
                // to the end. Stars cover a set distance of 220 to 420 with an ease that slows
                // them down, growing and fading to nothing on the way. Changing speed or gravity
                // here therefore has no counterpart in the star settings.
                id = CoinsEmitter,
                name = "coins",
                core = new BundleData.Core { type = "circle", @params = new BundleData.Params { radius = 30, radial = true, angle = 1.2f } },
                rotation = MathF.PI / 2f,
                spawnFrequencyMin = 0.04f,
                spawnFrequencyMax = 0.08f,
                spawnCountMin = 1,
                spawnCountMax = 4,
                infinite = true,
                useGravity = true,
                gravity = -0.45f,
                particleSettings = new BundleData.Settings
                {
                    componentType = 0,
                    componentID = "coin",
                    componentParams = new BundleData.ComponentParams { anchorX = 0.5f, anchorY = 0.5f },
                    durationMin = 1.4f,
                    durationMax = 2f,
                    useMotion = true,
                    moveSpeedMin = 9f,
                    moveSpeedMax = 15f,
                    useRotation = true,
                    rotationSpeedMin = 0.1f,
                    rotationSpeedMax = 0.3f,
                    randomRotationDirection = true,
                    useScale = true,
                    uniformScale = true,
                    scaleStartMin = 1f,
                    scaleStartMax = 1.5f,
                    scaleEndMin = 1f,
                    scaleEndMax = 1.5f,
                    useAlpha = true,
                    alphaStartMin = 1f,
                    alphaStartMax = 1f,
                    alphaEndMin = 0.6f,
                    alphaEndMax = 0.8f,
                },
            },
            new BundleData.Emitter
            {
                id = StarsEmitter,
                name = "stars",
                core = new BundleData.Core { type = "circle", @params = new BundleData.Params { radius = 60, radial = true } },
                spawnFrequencyMin = 0.06f,
                spawnFrequencyMax = 0.12f,
                spawnCountMin = 2,
                spawnCountMax = 4,
                infinite = true,
                particleSettings = new BundleData.Settings
                {
                    componentType = 0,
                    componentID = "star",
                    componentParams = new BundleData.ComponentParams { anchorX = 0.5f, anchorY = 0.5f },
                    durationMin = 1f,
                    durationMax = 1.6f,
                    useMotion = true,
                    distanceMin = 220f,
                    distanceMax = 420f,
                    distanceEase = "easeOutQuad",
                    useRotation = true,
                    rotationSpeedMin = 0.05f,
                    rotationSpeedMax = 0.15f,
                    useScale = true,
                    uniformScale = true,
                    scaleStartMin = 0.8f,
                    scaleStartMax = 1.2f,
                    scaleEndMin = 1.6f,
                    scaleEndMax = 2.2f,
                    useAlpha = true,
                    alphaStartMin = 1f,
                    alphaStartMax = 1f,
                    alphaEndMin = 0f,
                    alphaEndMax = 0f,
                    useTint = true,
                    tintStart = 0xFFF6C0,
                    tintEnd = 0xFFC030,
                },
            },
        ],
    };

    /// <summary>
    /// Cuts a 32 by 32 square out of the top row, starting at x. Frame(0) covers 0 to 32 and
    /// Frame(32) covers 32 to 64, which together fill the 64 by 32 size given in the atlas. The
    /// source size equals the frame, so nothing counts as trimmed, and the pivot lies in the
    /// middle.
    /// </summary>
    private static AtlasData.Frame Frame(float x) => new()
    {
        frame = new AtlasData.PosSize { x = x, y = 0, w = 32, h = 32 },
        spriteSourceSize = new AtlasData.PosSize { x = 0, y = 0, w = 32, h = 32 },
        sourceSize = new AtlasData.Size { w = 32, h = 32 },
        pivot = new AtlasData.Pos { x = 0.5f, y = 0.5f },
    };
}
