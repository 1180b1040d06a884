/*
 * Puts the whole playground scene together in code; Build is the entry point and the private
 * methods each make one piece. It sets the physics first, then makes the camera, the yard and the
 * inactive segment templates, and after them the Playground object that receives the templates,
 * the planned ropes, the character, the cutter and the screen texts. No rope is made here:
 * Playground.Start builds them later from what was planned. The layer numbers tie the pieces
 * together, since colliders, drag mask, cutter mask and collision table must agree on them.
 */
using SkylineSwing.Engine;
using static SkylineSwing.Game.UiKit;

namespace SkylineSwing.Game;

/// <summary>
/// Builds the rope playground: a rooftop yard under a steel gantry with ropes of pooled, hinged segments
/// hanging from it — some from pins that can be dragged, some carrying sweets, two that break when bent or
/// stretched too far — a side-view character to run, jump, catch, climb and swing, a cutter on the mouse,
/// and a small interface (title, counters, tips, the way back).
/// </summary>
public static class PlaygroundScene
{
    public const string Name = "Playground";

    /// <summary>
    /// PlayerControl finds this layer by its name and not by this constant, so number and name must
    /// keep pointing to the same layer, or the character is never grounded and can't jump.
    /// </summary>
    public const int GroundLayer = 8;       // the layer named "Ground"
    public const int RopeLayer = 16;
    public const int CharacterLayer = 17;
    public const int CutterLayer = 18;
    /// <summary>
    /// Pins and sweets share this layer, the one the camera's Drag is masked to.
    /// </summary>
    public const int PropLayer = 19;

    /// <summary>
    /// The roof's top surface; the ground, the skyline, the pillars and the character's start are
    /// placed from it.
    /// </summary>
    public const float GroundTop = -5f;
    public const float GantryY = 7.4f;
    /// <summary>
    /// Free ropes end 2.4 above the roof. The character's box reaches only 1.55 above it when
    /// standing, so catching a hanging rope takes a jump.
    /// </summary>
    public const float RopeEndY = -2.6f;
    public const float CharacterStartX = -12f;

    public static void Build(Scene scene)
    {
        SetUpLayers();
        // One physics step a frame at 60 fps, as in the game scene: the jump and the swing are one step's force.
        Time.fixedDeltaTime = 1f / 60f;
        // These are global settings. Long chains of hinges stretch under load when the solver
        // makes few passes, so fewer here would make the ropes look elastic, while more cost time
        // in each step.
        Physics2D.velocityIterations = 20;
        Physics2D.positionIterations = 10;

        var camGo = new GameObject("Main Camera") { tag = "MainCamera" };
        camGo.transform.position = new Vector3(0f, 1.6f, -10f);
        var cam = camGo.AddComponent<Camera>();
        cam.orthographic = true;
        // Half the view's height: around y 1.6 it shows from -7 to 10.2, which takes in both the
        // roof top at -5 and the gantry at 7.4.
        cam.orthographicSize = 8.6f;
        cam.backgroundColor = Color.FromHex(0x8FD3F4);
        camGo.AddComponent<AudioListener>();
        var drag = camGo.AddComponent<Drag>();
        drag.layerMask = 1 << PropLayer;

        BuildYard();

        var templates = new GameObject("Templates");
        // Switched off before anything is put under it, so the templates neither fall, collide nor
        // play their effect. Their own active flags stay on, so a copy placed elsewhere can come
        // to life.
        templates.SetActive(false);
        var fx = SnapEffect(templates.transform);
        var plain = SegmentTemplate("chain", templates.transform, breakable: false, fx);
        var breakable = SegmentTemplate("breakable chain", templates.transform, breakable: true, fx);

        // Awake registers the instance at once, but Start comes later, so the fields and ropes set
        // below are in place when it reads them. Start goes through the planned ropes once; one
        // added after that would not be built.
        var playground = new GameObject("Playground").AddComponent<Playground>();
        playground.plainChain = plain;
        playground.breakableChain = breakable;
        // The texture is repeated 24 times along the rope, whatever the rope's length.
        playground.ropeMaterial = new Material("playground rope") { mainTexture = WorldArt.RopeSegment.texture, mainTextureScale = new Vector2(24f, 1f) };

        // Anchors along the gantry (fixed pins) and two pins that can be dragged about.
        playground.AddRope("rope 1", Anchor("anchor 1", -8f, GantryY, tack: false), Hanging("end 1", -8f, RopeEndY), breakable: false);
        // The lower end decides how the rope finishes: a sweet has a rigid body, so
        // Playground.Start has the rope tied to it, while a Hanging marker has none and leaves the
        // rope loose.
        playground.AddRope("rope 2", Anchor("anchor 2", -3.5f, GantryY, tack: false), CandyAt("candy 1", -3.5f, 0.2f), breakable: true);
        playground.AddRope("rope 3", Anchor("pin 1", 1f, GantryY - 1.2f, tack: true), CandyAt("candy 2", 1f, 2.4f), breakable: false);
        // The longest span planned, as for rope 1: from 7.4 down to -2.6, 10 units.
        playground.AddRope("rope 4", Anchor("anchor 4", 5.5f, GantryY, tack: false), Hanging("end 4", 5.5f, RopeEndY), breakable: true);
        playground.AddRope("rope 5", Anchor("pin 2", 10.5f, GantryY - 0.6f, tack: true), Hanging("end 5", 10.5f, RopeEndY + 0.4f), breakable: false);

        playground.character = BuildCharacter();
        playground.cutter = BuildCutter(fx);
        BuildInterface(playground);
    }

