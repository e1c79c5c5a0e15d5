namespace Novaro.LocalServer;

/// <summary>Faults waiting for the requests they apply to, per target (an API code, the grant, or every API request).</summary>
internal sealed class FaultTable
{
    private readonly object _lock = new();
    private readonly List<(string? Target, ApiFault Fault, int Left)> _faults = [];

    public void Add(string? target, ApiFault fault)
    {
        lock (_lock)
            _faults.Add((target, fault, fault.Times));
    }

    public void Clear()
    {
        lock (_lock)
            _faults.Clear();
    }

    /// <summary>
    /// The first fault for <paramref name="target"/> (or, when <paramref name="anyApi"/>, one added
    /// for every API request), counted down once.
    /// </summary>
    public ApiFault? Take(string target, bool anyApi)
    {
        lock (_lock)
        {
            for (var i = 0; i < _faults.Count; i++)
            {
                var (faultTarget, fault, left) = _faults[i];
                if (faultTarget != target && !(faultTarget == null && anyApi))
                    continue;
                if (left > 0)
                {
                    if (left == 1)
                        _faults.RemoveAt(i);
                    else
                        _faults[i] = (faultTarget, fault, left - 1);
                }

                return fault;
            }
        }

        return null;
    }
}
