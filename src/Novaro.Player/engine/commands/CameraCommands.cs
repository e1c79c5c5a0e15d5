namespace Novaro.Player.Engine.Commands;

/// <summary>Base of camera moves.</summary>
public abstract class MoveCamera : Command
{
    /// <summary>Duration in seconds.</summary>
    public float time;
    public EaseType easing;
}

public sealed class MoveCameraXY : MoveCamera
{
    public float x;
    public float y;
    public float scale = 1f;
}

/// <summary>Move the camera to an object's anchor.</summary>
public class MoveCameraID : MoveCamera
{
    public string? targetID;
    public string? anchor;
}

/// <summary>Move the camera to an object's anchor and scale.</summary>
public sealed class MoveCameraIDS : MoveCameraID
{
    public float scale = 1f;
}

/// <summary>The camera follows an object's anchor.</summary>
public sealed class CameraFollow : Command
{
    public string? targetID;
    public string? anchor;
    public float time;
}

/// <summary>Shake the named layers.</summary>
public sealed class ShakeCamera : Command
{
    public List<string>? layers;
    public float amountX;
    public float amountY;
    public float time;
}

/// <summary>Tint the named layers and set their saturation (white, saturation 1 unless stored).</summary>
public sealed class CameraColor : Command
{
    public List<string>? layers;
    public float r = 1f;
    public float g = 1f;
    public float b = 1f;
    public float saturation = 1f;
    public float time;
}
