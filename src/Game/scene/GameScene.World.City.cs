using System;
using System.Collections.Generic;
using SkylineSwing.Engine;

namespace SkylineSwing.Game;

// The city the stream copies from (building templates by difficulty), the three backdrops behind it, the sky,
// and the night overlays the endless run fades in and out.
public static partial class GameScene
{
    /// <summary>A building template: facade, width and wall height in world units, rooftop.</summary>
    private readonly record struct BuildingKind(string name, WorldArt.Facade facade, float width, float height, WorldArt.Roof roof);

    // Easy: broad, friendly blocks, tall enough to swing from across the widest gaps. Level runs add up to 0.4 to
    // their height scale (tops 19 to 23 above the street line on level 1, above the view; 13 to 16 on level 20,
    // so even the last levels' roofs stand at the top of the view of a character swinging low). They are wide:
    // the gap the level sets is measured middle to middle, so a broad block leaves a void a throw can cross and
    // shows its near edge sooner when the gaps are widest, while the narrowest gaps of the first levels still
    // leave a street between two blocks.
    private static readonly BuildingKind[] EasyKinds =
    {
        new("Building_Easy_0", WorldArt.Facade.Glass, 5.44f, 15f, WorldArt.Roof.Antenna),
        new("Building_Easy_1", WorldArt.Facade.Brick, 4.8f, 13.5f, WorldArt.Roof.Tank),
        new("Building_Easy_2", WorldArt.Facade.Teal, 6.08f, 15.75f, WorldArt.Roof.Flat),
        new("Building_Easy_3", WorldArt.Facade.Concrete, 5.12f, 14.25f, WorldArt.Roof.Cabin),
        new("Building_Easy_4", WorldArt.Facade.Sand, 6.4f, 13.5f, WorldArt.Roof.Tank),
        new("Building_Easy_5", WorldArt.Facade.Violet, 5.6f, 16.5f, WorldArt.Roof.Antenna),
    };

    // Medium: slimmer towers, a little taller, so the tap target is narrower.
    private static readonly BuildingKind[] MediumKinds =
    {
        new("Building_Medium_0", WorldArt.Facade.Concrete, 4.16f, 15.75f, WorldArt.Roof.Antenna),
        new("Building_Medium_1", WorldArt.Facade.Glass, 3.84f, 17.25f, WorldArt.Roof.Spire),
        new("Building_Medium_2", WorldArt.Facade.Brick, 4.48f, 14.25f, WorldArt.Roof.Cabin),
        new("Building_Medium_3", WorldArt.Facade.Violet, 4f, 16.5f, WorldArt.Roof.Flat),
        new("Building_Medium_4", WorldArt.Facade.Teal, 4.8f, 15f, WorldArt.Roof.Tank),
    };

    // Hard: slender towers of very different heights: narrow to hit and a low one now and then.
    private static readonly BuildingKind[] HardKinds =
    {
        new("Building_Hard_0", WorldArt.Facade.Glass, 3.2f, 18f, WorldArt.Roof.Spire),
        new("Building_Hard_1", WorldArt.Facade.Sand, 2.88f, 12.75f, WorldArt.Roof.Flat),
        new("Building_Hard_2", WorldArt.Facade.Violet, 3.52f, 16.5f, WorldArt.Roof.Antenna),
        new("Building_Hard_3", WorldArt.Facade.Concrete, 3.04f, 13.5f, WorldArt.Roof.Cabin),
        new("Building_Hard_4", WorldArt.Facade.Teal, 3.84f, 18.75f, WorldArt.Roof.Spire),
    };

    private static void BuildCityTemplates(GameManager gm, Transform templates)
    {
        int seed = 200;
        foreach (var k in EasyKinds) gm.easy_buildings.Add(BuildingTemplate(k, templates, seed++));
        foreach (var k in MediumKinds) gm.medium_buildings.Add(BuildingTemplate(k, templates, seed++));
        foreach (var k in HardKinds) gm.hard_buildings.Add(BuildingTemplate(k, templates, seed++));
    }

