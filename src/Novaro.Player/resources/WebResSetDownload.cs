namespace Novaro.Player.Resources;

/// <summary>
/// One set download: entries fetched several at once, each from a reusable copy when one is found, else
/// from the web, passed in list order with a progress report before each and one at the end (see
/// <see cref="WebResCallback"/>); the first entry that fails ends it. Main thread only.
/// </summary>
internal sealed class WebResSetDownload(WebResProvider owner, List<WebResEntry> list, int totalKb,
    WebResCopyReuse? reuse, WebResCallback onProgress, int preserveExtraSpaceMb)
{
    private int _index;
    private long _doneKb;
    private bool _reported;

    /// <summary>Starts the download; with a search folder, once the copies found there are in place.</summary>
    public void Start()
    {
        if (reuse == null)
        {
            Run();
            return;
        }

        var targets = new List<(WebResEntry, string)>();
        foreach (var entry in list)
        {
            if (owner.GetLocalPath(entry) is { } local)
                targets.Add((entry, local));
        }

        reuse.Run(targets, Run);
    }

    // Entries fetched at once: as many as the web runner runs, so the set keeps every connection busy
    // instead of waiting a frame for each file before asking for the next.
    private static int Parallel => Math.Max(1, WebResProvider.MaxConnections + 1);

    // Each body is held whole until it is checked and written: past this many KB in flight, the next entry
    // waits for one to finish (one always goes, however large).
    internal const long InFlightKbBudget = 64 * 1024;

    private int _next;
    private int _inFlight;
    private long _inFlightKb;
    private bool[]? _answered;
    private bool _failed;
    private bool _running;
    private bool _again;

    // Answers that come inside the call come back here while it runs; the loop takes them, so a long list
    // of cached copies never deepens the stack.
    private void Run()
    {
        if (_running)
        {
            _again = true;
            return;
        }

        _running = true;
        try
        {
            do
            {
                _again = false;
                Step();
            }
            while (_again && !_failed);
        }
        finally
        {
            _running = false;
        }
    }

    /// <summary>Reports and passes the entries answered so far, in list order, then starts more up to the limit.</summary>
    private void Step()
    {
        _answered ??= new bool[list.Count];
        while (true)
        {
            var finished = _index == list.Count;
            if (!_reported)
            {
                _reported = true;
                onProgress(DoneKb, totalKb, false, finished, false);
            }

            if (finished || _failed)
                return;
            if (!_answered[_index])
                break;
            Advance(list[_index]);
        }

        while (_next < list.Count && _inFlight < Parallel && !_failed)
        {
            var entry = list[_next];
            var reused = reuse?.Reused(entry) == true;
            if (!reused && _inFlight > 0 && _inFlightKb + entry.sizeKb > InFlightKbBudget)
                break;
            var at = _next++;
            if (reused)
            {
                _answered[at] = true;
                _again = true;
                continue;
            }

            _inFlight++;
            _inFlightKb += entry.sizeKb;
            owner.LoadEntry(entry.name, true, (bytes, _, _) => Loaded(at, bytes != null));
        }
    }

    private void Loaded(int at, bool loaded)
    {
        _inFlight--;
        _inFlightKb -= list[at].sizeKb;
        if (_failed)
            return;
        if (!loaded)
        {
            _failed = true;
            Fail();
            return;
        }

        _answered![at] = true;
        Run();
    }

    private int DoneKb => (int)Math.Min(int.MaxValue, _doneKb);

    private void Advance(WebResEntry entry)
    {
        _doneKb += entry.sizeKb;
        _index++;
        _reported = false;
    }

    private void Fail() => onProgress(DoneKb, totalKb, owner.IsOutOfSpace(totalKb, preserveExtraSpaceMb), true, true);
}
