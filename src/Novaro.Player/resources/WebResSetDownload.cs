namespace Novaro.Player.Resources;

/// <summary>
/// One set download: entries one after another, each from a reusable copy when one is found, else from
/// the web, with a progress report before each and one at the end (see <see cref="WebResCallback"/>).
/// Answers that come inside the call (copies that appeared meanwhile) are taken in a loop, so a long
/// list never deepens the stack. Main thread only.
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

    private void Run()
    {
        while (true)
        {
            var finished = _index == list.Count;
            if (!_reported)
            {
                _reported = true;
                onProgress(DoneKb, totalKb, false, finished, false);
            }

            if (finished)
                return;

            var entry = list[_index];
            if (reuse?.Reused(entry) == true)
            {
                Advance(entry);
                continue;
            }

            if (!InCall<bool>(answer => owner.LoadEntry(entry.name, true, (bytes, _, _) => answer(bytes != null)), Loaded, out var loadedNow))
                return;
            if (!loadedNow)
            {
                Fail();
                return;
            }

            Advance(entry);
        }
    }

    private void Loaded(bool loaded)
    {
        if (!loaded)
        {
            Fail();
            return;
        }

        Advance(list[_index]);
        Run();
    }

    /// <summary>
    /// Starts <paramref name="start"/>; true with the answer when it came inside the call, else false,
    /// and the answer goes to <paramref name="later"/> when it comes.
    /// </summary>
    private static bool InCall<T>(Action<Action<T>> start, Action<T> later, out T? answer)
    {
        var inCall = true;
        var answered = false;
        T? value = default;
        start(v =>
        {
            if (!inCall)
            {
                later(v);
                return;
            }

            answered = true;
            value = v;
        });
        inCall = false;
        answer = value;
        return answered;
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
