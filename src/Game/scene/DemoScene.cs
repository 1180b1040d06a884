/*
 * Builds a demonstration scene once, in code, and leaves two behaviours to animate it. Build draws
 * its textures pixel by pixel through the Make helpers, places the scenery, then hangs hinged
 * bodies from a static anchor and adds the rope, sparks and title. DemoChainLine receives the link
 * transforms and the LineRenderer from Build and copies the links' positions into the line in
 * LateUpdate, while physics alone moves the links. DemoCameraDrift moves the camera in Update,
 * which is what makes the rows at different depths slide against each other.
 */
using System;
using SkylineSwing.Engine;

namespace SkylineSwing.Game;

/// <summary>
/// A small scene that exercises the renderer end to end: a perspective camera with parallax scenery, a chain of
/// boxes swinging from an anchor, the rope drawn as a line through them, a looping particle burst and a label.
/// The chain is real physics: hinged boxes under gravity.
/// </summary>
public static class DemoScene
{
    /// <summary>
    /// Sets the number of bodies, the size of the links array and the rope's point count together,
    /// so the three stay in step.
    /// </summary>
    public const int Links = 7;
    /// <summary>
    /// World length of one link, used for spacing, collider height, hinge anchors and rope points.
    /// The link sprite does not follow it: its 40 pixels at 80 per unit make a fixed 0.5 units, a
    /// little short of 0.55, so changing this value means resizing that texture too.
    /// </summary>
    public const float LinkLength = 0.55f;

