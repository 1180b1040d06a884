/*
 * Turns a string into measured lines and draws them aligned in a rect. Text parses its string into
 * runs, TextLayout.Build splits those into words, measures them and packs them into lines, and
 * Emit walks the lines and draws their pieces. Setters only raise dirty flags; the work happens in
 * EnsureRuns and EnsureLayout when a result is needed. Fits and VisibleLineCount read the shared
 * _layout, so it must be built for the same rect first. The preferred sizes build a separate
 * TextLayout and leave the cached one alone.
 */
using System;
using System.Collections.Generic;
using System.Text;

namespace SkylineSwing.Engine;

/// <summary>
/// The order matters: Emit takes the row as value / 3 and the column as value % 3, so MiddleRight
/// (5) is row 1, column 2.
/// </summary>
public enum TextAnchor { UpperLeft, UpperCenter, UpperRight, MiddleLeft, MiddleCenter, MiddleRight, LowerLeft, LowerCenter, LowerRight }
public enum HorizontalWrapMode { Wrap, Overflow }
public enum VerticalWrapMode { Truncate, Overflow }
public enum FontStyle { Normal, Bold, Italic, BoldAndItalic }

/// <summary>A piece of one line drawn with one style.</summary>
internal struct TextPiece
{
    public string text;
    /// <summary>
    /// x is measured from the line's left edge; Emit adds the alignment offset.
    /// </summary>
    public float x, width, size;
    public bool hasColor;
    public Color color;
}

internal struct TextLine
{
    /// <summary>
    /// A slice of TextLayout.pieces; count is 0 for an empty line.
    /// </summary>
    public int first, count;
    /// <summary>
    /// width stops at the end of the last word, so trailing spaces do not shift centred or
    /// right-aligned text. maxSize is the line's height before line spacing.
    /// </summary>
    public float width, maxSize;
}

/// <summary>Breaks styled runs into lines of pieces, measured by the graphics backend.</summary>
internal sealed class TextLayout
{
    public readonly List<TextPiece> pieces = new();
    public readonly List<TextLine> lines = new();
    public float maxLineWidth;
    /// <summary>Whether some word had to be broken inside because it was wider than the line.</summary>
    public bool brokeWord;

    private readonly StringBuilder _sb = new();
    private List<TextRun> _runs = null!;
    private IGraphics _m = null!;
    /// <summary>
    /// _x is the pen position including spaces, while _lastWordEnd follows words only. Both, and
    /// _lineMax, restart at 0 with each line.
    /// </summary>
    private float _x, _lastWordEnd, _lineMax, _pieceX, _pieceSize, _fontSize;
    /// <summary>
    /// -1 means no piece is open, so the next Append starts one.
    /// </summary>
    private int _pieceRun = -1, _lineFirst;
    // The piece being built while it is a single word or space: it is drawn as that string, without a copy.
    private string? _pieceOnly;

    /// <summary>
    /// Keeps a reference to runs while building, because FlushPiece reads the colours from it. No
    /// runs gives no lines, but "a\n" gives two: one closed by the newline and an empty one closed
    /// at the end.
    /// </summary>
    public void Build(List<TextRun> runs, float fontSize, float width, bool wrap, IGraphics measurer)
    {
        pieces.Clear();
        lines.Clear();
        maxLineWidth = 0f;
        brokeWord = false;
        _sb.Clear();
        _runs = runs;
        _m = measurer;
        _fontSize = fontSize;
        _x = _lastWordEnd = _lineMax = 0f;
        _pieceRun = -1;
        _lineFirst = 0;
        if (runs.Count == 0) return;

        bool afterWrap = false;
        for (int ri = 0; ri < runs.Count; ri++)
        {
            var run = runs[ri];
            // A run without its own size takes the base size, so best fit rescales only such runs.
            float size = run.size > 0f ? run.size : fontSize;
            string t = run.text;
            int i = 0;
            while (i < t.Length)
            {
                char c = t[i];
                if (c == '\n')
                {
                    EndLine();
                    afterWrap = false;
                    i++;
                    continue;
                }
                // Dropped, so "\r\n" makes one line break.
                if (c == '\r') { i++; continue; }
                if (c == ' ' || c == '\t')
                {
                    int j = i;
                    while (j < t.Length && (t[j] == ' ' || t[j] == '\t')) j++;
                    if (!afterWrap)
                    {
                        string sp = t.Substring(i, j - i);
                        // Spaces stay on the line they follow and move the pen, but not the line's
                        // width or height.
                        Append(sp, _m.MeasureText(sp, size).x, ri, size, isWord: false);
                    }
                    i = j;
                    continue;
                }
                int e = i;
                while (e < t.Length && t[e] != ' ' && t[e] != '\t' && t[e] != '\n' && t[e] != '\r') e++;
                string word = t.Substring(i, e - i);
                float w = _m.MeasureText(word, size).x;
                // Wraps only if the line already holds a word, so leading spaces alone cannot push
                // out a blank line. With width 100, the pen at 70 and a word of 40, 110 exceeds
                // 100 and the word starts a new line.
                if (wrap && _lastWordEnd > 0f && _x + w > width)
                {
                    EndLine();
                }
                // At zero width the word is left whole and overflows, instead of being cut into
                // single characters.
                if (wrap && w > width && width > 0f)
                {
                    brokeWord = true;
                    BreakWord(word, ri, size, width);
                }
                else Append(word, w, ri, size, isWord: true);
                afterWrap = false;
                i = e;
            }
        }
        EndLine();
    }

