/*
 * Scans a string once from left to right and cuts it into runs wherever a recognised tag changes
 * the style. Parse gathers plain characters in a buffer, TryTag decides whether a '<' begins a
 * valid tag without touching the stack of open tags, and Flush turns the buffer into a run styled
 * by that stack. The stack and buffer are per-thread scratch space that Parse empties before use.
 * TryParseColor keeps no state and can be called by itself.
 */
using System;
using System.Collections.Generic;
using System.Globalization;
using System.Text;

namespace SkylineSwing.Engine;

/// <summary>A stretch of text with one style, after the markup has been taken out.</summary>
internal struct TextRun
{
    public string text;
    /// <summary>
    /// False means no color tag was open; color then holds just its default value, so check this
    /// first.
    /// </summary>
    public bool hasColor;
    public Color color;
    /// <summary>Font size from a size tag, or 0 for the text's own size.</summary>
    public float size;
    public bool bold;
    public bool italic;
}

/// <summary>
/// Splits text with markup into styled runs. Understood tags: &lt;color=name&gt;, &lt;color=#rrggbb&gt;,
/// &lt;color=#rrggbbaa&gt;, &lt;size=n&gt;, &lt;b&gt;, &lt;i&gt; and their closing tags; tags nest. Anything else
/// that looks like a tag — an unknown name, a bad value, a closing tag that does not close the innermost
/// open one, a '&lt;' with no '&gt;' — stays in the text as written. A tag left open runs to the end.
/// </summary>
internal static class RichText
{
    private enum Kind : byte { Color, Size, Bold, Italic }

    /// <summary>
    /// One open tag. The kind decides which value counts: color for Color, size for Size, neither
    /// for Bold and Italic.
    /// </summary>
    private struct Entry
    {
        public Kind kind;
        public Color color;
        public float size;
    }

    /// <summary>
    /// Created on demand in Parse, like _sb, because an initialiser on a thread-static field runs
    /// on one thread only and the others would see null.
    /// </summary>
    [ThreadStatic] private static List<Entry>? _stack;
    [ThreadStatic] private static StringBuilder? _sb;

    /// <summary>
    /// Clears runs first, so a null or empty source gives an empty list rather than leftovers. In
    /// "abc" with bold tags around the c, the result is a plain "ab" and a bold "c".
    /// </summary>
    public static void Parse(string source, bool rich, List<TextRun> runs)
    {
        runs.Clear();
        if (string.IsNullOrEmpty(source)) return;
        if (!rich || source.IndexOf('<') < 0)
        {
            runs.Add(new TextRun { text = source });
            return;
        }
        var stack = _stack ??= new List<Entry>(8);
        var sb = _sb ??= new StringBuilder(64);
        stack.Clear();
        sb.Clear();

        int i = 0;
        while (i < source.Length)
        {
            char ch = source[i];
            if (ch == '<' && TryTag(source, i, stack, out int end, out bool push, out Entry entry))
            {
                // Must come before the push or pop: the buffered text was read under the old stack
                // and would otherwise take the new style.
                Flush(sb, stack, runs);
                if (push) stack.Add(entry);
                else stack.RemoveAt(stack.Count - 1);
                i = end + 1;
                continue;
            }
            // A rejected '<' is kept as text and the scan resumes at the very next character, so a
            // valid tag right behind it is still found.
            sb.Append(ch);
            i++;
        }
        Flush(sb, stack, runs);
    }

    /// <summary>
    /// Replays the stack from outermost to innermost, so a later entry overwrites an earlier one:
    /// size 30 inside size 20 gives 30. Bold and italic add up instead.
    /// </summary>
    private static void Flush(StringBuilder sb, List<Entry> stack, List<TextRun> runs)
    {
        // Tags that touch leave nothing buffered; returning here keeps empty runs out of the list.
        if (sb.Length == 0) return;
        var run = new TextRun { text = sb.ToString() };
        for (int k = 0; k < stack.Count; k++)
        {
            var e = stack[k];
            switch (e.kind)
            {
                case Kind.Color: run.hasColor = true; run.color = e.color; break;
                case Kind.Size: run.size = e.size; break;
                case Kind.Bold: run.bold = true; break;
                case Kind.Italic: run.italic = true; break;
            }
        }
        runs.Add(run);
        sb.Clear();
    }

