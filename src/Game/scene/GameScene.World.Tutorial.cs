using SkylineSwing.Engine;

namespace SkylineSwing.Game;

// The tutorial's three buildings at the start of the city. The first is the building every run starts on;
// the other two stand only while the tutorial runs. Each step has a pointing hand over a tap zone (the hand's
// own 3D box, named "Tutorial_1" to "Tutorial_3") and a trigger zone: a tall band the swinging character
// cannot miss, which freezes the game and points on to the next hand.
public static partial class GameScene
{
    public sealed partial class Context
    {
        public Transform? tutorialRoot;
        public BoxCollider? tutorialCatcher;
    }

    /// <summary>Where the tutorial's ropes are laid: the three tap zones, one swing apart.</summary>
    public static readonly Vector2[] TutorialAnchors = { new(1.2f, 8.6f), new(13f, 7.8f), new(24f, 6.2f) };
    /// <summary>The x of each step's trigger band, on the rising side of that step's swing.</summary>
    public static readonly float[] TutorialTriggerX = { 8.6f, 19.1f, 28.6f };

    private const float TapZoneSize = 2.6f;

    private static void BuildTutorial(Context ctx, GameObject first, Camera cam)
    {
        var root = new GameObject("first3BuildingTutorial");
        first.transform.SetParent(root.transform, true);

        // B0: the start building. Hand 1 points at the first rope's anchor on B1.
        TutorialHand(first.transform, "Tutorial_1", TutorialAnchors[0], active: false);
        TriggerBand(first.transform, "tutorialTriggerObj_1_1", TutorialTriggerX[0]);
        TriggerBand(first.transform, "tutorialTriggerObj_1_2", TutorialTriggerX[0] + 1.5f);
        var flag = new GameObject("tutorialFlag");
        flag.transform.SetParent(first.transform, false);
        flag.transform.position = new Vector3(CharacterStartX - 1.1f, BuildingBaseY + 14.25f, 0f);
        var flagR = flag.AddComponent<SpriteRenderer>();
        flagR.sprite = TutorialArt.Flag;
        flagR.sortingOrder = -4;
        flag.SetActive(false);

        // B1 and B2 are facades only: no tap lands on them, so the hands are the only way on.
        var b1 = Facade("tutorialBuilding_2", root.transform, WorldArt.Facade.Teal, 1.5f, 3.6f, 16.5f, 41);
        var steps1 = Holder(b1.transform);
        TutorialHand(steps1, "Tutorial_2", TutorialAnchors[1], active: false);
        TriggerBand(steps1, "tutorialTriggerObj_2_1", TutorialTriggerX[1]);
        TriggerBand(steps1, "tutorialTriggerObj_2_2", TutorialTriggerX[1] + 1.5f);

        var b2 = Facade("tutorialBuilding_3", root.transform, WorldArt.Facade.Glass, 13f, 3.4f, 16f, 42);
        var steps2 = Holder(b2.transform);
        TutorialHand(steps2, "Tutorial_3", TutorialAnchors[2], active: false);
        TriggerBand(steps2, "tutorialTriggerObj_3_1", TutorialTriggerX[2]);
        // The third anchor is on the tower beyond, which belongs to the tutorial's last building.
        var tower = Facade("tower", b2.transform, WorldArt.Facade.Violet, 24f, 3.6f, 16.5f, 43);
        tower.transform.SetParent(b2.transform, true);

        // Behind everything, a catcher for taps that miss while no hand waits.
        var catcher = new GameObject("backgroundColliderTutorial");
        catcher.transform.SetParent(cam.transform, false);
        catcher.transform.localPosition = new Vector3(0f, 0f, 60f);
        var box = catcher.AddComponent<BoxCollider>();
        box.size = new Vector3(400f, 300f, 1f);
        box.enabled = false;

        ctx.tutorialRoot = root.transform;
        ctx.tutorialCatcher = box;
    }

    private static GameObject Facade(string name, Transform parent, WorldArt.Facade facade, float x, float width, float height, int seed)
    {
        var go = new GameObject(name);
        go.transform.SetParent(parent, false);
        go.transform.position = new Vector3(x, BuildingBaseY, 0f);
        var r = go.AddComponent<SpriteRenderer>();
        r.sprite = WorldArt.Building(facade, (int)(width * WorldArt.PixelsPerUnit), (int)(height * WorldArt.PixelsPerUnit), seed, WorldArt.Roof.Flat);
        r.sortingOrder = -5;
        return go;
    }

    private static Transform Holder(Transform building)
    {
        var holder = new GameObject("tutorialSteps");
        holder.transform.SetParent(building, false);
        holder.transform.position = Vector3.zero;
        return holder.transform;
    }

    /// <summary>A pointing hand under its tap zone: a pulsing ring marks where the rope will go.</summary>
    private static void TutorialHand(Transform parent, string zoneName, Vector2 at, bool active)
    {
        var zone = new GameObject(zoneName);
        zone.transform.SetParent(parent, false);
        zone.transform.position = new Vector3(at.x, at.y, -0.2f);
        var box = zone.AddComponent<BoxCollider>();
        box.size = new Vector3(TapZoneSize, TapZoneSize, 1f);

        var ring = new GameObject("ring");
        ring.transform.SetParent(zone.transform, false);
        var ringR = ring.AddComponent<SpriteRenderer>();
        ringR.sprite = TutorialArt.Ring;
        ringR.sortingOrder = 12;

        var hand = new GameObject("hand");
        hand.transform.SetParent(zone.transform, false);
        hand.transform.localPosition = new Vector3(0.15f, -0.25f, 0f);
        var handR = hand.AddComponent<SpriteRenderer>();
        handR.sprite = UiArt.Hand;
        handR.sortingOrder = 13;
        zone.AddComponent<TutorialPointer>();
        zone.SetActive(active);
    }

    private static void TriggerBand(Transform parent, string name, float x)
    {
        var band = new GameObject(name);
        band.transform.SetParent(parent, false);
        band.transform.position = new Vector3(x, 2f, 0f);
        var c = band.AddComponent<BoxCollider2D>();
        c.size = new Vector2(0.8f, 30f);
        c.isTrigger = true;
        band.SetActive(false);
    }
}
