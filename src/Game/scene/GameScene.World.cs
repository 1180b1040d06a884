using System.Collections.Generic;
using SkylineSwing.Engine;

namespace SkylineSwing.Game;

// The play area: camera, controllers, the three characters, the first building (the stream builds the rest),
// the rope's anchor, its segment template and hit effect.
public static partial class GameScene
{
    public const int CharacterLayer = 8;
    public const int RopeLayer = 9;
    public const float CharacterStartX = -6f, CharacterStartY = 7.95f;
    public const float BuildingBaseY = -7f;

    public sealed partial class Context
    {
        public GameManager? gameManager;
        public RuntimeRope? runtimeRope;
        public Sound_Manager? soundManager;
        public readonly List<GameObject> buildings = new();
    }

    private static void BuildWorld(Context ctx)
    {
        // The character's parts and the rope's segments pass through each other: only the world stops them.
        Physics2D.IgnoreLayerCollision(CharacterLayer, CharacterLayer);
        Physics2D.IgnoreLayerCollision(CharacterLayer, RopeLayer);
        Physics2D.IgnoreLayerCollision(RopeLayer, RopeLayer);
        // One physics step a frame at 60 fps. The game's pushes and kicks are forces that act for one step, so
        // the step and the character's weight together set how hard they hit: a push of 1200 for 1/60 s on the
        // 35.5 kg character is 0.56 m/s, the five of a half swing nearly 3 m/s. That keeps a run of swings going
        // at the pace the levels ask for (up to 7 m/s on the late timed ones); a rope left alone builds up to
        // about a quarter turn past the horizontal and no further.
        Time.fixedDeltaTime = 1f / 60f;
        // A rope is light against the character, so its chain of links alone could not hold the weight (see
        // RuntimeRope's rope length joint); these passes keep the links themselves neat through a swing.
        Physics2D.velocityIterations = 20;
        Physics2D.positionIterations = 10;

        var camGo = new GameObject("Main Camera") { tag = "MainCamera" };
        camGo.transform.position = new Vector3(0f, 0f, -10f);
        var cam = camGo.AddComponent<Camera>();
        cam.fieldOfView = 60f;
        cam.backgroundColor = Color.FromHex(0x8FD3F4);
        ctx.gameplayCamera = cam;
        camGo.AddComponent<cameraMove>();
        BuildScenery(cam);
        BuildNight(cam);
        BuildAmbience(cam);

        var soundGo = new GameObject("Sound_Manager");
        soundGo.AddComponent<AudioListener>();
        soundGo.AddComponent<AudioSource>();
        var musicGo = new GameObject("music");
        musicGo.transform.SetParent(soundGo.transform);
        var music = musicGo.AddComponent<AudioSource>();
        music.loop = true;
        music.group = AudioGroup.Music;
        var sound = soundGo.AddComponent<Sound_Manager>();
        sound.btnClickSound = GameSounds.Click;
        sound.menSound = GameSounds.ManCry;
        sound.womenSound = GameSounds.WomanCry;
        sound.deathSound = GameSounds.Death;
        sound.ironTouchSound = GameSounds.IronTouch;
        sound.carBreakSound = GameSounds.CarBreak;
        sound.carHornSound_1 = GameSounds.CarHorn1;
        sound.carHornSound_2 = GameSounds.CarHorn2;
        sound.airCraftSound = GameSounds.AirCraft;
        sound.powerUpSound = GameSounds.PowerUp;
        sound.coinSound = GameSounds.Coin;
        sound.createRopeSound = GameSounds.CreateRope;
        sound.destroyRopeSound = GameSounds.DestroyRope;
        sound.menu_music = GameSounds.MenuMusic;
        sound.gamePlay_music = GameSounds.GamePlayMusic;
        ctx.soundManager = sound;
        // The sound device gets its copy of every clip while the menu is up (one a frame), so the first rope, coin
        // or power-up of a run sounds without a stall.
        foreach (var clip in new[] { sound.gamePlay_music, sound.createRopeSound, sound.destroyRopeSound, sound.coinSound,
                     sound.powerUpSound, sound.deathSound, sound.menSound, sound.womenSound, sound.ironTouchSound,
                     sound.carBreakSound, sound.carHornSound_1, sound.carHornSound_2, sound.airCraftSound })
            clip?.LoadAudioData();

        new GameObject("Prefrences").AddComponent<Prefrences>();
        var watch = new GameObject("RunWatch");
        watch.AddComponent<RunWatch>();
        watch.AddComponent<ProgressWatch>();
        BuildRunLog(ctx);
        new GameObject("Power").AddComponent<Power>();
        new GameObject("ArtPrefetch").AddComponent<ArtPrefetch>();

        var templates = new GameObject("Templates");
        templates.SetActive(false);

        // ---- the rope's far end: the marker the controller moves to the tapped point ----
        var ending = new GameObject("endingJoint");
        ending.transform.position = new Vector3(0f, 5f, 0f);
        ending.AddComponent<Rigidbody2D>().bodyType = RigidbodyType2D.Kinematic;

        var plane = new GameObject("airPlane");
        plane.transform.position = new Vector3(-60f, 30f, 0f);
        plane.AddComponent<Rigidbody2D>().bodyType = RigidbodyType2D.Kinematic;
        var planeR = plane.AddComponent<SpriteRenderer>();
        planeR.sprite = CharacterArt.Get(0, CharacterArt.Part.Heli);

        // ---- the segment template: a prefab-like object, active itself under an inactive holder ----
        var chain = new GameObject("chain") { layer = RopeLayer };
        chain.transform.SetParent(templates.transform);
        var chainR = chain.AddComponent<SpriteRenderer>();
        chainR.sprite = WorldArt.RopeSegment;
        chainR.sortingOrder = 8;
        chain.AddComponent<BoxCollider2D>().size = new Vector2(0.4f, 0.08f);
        var chainRb = chain.AddComponent<Rigidbody2D>();
        // 0.1 kg a link: a long rope of 40 links is 4 kg against a 35.5 kg character, so it neither drags the
        // swing nor takes the character's momentum with it at release.
        chainRb.mass = 0.1f;
        chainRb.interpolation = RigidbodyInterpolation2D.Interpolate;
        chainRb.drag = 0.05f;
        chainRb.angularDrag = 0.5f;
        chain.AddComponent<HingeJoint2D>();

        var hit = new GameObject("ropeHitEffect");
        hit.transform.SetParent(templates.transform);
        var ps = hit.AddComponent<ParticleSystem>();
        ps.loop = false;
        ps.duration = 0.3f;
        ps.SetStartLifetime(0.2f, 0.45f);
        ps.SetStartSpeed(2f, 5f);
        ps.SetStartSize(0.08f, 0.18f);
        ps.startColor = new Color(1f, 0.9f, 0.5f, 1f);
        ps.SetColorOverLifetime(new Color(1f, 0.95f, 0.6f, 1f), new Color(1f, 0.5f, 0.1f, 0f));
        ps.rateOverTime = 0f;
        ps.SetBursts(new ParticleBurst(0f, 18));
        ps.maxParticles = 18; // one burst and nothing after it: each rope's copy holds only that
        ps.shapeType = ParticleSystemShapeType.Circle;
        ps.shapeRadius = 0.1f;
        ps.simulationSpace = ParticleSystemSimulationSpace.World;
        ps.playOnAwake = true;
        ps.sortingOrder = 9;
        hit.AddComponent<RopeHitEffect>();

        // ---- buildings ----
        var cloneParent = new GameObject("cloneParent");
        var first = MakeBuilding("first_building", WorldArt.Facade.Brick, CharacterStartX, 14.25f, 1);
        // The tutorial's pieces come first among the start building's children (the steps reach them by index).
        BuildTutorial(ctx, first, cam);
        var lastMarker = new GameObject("lastBuildingTransform");
        lastMarker.transform.SetParent(first.transform, false);
        ctx.buildings.Add(first);
        // The rest of the city comes from the stream, copied from these templates one gap at a time.
        cloneParent.AddComponent<CityCuller>();

        // Tapping the hanging character after a revive lets it drop (see the controller's tap rules).
        var empty = new GameObject("emptyCollider");
        empty.transform.position = new Vector3(CharacterStartX, CharacterStartY, 0f);
        empty.AddComponent<BoxCollider>().size = new Vector3(2.5f, 3f, 1f);

        // ---- the characters ----
        var rope = new GameObject("RuntimeRope");
        var runtimeRope = rope.AddComponent<RuntimeRope>();
        var gmGo = new GameObject("GameManager");
        var gm = gmGo.AddComponent<GameManager>();
        ctx.gameController = gmGo;
        var playersRoot = new GameObject("players");
        for (int c = 0; c < 3; c++)
        {
            var parts = MakeCharacter(c, playersRoot.transform);
            gm.players.Add(parts.root);
            runtimeRope.newplayerHand.Add(parts.ropeHand);
            runtimeRope.newplayerHand_lefthand.Add(parts.ropeHand);
            (c == 0 ? gm.playerWholeBody : c == 1 ? gm.playerWholeBody2 : gm.playerWholeBody3).AddRange(parts.bodyParts);
        }

        gm.MyCamera = camGo;
        gm.lastcamera = cam;
        gm.endingJoint = ending;
        gm.cloneParent = cloneParent;
        BuildCityTemplates(gm, templates.transform);
        BuildStreet(gm, templates.transform);
        gm.first_building = first;
        gm.first3BuildingTutorial = ctx.tutorialRoot;
        gm.backgroundColliderTutorial = ctx.tutorialCatcher;
        gm.lastBuildingTransform = lastMarker;

        runtimeRope.chainObject = chain;
        runtimeRope.pointA = ending.transform;
        runtimeRope.track1 = ending.transform;
        runtimeRope.airPlane = plane.transform;
        runtimeRope.ropeHitEffectTemplate = hit;
        runtimeRope.ropeMat = new Material("rope") { mainTexture = WorldArt.RopeSegment.texture };
        // Drawn as one line: the swing assist of the line keeps a run high. A rope is a thin cord with its
        // twist repeating along it, not one stretched segment.
        runtimeRope.useLineRenderer = true;
        runtimeRope.ropeWidth = 0.14f;
        runtimeRope.ropeMat.mainTextureScale = new Vector2(24f, 1f);

        ctx.gameManager = gm;
        ctx.runtimeRope = runtimeRope;
    }