    /// <summary>The layers this scene uses are its own; the game scene's settings for its layers stay as they are.</summary>
    private static void SetUpLayers()
    {
        for (int l = 0; l < 32; l++)
        {
            // The last argument means ignore, so the cutter meets layer 16 and passes through the
            // other 31, its own included.
            Physics2D.IgnoreLayerCollision(CutterLayer, l, l != RopeLayer);
        }
        // Neighbouring segments overlap at their hinges; if they collided they would push each
        // other apart and the rope would shake.
        Physics2D.IgnoreLayerCollision(RopeLayer, RopeLayer, true);
        Physics2D.IgnoreLayerCollision(RopeLayer, GroundLayer, false);
        Physics2D.IgnoreLayerCollision(RopeLayer, CharacterLayer, false);
        // A sweet sits right at the last segment it is tied to, so contact between them would work
        // against the joint.
        Physics2D.IgnoreLayerCollision(RopeLayer, PropLayer, true);
        Physics2D.IgnoreLayerCollision(CharacterLayer, GroundLayer, false);
        // Lets the character bump into sweets and shove them about.
        Physics2D.IgnoreLayerCollision(CharacterLayer, PropLayer, false);
        Physics2D.IgnoreLayerCollision(PropLayer, GroundLayer, false);
        Physics2D.IgnoreLayerCollision(PropLayer, PropLayer, false);
    }

