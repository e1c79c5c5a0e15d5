using System.Numerics;
using Novaro.Runtime.Objects;
using Novaro.Runtime.Rendering;

namespace Novaro.Runtime.Tests.Rendering;

/// <summary>
/// A detached object tree with a camera that maps one world unit to one pixel of a w × h render
/// texture (world origin at its lower-left corner). Disposing destroys the tree and the texture.
/// Create and use it on the render thread.
/// </summary>
internal sealed class TestScene : IDisposable
{
    public TestScene(int width, int height)
    {
        Root = new EngineObject("test root");
        var cameraObject = new EngineObject("camera", Root) { LocalPosition = new Vector3(width / 2f, height / 2f, -10) };
        Target = RenderTexture.Create(width, height)!;
        Camera = cameraObject.AddComponent(new Camera { OrthographicSize = height / 2f, TargetTexture = Target, BackgroundColor = Color.Clear });
    }

    public EngineObject Root { get; }

    public Camera Camera { get; }

    public RenderTexture Target { get; }

    public SpriteRenderer Sprite(string name, Texture texture, float x, float y, float z, float w, float h, int layer = 0, Color? color = null)
    {
        var o = new EngineObject(name, Root) { Layer = layer, LocalPosition = new Vector3(x, y, z), LocalScale = new Vector3(w / texture.Width, h / texture.Height, 1) };
        return o.AddComponent(new SpriteRenderer { Sprite = Novaro.Runtime.Rendering.Sprite.Whole(texture), Color = color ?? Color.White });
    }

    public Pixels Render()
    {
        Camera.Render();
        return new Pixels(Target.Width, Target.Height, Target.GetPixels32());
    }

    public void Dispose()
    {
        Root.Destroy();
        Target.Destroy();
    }
}
