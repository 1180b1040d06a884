using System;
using System.Collections.Generic;
using System.Globalization;
using System.IO;
using System.Text;
using System.Text.Json;

namespace SkylineSwing.Engine;

/// <summary>The value types an analytics parameter may carry.</summary>
public enum AnalyticsParameterType { Int, Bool }

/// <summary>One named parameter of an analytics event: a 32-bit integer or a flag.</summary>
public readonly struct AnalyticsParameter
{
    public string name { get; }
    public AnalyticsParameterType type { get; }
    public int intValue { get; }
    public bool boolValue => intValue != 0;

    private AnalyticsParameter(string name, AnalyticsParameterType type, int value)
    {
        this.name = name;
        this.type = type;
        intValue = value;
    }

    public static AnalyticsParameter Int(string name, int value) => new(name, AnalyticsParameterType.Int, value);
    public static AnalyticsParameter Bool(string name, bool value) => new(name, AnalyticsParameterType.Bool, value ? 1 : 0);

    public override string ToString() => type == AnalyticsParameterType.Bool
        ? $"{name}={(boolValue ? "true" : "false")}"
        : $"{name}={intValue.ToString(CultureInfo.InvariantCulture)}";
}

/// <summary>An event as it was sent: its name, its parameters and when.</summary>
public sealed class AnalyticsRecord
{
    public string name { get; }
    public IReadOnlyList<AnalyticsParameter> parameters { get; }
    public DateTime timeUtc { get; }

    internal AnalyticsRecord(string name, AnalyticsParameter[] parameters, DateTime timeUtc)
    {
        this.name = name;
        this.parameters = parameters;
        this.timeUtc = timeUtc;
    }

    /// <summary>The value of the named parameter as an integer (flags as 0/1), or null when absent.</summary>
    public int? Get(string parameter)
    {
        foreach (var p in parameters)
            if (p.name == parameter) return p.intValue;
        return null;
    }
}

/// <summary>
/// The engine's analytics channel: custom events with integer or flag parameters and the standard game-start
/// event. Each event becomes one JSON line of <c>analytics/engine.jsonl</c> in the data folder, written by a
/// background writer so a slow disk never stalls a frame. Without a data folder events are kept in memory only.
/// </summary>
public static class Analytics
{
    /// <summary>Name the standard game-start event is recorded under.</summary>
    public const string GameStartEventName = "game_start";

    private static AnalyticsChannel Channel => EngineRuntime.Current.analytics;

    public static void CustomEvent(string eventName) => Channel.Send(eventName, Array.Empty<AnalyticsParameter>());

    public static void CustomEvent(string eventName, string parameter, int value)
        => Channel.Send(eventName, new[] { AnalyticsParameter.Int(parameter, value) });

    public static void CustomEvent(string eventName, string parameter, bool value)
        => Channel.Send(eventName, new[] { AnalyticsParameter.Bool(parameter, value) });

    public static void CustomEvent(string eventName, params AnalyticsParameter[] parameters)
        => Channel.Send(eventName, (AnalyticsParameter[])parameters.Clone());

    /// <summary>The events sent in this runtime, oldest first (the most recent few hundred).</summary>
    public static IReadOnlyList<AnalyticsRecord> sent => Channel.Recent;

    /// <summary>Waits until every event sent so far is on disk (the engine also does this at quit).</summary>
    public static void Flush() => Channel.Flush();
}

/// <summary>Standard events of the engine's analytics service.</summary>
public static class AnalyticsEvent
{
    public static void GameStart() => Analytics.CustomEvent(Analytics.GameStartEventName);
}

/// <summary>The per-runtime writer behind <see cref="Analytics"/>.</summary>
internal sealed class AnalyticsChannel : IDisposable
{
    public const string FolderName = "analytics";
    public const string FileName = "engine.jsonl";
    private const int RecentCapacity = 512;
    /// <summary>The lines file keeps its newest half once it passes this (about 30 000 events).</summary>
    public const long DefaultCapBytes = 8L * 1024 * 1024;

    /// <summary>The cap on engine.jsonl (tests lower it).</summary>
    internal long capBytes = DefaultCapBytes;

    private readonly string? _path;
    private readonly MobileServicesState? _durable;
    private readonly List<AnalyticsRecord> _recent = new();
    private readonly object _gate = new();
    private readonly Queue<string> _pending = new();
    private System.Threading.Thread? _worker;
    private bool _writing;
    private bool _stopping;
    private bool _failed;

