using Novaro.Runtime.Logging;

namespace Novaro.Runtime.UI;

/// <summary>
/// A list of listeners called in the order added. A listener that throws is logged and the others still
/// run, so one faulty handler can't stop the frame. Listeners added while it is raised run from the next time.
/// </summary>
public sealed class UIEvent
{
    private readonly List<Action> _listeners = [];

    public int Count => _listeners.Count;

    public void AddListener(Action listener) => _listeners.Add(listener ?? throw new ArgumentNullException(nameof(listener)));

    public void RemoveListener(Action listener) => _listeners.Remove(listener);

    public void RemoveAllListeners() => _listeners.Clear();

    public void Invoke()
    {
        if (_listeners.Count == 0)
            return;
        foreach (var l in _listeners.ToArray())
        {
            try
            {
                l();
            }
            catch (Exception ex)
            {
                UIFaults.Report("an interface event listener", ex);
            }
        }
    }
}

/// <summary>A <see cref="UIEvent"/> with a value (a slider's, a toggle's, a field's text).</summary>
public sealed class UIEvent<T>
{
    private readonly List<Action<T>> _listeners = [];

    public int Count => _listeners.Count;

    public void AddListener(Action<T> listener) => _listeners.Add(listener ?? throw new ArgumentNullException(nameof(listener)));

    public void RemoveListener(Action<T> listener) => _listeners.Remove(listener);

    public void RemoveAllListeners() => _listeners.Clear();

    public void Invoke(T value)
    {
        if (_listeners.Count == 0)
            return;
        foreach (var l in _listeners.ToArray())
        {
            try
            {
                l(value);
            }
            catch (Exception ex)
            {
                UIFaults.Report("an interface event listener", ex);
            }
        }
    }
}

/// <summary>Where the interface reports a handler that threw: the runtime's fault reporter logs it and the frame goes on (tests that rethrow see it thrown).</summary>
internal static class UIFaults
{
    public static void Report(string where, Exception ex) => Faults.Contain(ex, where);
}