    private void BreakWord(string word, int ri, float size, float width)
    {
        int start = 0;
        while (start < word.Length)
        {
            float room = width - _x;
            int n = 1;
            // The longest prefix that fits (always at least one character, so a narrow rect still makes progress).
            while (start + n < word.Length && _m.MeasureText(word.Substring(start, n + 1), size).x <= room) n++;
            string part = word.Substring(start, n);
            Append(part, _m.MeasureText(part, size).x, ri, size, isWord: true);
            start += n;
            // The last part leaves its line open so that following text continues there. At 10
            // units per character and width 50, a 12-character word becomes 5, 5 and 2, and the
            // next word may join the 2.
            if (start < word.Length) EndLine();
        }
    }

    private void Append(string s, float w, int ri, float size, bool isWord)
    {
        // A piece carries one size and one colour, so a change of run closes it. FlushPiece must
        // come before _pieceX is overwritten, since it uses the old start.
        if (_pieceRun != ri) { FlushPiece(); _pieceRun = ri; _pieceX = _x; _pieceSize = size; }
        // A second append clears this, and FlushPiece then takes the joined text from the builder.
        _pieceOnly = _sb.Length == 0 ? s : null;
        _sb.Append(s);
        _x += w;
        if (isWord) { _lastWordEnd = _x; if (size > _lineMax) _lineMax = size; }
    }

    private void FlushPiece()
    {
        if (_sb.Length > 0 && _pieceRun >= 0)
        {
            var run = _runs[_pieceRun];
            pieces.Add(new TextPiece
            {
                text = _pieceOnly ?? _sb.ToString(), x = _pieceX, width = _x - _pieceX, size = _pieceSize,
                hasColor = run.hasColor, color = run.color,
            });
        }
        _sb.Clear();
        _pieceOnly = null;
        _pieceRun = -1;
    }

    private void EndLine()
    {
        // Flush first: it needs the pen before it is reset, and the line's count must include the
        // last piece.
        FlushPiece();
        // A line without words has no size of its own and takes the base font size as its height.
        lines.Add(new TextLine { first = _lineFirst, count = pieces.Count - _lineFirst, width = _lastWordEnd, maxSize = _lineMax > 0f ? _lineMax : _fontSize });
        if (_lastWordEnd > maxLineWidth) maxLineWidth = _lastWordEnd;
        _lineFirst = pieces.Count;
        _x = _lastWordEnd = _lineMax = 0f;
    }

    public float TotalHeight(float lineSpacing) => TotalHeight(lineSpacing, lines.Count);

    public float TotalHeight(float lineSpacing, int count)
    {
        float h = 0f;
        // Each line adds its full spaced height, the last included: sizes 14 and 20 at spacing 1.5
        // give 21 + 30 = 51.
        for (int i = 0; i < count && i < lines.Count; i++) h += lines[i].maxSize * lineSpacing;
        return h;
    }
}

/// <summary>
/// Text in the rect: alignment, wrapping, truncation, line spacing, optional best fit, and colour/size
/// markup (see <see cref="RichText"/>). Sizes are canvas units; the laid-out lines are cached and rebuilt
/// only when the text, a setting, the rect's size or the measuring backend changes.
/// </summary>
public class Text : Graphic
{
    [SerializeField] private string _text = "";
    [SerializeField] private int _fontSize = 14;
    [SerializeField] private TextAnchor _alignment = TextAnchor.UpperLeft;
    [SerializeField] private HorizontalWrapMode _horizontalOverflow = HorizontalWrapMode.Wrap;
    [SerializeField] private VerticalWrapMode _verticalOverflow = VerticalWrapMode.Truncate;
    [SerializeField] private float _lineSpacing = 1f;
    [SerializeField] private bool _supportRichText = true;
    [SerializeField] private bool _resizeTextForBestFit;
    [SerializeField] private int _resizeTextMinSize = 10;
    [SerializeField] private int _resizeTextMaxSize = 40;
    [SerializeField] private FontStyle _fontStyle;