    /// <summary>Pivot at the middle of the base: the stream stands it on the street line and stretches it upward.</summary>
    private static GameObject BuildingTemplate(BuildingKind k, Transform templates, int seed)
    {
        var go = new GameObject(k.name) { tag = "Building" };
        go.transform.SetParent(templates, false);
        var r = go.AddComponent<SpriteRenderer>();
        r.sprite = WorldArt.Building(k.facade, (int)(k.width * WorldArt.PixelsPerUnit), (int)(k.height * WorldArt.PixelsPerUnit), seed, k.roof);
        r.sortingOrder = -5;
        var box = go.AddComponent<BoxCollider>();
        box.size = new Vector3(k.width, k.height, 1f);
        box.center = new Vector3(0f, k.height * 0.5f, 0f);
        return go;
    }

    // ---- scenery ----

    // The city's night lies over the buildings and the street with its people and cars (orders up to 2), under
    // the character and its rope, which stay bright for the player.
    private const int SkyOrder = -40, CloudOrder = -30, SceneryOrder = -20, NightOrder = -8, BuildingNightOrder = 3;
    private const float ReferenceCameraY = CharacterStartY;
    /// <summary>The widest window the layers are laid out for (21:9).</summary>
    private const float WidestAspect = 2.4f;

    /// <summary>Depth, size factor and on-screen base height (fraction of the half view) of each layer, farthest first.</summary>
    private static readonly (float z, float size, float baseOnScreen)[] LayerPlan =
    {
        (70f, 0.55f, -0.30f),
        (40f, 0.6f, -0.42f),
        (18f, 0.6f, -0.55f),
    };

    private static void BuildScenery(Camera cam)
    {
        var env = new GameObject("Enviroment");
        // Every backdrop's layers at once, so they are painted side by side: each backdrop reads its layers'
        // ground colours from the pictures, which waits for them.
        foreach (var kind in Enum.GetValues<SceneryArt.Backdrop>()) SceneryArt.Layers(kind);
        MakeBackdrop(env.transform, "BeachBackground", SceneryArt.Backdrop.Beach, cam, active: true);
        MakeBackdrop(env.transform, "DryBeachBackground", SceneryArt.Backdrop.DryBeach, cam, active: false);
        MakeBackdrop(env.transform, "MountainBackground", SceneryArt.Backdrop.Mountain, cam, active: false);

        // The sky: a gradient far behind everything, carried by the camera.
        var sky = new GameObject("Sky");
        sky.transform.SetParent(cam.transform, false);
        sky.transform.localPosition = new Vector3(0f, 0f, 400f);
        var skyR = sky.AddComponent<SpriteRenderer>();
        skyR.sprite = SceneryArt.Sky(Color.FromHex(0xCDEFFF), Color.FromHex(0x5AAEE8));
        skyR.sortingOrder = SkyOrder;
        float skyHalfH = 410f * Mathf.Tan(cam.fieldOfView * 0.5f * Mathf.Deg2Rad);
        sky.transform.localScale = new Vector3(skyHalfH * 2f * WidestAspect * 1.1f / 0.25f, skyHalfH * 2.2f / 16f, 1f);

        // Clouds drift by slowest, deep behind the hills.
        var clouds = Layer(env.transform, "Clouds", 150f, 0f);
        float cloudTile = 160f;
        AddTiles(clouds, cam, cloudTile, (tile, i) =>
        {
            for (int c = 0; c < 3; c++)
            {
                var cloud = new GameObject("cloud");
                cloud.transform.SetParent(tile.transform, false);
                cloud.transform.localPosition = new Vector3(-cloudTile * 0.35f + c * cloudTile * 0.33f, 30f + 14f * ((i + c) % 3), 0f);
                float s = 5f + 1.5f * ((c + i) % 2);
                cloud.transform.localScale = new Vector3(s, s, 1f);
                var r = cloud.AddComponent<SpriteRenderer>();
                r.sprite = SceneryArt.Cloud((i + c) % 3);
                r.sortingOrder = CloudOrder;
            }
        });
    }

