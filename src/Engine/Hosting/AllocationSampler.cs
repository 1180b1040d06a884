using System;
using System.Collections.Generic;
using System.Diagnostics.Tracing;
using System.Globalization;
using System.IO;
using System.Runtime.InteropServices;
using System.Text;

namespace SkylineSwing.Engine;

/// <summary>The stages of a frame whose allocation the sampler adds up, in the order a frame runs them.</summary>
internal enum FramePhase
{
    Input, Starts, FixedSteps, Update, InvokesAndCoroutines, Animators, LateUpdate, Audio, Draw, Destroys, SceneLoadAndPrefs,
}

/// <summary>
/// Where a steady frame's bytes go, for whoever is hunting them: off unless <c>SKYLINE_ALLOC_SAMPLES</c> names
/// a file. After the warm-up frames (<c>SKYLINE_ALLOC_WARMUP</c>, default 180) it adds up, exactly, what the
/// main thread allocates in each stage of the frame, and it listens to the runtime's allocation ticks (one
/// about every 100 KB a thread allocates, with the type of the object that crossed the line) from the main
/// thread only: the listener's own thread decodes the events and allocates strings for them, which would
/// otherwise show up as strings of no origin. At the end of the run the file gets both tables.
/// </summary>
internal sealed class AllocationSampler : EventListener
{
    public const string FileVariable = "SKYLINE_ALLOC_SAMPLES";
    public const string WarmupVariable = "SKYLINE_ALLOC_WARMUP";

    private const int AllocationTickEvent = 10;
    private const long GcKeyword = 0x1;

    private readonly string _path;
    private readonly int _warmup;
    private readonly long[] _phaseBytes = new long[Enum.GetValues<FramePhase>().Length];
    private readonly Dictionary<string, (int samples, long bytes)> _types = new();
    private readonly object _gate = new();
    private readonly long _mainThread;
    private long _mark;
    private int _frames;
    private volatile bool _counting;
    private int _otherThreadSamples;

    // What each behaviour type allocates in its own calls, by kind of call ("Update", "invoke", ...).
    private readonly Dictionary<(Type type, string kind), long> _byOwner = new();

    /// <summary>The frame's calls as the behaviour lists make them, each measured for its owner.</summary>
    internal readonly Action<Behaviour> fixedUpdate, update, lateUpdate;

    private AllocationSampler(string path, int warmup)
    {
        _path = path;
        _warmup = warmup;
        _mainThread = CurrentOsThreadId();
        fixedUpdate = b => Measured(b, "FixedUpdate", static x => x.CallFixedUpdate());
        update = b => Measured(b, "Update", static x => x.CallUpdate());
        lateUpdate = b => Measured(b, "LateUpdate", static x => x.CallLateUpdate());
    }

    private void Measured(Behaviour b, string kind, Action<Behaviour> call)
    {
        long before = GC.GetAllocatedBytesForCurrentThread();
        try { call(b); }
        finally { Attribute(b, kind, before); }
    }

    /// <summary>What was allocated since <paramref name="before"/> is the owner's (a call of the given kind).</summary>
    internal void Attribute(Behaviour? owner, string kind, long before)
    {
        if (!_counting || owner is null) return;
        long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
        if (bytes == 0) return;
        var key = (owner.GetType(), kind);
        _byOwner.TryGetValue(key, out var sum);
        _byOwner[key] = sum + bytes;
    }

    /// <summary>The sampler the environment asks for, or null (the ordinary case).</summary>
    public static AllocationSampler? FromEnvironment()
    {
        var path = Environment.GetEnvironmentVariable(FileVariable);
        if (string.IsNullOrWhiteSpace(path)) return null;
        int warmup = int.TryParse(Environment.GetEnvironmentVariable(WarmupVariable), NumberStyles.None, CultureInfo.InvariantCulture, out var w) ? w : 180;
        return new AllocationSampler(path, warmup);
    }

    protected override void OnEventSourceCreated(EventSource source)
    {
        if (source.Name == "Microsoft-Windows-DotNETRuntime") EnableEvents(source, EventLevel.Verbose, (EventKeywords)GcKeyword);
    }