    /// <summary>Recognises a tag starting at <paramref name="start"/>; push is false for a valid closing tag.</summary>
    private static bool TryTag(string s, int start, List<Entry> stack, out int end, out bool push, out Entry entry)
    {
        push = false;
        entry = default;
        end = s.IndexOf('>', start + 1);
        if (end < 0) return false;
        // Another '<' before the '>' means this one is plain text; Parse tries the later one when
        // it gets there.
        int lt = s.IndexOf('<', start + 1);
        if (lt >= 0 && lt < end) return false;
        var body = s.AsSpan(start + 1, end - start - 1);
        if (body.Length == 0) return false;

        if (body[0] == '/')
        {
            var name = body[1..];
            Kind k;
            if (name.Equals("color", StringComparison.OrdinalIgnoreCase)) k = Kind.Color;
            else if (name.Equals("size", StringComparison.OrdinalIgnoreCase)) k = Kind.Size;
            else if (name.Equals("b", StringComparison.OrdinalIgnoreCase)) k = Kind.Bold;
            else if (name.Equals("i", StringComparison.OrdinalIgnoreCase)) k = Kind.Italic;
            else return false;
            // Also protects the caller, which removes the last entry without checking that there
            // is one.
            if (stack.Count == 0 || stack[^1].kind != k) return false;
            return true;
        }

        if (body.Equals("b", StringComparison.OrdinalIgnoreCase)) { entry.kind = Kind.Bold; push = true; return true; }
        if (body.Equals("i", StringComparison.OrdinalIgnoreCase)) { entry.kind = Kind.Italic; push = true; return true; }

        int eq = body.IndexOf('=');
        // Covers a missing '=' (-1) and an empty key (0). The key is not trimmed, so a space
        // before '=' leaves the tag as text, while spaces around the value are dropped.
        if (eq <= 0) return false;
        var key = body[..eq];
        var value = Unquote(body[(eq + 1)..].Trim());
        if (key.Equals("color", StringComparison.OrdinalIgnoreCase))
        {
            if (!TryParseColor(value, out var c)) return false;
            entry.kind = Kind.Color;
            entry.color = c;
            push = true;
            return true;
        }
        if (key.Equals("size", StringComparison.OrdinalIgnoreCase))
        {
            // The form !(size > 0f) also rejects NaN, which would slip through size <= 0f. The
            // upper bound shuts out infinity; 1000 itself passes.
            if (!float.TryParse(value, NumberStyles.Float, CultureInfo.InvariantCulture, out float size) || !(size > 0f) || size > 1000f) return false;
            entry.kind = Kind.Size;
            entry.size = size;
            push = true;
            return true;
        }
        return false;
    }

    /// <summary>
    /// The length check stops a lone quote from counting as both ends. Mismatched quotes stay in
    /// place and make the value fail to parse.
    /// </summary>
    private static ReadOnlySpan<char> Unquote(ReadOnlySpan<char> v)
        => v.Length >= 2 && (v[0] == '"' || v[0] == '\'') && v[^1] == v[0] ? v[1..^1] : v;

    /// <summary>A colour name or #rrggbb / #rrggbbaa.</summary>
    public static bool TryParseColor(ReadOnlySpan<char> v, out Color color)
    {
        color = default;
        if (v.Length > 0 && v[0] == '#')
        {
            var hex = v[1..];
            if (hex.Length != 6 && hex.Length != 8) return false;
            if (!uint.TryParse(hex, NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out uint n)) return false;
            // Six digits carry no alpha, so make room and fill in FF: #ff8000 becomes FF8000FF,
            // split below into FF, 80, 00 and FF.
            if (hex.Length == 6) n = (n << 8) | 0xFF;
            color = Color.FromBytes((byte)(n >> 24), (byte)(n >> 16), (byte)(n >> 8), (byte)n);
            return true;
        }
        uint rgb;
        switch (v.ToString().ToLowerInvariant())
        {
            case "aqua": case "cyan": rgb = 0x00FFFF; break;
            case "black": rgb = 0x000000; break;
            case "blue": rgb = 0x0000FF; break;
            case "brown": rgb = 0xA52A2A; break;
            case "darkblue": rgb = 0x0000A0; break;
            case "fuchsia": case "magenta": rgb = 0xFF00FF; break;
            case "green": rgb = 0x008000; break;
            case "grey": case "gray": rgb = 0x808080; break;
            case "lightblue": rgb = 0xADD8E6; break;
            case "lime": rgb = 0x00FF00; break;
            case "maroon": rgb = 0x800000; break;
            case "navy": rgb = 0x000080; break;
            case "olive": rgb = 0x808000; break;
            case "orange": rgb = 0xFFA500; break;
            case "purple": rgb = 0x800080; break;
            case "red": rgb = 0xFF0000; break;
            case "silver": rgb = 0xC0C0C0; break;
            case "teal": rgb = 0x008080; break;
            case "white": rgb = 0xFFFFFF; break;
            case "yellow": rgb = 0xFFFF00; break;
            default: return false;
        }
        color = Color.FromHex(rgb);
        return true;
    }
}