    public static void Build(Scene scene)
    {
        // Both layers are defined before any renderer below refers to them by name.
        SortingLayer.Define("Background");
        SortingLayer.Define("Foreground");

        var camGo = new GameObject("Main Camera") { tag = "MainCamera" };
        camGo.transform.position = new Vector3(0f, 0f, -10f);
        var cam = camGo.AddComponent<Camera>();
        cam.fieldOfView = 60f;
        cam.backgroundColor = new Color(0.53f, 0.78f, 0.95f);
        camGo.AddComponent<DemoCameraDrift>();

        // Scenery at three depths: the deeper a row is, the slower it slides as the camera drifts.
        var facade = MakeFacade(64, 160, new Color(0.36f, 0.42f, 0.62f), new Color(1f, 0.93f, 0.6f));
        var farFacade = MakeFacade(64, 160, new Color(0.62f, 0.7f, 0.86f), new Color(0.85f, 0.9f, 1f));
        // The camera sits at z -10, so the far row at z 20 is 30 units away and the near row at z
        // 6 is 16. The modulo terms stagger the base heights: the far row steps through -7, -5.4
        // and -3.8.
        for (int i = 0; i < 9; i++)
        {
            AddSprite("Far building " + i, farFacade, new Vector3(-24f + i * 6.5f, -7f + (i % 3) * 1.6f, 20f), 2.6f, -2);
            AddSprite("Building " + i, facade, new Vector3(-14f + i * 3.6f, -6.4f + (i % 2) * 1.2f, 6f), 1.5f, -1);
        }

        var sun = new GameObject("Sun");
        sun.transform.position = new Vector3(9f, 10f, 30f);
        sun.transform.localScale = new Vector3(4f, 4f, 1f);
        var sunR = sun.AddComponent<SpriteRenderer>();
        sunR.sprite = Sprite.FromTexture(MakeDisc(64, new Color(1f, 0.9f, 0.45f)), 32f);
        sunR.sortingLayerName = "Background";
        sunR.sortingOrder = -10;

        // The swinging chain: boxes hinged one under the other, hanging from a static anchor.
        // It starts held out sideways, so gravity swings it from the first frame.
        var anchor = new GameObject("Anchor");
        anchor.transform.position = new Vector3(0f, 3.4f, 0f);
        var anchorR = anchor.AddComponent<SpriteRenderer>();
        anchorR.sprite = Sprite.FromTexture(MakeBox(32, 32, new Color(0.3f, 0.3f, 0.35f)), 40f);
        anchorR.sortingLayerName = "Foreground";
        var anchorBody = anchor.AddComponent<Rigidbody2D>();
        // A static body is not moved by gravity or by the pull of the links, so the whole chain
        // hangs from a fixed point.
        anchorBody.bodyType = RigidbodyType2D.Static;

        var linkTex = MakeBox(24, 40, new Color(0.95f, 0.45f, 0.2f));
        var linkSprite = Sprite.FromTexture(linkTex, 80f);
        var line = anchor.AddComponent<DemoChainLine>();
        line.links = new Transform[Links];
        Rigidbody2D previous = anchorBody;
        for (int i = 0; i < Links; i++)
        {
            var link = new GameObject("Link " + i);
            // Centres lie half a link past each joint: link 0 at x 0.275, link 1 at 0.825, so link
            // 0 ends at 0.55 exactly where link 1 begins.
            link.transform.position = anchor.transform.position + new Vector3((i + 0.5f) * LinkLength, 0f, 0f);
            // A quarter turn points local +y towards world -x, so each link's top end faces the
            // anchor and its bottom end faces outwards.
            link.transform.rotation = Quaternion.Euler(0f, 0f, 90f);
            var r = link.AddComponent<SpriteRenderer>();
            r.sprite = linkSprite;
            r.sortingLayerName = "Foreground";
            r.sortingOrder = 1;
            var body = link.AddComponent<Rigidbody2D>();
            body.mass = 0.4f;
            body.angularDrag = 0.05f;
            var box = link.AddComponent<BoxCollider2D>();
            box.size = new Vector2(0.25f, LinkLength);
            var hinge = link.AddComponent<HingeJoint2D>();
            hinge.connectedBody = previous;
            // Off, so that the connected anchor set by hand below is the one used.
            hinge.autoConfigureConnectedAnchor = false;
            hinge.anchor = new Vector2(0f, LinkLength * 0.5f);
            // The first link pivots on the anchor's centre; later ones pivot on the bottom end of
            // the link before. Both hinge points coincide at the starting pose, so the joints
            // begin without a gap to pull shut.
            hinge.connectedAnchor = previous == anchorBody ? Vector2.zero : new Vector2(0f, -LinkLength * 0.5f);
            line.links[i] = link.transform;
            previous = body;
        }

        var rope = anchor.AddComponent<LineRenderer>();
        // One point for the anchor plus one for the far end of each link: 8 points for 7 links,
        // matching the indices DemoChainLine writes.
        rope.positionCount = Links + 1;
        rope.startWidth = 0.08f;
        rope.endWidth = 0.05f;
        rope.startColor = new Color(0.35f, 0.22f, 0.12f);
        rope.endColor = new Color(0.55f, 0.36f, 0.2f);
        rope.textureMode = LineTextureMode.Tile;
        rope.material.mainTexture = MakeRopeTexture();
        rope.sortingLayerName = "Foreground";
        rope.sortingOrder = 2;
        line.rope = rope;

        var sparks = new GameObject("Sparks");
        sparks.transform.position = new Vector3(-4.5f, 1.5f, -1f);
        var ps = sparks.AddComponent<ParticleSystem>();
        ps.duration = 1.2f;
        ps.looping = true;
        // No steady emission: the 40 particles come only from the burst at time 0 of each loop.
        // The longest lifetime, 1.1 s, is under the 1.2 s loop, so one burst has died out before
        // the next.
        ps.rateOverTime = 0f;
        ps.SetBursts(new ParticleBurst(0f, 40));
        ps.SetStartLifetime(0.6f, 1.1f);
        ps.SetStartSpeed(2f, 5f);
        ps.SetStartSize(0.12f, 0.3f);
        ps.startColor = new Color(1f, 0.85f, 0.3f);
        ps.gravityModifier = 0.6f;
        ps.shapeType = ParticleSystemShapeType.Cone;
        ps.shapeAngle = 35f;
        ps.shapeRadius = 0.2f;
        ps.SetColorOverLifetime(Color.white, new Color(1f, 0.45f, 0.15f, 0.2f));
        ps.SetSizeOverLifetime(1f, 0.2f);
        ps.sortingLayerName = "Foreground";
        ps.sortingOrder = 5;

        // The label is a canvas text, laid out against the reference resolution so it scales with the window.
        var canvasGo = new GameObject("Canvas", typeof(RectTransform));
        canvasGo.AddComponent<Canvas>();
        canvasGo.AddComponent<CanvasScaler>().referenceResolution = new Vector2(1920, 1080);
        var label = new GameObject("Title", typeof(RectTransform));
        var rt = (RectTransform)label.transform;
        rt.SetParent(canvasGo.transform, false);
        // Equal anchors and a matching pivot pin the label's top edge to the middle of the
        // canvas's top, so the -60 offset is the gap below that edge.
        rt.anchorMin = new Vector2(0.5f, 1f);
        rt.anchorMax = new Vector2(0.5f, 1f);
        rt.pivot = new Vector2(0.5f, 1f);
        rt.anchoredPosition = new Vector2(0f, -60f);
        rt.sizeDelta = new Vector2(1200f, 140f);
        var text = label.AddComponent<Text>();
        text.text = "Skyline <color=#FFC83D>Swing</color>";
        text.fontSize = 96;
        text.alignment = TextAnchor.MiddleCenter;
        text.color = Color.white;
        var outline = label.AddComponent<Outline>();
        outline.effectColor = new Color(0.1f, 0.15f, 0.3f, 0.9f);
        outline.effectDistance = new Vector2(4f, -4f);
    }