    protected override void OnEventWritten(EventWrittenEventArgs e)
    {
        if (!_counting || e.EventId != AllocationTickEvent || e.Payload is null) return;
        if (_mainThread != 0 && e.OSThreadId != _mainThread) { System.Threading.Interlocked.Increment(ref _otherThreadSamples); return; }
        string type = "?";
        long amount = 0;
        for (int i = 0; i < e.Payload.Count; i++)
        {
            var name = e.PayloadNames?[i];
            if (name == "TypeName") type = e.Payload[i] as string ?? "?";
            else if (name == "AllocationAmount64") amount = Convert.ToInt64(e.Payload[i], CultureInfo.InvariantCulture);
        }
        lock (_gate)
        {
            _types.TryGetValue(type, out var t);
            _types[type] = (t.samples + 1, t.bytes + amount);
        }
    }

    /// <summary>A frame begins (called by the host before the runtime's frame).</summary>
    public void BeginFrame(int frame)
    {
        if (frame == _warmup) _counting = true;
        _mark = GC.GetAllocatedBytesForCurrentThread();
    }

    /// <summary>The stage that just ended: what was allocated since the last mark is its.</summary>
    public void Mark(FramePhase phase)
    {
        long now = GC.GetAllocatedBytesForCurrentThread();
        if (_counting)
        {
            _phaseBytes[(int)phase] += now - _mark;
        }
        _mark = now;
    }

    public void EndFrame()
    {
        if (_counting) _frames++;
    }

    /// <summary>Writes both tables; a file that cannot be written is said on standard error and nothing else happens.</summary>
    public void Write()
    {
        _counting = false;
        long frameBytes = 0;
        foreach (long b in _phaseBytes) frameBytes += b;
        var sb = new StringBuilder();
        sb.Append(CultureInfo.InvariantCulture, $"frames counted: {_frames} (after {_warmup} of warm-up)\n");
        sb.Append(CultureInfo.InvariantCulture, $"main thread, bytes a frame: {(_frames > 0 ? (double)frameBytes / _frames : 0):F1}\n\n");
        sb.Append("stage                 bytes a frame   share\n");
        foreach (var phase in Enum.GetValues<FramePhase>())
        {
            long b = _phaseBytes[(int)phase];
            sb.Append(CultureInfo.InvariantCulture, $"{phase,-20} {(_frames > 0 ? (double)b / _frames : 0),14:F1}   {(frameBytes > 0 ? 100.0 * b / frameBytes : 0),5:F1} %\n");
        }
        sb.Append("\nby behaviour and call (its own calls and whatever they call)\nbytes a frame   call         behaviour\n");
        var owners = new List<KeyValuePair<(Type type, string kind), long>>(_byOwner);
        owners.Sort((a, b) => b.Value.CompareTo(a.Value));
        foreach (var (key, b) in owners)
            sb.Append(CultureInfo.InvariantCulture, $"{(_frames > 0 ? (double)b / _frames : 0),13:F1}   {key.kind,-12} {key.type.Name}\n");
        sb.Append("\nallocation ticks on the main thread (about one every 100 KB), by the type that crossed the line\n");
        sb.Append("samples   KB      type\n");
        List<KeyValuePair<string, (int samples, long bytes)>> rows;
        lock (_gate) rows = new(_types);
        rows.Sort((a, b) => b.Value.samples.CompareTo(a.Value.samples));
        foreach (var (type, t) in rows) sb.Append(CultureInfo.InvariantCulture, $"{t.samples,7} {t.bytes / 1024,7}   {type}\n");
        sb.Append(CultureInfo.InvariantCulture, $"(ticks on other threads, not counted: {_otherThreadSamples})\n");
        // Whose types they are: the physics library's own objects, ours, or the runtime's (strings, arrays and
        // boxes, whoever made them).
        int total = 0, aether = 0, game = 0;
        foreach (var (type, t) in rows)
        {
            total += t.samples;
            if (type.StartsWith("nkast.", StringComparison.Ordinal)) aether += t.samples;
            else if (type.StartsWith("SkylineSwing.", StringComparison.Ordinal)) game += t.samples;
        }
        if (total > 0)
            sb.Append(CultureInfo.InvariantCulture, $"of {total} ticks: Aether's types {100.0 * aether / total:F0} %, ours {100.0 * game / total:F0} %, the runtime's {100.0 * (total - aether - game) / total:F0} %\n");
        try { File.WriteAllText(_path, sb.ToString()); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine($"warning: cannot write the allocation samples to {_path}: {e.Message}");
        }
    }

    private static long CurrentOsThreadId()
    {
        try { return OperatingSystem.IsLinux() ? gettid() : 0; }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { return 0; }
    }

    [DllImport("libc", SetLastError = false)]
    private static extern int gettid();
}