    private static void BuildYard()
    {
        var sky = new GameObject("sky");
        sky.transform.position = new Vector3(0f, 1.6f, 5f);
        var skyR = sky.AddComponent<SpriteRenderer>();
        skyR.sprite = SceneryArt.Sky(Color.FromHex(0xCDEBFA), Color.FromHex(0x4FA3E8));
        skyR.sortingOrder = -30;
        // Wider and higher than the camera's view, which is 17.2 high, and centred on the same y
        // of 1.6, so no bare background shows on a usual wide screen.
        FitSprite(sky.transform, skyR, 36f, 20f);

        var far = new GameObject("skyline");
        far.transform.position = new Vector3(0f, GroundTop + 0.2f, 4f);
        var farR = far.AddComponent<SpriteRenderer>();
        farR.sprite = PlaygroundArt.Skyline;
        farR.drawMode = SpriteDrawMode.Tiled;
        // Two skyline sprites of 20 by 6 units side by side. The height equals one tile, and the
        // lift further down is half of it, so both change together.
        farR.size = new Vector2(40f, 6f);
        farR.sortingOrder = -20;
        // The sprite's pivot is its centre: lift it so the towers stand on the roof's edge.
        far.transform.position += new Vector3(0f, 3f, 0f);

        var ground = new GameObject("ground") { layer = GroundLayer };
        // The slab is 3 high, so a centre 1.5 below GroundTop puts its upper face exactly at -5.
        // Sprite and collider have the same size and must keep it, or the character would stand in
        // the air or sink in.
        ground.transform.position = new Vector3(0f, GroundTop - 1.5f, 0f);
        var groundR = ground.AddComponent<SpriteRenderer>();
        groundR.sprite = PlaygroundArt.Roof;
        groundR.drawMode = SpriteDrawMode.Tiled;
        groundR.size = new Vector2(40f, 3f);
        groundR.sortingOrder = -2;
        ground.AddComponent<BoxCollider2D>().size = new Vector2(40f, 3f);

        // Walls at the yard's edges keep the character and the sweets in view.
        Wall("left wall", -14.6f);
        // Each wall is 1 wide, which puts the inner faces at -14.1 and 14.1.
        Wall("right wall", 14.6f);

        var gantry = new GameObject("gantry");
        // The beam is 0.7 high, so its lower edge lies at GantryY, the height of the fixed
        // anchors.
        gantry.transform.position = new Vector3(0f, GantryY + 0.35f, 0.5f);
        var beam = gantry.AddComponent<SpriteRenderer>();
        beam.sprite = PlaygroundArt.Girder;
        beam.drawMode = SpriteDrawMode.Tiled;
        beam.size = new Vector2(27f, 0.7f);
        beam.sortingOrder = 2;
        foreach (float x in new[] { -13.2f, 13.2f })
        {
            var pillar = new GameObject("pillar");
            pillar.transform.SetParent(gantry.transform, false);
            // Set in world space after parenting, so the gantry's own offset doesn't count. The
            // pillar is 12.8 high around y 1.2, from -5.2 to 7.6, and overlaps both the roof and
            // the beam by 0.2.
            pillar.transform.position = new Vector3(x, (GantryY + GroundTop) * 0.5f, 0.6f);
            var pr = pillar.AddComponent<SpriteRenderer>();
            pr.sprite = PlaygroundArt.Pillar;
            pr.drawMode = SpriteDrawMode.Tiled;
            pr.size = new Vector2(0.6f, GantryY - GroundTop + 0.4f);
            pr.sortingOrder = 1;
        }
    }

    /// <summary>
    /// Walls are on the ground layer because that is the one the character and the sweets are set
    /// to collide with; they have no sprite.
    /// </summary>
    private static void Wall(string name, float x)
    {
        var wall = new GameObject(name) { layer = GroundLayer };
        wall.transform.position = new Vector3(x, 3f, 0f);
        wall.AddComponent<BoxCollider2D>().size = new Vector2(1f, 30f);
    }

    /// <summary>
    /// Stretches a sprite to a given world size without keeping its proportions. The bounds already
    /// include the current scale, so the object must still be at scale 1: a sprite of 9 by 5 asked
    /// to fill 36 by 20 gets scale 4 by 4, but a second call would measure 36 by 20 and set it back
    /// to 1.
    /// </summary>
    private static void FitSprite(Transform t, SpriteRenderer r, float width, float height)
    {
        // Without a sprite the size counts as 1 by 1, and the floor of 0.01 below keeps an empty
        // one from dividing by zero.
        var size = r.sprite is null ? Vector2.one : (Vector2)r.bounds.size;
        t.localScale = new Vector3(width / System.MathF.Max(size.x, 0.01f), height / System.MathF.Max(size.y, 0.01f), 1f);
    }

