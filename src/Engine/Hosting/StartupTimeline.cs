using System;
using System.Diagnostics;
using System.Threading;

namespace SkylineSwing.Engine;

/// <summary>The steps of a start, in the order a windowed start passes them (the sound device may open beside the window).</summary>
public enum StartupStep
{
    /// <summary>The program's entry point runs: what came before is the runtime's own start.</summary>
    MainEntered,
    /// <summary>The data folder is locked and the settings, records and ghosts are read.</summary>
    DataFolderReady,
    /// <summary>The sound device is open (or found missing). Window only.</summary>
    AudioOpen,
    /// <summary>The window and its GL context are up. Window only.</summary>
    WindowOpen,
    /// <summary>The first scene is built.</summary>
    SceneBuilt,
    /// <summary>The first frame is drawn: updated and handed to the graphics driver.</summary>
    FirstFrameDrawn,
    /// <summary>The first frame is presented and the window shown. Window only.</summary>
    FirstFrameShown,
}

/// <summary>
/// When each step of the start happened: one timestamp a step, turned into milliseconds since the process started
/// for the report. A step is kept the first time it is reached in a run; <see cref="BeginRun"/> forgets all but the
/// program's entry, for a process that runs the game more than once (the tests).
/// </summary>
public static class StartupTimeline
{
    private static readonly long[] _at = new long[Enum.GetValues<StartupStep>().Length];

    /// <summary>Notes the step now, unless it was reached already in this run. Safe from any thread.</summary>
    public static void Mark(StartupStep step) => Interlocked.CompareExchange(ref _at[(int)step], Stopwatch.GetTimestamp(), 0);

    /// <summary>Forgets every step after the program's entry: a new run starts.</summary>
    public static void BeginRun()
    {
        for (int i = (int)StartupStep.MainEntered + 1; i < _at.Length; i++) Volatile.Write(ref _at[i], 0);
    }

    /// <summary>The step's Stopwatch timestamp, or null when it was not reached.</summary>
    public static long? At(StartupStep step) => Volatile.Read(ref _at[(int)step]) is var t && t != 0 ? t : null;

    /// <summary>
    /// Milliseconds from the process's start to the step, or null when it was not reached. The system gives the
    /// process's start to a hundredth of a second: the steps' distances from one another are exact, their common
    /// offset from the start is within that.
    /// </summary>
    public static double? SinceProcessStartMs(StartupStep step)
        => At(step) is { } t && ProcessStartTimestamp() is { } start ? Math.Max(0, (t - start) * 1000.0 / Stopwatch.Frequency) : null;

    private static long _processStart;

    /// <summary>The process's start on the Stopwatch's clock, found once; null where the system does not tell it.</summary>
    public static long? ProcessStartTimestamp()
    {
        if (_processStart != 0) return _processStart;
        try
        {
            using var p = Process.GetCurrentProcess();
            long now = Stopwatch.GetTimestamp();
            double sinceStart = (DateTime.Now - p.StartTime).TotalSeconds;
            _processStart = now - (long)(sinceStart * Stopwatch.Frequency);
            return _processStart;
        }
        catch (Exception e) when (e is InvalidOperationException or NotSupportedException or System.ComponentModel.Win32Exception)
        {
            return null;
        }
    }
}