    private static void AddSprite(string name, Texture2D tex, Vector3 pos, float scale, int order)
    {
        var go = new GameObject(name);
        go.transform.position = pos;
        go.transform.localScale = new Vector3(scale, scale, 1f);
        var r = go.AddComponent<SpriteRenderer>();
        // The pivot is the middle of the base, so pos is where the building stands and scaling
        // grows it upwards. At 32 pixels per unit a 64 by 160 facade is 2 by 5 units, or 3 by 7.5
        // at scale 1.5.
        r.sprite = Sprite.Create(tex, new Rect(0, 0, tex.width, tex.height), new Vector2(0.5f, 0f), 32f);
        r.sortingLayerName = "Background";
        r.sortingOrder = order;
    }

    private static Texture2D MakeFacade(int w, int h, Color wall, Color window)
    {
        var t = new Texture2D(w, h) { name = "facade" };
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
            {
                // The float factor is multiplied in before dividing by h, so this is not an
                // integer division; at y 80 of 160 the shade is 0.925.
                float shade = 0.85f + 0.15f * y / h;
                // Windows repeat in cells of 12 by 16 pixels, each window 6 wide and 8 tall, and
                // the top 6 rows stay wall.
                bool win = x % 12 >= 3 && x % 12 < 9 && y % 16 >= 4 && y % 16 < 12 && y < h - 6;
                var c = win ? window : new Color(wall.r * shade, wall.g * shade, wall.b * shade);
                t.SetPixel(x, y, c);
            }
        t.Apply();
        return t;
    }

    private static Texture2D MakeBox(int w, int h, Color fill)
    {
        var t = new Texture2D(w, h) { name = "box" };
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
            {
                bool edge = x < 2 || y < 2 || x >= w - 2 || y >= h - 2;
                // A two-pixel border is darkened to 0.6, while the inside brightens from 0.9 at
                // the bottom towards 1 at the top.
                float k = edge ? 0.6f : 0.9f + 0.1f * y / h;
                t.SetPixel(x, y, new Color(fill.r * k, fill.g * k, fill.b * k));
            }
        t.Apply();
        return t;
    }

    private static Texture2D MakeDisc(int n, Color c)
    {
        var t = new Texture2D(n, n) { name = "disc" };
        for (int y = 0; y < n; y++)
            for (int x = 0; x < n; x++)
            {
                float dx = (x + 0.5f) / n * 2f - 1f, dy = (y + 0.5f) / n * 2f - 1f;
                // One minus the radius, times n / 2, is the distance to the rim in pixels.
                // Clamping it gives a soft edge one pixel wide: half a pixel inside the rim alpha
                // is 0.5, and outside it is 0.
                float a = Mathf.Clamp01((1f - MathF.Sqrt(dx * dx + dy * dy)) * n * 0.5f);
                t.SetPixel(x, y, c.WithAlpha(a));
            }
        t.Apply();
        return t;
    }

    private static Texture2D MakeRopeTexture()
    {
        var t = new Texture2D(16, 8) { name = "rope", wrapMode = TextureWrapMode.Repeat };
        for (int y = 0; y < 8; y++)
            for (int x = 0; x < 16; x++)
            {
                // Diagonal stripes 8 pixels apart, shifted 2 per row. The width of 16 and the
                // total shift of 16 over 8 rows are both multiples of 8, so the pattern tiles
                // without a seam.
                float k = ((x + y * 2) % 8) < 4 ? 1f : 0.7f;
                t.SetPixel(x, y, new Color(k, k, k));
            }
        t.Apply();
        return t;
    }
}

/// <summary>Draws the rope as one line from the anchor through the physical links.</summary>
internal sealed class DemoChainLine : Behaviour
{
    public Transform[] links = Array.Empty<Transform>();
    /// <summary>
    /// Stays null until Build has created the line; LateUpdate does nothing before then.
    /// </summary>
    public LineRenderer? rope;

    protected override void LateUpdate()
    {
        if (rope is null) return;
        rope.SetPosition(0, transform.position);
        // Takes each link's outer end, the point where the next link is hinged, so the line bends
        // at the joints. TransformPoint includes the link's current rotation.
        for (int i = 0; i < links.Length; i++)
            rope.SetPosition(i + 1, links[i].TransformPoint(new Vector3(0f, -DemoScene.LinkLength * 0.5f, 0f)));
    }
}

/// <summary>Slides the camera from side to side, so the scenery's parallax shows.</summary>
internal sealed class DemoCameraDrift : Behaviour
{
    public float range = 2.5f;

    protected override void Update()
    {
        var p = transform.position;
        // Computes x from the clock instead of adding to it, so the drift cannot accumulate error,
        // but any other change to x is overwritten each frame. One full sweep takes about 10.5
        // seconds (2π / 0.6); y and z are kept.
        transform.position = new Vector3(MathF.Sin(Time.time * 0.6f) * range, p.y, p.z);
    }
}