    /// <summary>A rope's top end: a fixed pin on the gantry, or a "tack" the right mouse button drags.</summary>
    private static Transform Anchor(string name, float x, float y, bool tack)
    {
        var go = new GameObject(name) { layer = PropLayer };
        // Playground.Start records this pose, and R puts a dragged pin back to it.
        go.transform.position = new Vector3(x, y, 0f);
        // Kinematic, so the pin carries the rope's weight without falling and moves only when
        // something moves it.
        go.AddComponent<Rigidbody2D>().bodyType = RigidbodyType2D.Kinematic;
        go.AddComponent<DistanceJoint2D>();
        var r = go.AddComponent<SpriteRenderer>();
        r.sprite = PlaygroundArt.Tack;
        r.sortingOrder = 6;
        if (tack)
        {
            go.tag = Drag.TackTag;
            // Only a draggable pin has a collider, so a physics query can't pick up a fixed one.
            // The radius is larger than the drawn 0.325, which makes the pin easier to grab.
            go.AddComponent<CircleCollider2D>().radius = 0.45f;
        }
        else
        {
            r.color = new Color(0.75f, 0.78f, 0.84f, 1f);
        }
        return go.transform;
    }

    /// <summary>Where a free rope's lower end hangs when it is built: a marker, nothing more.</summary>
    private static Transform Hanging(string name, float x, float y)
    {
        // Must stay without a rigid body: Playground.Start takes one as the sign to tie the rope's
        // end to this object.
        var go = new GameObject(name);
        go.transform.position = new Vector3(x, y, 0f);
        return go.transform;
    }

    /// <summary>A sweet to drag with the right mouse button; it hangs at a rope's end until the rope goes.</summary>
    private static Transform CandyAt(string name, float x, float y)
    {
        var go = new GameObject(name) { tag = Drag.CandyTag, layer = PropLayer };
        go.transform.position = new Vector3(x, y, 0f);
        var rb = go.AddComponent<Rigidbody2D>();
        // As heavy as six rope segments, enough to pull its rope straight.
        rb.mass = 0.6f;
        rb.angularDrag = 1f;
        rb.interpolation = RigidbodyInterpolation2D.Interpolate;
        // A little more than the drawn disc of 0.35, while the wrapper's ends, 0.7 from the
        // centre, stick out and touch nothing.
        go.AddComponent<CircleCollider2D>().radius = 0.4f;
        var r = go.AddComponent<SpriteRenderer>();
        r.sprite = PlaygroundArt.Candy;
        r.sortingOrder = 7;
        return go.transform;
    }

    /// <summary>
    /// Makes the object a pool copies its segments from. Apart from the name, the Breakable
    /// component is the only difference between the two kinds, so a change to size, mass or damping
    /// here reaches both.
    /// </summary>
    private static GameObject SegmentTemplate(string name, Transform templates, bool breakable, GameObject fx)
    {
        var chain = new GameObject(name) { tag = RopeCutter.RopeTag, layer = RopeLayer };
        // Parented before the components are added, so that they join an object already inactive
        // through its parent and don't start working on the template.
        chain.transform.SetParent(templates);
        var r = chain.AddComponent<SpriteRenderer>();
        r.sprite = WorldArt.RopeSegment;
        // In front of the character's parts, which use 3 to 7, and of the pins and sweets.
        r.sortingOrder = 8;
        // Long in x and thin in y: a segment lies along its own x axis.
        chain.AddComponent<BoxCollider2D>().size = new Vector2(0.5f, 0.16f);
        var rb = chain.AddComponent<Rigidbody2D>();
        // The character weighs as much as 28 of these. Such a ratio strains the hinges, which is
        // one more reason for the many solver passes set in Build.
        rb.mass = 0.1f;
        rb.drag = 0.1f;
        rb.angularDrag = 0.5f;
        rb.interpolation = RigidbodyInterpolation2D.Interpolate;
        chain.AddComponent<HingeJoint2D>();
        if (breakable)
        {
            var b = chain.AddComponent<Breakable>();
            // Two breaks a rope: enough to snap it where it is wrenched, not so many that a piece crashing
            // to the roof crumbles into dust.
            b.limitBreakCount = true;
            b.maxBreakCount = 2;
            b.chainBreakSound = PlaygroundArt.Snap;
            // The cutter uses this same effect object, so a change to it shows at cuts and breaks
            // alike.
            b.breakFX = fx;
        }
        return chain;
    }

