namespace Novaro.Player.Nodes.Dragonbones.Runtime;

/// <summary>Plays one animation of an armature at a time.</summary>
public sealed class AnimationController(ArmatureData data)
{
    public AnimationState? State { get; private set; }

    public bool HasAnimation(string? name) => name is not null && data.Animations.ContainsKey(name);

    /// <summary>Starts <paramref name="name"/> from its beginning; a play count of −1 takes the data's own. Null for an unknown name.</summary>
    public AnimationState? Play(string? name, int playTimes = -1)
    {
        if (name is null || !data.Animations.TryGetValue(name, out var animation))
            return null;
        State = new AnimationState(animation, playTimes < 0 ? animation.PlayTimes : playTimes);
        return State;
    }

    public void Stop() => State = null;

    internal void Advance(float dt) => State?.Advance(dt);
}
