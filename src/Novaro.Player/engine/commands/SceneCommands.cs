namespace Novaro.Player.Engine.Commands;

/// <summary>Add object <see cref="objectID"/> built from description <see cref="descriptionID"/> when the condition holds.</summary>
public sealed class AddObject : Command
{
    public string? objectID;
    public string? descriptionID;
    public string? condition;
}

public sealed class RemoveObject : Command
{
    public string? objectID;
}

/// <summary>Base of object moves.</summary>
public abstract class MoveObject : Command
{
    public string? objectID;

    /// <summary>Duration in seconds.</summary>
    public float time;
    public EaseType easing;
}

public sealed class MoveObjectXY : MoveObject
{
    public float x;
    public float y;
    public float scale = 1f;
}

/// <summary>Move the object to another object's anchor.</summary>
public sealed class MoveObjectID : MoveObject
{
    public string? targetID;
    public string? anchor;
}

/// <summary>The object follows another object's anchor.</summary>
public sealed class FollowObject : Command
{
    public string? objectID;
    public string? targetID;
    public string? anchor;
    public float time;
}

public sealed class AnimateObject : Command
{
    public string? objectID;
    public string? animation;
    public float time;
}

public sealed class SetObjectVars : Command
{
    public string? objectID;
    public Dictionary<string, string>? variables = new();
}

/// <summary>Tint the object and set its saturation over <see cref="time"/> (white, saturation 1 unless stored).</summary>
public sealed class SetObjectColor : Command
{
    public string? objectID;
    public float r = 1f;
    public float g = 1f;
    public float b = 1f;
    public float saturation = 1f;
    public float time;
}

public sealed class FlipObject : Command
{
    public string? objectID;
}

public sealed class PushObjectFront : Command
{
    public string? objectID;
}

/// <summary>Show or hide the object with a transition.</summary>
public sealed class ObjectTransition : Command, LegacyCommand
{
    public string? objectID;
    public float time;
    public Type type = Type.Fade;
    public bool outTransition;

    public enum Type
    {
        FadeIn = 0,
        FadeOut = 1,
        Fade = 2,
        Blur = 3,
        Flip = 4,
        PopBottom = 5,
        PopLeft = 6,
        PopRight = 7,
        WipeBottom = 8,
        WipeLeft = 9,
        WipeRight = 10,
    }

    /// <summary>Old files store fades as FadeIn/FadeOut; both become Fade with the direction in <see cref="outTransition"/>.</summary>
    public Command LegacyFix()
    {
        if (type == Type.FadeIn)
        {
            type = Type.Fade;
        }
        else if (type == Type.FadeOut)
        {
            type = Type.Fade;
            outTransition = true;
        }

        return this;
    }
}

/// <summary>Tapping the object continues at <see cref="nextID"/>.</summary>
public sealed class SetObjectClickable : Command
{
    public string? objectID;
    public string? nextID;
}

/// <summary>A particle effect on a layer.</summary>
public sealed class Particles : Command
{
    public string? path;
    public string? atlasPath;
    public string? emitter;
    public string? layer;
    public float x;
    public float y;
    public float scale = 1f;
    public float rotation;
}

/// <summary>Play a video on a layer.</summary>
public sealed class Video : Command
{
    public string? path;
    public string? layer;
}
