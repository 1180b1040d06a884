/*
 * Checks rich text parsing on its own, then the layout and drawing of Text as seen by a recording
 * backend. The parser tests turn the runs into one readable string with Describe. The drawing
 * tests build a Label, change its properties and call Draw, which runs one frame and returns that
 * frame's text calls in order. Expected positions can be worked out by hand because the backend
 * gives each character half the font size as its width.
 */
using System;
using System.Collections.Generic;
using SkylineSwing.Engine;
using Xunit;

namespace SkylineSwing.Engine.Tests.UI;

public class TextTests
{
    /// <summary>
    /// Joins the runs with "|" and puts each run's style in brackets before its text; a run without
    /// style has no brackets. "[#00ff00ffb]y" is the colour 00ff00ff followed by the flag b for
    /// bold. A size of 0 counts as not set.
    /// </summary>
    private static string Describe(List<TextRun> runs)
    {
        var parts = new List<string>();
        foreach (var r in runs)
        {
            // The x8 format keeps leading zeros, so green prints as 00ff00ff with its alpha last.
            string style = (r.hasColor ? "#" + (r.color.ToRgba32()).ToString("x8") : "") + (r.bold ? "b" : "") + (r.size > 0 ? "s" + r.size : "");
            parts.Add(style.Length > 0 ? $"[{style}]{r.text}" : r.text);
        }
        return string.Join("|", parts);
    }

    /// <summary>
    /// A closing tag counts only when it matches the innermost open one. In
    /// "&lt;b&gt;&lt;color=red&gt;x&lt;/b&gt;&lt;/color&gt;" the colour is innermost, so
    /// "&lt;/b&gt;" stays as text in the bold red run. Closing an inner colour brings back the
    /// outer one, as the fourth row shows with z and w.
    /// </summary>
    [Theory]
    [InlineData("plain", "plain")]
    [InlineData("a <color=red>b</color> c", "a |[#ff0000ff]b| c")]
    [InlineData("<color=yellow>GO</color>", "[#ffff00ff]GO")]
    [InlineData("<color=#00ff00>x<b>y<color=#0000ff80>z</color></b>w</color>", "[#00ff00ff]x|[#00ff00ffb]y|[#0000ff80b]z|[#00ff00ff]w")]
    [InlineData("<size=20>big</size> small", "[s20]big| small")]
    [InlineData("<color=\"orange\">q</color>", "[#ffa500ff]q")]
    [InlineData("<b>left open", "[b]left open")]
    // malformed or unknown: shown as written
    [InlineData("<color=nope>x</color>", "<color=nope>x</color>")]
    [InlineData("<color=#12345>x", "<color=#12345>x")]
    [InlineData("1 < 2 and 3 > 2", "1 < 2 and 3 > 2")]
    [InlineData("</b>stray", "</b>stray")]
    [InlineData("<wave>hi</wave>", "<wave>hi</wave>")]
    [InlineData("<size=-4>x</size>", "<size=-4>x</size>")]
    [InlineData("<color=red>tail <", "[#ff0000ff]tail <")]
    [InlineData("<b><color=red>x</b></color>", "[#ff0000ffb]x</b>")]
    [InlineData("<<b>>", "<|[b]>")]
    public void RichTextSplitsIntoStyledRuns(string source, string expected)
    {
        var runs = new List<TextRun>();
        RichText.Parse(source, true, runs);
        Assert.Equal(expected, Describe(runs));
    }

    [Fact]
    public void RichTextOffShowsTagsLiterally()
    {
        // The second argument switches tag parsing off, so the source comes back as one unstyled
        // run.
        var runs = new List<TextRun>();
        RichText.Parse("<color=red>x</color>", false, runs);
        Assert.Equal("<color=red>x</color>", Describe(runs));
    }

    /// <summary>A text of the given rect at the centre of a 1920x1080 screen (one canvas unit a pixel).</summary>
    private static Text Label(TestEngine e, Vector2 size, string content, int fontSize = 20)
    {
        Text t = null!;
        e.Load(_ =>
        {
            var c = UiKit.Canvas();
            t = UiKit.Rect(c.transform, "Label", Vector2.zero, size, typeof(Text)).GetComponent<Text>()!;
            t.text = content;
            t.fontSize = fontSize;
        });
        return t;
    }

    /// <summary>
    /// One recorder serves the whole class. That works because xUnit runs the tests of a class one
    /// after another and BeginFrame empties the recorded calls.
    /// </summary>
    private static readonly RecordingGraphics Backend = new();

    private static List<RecordingGraphics.Call> Draw(TestEngine e)
    {
        var g = Backend;
        e.Runtime.RunFrame(TestEngine.Frame, g, e.Input);
        // Of returns a new list, so a result stays intact when a later Draw clears the recorder.
        return g.Of(RecordingGraphics.Kind.Text);
    }

    // The recording backend measures a character as half the font size: at size 20, 10 units a character.
    [Theory]
    [InlineData(HorizontalWrapMode.Wrap, VerticalWrapMode.Overflow, 100f, 200f, new[] { "hello ", "world ", "again" })]
    [InlineData(HorizontalWrapMode.Overflow, VerticalWrapMode.Overflow, 100f, 200f, new[] { "hello world again" })]
    [InlineData(HorizontalWrapMode.Wrap, VerticalWrapMode.Truncate, 100f, 45f, new[] { "hello ", "world " })]
    [InlineData(HorizontalWrapMode.Wrap, VerticalWrapMode.Truncate, 100f, 5f, new[] { "hello " })]
    [InlineData(HorizontalWrapMode.Wrap, VerticalWrapMode.Overflow, 40f, 200f, new[] { "hell", "o ", "worl", "d ", "agai", "n" })]
    public void WrappingAndTruncation(HorizontalWrapMode h, VerticalWrapMode v, float w, float hgt, string[] lines)
    {
        // A width of 100 holds ten characters, so "hello world" with eleven breaks after "hello ",
        // and the space stays on the line it ends. A height of 45 holds two lines of 20; a height
        // of 5 holds none, yet the first line is still drawn. A width of 40 holds four characters,
        // so words are split.
        using var e = new TestEngine(1920, 1080);
        var t = Label(e, new Vector2(w, hgt), "hello world again");
        t.horizontalOverflow = h;
        t.verticalOverflow = v;
        var texts = Draw(e);
        Assert.Equal(lines, texts.ConvertAll(c => c.text!).ToArray());
    }

