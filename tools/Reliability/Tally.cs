using System;
using System.Collections.Generic;

namespace SkylineSwing.Reliability;

/// <summary>Counts the cases of every suite; a failed case is printed with its reason at once.</summary>
public sealed class Tally
{
    public int Passed { get; private set; }
    public int Failed { get; private set; }
    public List<string> Figures { get; } = new();

    private readonly object _gate = new();

    public void Check(bool ok, string name, string why)
    {
        lock (_gate)
        {
            if (ok) { Passed++; return; }
            Failed++;
            Console.WriteLine($"FAIL {name}: {why}");
        }
    }

    public void Pass() => Check(true, "", "");

    public void Figure(string line)
    {
        Figures.Add(line);
        Console.WriteLine(line);
    }
}
