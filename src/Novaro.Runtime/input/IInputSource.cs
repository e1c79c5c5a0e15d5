namespace Novaro.Runtime.Input;

/// <summary>
/// Where a frame's input comes from: the window, or a script in tests. <see cref="Sample"/> is called once
/// a frame, in the frame loop's input phase, with the sample of the previous frame already cleared.
/// </summary>
public interface IInputSource
{
    void Sample(InputSample sample);
}

/// <summary>A source with no input at all and the default screen.</summary>
public sealed class NullInputSource : IInputSource
{
    public static readonly NullInputSource Instance = new();

    public void Sample(InputSample sample) { }
}