    /// <summary>
    /// The block is 50 wide and 40 tall. Centred, its left is 910 + (100 - 50) / 2 = 935 and its
    /// top 590 - (100 - 40) / 2 = 560. At the lower right they are 1010 - 50 = 960 and 490 + 40 =
    /// 530.
    /// </summary>
    [Theory]
    [InlineData(TextAnchor.UpperLeft, 910f, 590f)]
    [InlineData(TextAnchor.MiddleCenter, 935f, 560f)]
    [InlineData(TextAnchor.LowerRight, 960f, 530f)]
    public void AlignmentPlacesTheBlockInTheRect(TextAnchor anchor, float x, float top)
    {
        using var e = new TestEngine(1920, 1080);
        // 100x100 rect at the centre: x 910..1010, y 490..590; two lines of "aaaaa" (50 wide, 20 tall)
        var t = Label(e, new Vector2(100, 100), "aaaaa\naaaaa");
        t.alignment = anchor;
        var texts = Draw(e);
        Assert.Equal(2, texts.Count);
        Assert.Equal(new Vector2(x, top), texts[0].p0);
        Assert.Equal(new Vector2(x, top - 20), texts[1].p0);
        Assert.Equal(20f, texts[0].size);
    }

    [Fact]
    public void ColourTagsAreDrawnInTheirColourAndTheRestInTheTextColour()
    {
        using var e = new TestEngine(1920, 1080);
        var t = Label(e, new Vector2(600, 100), "Get <color=yellow>3 stars</color>!");
        // A dark grey base shows that a tag's colour replaces the text colour: if the two were
        // multiplied, the yellow below would come out darker.
        t.color = new Color(0.2f, 0.2f, 0.2f);
        var texts = Draw(e);
        Assert.Equal(new[] { "Get ", "3 stars", "!" }, texts.ConvertAll(c => c.text!).ToArray());
        Assert.Equal(t.color, texts[0].color);
        Assert.Equal(Color.FromHex(0xFFFF00), texts[1].color);
        // Each run starts where the one before it ends: "Get " is 4 characters or 40 units, "3
        // stars" is 7 or 70.
        Assert.Equal(texts[0].p0.x + 40, texts[1].p0.x, 3);
        Assert.Equal(texts[1].p0.x + 70, texts[2].p0.x, 3);
    }

    [Fact]
    public void FontSizeFollowsTheCanvasScaleAndBestFitShrinksToFit()
    {
        using var e = new TestEngine(1280, 720);
        var t = Label(e, new Vector2(100, 30), "aaaaaaaaaa", fontSize: 20);
        // A 1280x720 screen scales the canvas by 2/3, so size 20 is drawn at about 13.33.
        Assert.Equal(20 * 2f / 3f, Draw(e)[0].size, 3);

        t.resizeTextForBestFit = true;
        t.resizeTextMinSize = 5;
        t.resizeTextMaxSize = 40;
        var texts = Draw(e);
        Assert.Single(texts);
        // Ten characters at size s are 5s wide, so 20 just fills the width of 100. At 21 the text
        // would need a second line and 42 units of height, more than the 30 there are. The result
        // is in canvas units, before the 2/3 scale.
        Assert.Equal(20f, t.usedFontSize);
    }

    [Fact]
    public void StaticTextIsLaidOutOnceAndRebuiltOnChange()
    {
        using var e = new TestEngine(1920, 1080);
        var t = Label(e, new Vector2(300, 100), "score <color=red>10</color>");
        var first = Draw(e)[0].text;
        var again = Draw(e)[0].text;
        // Compares references, not contents: a new layout would cut a new "score " string out of
        // the source, so the same instance shows that the old layout was used again.
        Assert.Same(first, again);
        t.text = "score <color=red>11</color>";
        Assert.Equal("11", Draw(e)[1].text);
        ((RectTransform)t.transform).sizeDelta = new Vector2(20, 100);
        // A width of 20 holds two characters, so the text has to break into more pieces than its
        // two coloured runs. A change of size alone must cause the new layout.
        Assert.True(Draw(e).Count > 2);
    }

    [Fact]
    public void OutlineAndShadowDrawBehindTheGraphic()
    {
        using var e = new TestEngine(1920, 1080);
        var t = Label(e, new Vector2(300, 100), "Hi");
        var o = t.gameObject.AddComponent<Outline>();
        o.effectColor = Color.black;
        o.effectDistance = new Vector2(2, 2);
        var texts = Draw(e);
        // Four outline copies and the text itself. Later calls cover earlier ones, so the text has
        // to be the last of the five.
        Assert.Equal(5, texts.Count);
        for (int i = 0; i < 4; i++) Assert.Equal(Color.black, texts[i].color);
        Assert.Equal(Color.white, texts[4].color);
        Assert.Contains(texts, c => c.p0 == texts[4].p0 + new Vector2(2, 2));
        Assert.Contains(texts, c => c.p0 == texts[4].p0 + new Vector2(-2, -2));
    }
}