    private static GameObject MakeBuilding(string name, WorldArt.Facade facade, float x, float height, int seed)
    {
        var go = new GameObject(name) { tag = "Building" };
        go.transform.position = new Vector3(x, BuildingBaseY, 0f);
        var r = go.AddComponent<SpriteRenderer>();
        r.sprite = WorldArt.Building(facade, 120, (int)(height * WorldArt.PixelsPerUnit), seed);
        r.sortingOrder = -5;
        var box = go.AddComponent<BoxCollider>();
        box.size = new Vector3(3f, height, 1f);
        box.center = new Vector3(0f, height * 0.5f, 0f);
        return go;
    }

    private readonly record struct CharacterParts(GameObject root, GameObject ropeHand, List<GameObject?> bodyParts);

    /// <summary>
    /// Body with its children in the order the game reaches them: 0 head and 2 right shoulder carry bodies
    /// frozen with the torso, 1 the rope arm, 3 the legs whose child 1 holds the leg collider.
    /// </summary>
    private static CharacterParts MakeCharacter(int c, Transform parent)
    {
        var root = new GameObject("player_" + c);
        root.transform.SetParent(parent);
        root.transform.position = new Vector3(CharacterStartX, CharacterStartY, 0f);
        var parts = new List<GameObject?>();

        var heli = Part("heli", root.transform, new Vector3(0f, 1.4f, 0f), CharacterArt.Get(c, CharacterArt.Part.Heli), 4);
        heli.SetActive(false);

        var body = Part("body", root.transform, Vector3.zero, CharacterArt.Get(c, CharacterArt.Part.Torso), 5);
        body.AddComponent<BoxCollider2D>().size = new Vector2(0.6f, 0.95f);
        var bodyRb = Body(body, 16.8f);
        parts.Add(body);

        var head = Part("head", body.transform, new Vector3(0f, 0.45f, 0f), CharacterArt.Get(c, CharacterArt.Part.Head), 6);
        Body(head, 3.8f);
        Hinge(head, bodyRb, -15f, 15f);
        parts.Add(head);

        var leftShoulder = Part("left_shoulder", body.transform, new Vector3(-0.22f, 0.38f, 0f), CharacterArt.Get(c, CharacterArt.Part.UpperArm), 7);
        var leftShoulderRb = Body(leftShoulder, 2.4f);
        Hinge(leftShoulder, bodyRb, 0f, 0f, limited: false);
        parts.Add(leftShoulder);
        var leftHand = Part("left_hand", leftShoulder.transform, new Vector3(0f, -0.5f, 0f), CharacterArt.Get(c, CharacterArt.Part.Hand), 7);
        leftHand.tag = "PlayerHand";
        Body(leftHand, 2.4f);
        Hinge(leftHand, leftShoulderRb, -30f, 30f);
        parts.Add(leftHand);
        var umbrella = Part("umbrella", leftHand.transform, new Vector3(0f, 0.1f, 0f), CharacterArt.Get(c, CharacterArt.Part.Umbrella), 9);
        var canopy = umbrella.AddComponent<UmbrellaCanopy>();
        umbrella.SetActive(false);

        var rightShoulder = Part("right_shoulder", body.transform, new Vector3(0.22f, 0.38f, 0f), CharacterArt.Get(c, CharacterArt.Part.UpperArm), 4);
        var rightShoulderRb = Body(rightShoulder, 2.4f);
        Hinge(rightShoulder, bodyRb, -120f, 20f);
        parts.Add(rightShoulder);
        var rightHand = Part("right_hand", rightShoulder.transform, new Vector3(0f, -0.5f, 0f), CharacterArt.Get(c, CharacterArt.Part.Hand), 4);
        rightHand.tag = "PlayerHandfree";
        Body(rightHand, 1.9f);
        Hinge(rightHand, rightShoulderRb, -30f, 30f);
        parts.Add(rightHand);

        var legs = Part("legs", body.transform, new Vector3(0f, -0.42f, 0f), CharacterArt.Get(c, CharacterArt.Part.Legs), 5);
        Body(legs, 5.8f);
        Hinge(legs, bodyRb, -35f, 35f);
        parts.Add(legs);
        new GameObject("left_leg") { layer = CharacterLayer }.transform.SetParent(legs.transform, false);
        var rightLeg = new GameObject("right_leg") { layer = CharacterLayer };
        rightLeg.transform.SetParent(legs.transform, false);
        var legBox = rightLeg.AddComponent<BoxCollider2D>();
        legBox.size = new Vector2(0.55f, 0.8f);
        legBox.offset = new Vector2(0f, -0.45f);

        foreach (var part in parts) canopy.figure.Add(part!.GetComponent<Rigidbody2D>()!);

        // Only the selected character is shown; the controller activates it when it wakes.
        body.SetActive(false);
        root.SetActive(false);
        return new CharacterParts(root, leftHand, parts);
    }

