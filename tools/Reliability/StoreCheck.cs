using System;
using System.Collections.Generic;
using System.IO;
using System.Security.Cryptography;
using System.Text.Json;

namespace SkylineSwing.Reliability;

/// <summary>Reads a data folder's store the strict way a checker should: a JSON object of 32-bit integers, or nothing.</summary>
public static class StoreCheck
{
    public const string FileName = "prefs.json";

    /// <summary>The store's values; null when there is no store; throws <see cref="InvalidDataException"/> when it is unreadable.</summary>
    public static Dictionary<string, int>? Read(string dataDir)
    {
        string path = Path.Combine(dataDir, FileName);
        if (!File.Exists(path)) return null;
        byte[] bytes = File.ReadAllBytes(path);
        try
        {
            using var doc = JsonDocument.Parse(bytes);
            if (doc.RootElement.ValueKind != JsonValueKind.Object) throw new InvalidDataException("not a JSON object");
            var values = new Dictionary<string, int>(StringComparer.Ordinal);
            foreach (var p in doc.RootElement.EnumerateObject())
            {
                if (!p.Value.TryGetInt32(out int v)) throw new InvalidDataException($"\"{p.Name}\" is not an integer");
                values[p.Name] = v;
            }
            return values;
        }
        catch (JsonException e)
        {
            throw new InvalidDataException($"{bytes.Length} bytes that do not parse: {e.Message}");
        }
    }

    public static string Hash(string path) => Convert.ToHexString(SHA256.HashData(File.ReadAllBytes(path)));

    public static string Hash(byte[] bytes) => Convert.ToHexString(SHA256.HashData(bytes));

    /// <summary>The files set aside in a data folder, by name, with the hash of their content.</summary>
    public static Dictionary<string, string> Asides(string dataDir)
    {
        var result = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (var f in Directory.GetFiles(dataDir, FileName + ".corrupt-*")) result[Path.GetFileName(f)] = Hash(f);
        return result;
    }
}

/// <summary>File permissions where there are Unix ones (the suite's permission cases are skipped elsewhere).</summary>
public static class Permissions
{
    public static void Set(string path, UnixFileMode mode)
    {
        if (!OperatingSystem.IsWindows()) File.SetUnixFileMode(path, mode);
    }

    public static void Open(string path) => Set(path, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
}
