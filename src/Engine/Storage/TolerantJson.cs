using System;
using System.Collections.Generic;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace SkylineSwing.Engine;

/// <summary>
/// The one way the game reads a JSON object it did not just make itself (its files, lines of a replay): it never
/// throws, and says what was wrong. A UTF-8 byte-order mark is skipped. A key that appears more than once keeps its
/// last value; a name or a text holding half of a surrogate pair (<c>"\ud800"</c>, which is valid JSON but no
/// text) drops its member. Both are noted in <see cref="Result.Problems"/>, and the rest of the object is kept,
/// so a caller can go on with what is good and set the file aside, as the preference store does.
/// </summary>
public static class TolerantJson
{
    private static ReadOnlySpan<byte> Utf8Bom => [0xEF, 0xBB, 0xBF];

    /// <summary>What was read: the object (null when the text is no JSON object at all) and every problem met.</summary>
    public readonly record struct Result(JsonObject? Value, IReadOnlyList<string> Problems)
    {
        /// <summary>The first problem, or null when the object was read whole.</summary>
        public string? Problem => Problems.Count > 0 ? Problems[0] : null;
    }

    /// <summary>Reads one JSON object from UTF-8 bytes (at most <paramref name="maxDepth"/> levels deep).</summary>
    public static Result ParseObject(ReadOnlyMemory<byte> utf8, int maxDepth)
    {
        var problems = new List<string>();
        if (utf8.Span.StartsWith(Utf8Bom)) utf8 = utf8[Utf8Bom.Length..];
        if (!System.Text.Unicode.Utf8.IsValid(utf8.Span)) return Fail(problems, "it is not UTF-8 text");
        JsonDocument doc;
        try { doc = JsonDocument.Parse(utf8, new JsonDocumentOptions { MaxDepth = maxDepth }); }
        catch (JsonException e) { return Fail(problems, "invalid JSON: " + e.Message); }
        catch (ArgumentException e) { return Fail(problems, "invalid JSON: " + e.Message); }
        using (doc)
        {
            if (doc.RootElement.ValueKind != JsonValueKind.Object) return Fail(problems, "the top level is not a JSON object");
            return new Result((JsonObject)Copy(doc.RootElement, problems, "")!, problems);
        }
    }

    /// <summary>Reads one JSON object from text (a line of a file already read as text).</summary>
    public static Result ParseObject(string text, int maxDepth)
    {
        // Text with a lone surrogate has no UTF-8 form; it is no JSON object then, and says why.
        byte[] bytes;
        try { bytes = new UTF8Encoding(false, throwOnInvalidBytes: true).GetBytes(text); }
        catch (EncoderFallbackException) { return Fail(new List<string>(), "it holds half of a surrogate pair, which is no text"); }
        return ParseObject(bytes, maxDepth);
    }

    private static Result Fail(List<string> problems, string why)
    {
        problems.Add(why);
        return new Result(null, problems);
    }

    /// <summary>The element as a node of its own (no tie to the document); null for a JSON null.</summary>
    private static JsonNode? Copy(JsonElement e, List<string> problems, string path)
    {
        switch (e.ValueKind)
        {
            case JsonValueKind.Object:
                {
                    var o = new JsonObject();
                    foreach (var p in e.EnumerateObject())
                    {
                        string name;
                        try { name = p.Name; }
                        catch (InvalidOperationException)
                        {
                            problems.Add($"a key{In(path)} holds half of a surrogate pair (left out)");
                            continue;
                        }
                        JsonNode? value;
                        try { value = Copy(p.Value, problems, path.Length == 0 ? name : path + "." + name); }
                        catch (InvalidOperationException)
                        {
                            problems.Add($"the text of \"{Clip(name)}\"{In(path)} holds half of a surrogate pair (left out)");
                            o.Remove(name);
                            continue;
                        }
                        if (o.ContainsKey(name))
                        {
                            problems.Add($"\"{Clip(name)}\"{In(path)} appears more than once (the last one counts)");
                            o.Remove(name);
                        }
                        o[name] = value;
                    }
                    return o;
                }
            case JsonValueKind.Array:
                {
                    var a = new JsonArray();
                    foreach (var item in e.EnumerateArray()) a.Add(Copy(item, problems, path + "[]"));
                    return a;
                }
            case JsonValueKind.String: return JsonValue.Create(e.GetString());
            case JsonValueKind.Null: return null;
            default: return JsonValue.Create(e.Clone());
        }
    }

    private static string In(string path) => path.Length == 0 ? "" : $" (in \"{Clip(path)}\")";

    private static string Clip(string s) => s.Length <= 40 ? s : s[..40] + "...";
}