    /// <summary>The puff of rope fibres where a rope is cut or snaps.</summary>
    private static GameObject SnapEffect(Transform templates)
    {
        var go = new GameObject("snapEffect");
        go.transform.SetParent(templates);
        var ps = go.AddComponent<ParticleSystem>();
        ps.loop = false;
        ps.duration = 0.3f;
        ps.SetStartLifetime(0.35f, 0.7f);
        ps.SetStartSpeed(2f, 5f);
        ps.SetStartSize(0.12f, 0.24f);
        ps.startColor = Color.FromHex(0xFFE3A8);
        ps.SetColorOverLifetime(new Color(1f, 0.95f, 0.8f, 1f), new Color(0.9f, 0.6f, 0.3f, 0f));
        // No steady stream: all 24 particles come from the burst at time 0, and the last are gone
        // 0.7 seconds later.
        ps.rateOverTime = 0f;
        ps.SetBursts(new ParticleBurst(0f, 24));
        ps.shapeType = ParticleSystemShapeType.Circle;
        ps.shapeRadius = 0.1f;
        ps.gravityModifier = 0.6f;
        // Particles stay where they were thrown out, even if the effect's object moves on.
        ps.simulationSpace = ParticleSystemSimulationSpace.World;
        ps.playOnAwake = true;
        ps.sortingOrder = 12;
        return go;
    }

    private static GameObject BuildCharacter()
    {
        var root = new GameObject("player") { tag = "Player", layer = CharacterLayer };
        // The box's lower edge is 0.775 below the centre, so the character starts 0.025 above the
        // roof and settles onto it instead of starting inside it.
        root.transform.position = new Vector3(CharacterStartX, GroundTop + 0.8f, 0f);
        var rb = root.AddComponent<Rigidbody2D>();
        // Mass sets the jump: PlayerControl's 1000 acts for one step of 1/60 second, which gives
        // 1000 / 2.8 / 60, about 5.95 units a second. A heavier character or a shorter step means
        // a lower jump.
        rb.mass = 2.8f;
        rb.freezeRotation = true;
        rb.drag = 0.05f;
        var box = root.AddComponent<BoxCollider2D>();
        box.size = new Vector2(0.7f, 1.55f);
        // With friction, a character pressed against a wall in mid-air could stick there.
        box.friction = 0f;
        var check = new GameObject("groundCheck");
        check.transform.SetParent(root.transform, false);
        // 0.125 below the box, so the line PlayerControl casts from the centre reaches the roof
        // only when the feet are on it or almost. PlayerControl looks the child up by this exact
        // name.
        check.transform.localPosition = new Vector3(0f, -0.9f, 0f);

        // PlayerControl sets both parameters by name, so the spelling must match there.
        var controller = new AnimatorController("side view")
            .AddParameter("Speed", AnimatorControllerParameterType.Float)
            .AddParameter("Jump", AnimatorControllerParameterType.Trigger);
        controller.AddState("idle");
        root.AddComponent<Animator>().runtimeAnimatorController = controller;
        root.AddComponent<AudioSource>();

        // The sprites have a parent of their own, apart from the body and collider on the root,
        // but still turn with it when Flip mirrors the root's x scale.
        var look = new GameObject("look");
        look.transform.SetParent(root.transform, false);
        Part("legs", look.transform, new Vector3(0f, -0.45f, 0f), CharacterArt.Part.Legs, 4);
        // Both arms use the same picture; the order puts this one behind the legs and torso, and
        // the front arm before them.
        Part("back arm", look.transform, new Vector3(-0.1f, 0.35f, 0f), CharacterArt.Part.UpperArm, 3);
        Part("torso", look.transform, new Vector3(0f, 0.05f, 0f), CharacterArt.Part.Torso, 5);
        Part("head", look.transform, new Vector3(0f, 0.55f, 0f), CharacterArt.Part.Head, 6);
        Part("front arm", look.transform, new Vector3(0.1f, 0.35f, 0f), CharacterArt.Part.UpperArm, 7);

        // Added after the body, the animator and "groundCheck", because PlayerControl.Awake looks
        // them up once and doesn't search again.
        var pc = root.AddComponent<PlayerControl>();
        pc.jumpClips.Add(PlaygroundArt.Hop);
        root.AddComponent<RopeControl>();
        root.AddComponent<SideViewPose>();

        // The marker over the character keeps upright whichever way the character faces or hangs.
        var marker = new GameObject("marker");
        marker.transform.SetParent(root.transform, false);
        // FollowParent takes its offset from this place at Start: parent minus marker is (0,
        // -1.45, 0), and subtracting that each frame keeps the marker 1.45 above.
        marker.transform.localPosition = new Vector3(0f, 1.45f, 0f);
        var mr = marker.AddComponent<SpriteRenderer>();
        mr.sprite = PlaygroundArt.Marker;
        mr.sortingOrder = 9;
        marker.AddComponent<FollowParent>();
        return root;
    }

