using System.Collections.Generic;
using SkylineSwing.Engine;

namespace SkylineSwing.Game;

// Coins and power-ups: their templates, the rocket vehicle, the plane in the sky, the glows of the characters
// while a power-up runs, the pick-up effects and the heads-up bars.
public static partial class GameScene
{
    /// <summary>The power-ups, by the template indices of the placement tables.</summary>
    private static readonly string[] PowerUpOrder = { "Magnet", "Force", "Magnet", "Magnet", "Rocket", "Magnet", "Force", "Rocket", "Magnet" };

    /// <summary>How high above its placement a power-up floats: where the bottom of a swing passes.</summary>
    public const float PowerUpLift = 2.5f;

    /// <summary>
    /// The coin groups, by template index: coin positions from the group's placement point. Every shape sits
    /// above that point, where the low part of a swing carries the character through.
    /// </summary>
    internal static readonly (string name, Vector2[] coins)[] CoinGroups =
    {
        ("CoinLine", Row(5, -2f, CoinLift + 0.5f, 1f)),
        ("CoinSmile", Arc(7, 3f, CoinLift, 0.16f)),
        ("CoinTwoRows", Join(Row(4, -1.5f, CoinLift, 1f), Row(4, -1.5f, CoinLift + 1f, 1f))),
        ("CoinRing", Ring(12, 2.6f, CoinLift + 1.2f)),
        ("CoinBigRing", Ring(14, 3.2f, CoinLift + 1.6f)),
        ("CoinBigSmile", Arc(11, 5f, CoinLift - 0.3f, 0.1f)),
        ("CoinTriangle", Join(Row(4, -1.5f, CoinLift - 0.8f, 1f), Join(Row(3, -1f, CoinLift + 0.1f, 1f), Join(Row(2, -0.5f, CoinLift + 1f, 1f), Row(1, 0f, CoinLift + 1.9f, 1f))))),
    };

    /// <summary>
    /// How high above its placement point a coin group floats. The swings between the buildings carry the
    /// character through the gaps at about 2 to 8 units up; a group placed at the tables' heights (1 to 3
    /// units under the street line's level) with this lift sits in that band, low in it for the early levels.
    /// </summary>
    public const float CoinLift = 2f;

    /// <summary>A ring of coins round a point: a swing through it gathers a few wherever it crosses.</summary>
    private static Vector2[] Ring(int n, float radius, float y)
    {
        var a = new Vector2[n];
        for (int i = 0; i < n; i++)
        {
            float t = i * 2f * Mathf.PI / n;
            a[i] = new Vector2(radius * Mathf.Cos(t), y + radius * Mathf.Sin(t));
        }
        return a;
    }

    private static Vector2[] Row(int n, float x0, float y, float dx)
    {
        var a = new Vector2[n];
        for (int i = 0; i < n; i++) a[i] = new Vector2(x0 + i * dx, y);
        return a;
    }

    /// <summary>A bowl of <paramref name="n"/> coins from -halfWidth to +halfWidth, lowest in the middle.</summary>
    private static Vector2[] Arc(int n, float halfWidth, float y, float bend)
    {
        var a = new Vector2[n];
        for (int i = 0; i < n; i++)
        {
            float x = -halfWidth + 2f * halfWidth * i / (n - 1);
            a[i] = new Vector2(x, y + bend * x * x);
        }
        return a;
    }

    private static Vector2[] Wave(int n, float halfWidth, float y, float amplitude)
    {
        var a = new Vector2[n];
        for (int i = 0; i < n; i++)
        {
            float x = -halfWidth + 2f * halfWidth * i / (n - 1);
            a[i] = new Vector2(x, y + amplitude * Mathf.Sin(x * 1.2f));
        }
        return a;
    }

    private static Vector2[] Join(Vector2[] a, Vector2[] b)
    {
        var all = new Vector2[a.Length + b.Length];
        a.CopyTo(all, 0);
        b.CopyTo(all, a.Length);
        return all;
    }

