using Novaro.Player.Resources;

namespace Novaro.Player.Tests.Resources;

/// <summary>
/// An in-memory provider that answers at once, when told (<see cref="AnswerPending"/>), or never,
/// and can answer in a longer lent buffer the way the downloaded set does.
/// </summary>
internal sealed class FakeProvider : ResProvider
{
    public enum Answering { Now, Later, Never }

    public Answering mode = Answering.Now;
    public readonly Dictionary<string, byte[]> files = new(StringComparer.Ordinal);
    public readonly List<string> requests = [];
    public readonly List<string> unloaded = [];
    private readonly Queue<Action> _pending = new();

    /// <summary>When above 0, answers copy into a shared buffer of this size and lend it.</summary>
    public int lentBufferSize;
    public int buffersReturned;
    public byte[]? lastLent;

    /// <summary>Answered by listing; null answers a null listing.</summary>
    public string[]? listing;

    public FakeProvider With(string path, string text)
    {
        files[path] = System.Text.Encoding.UTF8.GetBytes(text);
        return this;
    }

    public int PendingCount => _pending.Count;

    public void AnswerNext() => _pending.Dequeue()();

    public void AnswerPending()
    {
        while (_pending.TryDequeue(out var answer))
            answer();
    }

    protected override void LoadDataImplementation(string path, Action<byte[]?> onLoaded) =>
        throw new InvalidOperationException("the sized form is overridden");

    protected override void LoadDataImplementation(string path, SizedDataCallback onLoaded)
    {
        requests.Add(path);
        files.TryGetValue(path, out var bytes);
        Action answer = () =>
        {
            if (bytes == null || lentBufferSize <= 0)
            {
                onLoaded(bytes, bytes?.Length ?? 0, null);
                return;
            }
            var buffer = new byte[lentBufferSize];
            bytes.CopyTo(buffer, 0);
            lastLent = buffer;
            onLoaded(buffer, bytes.Length, () => buffersReturned++);
        };
        switch (mode)
        {
            case Answering.Now: answer(); break;
            case Answering.Later: _pending.Enqueue(answer); break;
            case Answering.Never: break;
        }
    }

    protected override bool ListImplementation(string? subPath, Action<string[]?> onReady)
    {
        onReady(listing?.ToArray());
        return true;
    }

    protected override bool TryGetLocalPathImplementation(string path, out string? location)
    {
        location = files.ContainsKey(path) ? "/fake/" + path : null;
        return true;
    }
}