    private static void Part(string name, Transform parent, Vector3 pos, CharacterArt.Part part, int order)
    {
        var go = new GameObject(name) { layer = CharacterLayer };
        go.transform.SetParent(parent, false);
        go.transform.localPosition = pos;
        var r = go.AddComponent<SpriteRenderer>();
        r.sprite = CharacterArt.Get(0, part);
        r.sortingOrder = order;
    }

    private static RopeCutter BuildCutter(GameObject fx)
    {
        var go = new GameObject("cutter") { layer = CutterLayer };
        var rb = go.AddComponent<Rigidbody2D>();
        // Kinematic and a trigger: it notices the segments it touches without pushing them, and
        // gravity doesn't pull it away.
        rb.bodyType = RigidbodyType2D.Kinematic;
        var col = go.AddComponent<CircleCollider2D>();
        col.radius = 0.3f;
        col.isTrigger = true;
        var trail = go.AddComponent<TrailRenderer>();
        trail.time = 0.25f;
        trail.startWidth = 0.28f;
        trail.endWidth = 0f;
        trail.startColor = new Color(1f, 1f, 1f, 0.95f);
        trail.endColor = new Color(0.75f, 0.9f, 1f, 0f);
        trail.minVertexDistance = 0.05f;
        trail.sortingOrder = 30;
        go.AddComponent<AudioSource>();
        var cutter = go.AddComponent<RopeCutter>();
        cutter.cutSound = PlaygroundArt.Snip;
        cutter.cutFX = fx;
        // One bit, for the layer the segment templates are on; if the ropes move to another layer,
        // this and the collision table must follow.
        cutter.sweepMask = 1 << RopeLayer;
        return cutter;
    }

