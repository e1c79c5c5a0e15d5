namespace Novaro.Player.Scene;

public sealed partial class Scene2D
{
    /// <summary>
    /// Places the camera root for the target (x, y) at zoom <paramref name="s"/>; (0, 0, 1) is the plain
    /// view of the scene. A zoom below the smallest positive float leaves the camera where it is, and so
    /// does a target that is not a number or infinite (it would take every layer off the screen).
    /// </summary>
    public void SetCamera(float x, float y, float s)
    {
        if (!(s >= float.Epsilon) || !float.IsFinite(s) || !float.IsFinite(x) || !float.IsFinite(y) || _cameraRoot is null)
            return;
        _cameraRoot.SetPosition((1 - s) / 2 * SceneWidth - s * x, (1 - s) / 2 * SceneHeight - s * y);
        _cameraRoot.SetScale(s);
    }
}