    private static void MakeBackdrop(Transform env, string name, SceneryArt.Backdrop kind, Camera cam, bool active)
    {
        var root = new GameObject(name);
        root.transform.SetParent(env, false);
        var layers = SceneryArt.Layers(kind);
        float tanHalf = Mathf.Tan(cam.fieldOfView * 0.5f * Mathf.Deg2Rad);
        for (int i = 0; i < layers.Length && i < LayerPlan.Length; i++)
        {
            var (z, size, baseOnScreen) = LayerPlan[i];
            float distance = z - cam.transform.position.z;
            float scale = distance / 10f * size;
            float baseY = ReferenceCameraY + baseOnScreen * tanHalf * distance;
            var sprite = layers[i];
            var layer = Layer(root.transform, "layer " + i, z, baseY);
            float tileW = sprite.rect.width / sprite.pixelsPerUnit * scale;
            var ground = GroundColour(sprite);
            int order = SceneryOrder + i * 2;
            AddTiles(layer, cam, tileW, (tile, _) =>
            {
                var strip = new GameObject("strip");
                strip.transform.SetParent(tile.transform, false);
                strip.transform.localScale = new Vector3(scale * 1.002f, scale, 1f);
                var r = strip.AddComponent<SpriteRenderer>();
                r.sprite = sprite;
                r.sortingOrder = order;
                // The layer's ground carries on below its strip, so no sky shows under it when the camera climbs.
                var skirt = new GameObject("skirt");
                skirt.transform.SetParent(tile.transform, false);
                float depthBelow = distance * tanHalf * 3f;
                skirt.transform.localPosition = new Vector3(0f, -depthBelow * 0.5f + 0.05f * scale, 0f);
                skirt.transform.localScale = new Vector3(tileW * 1.002f, depthBelow, 1f);
                var sr = skirt.AddComponent<SpriteRenderer>();
                sr.sprite = Plain;
                sr.color = ground;
                sr.sortingOrder = order;
            });
        }
        root.SetActive(active);
    }

    private static GameObject Layer(Transform parent, string name, float z, float y)
    {
        var layer = new GameObject(name);
        layer.transform.SetParent(parent, false);
        layer.transform.position = new Vector3(0f, y, z);
        return layer;
    }

    /// <summary>Enough tiles to span the widest view at the layer's depth, with one to spare for the seam.</summary>
    private static void AddTiles(GameObject layer, Camera cam, float tileW, Action<GameObject, int> fill)
    {
        float distance = layer.transform.position.z - cam.transform.position.z;
        float halfView = distance * Mathf.Tan(cam.fieldOfView * 0.5f * Mathf.Deg2Rad) * WidestAspect;
        int count = (int)MathF.Ceiling(2f * halfView / tileW) + 1;
        for (int i = 0; i < count; i++)
        {
            var tile = new GameObject("tile " + i);
            tile.transform.SetParent(layer.transform, false);
            tile.transform.localPosition = new Vector3((i + 0.5f) * tileW, 0f, 0f);
            fill(tile, i);
        }
        layer.AddComponent<SceneryTiles>().tileWidth = tileW;
    }

    private static Color GroundColour(Sprite s)
    {
        var t = s.texture;
        var c = t.GetPixel(t.width / 2, 1);
        return new Color(c.r, c.g, c.b, 1f);
    }

    private static Sprite? _plain;

    /// <summary>A white unit square, tinted per use.</summary>
    private static Sprite Plain
    {
        get
        {
            if (_plain is not null) return _plain;
            var p = new Painter(4, 4, "plain");
            p.Rect(-1, -1, 6, 6, Color.white);
            return _plain = p.ToSprite(4f);
        }
    }

    /// <summary>The two night overlays under the camera: one over the sky and scenery, one over the city and its street.</summary>
    private static void BuildNight(Camera cam)
    {
        Overlay(cam, "Night", Color.FromHex(0x0B1240), NightOrder, 0.75f);
        Overlay(cam, "BuildingNight", Color.FromHex(0x10163A), BuildingNightOrder, 0.5f);
    }

    private static void Overlay(Camera cam, string name, Color tint, int order, float darkness)
    {
        var go = new GameObject(name);
        go.transform.SetParent(cam.transform, false);
        go.transform.localPosition = new Vector3(0f, 0f, 10f);
        float half = 10f * Mathf.Tan(cam.fieldOfView * 0.5f * Mathf.Deg2Rad) * 1.5f;
        go.transform.localScale = new Vector3(half * 2f * WidestAspect, half * 2f, 1f);
        var r = go.AddComponent<SpriteRenderer>();
        r.sprite = Plain;
        r.color = new Color(tint.r, tint.g, tint.b, 0f);
        r.sortingOrder = order;
        go.AddComponent<DayNight>().darkness = darkness;
    }
}
