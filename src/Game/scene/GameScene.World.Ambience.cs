using System;
using SkylineSwing.Engine;

namespace SkylineSwing.Game;

// The scene's life: the sky that turns and tints, mist drifting over the horizon and kept with the camera,
// sparkles on the sea in 5-second bursts.
public static partial class GameScene
{
    /// <summary>The sky's evening tint: a warm dusk it swings into and back out of.</summary>
    public static readonly Color SkyDusk = new(1f, 0.86f, 0.78f, 1f);

    private const int MistOrder = -15;

    private static void BuildAmbience(Camera cam)
    {
        if (cam.transform.Find("Sky") is { } sky)
        {
            var box = sky.gameObject.AddComponent<Skybox>();
            box.colorOne = Color.white;
            box.colorTwo = SkyDusk;
            box.duration = 20f;
            box.cloudSpeed = 1f;
        }

        // The mist lies over the far hills, in front of the backdrop and behind the city.
        var mist = new GameObject("Mist");
        float z = 30f, distance = z - cam.transform.position.z;
        float halfH = distance * Mathf.Tan(cam.fieldOfView * 0.5f * Mathf.Deg2Rad);
        mist.transform.position = new Vector3(0f, ReferenceCameraY - halfH * 0.3f, z);
        float width = halfH * 2f * WidestAspect + 28f;
        var sprite = MistSprite();
        mist.transform.localScale = new Vector3(width / (sprite.rect.width / sprite.pixelsPerUnit), halfH * 0.5f / (sprite.rect.height / sprite.pixelsPerUnit), 1f);
        var r = mist.AddComponent<SpriteRenderer>();
        r.sprite = sprite;
        r.sortingOrder = MistOrder;
        r.color = new Color(1f, 1f, 1f, 0.85f);
        r.material = new Material("mist") { mainTexture = sprite.texture };
        mist.AddComponent<Mist>().scrollSpeed = 0.02f;
        mist.AddComponent<World.Environment>().leftOfCamera = width * 0.5f;

        // Sparkles on the sea: a burst cycle of 5 s on, 5 s off.
        var sparkle = new GameObject("seaSparkle");
        sparkle.transform.SetParent(cam.transform, false);
        sparkle.transform.localPosition = new Vector3(0f, -2.2f, 25f);
        var ps = sparkle.AddComponent<ParticleSystem>();
        ps.loop = true;
        ps.duration = 1f;
        ps.rateOverTime = 14f;
        ps.SetStartLifetime(0.6f, 1.4f);
        ps.SetStartSpeed(0.05f, 0.3f);
        ps.SetStartSize(0.12f, 0.3f);
        ps.startColor = new Color(1f, 1f, 1f, 0.9f);
        ps.SetColorOverLifetime(new Color(1f, 1f, 0.9f, 0.9f), new Color(1f, 1f, 1f, 0f));
        ps.shapeType = ParticleSystemShapeType.Circle;
        ps.shapeRadius = 16f;
        ps.simulationSpace = ParticleSystemSimulationSpace.Local;
        ps.playOnAwake = false;
        // Scenery only: it must not shift the random numbers the city and the road are built from.
        ps.randomSeed = 0x5EA5u;
        var script = sparkle.AddComponent<particleScript>();
        script.sortingOrder = MistOrder - 1;
        script.sortingLayerName = "Default";
    }

    /// <summary>Soft banks of mist that repeat seamlessly from side to side.</summary>
    private static Sprite MistSprite()
    {
        const int w = 512, h = 96;
        var p = new Painter(w, h, "mist");
        p.Paint(tex =>
        {
            for (int y = 0; y < h; y++)
            {
                float v = y / (float)(h - 1);
                float band = MathF.Sin(v * MathF.PI);
                for (int x = 0; x < w; x++)
                {
                    float u = x / (float)w * MathF.PI * 2f;
                    float n = 0.55f + 0.25f * MathF.Sin(u * 2f + 0.7f) + 0.15f * MathF.Sin(u * 5f + 2.1f) + 0.05f * MathF.Sin(u * 11f);
                    float top = 0.35f + 0.35f * n;
                    float a = v < top ? band * Math.Clamp((top - v) / 0.25f, 0f, 1f) : 0f;
                    tex.SetPixel(x, y, new Color(1f, 1f, 1f, Math.Clamp(a * (0.45f + 0.55f * n), 0f, 1f)));
                }
            }
        });
        p.Texture.wrapMode = TextureWrapMode.Repeat;
        return p.ToSprite(40f, new Vector2(0f, 0.5f));
    }
}
