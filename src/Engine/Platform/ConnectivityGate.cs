using System;
using System.Threading;

namespace SkylineSwing.Engine;

/// <summary>
/// Where the answer to "are we online?" enters a run. The answer comes from outside (a request to a server,
/// whenever it happens to finish), yet the run must be a function of its seed and its input: so while a run is
/// recorded, an answer waits for the next frame's input snapshot, is applied there and is written into the
/// replay with that frame; a replay asks nothing and applies the recorded answers at their frames. Without a
/// recorder or a replay (a bare engine, as in tests) an answer applies at once.
/// </summary>
public sealed class ConnectivityGate
{
    private const int None = -1;
    private int _arrived = None;

    /// <summary>Applies an answer to the game (its flags); set by the game.</summary>
    public Action<bool>? Apply { get; set; }

    /// <summary>The answer the game goes by now; set by the game.</summary>
    public Func<bool>? Current { get; set; }

    /// <summary>Answers wait for the next frame's input snapshot (a run is being recorded or played back).</summary>
    public bool Held { get; internal set; }

    /// <summary>A replay plays: its recorded answers are the only ones, and the game is to ask nothing.</summary>
    public bool Replaying { get; internal set; }

    /// <summary>An answer from outside, on any thread. A replay ignores it.</summary>
    public void Arrive(bool online)
    {
        if (Replaying) return;
        if (!Held) { Apply?.Invoke(online); return; }
        Volatile.Write(ref _arrived, online ? 1 : 0);
    }

    /// <summary>At the input snapshot: applies the answer that arrived since the last frame, if any.</summary>
    internal void AdmitArrived()
    {
        int v = Interlocked.Exchange(ref _arrived, None);
        if (v != None) Apply?.Invoke(v == 1);
    }

    /// <summary>A replay's recorded answer for the frame about to run.</summary>
    internal void Feed(bool online) => Apply?.Invoke(online);
}
