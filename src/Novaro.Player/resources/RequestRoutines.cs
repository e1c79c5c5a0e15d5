using System.Collections;
using Novaro.Runtime.Logging;

namespace Novaro.Player.Resources;

/// <summary>
/// The routines of one web runner: each is started with its first step run at once, then stepped
/// once a frame by <see cref="Update"/> until it ends. A routine that throws is logged and dropped,
/// so one bad callback never stops the others.
/// </summary>
internal sealed class RequestRoutines
{
    private readonly string _owner;
    private List<IEnumerator> _running = [];
    private List<IEnumerator> _spare = [];
    private readonly List<IEnumerator> _started = [];
    private bool _updating;

    public RequestRoutines(string owner) => _owner = owner;

    public int Count => _running.Count + _started.Count;

    public void Start(IEnumerator routine)
    {
        if (!Step(routine))
            return;
        // Started during an update (from a callback): joins after this frame's pass.
        if (_updating)
            _started.Add(routine);
        else
            _running.Add(routine);
    }

    /// <summary>Steps every running routine once, in the order they were started.</summary>
    public void Update()
    {
        _updating = true;
        try
        {
            _spare.Clear();
            foreach (var routine in _running)
            {
                if (Step(routine))
                    _spare.Add(routine);
            }

            (_running, _spare) = (_spare, _running);
            _running.AddRange(_started);
            _started.Clear();
        }
        finally
        {
            _updating = false;
        }
    }

    /// <summary>Ends every routine without stepping it again; their clean-up (finally blocks) runs.</summary>
    public void Clear()
    {
        foreach (var routine in _running.Concat(_started).ToArray())
            (routine as IDisposable)?.Dispose();
        _running.Clear();
        _started.Clear();
    }

    private bool Step(IEnumerator routine)
    {
        try
        {
            return routine.MoveNext();
        }
        catch (Exception e)
        {
            Log.Error(_owner + " request routine failed: " + e);
            return false;
        }
    }
}