    private static void BuildPickups(Context ctx)
    {
        var gm = ctx.gameManager;
        var templates = GameObject.Find("Templates") ?? FindInactiveRoot("Templates");
        var power = GameObject.Find("Power")?.GetComponent<Power>();
        if (gm is null || templates is null || power is null) return;

        // ---- coins ----
        var coin = CoinTemplate(templates.transform);
        foreach (var (name, offsets) in CoinGroups)
        {
            var group = new GameObject(name);
            group.transform.SetParent(templates.transform, false);
            foreach (var o in offsets)
            {
                var c = EngineObject.Instantiate(coin);
                c.name = "coin";
                c.transform.SetParent(group.transform, false);
                c.transform.localPosition = new Vector3(o.x, o.y, 0f);
            }
            gm.coins.Add(group);
        }
        coin.transform.SetParent(null);
        EngineObject.DestroyImmediate(coin);

        // ---- power-ups ----
        var kinds = new Dictionary<string, GameObject>
        {
            ["Magnet"] = PowerUpTemplate("Magnet", templates.transform, UiArt.Magnet, UiArt.Red, UiArt.RedDark),
            ["Force"] = PowerUpTemplate("Force", templates.transform, UiArt.Bolt, UiArt.Gold, UiArt.OrangeDark),
            ["Rocket"] = PowerUpTemplate("Rocket", templates.transform, UiArt.Rocket, UiArt.Blue, UiArt.BlueDark),
        };
        foreach (var k in PowerUpOrder) gm.powerUps.Add(kinds[k]);

        power.magnet_collect_effect = ImpactEffect("magnetCollectEffect", templates.transform, UiArt.Red, new Color(1f, 0.9f, 0.9f, 0f), 30, 2f, 6f, 0.1f, 0.25f, 0f);
        power.force_collect_effect = ImpactEffect("forceCollectEffect", templates.transform, UiArt.Gold, new Color(1f, 1f, 0.8f, 0f), 30, 2f, 6f, 0.1f, 0.25f, 0f);
        power.rocket_collect_effect = ImpactEffect("rocketCollectEffect", templates.transform, UiArt.Blue, new Color(0.8f, 0.9f, 1f, 0f), 36, 3f, 8f, 0.1f, 0.3f, 0f);
        power.slider_megnet = ctx.slider_megnet;
        power.slider_force = ctx.slider_force;
        power.slider_rocket = ctx.slider_rocket;

        // ---- the glows of each character while the magnet or the force runs ----
        foreach (var root in gm.players)
        {
            var body = root?.transform.Find("body");
            if (body is null) continue;
            power.char_magnet_everyone.Add(Glow("magnetGlow", body, new Color(1f, 0.35f, 0.35f, 0.05f), new Color(0.3f, 0.55f, 1f, 0.55f)));
            power.char_force_everyone.Add(Glow("forceGlow", body, new Color(1f, 0.95f, 0.6f, 0.1f), new Color(1f, 0.7f, 0.1f, 0.6f)));
        }

        BuildRocket(gm);
        BuildPlane(gm, ctx.runtimeRope);
        ApplyCharacterHandling(gm);
        if (ctx.ui?.complete_panel is { } complete) complete.AddComponent<CharacterUnlockHint>();
    }

    private static GameObject? FindInactiveRoot(string name)
    {
        foreach (var go in SceneManager.GetActiveScene().GetRootGameObjects())
            if (go.name == name) return go;
        return null;
    }

    private static GameObject CoinTemplate(Transform templates)
    {
        var c = new GameObject("coin") { tag = "coin" };
        c.transform.SetParent(templates, false);
        var r = c.AddComponent<SpriteRenderer>();
        r.sprite = PickupArt.Coin;
        r.sortingOrder = 3;
        var col = c.AddComponent<CircleCollider2D>();
        col.radius = 0.4f;
        col.isTrigger = true;
        c.AddComponent<powerUps_trigger>().soundType = SoundType.coin;
        c.AddComponent<CoinSpin>();
        return c;
    }

    private static GameObject PowerUpTemplate(string name, Transform templates, Sprite icon, Color face, Color rim)
    {
        var go = new GameObject(name) { tag = "powerUp" };
        go.transform.SetParent(templates, false);
        var col = go.AddComponent<CircleCollider2D>();
        col.radius = 0.65f;
        col.offset = new Vector2(0f, PowerUpLift);
        col.isTrigger = true;
        go.AddComponent<powerUps_trigger>().soundType = SoundType.powerUp;
        var bubble = new GameObject("bubble");
        bubble.transform.SetParent(go.transform, false);
        bubble.transform.localPosition = new Vector3(0f, PowerUpLift, 0f);
        var br = bubble.AddComponent<SpriteRenderer>();
        br.sprite = PickupArt.Bubble(face, rim);
        br.sortingOrder = 3;
        bubble.AddComponent<CoinSpin>().bobOnly = true;
        var glyph = new GameObject("glyph");
        glyph.transform.SetParent(bubble.transform, false);
        var gr = glyph.AddComponent<SpriteRenderer>();
        gr.sprite = PickupArt.Glyph(icon);
        gr.sortingOrder = 4;
        return go;
    }

