using System.Collections;
using System.Diagnostics;
using Novaro.Player.Resources.Decoders;
using Novaro.Runtime.Frames;
using Novaro.Runtime.Logging;
using Novaro.Runtime.Rendering;

namespace Novaro.Player.Resources;

/// <summary>
/// Sends decoded pictures up to the GPU from the main thread, a strip of rows at a time, so that no frame
/// spends more than <see cref="FrameBudgetMilliseconds"/> uploading: a large picture takes a few frames
/// instead of dropping them. Pictures go up in the order they were decoded.
/// </summary>
public static class PictureUploads
{
    /// <summary>Upload time one frame may spend.</summary>
    public const double FrameBudgetMilliseconds = 8;

    /// <summary>Bytes sent in one step, small enough that a step never overruns the budget by much.</summary>
    private const int StripBytes = 256 * 1024;

    private static readonly Queue<Pending> Queue = new();
    // The loop whose routine pumps the queue; null while none does.
    private static FrameLoop? _pumping;
    private static long _frame = -1;
    private static double _spentThisFrame;

    // The longest recent step, so a frame stops before the step that would take it past the budget.
    private static double _stepEstimate;

    /// <summary>Pictures waiting to go up (tests).</summary>
    internal static int Waiting => Queue.Count;

    /// <summary>
    /// Uploads <paramref name="picture"/> as a texture named <paramref name="name"/> and hands it (or null,
    /// when the device refuses it) to <paramref name="onLoaded"/>, exactly once. The buffer is disposed.
    /// </summary>
    public static void Enqueue(FrameLoop loop, PictureBuffer picture, string name, Action<Texture?> onLoaded)
    {
        Queue.Enqueue(new Pending(picture, name, onLoaded));
        if (_pumping != loop)
        {
            _pumping = loop;
            loop.Routines.Start(Pump(loop));
        }
    }

    /// <summary>The picture as one texture, sent up at once.</summary>
    public static Texture? UploadWhole(PictureBuffer picture, string name)
    {
        using (picture)
        {
            var texture = Texture.CreateForRows(picture.Width, picture.Height);
            if (texture is null)
                return null;
            texture.UploadRows(0, picture.Height, picture.Pixels);
            texture.Name = name;
            return texture;
        }
    }

    /// <summary>Forgets what waits (tests: a loop that is gone steps it no more).</summary>
    internal static void ResetForTests()
    {
        while (Queue.TryDequeue(out var pending))
            pending.Drop();
        _pumping = null;
    }

    private static IEnumerator Pump(FrameLoop loop)
    {
        while (Queue.Count > 0 && _pumping == loop)
        {
            var frame = loop.Time.FrameCount;
            if (frame != _frame)
            {
                _frame = frame;
                _spentThisFrame = 0;
            }
            Step(loop);
            if (Queue.Count > 0)
                yield return null;
        }
        if (_pumping == loop)
            _pumping = null;
    }

    /// <summary>Uploads strips until the frame's budget is spent (a frame with nothing spent yet always makes progress).</summary>
    private static void Step(FrameLoop loop)
    {
        var clock = Stopwatch.StartNew();
        while (Queue.Count > 0)
        {
            var spent = _spentThisFrame + clock.Elapsed.TotalMilliseconds;
            if (spent > 0 && spent + _stepEstimate > FrameBudgetMilliseconds)
                break;
            var pending = Queue.Peek();
            // Making a texture's storage is the costliest step by far (the driver allocates and clears it
            // whole), so it only opens a frame, never follows other uploads in one.
            var making = pending.NeedsTexture;
            if (making && spent > 0)
                break;
            var started = clock.Elapsed.TotalMilliseconds;
            if (pending.Advance())
            {
                Queue.Dequeue();
                try
                {
                    pending.Finish();
                }
                catch (Exception e)
                {
                    // The pictures behind this one still go up, by a new pump when this one is ended by the fault.
                    _pumping = null;
                    Faults.Contain(e, "PictureUploads.Finish", loop);
                    _pumping = loop;
                }
            }
            // Rises at once to a slower strip and falls back slowly, so one fast strip does not invite an overrun.
            var took = clock.Elapsed.TotalMilliseconds - started;
            if (!making)
                _stepEstimate = Math.Max(took, _stepEstimate * 0.9);
        }
        _spentThisFrame += clock.Elapsed.TotalMilliseconds;
    }

    private sealed class Pending(PictureBuffer picture, string name, Action<Texture?> onLoaded)
    {
        private Texture? _texture;
        private int _row;
        private bool _failed;

        /// <summary>True until the texture's storage is made (the next step makes it).</summary>
        public bool NeedsTexture => _texture is null && !_failed;

        /// <summary>Makes the texture, or sends one strip; true once the picture is all up (or refused).</summary>
        public bool Advance()
        {
            try
            {
                if (_texture is null)
                {
                    _texture = Texture.CreateForRows(picture.Width, picture.Height);
                    _failed = _texture is null;
                    return _failed;
                }

                var rows = Math.Clamp(StripBytes / picture.Stride, 1, picture.Height - _row);
                _texture.UploadRows(_row, rows, picture.Pixels.Slice(_row * picture.Stride, rows * picture.Stride));
                _row += rows;
                return _row >= picture.Height;
            }
            catch (Exception e)
            {
                // An upload fault must not leave the load unanswered.
                Log.Error($"Texture '{name}' could not be uploaded: {e.Message}");
                _failed = true;
                return true;
            }
        }

        public void Drop()
        {
            picture.Dispose();
            _texture?.Destroy();
        }

        public void Finish()
        {
            picture.Dispose();
            if (_failed)
            {
                _texture?.Destroy();
                _texture = null;
            }
            else if (_texture != null)
            {
                _texture.Name = name;
            }
            onLoaded(_texture);
        }
    }
}
