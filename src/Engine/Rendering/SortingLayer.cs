using System;
using System.Collections.Generic;

namespace SkylineSwing.Engine;

/// <summary>
/// Named drawing layers: a renderer on a later layer always draws over one on an earlier layer, whatever
/// their depth. "Default" is first; the game defines the rest by name and the definition order is the
/// drawing order. The table is process-wide, like the rest of the game's class-wide state.
/// </summary>
public readonly struct SortingLayer
{
    private static readonly List<string> Names = new() { "Default" };
    private static readonly Dictionary<string, int> Index = new(StringComparer.Ordinal) { ["Default"] = 0 };
    private static readonly object Gate = new();
    // The number of layers, read without the lock: the draw list asks once per renderer per frame.
    private static volatile int _count = 1;

    public int id { get; }
    public string name => Names[id];
    public int value => id;

    private SortingLayer(int id) { this.id = id; }

    /// <summary>Adds a layer after the existing ones (or returns the existing one's id).</summary>
    public static int Define(string name)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        lock (Gate)
        {
            if (Index.TryGetValue(name, out int existing)) return existing;
            Names.Add(name);
            _count = Names.Count;
            return Index[name] = Names.Count - 1;
        }
    }

    public static SortingLayer[] layers
    {
        get
        {
            lock (Gate)
            {
                var result = new SortingLayer[Names.Count];
                for (int i = 0; i < result.Length; i++) result[i] = new SortingLayer(i);
                return result;
            }
        }
    }

    /// <summary>The id of a defined layer, or -1 for a name never defined.</summary>
    public static int NameToID(string name)
    {
        lock (Gate) return Index.TryGetValue(name, out int id) ? id : -1;
    }

    public static string IDToName(int id)
    {
        lock (Gate) return (uint)id < (uint)Names.Count ? Names[id] : "";
    }

    public static bool IsValid(int id)
    {
        return (uint)id < (uint)_count;
    }

    /// <summary>The layer's drawing rank (0 for Default), or 0 for a name never defined.</summary>
    public static int GetLayerValueFromName(string name) => Math.Max(0, NameToID(name));

    public static int GetLayerValueFromID(int id) => IsValid(id) ? id : 0;

    /// <summary>Back to just "Default", for tests that build their own layer table.</summary>
    internal static void ResetToDefault()
    {
        lock (Gate)
        {
            Names.RemoveRange(1, Names.Count - 1);
            _count = 1;
            Index.Clear();
            Index["Default"] = 0;
        }
    }
}