    private static GameObject Glow(string name, Transform body, Color inner, Color outer)
    {
        var go = new GameObject(name) { layer = CharacterLayer };
        go.transform.SetParent(body, false);
        var r = go.AddComponent<SpriteRenderer>();
        r.sprite = PickupArt.Aura(inner, outer);
        r.sortingOrder = 3;
        go.SetActive(false);
        return go;
    }

    /// <summary>The rocket vehicle: hidden until a rocket is picked up, then the camera follows it.</summary>
    private static void BuildRocket(GameManager gm)
    {
        var rocket = new GameObject("Rocket");
        var look = new GameObject("look");
        look.transform.SetParent(rocket.transform, false);
        look.transform.localRotation = Quaternion.Euler(0f, 0f, 14f);
        var r = look.AddComponent<SpriteRenderer>();
        r.sprite = PickupArt.RocketVehicle;
        r.sortingOrder = 7;
        var flame = new GameObject("flame");
        flame.transform.SetParent(look.transform, false);
        flame.transform.localPosition = new Vector3(-1.5f, 0f, 0f);
        var fr = flame.AddComponent<SpriteRenderer>();
        fr.sprite = PickupArt.Flame;
        fr.sortingOrder = 6;
        flame.AddComponent<CoinSpin>().flicker = true;
        var smoke = new GameObject("smoke");
        smoke.transform.SetParent(look.transform, false);
        smoke.transform.localPosition = new Vector3(-2.4f, 0f, 0f);
        var ps = smoke.AddComponent<ParticleSystem>();
        ps.loop = true;
        ps.duration = 1f;
        ps.SetStartLifetime(0.4f, 0.9f);
        ps.SetStartSpeed(0.3f, 1.2f);
        ps.SetStartSize(0.2f, 0.5f);
        ps.startColor = new Color(1f, 1f, 1f, 0.7f);
        ps.SetColorOverLifetime(new Color(1f, 0.95f, 0.85f, 0.7f), new Color(0.7f, 0.7f, 0.75f, 0f));
        ps.rateOverTime = 30f;
        ps.maxParticles = 64; // 30 a second living under a second: never more than about 28 at once
        ps.shapeType = ParticleSystemShapeType.Circle;
        ps.shapeRadius = 0.15f;
        ps.simulationSpace = ParticleSystemSimulationSpace.World;
        ps.playOnAwake = true;
        ps.sortingOrder = 5;
        // The character rides inside: the street and the coins on the way meet this stand-in for its body
        // (the street moves its pieces on ahead as a body passes them, and would run out under a long ride).
        var rider = new GameObject("body") { layer = CharacterLayer };
        rider.transform.SetParent(rocket.transform, false);
        rider.AddComponent<BoxCollider2D>().size = new Vector2(1.2f, 0.9f);
        var riderRb = rider.AddComponent<Rigidbody2D>();
        riderRb.gravityScale = 0f;
        riderRb.mass = 1f;
        riderRb.constraints = RigidbodyConstraints2D.FreezeAll;
        rocket.AddComponent<powerUps_trigger>().soundType = SoundType.none;
        rocket.SetActive(false);
        gm.rocket = rocket;
        if (gm.MyCamera?.GetComponent<cameraMove>() is { } follow) follow.rocket = rocket.transform;
    }

    /// <summary>How far above its place the plane is drawn (and tapped).</summary>
    public const float PlaneLift = 9f;

    /// <summary>The plane behind the city; its hook is where a rope tapped onto it hangs.</summary>
    private static void BuildPlane(GameManager gm, RuntimeRope? rope)
    {
        var plane = GameObject.Find("airPlane");
        if (plane is null) return;
        // The plane's place is low (1 to 5 up); it is seen flying well above that, over the rooftops.
        if (plane.GetComponent<SpriteRenderer>() is { } old) old.enabled = false;
        var look = new GameObject("look");
        look.transform.SetParent(plane.transform, false);
        look.transform.localPosition = new Vector3(0f, PlaneLift, 0f);
        var r = look.AddComponent<SpriteRenderer>();
        r.sprite = PickupArt.Plane;
        r.sortingOrder = -8;
        var tap = plane.AddComponent<BoxCollider>();
        tap.size = new Vector3(6f, 2.4f, 1f);
        tap.center = new Vector3(0f, PlaneLift, 0f);
        var move = plane.AddComponent<airPlaneMove>();
        move.look = look.transform;
        foreach (var root in gm.players) move.newplayer.Add(root?.transform.Find("body"));
        var hook = new GameObject("airPlaneHook");
        hook.transform.position = plane.transform.position;
        hook.AddComponent<Rigidbody2D>().bodyType = RigidbodyType2D.Kinematic;
        move.hook = hook.transform;
        if (rope is not null) rope.airPlane = hook.transform;
    }
}