    private readonly List<TextRun> _runs = new();
    private readonly TextLayout _layout = new();
    private bool _runsDirty = true, _layoutDirty = true;
    /// <summary>
    /// Inputs of the last build; EnsureLayout compares them to decide whether the cached lines
    /// still hold.
    /// </summary>
    private float _builtW = -1f, _builtH = -1f;
    private IGraphics? _builtWith;
    private float _usedSize;

    public string text
    {
        get => _text;
        // The comparison keeps code that assigns the same string each frame from forcing a new
        // parse. Null is stored as empty.
        set { value ??= ""; if (!string.Equals(_text, value, StringComparison.Ordinal)) { _text = value; _runsDirty = true; } }
    }

    public int fontSize { get => _fontSize; set { int v = Math.Max(0, value); if (_fontSize != v) { _fontSize = v; _layoutDirty = true; } } }
    /// <summary>
    /// Needs no rebuild: Emit reads the alignment at each draw, and it does not affect where lines
    /// break.
    /// </summary>
    public TextAnchor alignment { get => _alignment; set => _alignment = value; }
    public HorizontalWrapMode horizontalOverflow { get => _horizontalOverflow; set { if (_horizontalOverflow != value) { _horizontalOverflow = value; _layoutDirty = true; } } }
    public VerticalWrapMode verticalOverflow { get => _verticalOverflow; set => _verticalOverflow = value; }
    /// <summary>
    /// Spacing does not move line breaks, but under best fit it changes which size fits.
    /// </summary>
    public float lineSpacing { get => _lineSpacing; set { if (_lineSpacing != value) { _lineSpacing = value; _layoutDirty = true; } } }
    public bool supportRichText { get => _supportRichText; set { if (_supportRichText != value) { _supportRichText = value; _runsDirty = true; } } }
    public bool resizeTextForBestFit { get => _resizeTextForBestFit; set { if (_resizeTextForBestFit != value) { _resizeTextForBestFit = value; _layoutDirty = true; } } }
    /// <summary>
    /// Minimum and maximum may be set in either order; EnsureLayout sorts them.
    /// </summary>
    public int resizeTextMinSize { get => _resizeTextMinSize; set { _resizeTextMinSize = Math.Max(1, value); _layoutDirty = true; } }
    public int resizeTextMaxSize { get => _resizeTextMaxSize; set { _resizeTextMaxSize = Math.Max(1, value); _layoutDirty = true; } }
    /// <summary>Accepted for layout code; bold and italic are drawn in the regular face.</summary>
    public FontStyle fontStyle { get => _fontStyle; set => _fontStyle = value; }

    public override void SetAllDirty() { _runsDirty = true; _layoutDirty = true; }

    /// <summary>The width the text would take on one line per paragraph, unwrapped.</summary>
    public float preferredWidth
    {
        get
        {
            EnsureRuns();
            var l = new TextLayout();
            // Uses fontSize even under best fit, and lays the text out again on each read, so
            // callers in a loop should keep the result.
            l.Build(_runs, _fontSize, float.PositiveInfinity, false, EngineRuntime.Current.ui.measurer);
            return l.maxLineWidth;
        }
    }

    /// <summary>The height the text takes when wrapped to the current rect width.</summary>
    public float preferredHeight
    {
        get
        {
            EnsureRuns();
            // Without a RectTransform there is no width to wrap to, so lines break only at
            // newlines.
            float w = transform is RectTransform rt ? rt.rect.width : float.PositiveInfinity;
            var l = new TextLayout();
            l.Build(_runs, _fontSize, w, _horizontalOverflow == HorizontalWrapMode.Wrap, EngineRuntime.Current.ui.measurer);
            return l.TotalHeight(_lineSpacing);
        }
    }

    /// <summary>The font size the last layout used (differs from fontSize under best fit).</summary>
    internal float usedFontSize => _usedSize;
    internal TextLayout Layout => _layout;

    private void EnsureRuns()
    {
        if (!_runsDirty) return;
        RichText.Parse(_text, _supportRichText, _runs);
        _runsDirty = false;
        // Stays set if a preferred size triggered the parse, so the next EnsureLayout still
        // rebuilds _layout from the new runs.
        _layoutDirty = true;
    }