    /// <param name="durable">The second channel: every event is also committed to its store, for upload.</param>
    public AnalyticsChannel(string? dataDirectory, MobileServicesState? durable = null)
    {
        _path = dataDirectory is null ? null : Path.Combine(dataDirectory, FolderName, FileName);
        _durable = durable;
    }

    public string? FilePath => _path;
    public IReadOnlyList<AnalyticsRecord> Recent => _recent;

    public void Send(string eventName, AnalyticsParameter[] parameters)
    {
        string? problem = AnalyticsLimits.NameProblem(eventName);
        foreach (var p in parameters)
            if (problem is null && AnalyticsLimits.NameProblem(p.name) is { } bad) problem = "a parameter: " + bad.Replace("its name", "the parameter's name", StringComparison.Ordinal);
        if (problem is not null)
        {
            if (_durable is not null) _durable.Refuse("engine", eventName, problem);
            else Debug.LogWarning($"Analytics: the engine event '{AnalyticsLimits.Shown(eventName)}' is not recorded: {problem}");
            return;
        }
        var record = new AnalyticsRecord(eventName, parameters, DateTime.UtcNow);
        if (_recent.Count == RecentCapacity) _recent.RemoveAt(0);
        _recent.Add(record);
        _durable?.Record("engine", eventName, ParametersJson(parameters), record.timeUtc);
        if (_path is null || _failed) return;
        string line = ToJsonLine(record);
        lock (_gate)
        {
            _pending.Enqueue(line);
            if (_worker is null)
            {
                _worker = new System.Threading.Thread(WriteLoop) { IsBackground = true, Name = "analytics writer" };
                _worker.Start();
            }
            System.Threading.Monitor.PulseAll(_gate);
        }
    }

    internal static string ParametersJson(AnalyticsParameter[] parameters)
    {
        if (parameters.Length == 0) return "{}";
        var buffer = new MemoryStream();
        using (var w = new Utf8JsonWriter(buffer))
        {
            w.WriteStartObject();
            foreach (var p in parameters)
            {
                if (p.type == AnalyticsParameterType.Bool) w.WriteBoolean(p.name, p.boolValue);
                else w.WriteNumber(p.name, p.intValue);
            }
            w.WriteEndObject();
        }
        return Encoding.UTF8.GetString(buffer.GetBuffer(), 0, (int)buffer.Length);
    }

    internal static string ToJsonLine(AnalyticsRecord record)
    {
        var buffer = new MemoryStream();
        using (var w = new Utf8JsonWriter(buffer))
        {
            w.WriteStartObject();
            w.WriteString("time", record.timeUtc.ToString("O", CultureInfo.InvariantCulture));
            w.WriteString("name", record.name);
            w.WriteStartObject("parameters");
            foreach (var p in record.parameters)
            {
                w.WriteStartObject(p.name);
                if (p.type == AnalyticsParameterType.Bool)
                {
                    w.WriteString("type", "bool");
                    w.WriteBoolean("value", p.boolValue);
                }
                else
                {
                    w.WriteString("type", "int");
                    w.WriteNumber("value", p.intValue);
                }
                w.WriteEndObject();
            }
            w.WriteEndObject();
            w.WriteEndObject();
        }
        return Encoding.UTF8.GetString(buffer.GetBuffer(), 0, (int)buffer.Length);
    }

    private void WriteLoop()
    {
        var batch = new StringBuilder();
        while (true)
        {
            lock (_gate)
            {
                while (_pending.Count == 0 && !_stopping) System.Threading.Monitor.Wait(_gate);
                if (_pending.Count == 0 && _stopping) return;
                while (_pending.Count > 0) batch.Append(_pending.Dequeue()).Append('\n');
                _writing = true;
            }
            try
            {
                CappedFile.Append(_path!, batch.ToString(), capBytes);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                // Analytics must never take the game down: report once and keep events in memory only.
                _failed = true;
                Debug.LogWarning($"Analytics: cannot write {_path}: {e.Message}; events are kept in memory only");
            }
            batch.Clear();
            lock (_gate)
            {
                _writing = false;
                if (_failed) _pending.Clear();
                System.Threading.Monitor.PulseAll(_gate);
            }
        }
    }

    public void Flush()
    {
        lock (_gate)
        {
            if (_worker is null) return;
            var deadline = DateTime.UtcNow.AddSeconds(5);
            while ((_pending.Count > 0 || _writing) && DateTime.UtcNow < deadline)
                System.Threading.Monitor.Wait(_gate, 100);
        }
    }

    public void Dispose()
    {
        Flush();
        lock (_gate)
        {
            _stopping = true;
            System.Threading.Monitor.PulseAll(_gate);
        }
        _worker?.Join(2000);
    }
}
