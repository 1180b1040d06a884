using System;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Raylib_cs;

namespace SkylineSwing.Engine.Desktop;

/// <summary>
/// The drawing library's own messages go into the game's log (standard error and the log file) with their levels
/// kept, never to standard output, which carries only what was asked for (a report on "-", a scene dump).
/// </summary>
internal static class RaylibLog
{
    private static bool _installed;

    /// <summary>Routes the library's log to ours; safe to call again. Call before the first call that may log.</summary>
    public static unsafe void Install()
    {
        if (_installed) return;
        _installed = true;
        try
        {
            Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
            Raylib.SetTraceLogCallback(&OnLog);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException or BadImageFormatException)
        {
            // No library, no messages from it: whoever opens the window or the sound device reports that.
        }
    }

    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    private static unsafe void OnLog(int level, sbyte* text, sbyte* args)
    {
        try
        {
            string message = "raylib: " + Logging.GetLogMessage((IntPtr)text, (IntPtr)args);
            Write((TraceLogLevel)level, message);
        }
        catch (Exception)
        {
            // Nothing may be thrown back into native code.
        }
    }

    /// <summary>The library's levels on ours: warnings stay warnings, errors and fatal errors are errors.</summary>
    internal static void Write(TraceLogLevel level, string message)
    {
        switch (level)
        {
            case TraceLogLevel.Error or TraceLogLevel.Fatal: Debug.LogError(message); break;
            case TraceLogLevel.Warning: Debug.LogWarning(message); break;
            default: Debug.Log(message); break;
        }
    }
}