    /// <summary>A drawn piece on its layer (the character's unless said), placed under its parent.</summary>
    private static GameObject Part(string name, Transform parent, Vector3 localPos, Sprite sprite, int order, int layer = CharacterLayer)
    {
        var go = new GameObject(name) { layer = layer };
        go.transform.SetParent(parent, false);
        go.transform.localPosition = localPos;
        var r = go.AddComponent<SpriteRenderer>();
        r.sprite = sprite;
        r.sortingOrder = order;
        return go;
    }

    /// <summary>
    /// One part of a 35.5 kg character: torso 16.8, legs 5.8, head 3.8, upper arms 2.4 each, rope hand 2.4, free
    /// hand 1.9. The rope hand is as heavy as an arm so the swing assist's pushes on it move the whole figure
    /// instead of flinging the hand off its joints. Light damping: a swing keeps its speed from rope to rope.
    /// </summary>
    private static Rigidbody2D Body(GameObject go, float mass)
    {
        var rb = go.AddComponent<Rigidbody2D>();
        rb.mass = mass;
        rb.drag = 0.02f;
        rb.interpolation = RigidbodyInterpolation2D.Interpolate;
        rb.angularDrag = 0.5f;
        return rb;
    }

    private static void Hinge(GameObject go, Rigidbody2D to, float min, float max, bool limited = true)
    {
        var h = go.AddComponent<HingeJoint2D>();
        h.connectedBody = to;
        if (limited)
        {
            h.limits = new JointAngleLimits2D(min, max);
            h.useLimits = true;
        }
    }
}