    internal TextLayout EnsureLayout(Rect r, IGraphics measurer)
    {
        EnsureRuns();
        // Height is compared too, because best fit depends on it.
        if (!_layoutDirty && r.width == _builtW && r.height == _builtH && ReferenceEquals(measurer, _builtWith)) return _layout;
        bool wrap = _horizontalOverflow == HorizontalWrapMode.Wrap;
        if (_resizeTextForBestFit)
        {
            int max = Math.Max(_resizeTextMinSize, _resizeTextMaxSize), min = Math.Min(_resizeTextMinSize, _resizeTextMaxSize);
            int size = max;
            // Tries sizes from the largest down, with a full build for each: with limits 10 and
            // 40, text that first fits at 25 takes 16 builds.
            for (; size >= min; size--)
            {
                _layout.Build(_runs, size, r.width, wrap, measurer);
                if (Fits(r)) break;
            }
            // Nothing fitted and size has run to min - 1; the minimum is used even though the text
            // overflows.
            if (size < min) { size = min; _layout.Build(_runs, size, r.width, wrap, measurer); }
            _usedSize = size;
        }
        else
        {
            _layout.Build(_runs, _fontSize, r.width, wrap, measurer);
            _usedSize = _fontSize;
        }
        _builtW = r.width;
        _builtH = r.height;
        _builtWith = measurer;
        _layoutDirty = false;
        return _layout;
    }

    /// <summary>
    /// The 0.01 absorbs float rounding. A broken word counts as not fitting, since its parts would
    /// otherwise pass the width test.
    /// </summary>
    private bool Fits(Rect r)
        => _layout.TotalHeight(_lineSpacing) <= r.height + 0.01f && _layout.maxLineWidth <= r.width + 0.01f && !_layout.brokeWord;

    /// <summary>How many lines are drawn: under truncation only those that fit, but never none.</summary>
    internal int VisibleLineCount(Rect r)
    {
        var lines = _layout.lines;
        if (_verticalOverflow == VerticalWrapMode.Overflow) return lines.Count;
        float h = 0f;
        int n = 0;
        for (; n < lines.Count; n++)
        {
            // Lines of 14 in a height of 30 add up to 14, 28 and 42, so two are drawn.
            h += lines[n].maxSize * _lineSpacing;
            if (h > r.height + 0.01f) break;
        }
        // A label a little too small for its font still shows its first line rather than vanishing.
        return Math.Max(n, Math.Min(1, lines.Count));
    }

    internal override void Emit(IGraphics g, RectTransform rt, Vector2 offset, Color baseColor, Color multiplier, bool effectPass)
    {
        var r = rt.rect;
        var layout = EnsureLayout(r, g);
        int count = VisibleLineCount(r);
        if (count == 0) return;
        // Converts canvas units to screen pixels for the font size; a rect scaled to zero draws
        // nothing.
        float pixelScale = MathF.Abs(rt.lossyScale.y);
        if (pixelScale <= 0f) return;

        // Only the visible lines count, so truncated text is still centred or bottom-aligned by
        // what is drawn.
        float blockH = layout.TotalHeight(_lineSpacing, count);
        int v = (int)_alignment / 3, hAlign = (int)_alignment % 3;
        // The top edge of the first line, with y pointing up: for a rect from 0 to 100 and a block
        // of 40 it is 100, 70 or 40.
        float top = v switch
        {
            0 => r.yMax,
            1 => r.center.y + blockH * 0.5f,
            _ => r.yMin + blockH,
        };
        var lines = layout.lines;
        var pieces = layout.pieces;
        for (int li = 0; li < count; li++)
        {
            var line = lines[li];
            float x0 = hAlign switch
            {
                0 => r.xMin,
                1 => r.center.x - line.width * 0.5f,
                _ => r.xMax - line.width,
            };
            for (int pi = line.first; pi < line.first + line.count; pi++)
            {
                var p = pieces[pi];
                // Smaller pieces sit on the line's bottom, roughly where a shared baseline would put them.
                float y = top - (line.maxSize - p.size);
                // The offset is added before the transform, so it scales with the rect.
                Vector2 at = rt.TransformPoint(new Vector3(x0 + p.x + offset.x, y + offset.y, 0f));
                // A markup colour replaces the graphic's own colour but still takes the
                // multiplier, so tint and group alpha apply to it. An effect pass ignores markup
                // colours.
                Color c = effectPass || !p.hasColor ? baseColor : p.color * multiplier;
                g.DrawText(p.text, at, p.size * pixelScale, c);
            }
            top -= line.maxSize * _lineSpacing;
        }
    }
}
