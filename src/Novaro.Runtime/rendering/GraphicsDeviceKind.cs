namespace Novaro.Runtime.Rendering;

/// <summary>The family of the graphics API a device draws with.</summary>
public enum GraphicsDeviceKind
{
    DesktopOpenGL,
    OpenGLES,
}
