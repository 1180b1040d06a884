using System;
using System.Runtime.ExceptionServices;
using System.Threading;

namespace SkylineSwing.Engine;

/// <summary>
/// Pixels painted later, off the thread that made the texture: generated art is recorded while the scene is
/// built and painted on worker threads meanwhile. Nothing can see a half-painted picture: the first read or
/// write of the pixels (an upload, <see cref="GetPixel"/>, <see cref="RawPixels"/>...) waits for the paint, or
/// runs it on the spot when no worker has taken it up yet.
/// </summary>
public sealed partial class Texture2D
{
    private PendingPaint? _paint;

    /// <summary>
    /// Leaves the painting of the pixels to <paramref name="paint"/>. It runs once, before anything else touches
    /// the pixels: on a worker thread after <see cref="StartPainting"/>, or on the first thread that needs them,
    /// whichever comes first. While it runs it may use this texture's own methods (on its own thread); other
    /// threads wait. A paint left while another is pending runs after that one.
    /// </summary>
    public void PaintLater(Action paint)
    {
        ArgumentNullException.ThrowIfNull(paint);
        _paint = new PendingPaint(paint, _paint);
    }

    /// <summary>Hands the pending paint, if any, to a worker thread.</summary>
    public void StartPainting() => _paint?.Queue();

    /// <summary>True when no paint is pending or running: the pixels are the finished picture.</summary>
    public bool isPainted => _paint is not { } p || p.IsDone;

    /// <summary>
    /// Returns once the pending paint has finished, running it here when no worker has started it. What the
    /// paint threw is thrown here, and again on every later use of the pixels.
    /// </summary>
    public void FinishPaint()
    {
        var p = _paint;
        if (p is null) return;
        p.Complete();
        if (p.IsDone) Interlocked.CompareExchange(ref _paint, null, p);
    }

    private sealed class PendingPaint
    {
        private readonly Action _paint;
        private PendingPaint? _before;
        private int _claimed;
        private int _thread;
        private volatile bool _done;
        private ExceptionDispatchInfo? _error;

        public PendingPaint(Action paint, PendingPaint? before)
        {
            _paint = paint;
            _before = before;
        }

        public bool IsDone => _done;

        public void Queue() => ThreadPool.UnsafeQueueUserWorkItem(static p => p.TryRun(), this, preferLocal: false);

        public void Complete()
        {
            if (!_done)
            {
                // A paint (this one or one before it) reading or writing its own texture.
                if (RunningHere()) return;
                if (!TryRun())
                    lock (this)
                        while (!_done) Monitor.Wait(this);
            }
            _error?.Throw();
        }

        private bool RunningHere()
        {
            int me = Environment.CurrentManagedThreadId;
            for (var p = this; p is not null; p = p._before)
                if (Volatile.Read(ref p._thread) == me) return true;
            return false;
        }

        private bool TryRun()
        {
            if (Interlocked.Exchange(ref _claimed, 1) != 0) return false;
            Volatile.Write(ref _thread, Environment.CurrentManagedThreadId);
            try
            {
                _before?.Complete();
                _paint();
            }
            catch (Exception e)
            {
                _error = ExceptionDispatchInfo.Capture(e);
            }
            finally
            {
                _before = null;
                Volatile.Write(ref _thread, 0);
                lock (this)
                {
                    _done = true;
                    Monitor.PulseAll(this);
                }
            }
            return true;
        }
    }
}