    private static void BuildInterface(Playground playground)
    {
        var canvasGo = new GameObject("Canvas", typeof(RectTransform));
        canvasGo.AddComponent<Canvas>();
        var scaler = canvasGo.AddComponent<CanvasScaler>();
        scaler.uiScaleMode = CanvasScaler.ScaleMode.ScaleWithScreenSize;
        // The positions and sizes below are in units of a 1920 by 1080 screen. At 1280 by 720 both
        // ratios are two thirds, and so is the scale; on other shapes width and height count
        // equally.
        scaler.referenceResolution = new Vector2(1920f, 1080f);
        scaler.screenMatchMode = CanvasScaler.ScreenMatchMode.MatchWidthOrHeight;
        scaler.matchWidthOrHeight = 0.5f;
        var root = canvasGo.transform;

        Ribbon("title", root, "ROPE PLAYGROUND", UiArt.Orange, UiArt.OrangeDark, Top, new Vector2(0f, -28f), new Vector2(760f, 104f), 52);
        var back = Round(Playground.BackButtonName, root, UiArt.Back, UiArt.Red, UiArt.RedDark, TopLeft, new Vector2(36f, -36f), 110f);
        // With the pivot in the button's own upper left corner, the offset of 36 is the gap to
        // both screen edges.
        back.GetComponent<RectTransform>()!.pivot = new Vector2(0f, 1f);
        back.onClick.AddListener(playground.BackToMenu);

        var counters = Rect("counters", root, TopRight, new Vector2(-36f, -40f), new Vector2(420f, 96f));
        counters.pivot = new Vector2(1f, 1f);
        Img(counters, UiArt.Pill, new Color(0.1f, 0.16f, 0.3f, 0.75f));
        // A placeholder until the first Refresh, which replaces it in any case because the counts
        // it remembers start at -1.
        playground.countersText = Label(Fill("label", counters, 10f), "CUTS 0   BREAKS 0", 40, Color.white, TextAnchor.MiddleCenter, UiArt.Navy, 2f);

        // The button takes up x 36 to 146, so the text starts 24 to the right of it.
        var hang = Rect("hangState", root, TopLeft, new Vector2(170f, -50f), new Vector2(330f, 76f));
        hang.pivot = new Vector2(0f, 1f);
        playground.hangText = Label(hang, "", 36, Color.white, TextAnchor.MiddleLeft, UiArt.Navy, 3f);

        BuildTips(root);
    }

    /// <summary>A strip of tips along the bottom that scrolls sideways; springy in the middle, hard-stopped at its ends.</summary>
    private static void BuildTips(Transform root)
    {
        var view = Rect("tips", root, Bottom, new Vector2(0f, 12f), new Vector2(1500f, 64f));
        view.pivot = new Vector2(0.5f, 0f);
        // The background takes pointer hits, so a drag that begins between two tips still scrolls
        // the strip.
        Img(view, UiArt.Pill, new Color(0.1f, 0.16f, 0.3f, 0.7f), raycast: true);
        var scroll = view.gameObject.AddComponent<ScrollRect>();
        scroll.vertical = false;
        scroll.viewport = view;
        // This width is provisional and gives way to the measured one after the loop. Anchor and
        // pivot on the left make the strip open at its first tip.
        var content = Rect("content", view, Left, Vector2.zero, new Vector2(2460f, 64f));
        content.pivot = new Vector2(0f, 0.5f);
        scroll.content = content;
        content.gameObject.AddComponent<clamped>();
        string[] tips =
        {
            "A / D  RUN", "SPACE  JUMP", "JUMP INTO A ROPE  TO CATCH IT", "W / S  CLIMB", "A / D  SWING", "SPACE  LET GO",
            "LEFT DRAG  CUTS", "RIGHT DRAG  PULLS PINS & SWEETS", "R  NEW ROPES", "ESC  BACK",
        };
        float x = 30f;
        foreach (var tip in tips)
        {
            // An estimate and not a measurement: 19 for each character and 40 for the margins, so
            // 10 characters give 230. It suits font size 30 and has to change with it.
            float w = 40f + tip.Length * 19f;
            var cell = Rect("tip", content, Left, new Vector2(x, 0f), new Vector2(w, 56f));
            cell.pivot = new Vector2(0f, 0.5f);
            Label(cell, tip, 30, UiArt.Gold, TextAnchor.MiddleCenter, UiArt.Navy, 2f);
            x += w + 30f;
        }
        // x now stands 30 past the last cell, the same margin as at the start. The ten tips come
        // to 3656, so 2156 of them lie outside the 1500 wide view and can be scrolled to.
        content.sizeDelta = new Vector2(x, 64f);
    }
}
