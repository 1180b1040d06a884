using System.Collections.Generic;
using SkylineSwing.Engine;

namespace SkylineSwing.Game;

// The street at the foot of the city: three road pieces and three shop rows that leapfrog the character, a
// stretch of road behind the start, the fourteen road item templates the level table places, their impact
// effects, and the zone behind the start.
public static partial class GameScene
{
    public const int RoadItemLayer = 10;
    /// <summary>The street line: where the generated buildings stand and the road begins.</summary>
    public const float StreetLineY = GameManager.BuildingBaseY;

    /// <summary>A piece spans from 30 behind its position to 10 ahead; three of them make the ring.</summary>
    public const float RoadPieceBehind = 30f, RoadPieceAhead = 10f, RoadPieceWidth = RoadPieceBehind + RoadPieceAhead;
    public const int RoadPieces = 3;
    /// <summary>
    /// The character passes a road piece 15 behind its position: the items the level sets out from there on
    /// (up to 30 further) appear beyond the edge of even a wide window, and the piece behind jumps ahead once
    /// it is out of sight.
    /// </summary>
    public const float RoadTriggerBehind = 15f;
    /// <summary>The first piece stands so that the character's start lies on its trigger.</summary>
    public const float FirstRoadX = CharacterStartX + RoadTriggerBehind;

    private const float ShopRowZ = 3f, ShopTriggerBehind = 10f;
    private const int RoadOrder = 1, RoadItemOrder = 2, ShopRowOrder = -6;

    private static void BuildStreet(GameManager gm, Transform templates)
    {
        Physics2D.IgnoreLayerCollision(RoadItemLayer, RoadItemLayer);
        Physics2D.IgnoreLayerCollision(RoadItemLayer, RopeLayer);

        // The celebration finds the character by this tag; only the selected character's body is active.
        foreach (var root in gm.players)
            if (root?.transform.Find("body") is { } body) body.gameObject.tag = "Player";

        var street = new GameObject("Street");
        street.AddComponent<RoadSoundTimers>();
        street.AddComponent<LiveObjectCensus>();
        // The impact effects live with the power-ups, where the road and its items look for them.
        var effects = GameObject.Find("Power")!.GetComponent<Power>()!;
        effects.earth_collide_effect = ImpactEffect("earthCollideEffect", templates, new Color(0.55f, 0.5f, 0.45f, 0.9f), new Color(0.75f, 0.7f, 0.62f, 0f), 34, 1f, 4f, 0.18f, 0.45f, 0.4f);
        effects.char_person_collide_effect = ImpactEffect("charPersonCollideEffect", templates, new Color(1f, 0.9f, 0.3f, 1f), new Color(1f, 1f, 1f, 0f), 22, 2f, 5f, 0.1f, 0.22f, -0.2f);
        effects.obstracle_collide_effect = ImpactEffect("obstracleCollideEffect", templates, new Color(1f, 0.75f, 0.3f, 1f), new Color(1f, 0.3f, 0.1f, 0f), 28, 3f, 7f, 0.05f, 0.14f, 0.6f);

        var items = RoadItemTemplates(templates);

        var roads = new GameObject[RoadPieces];
        for (int i = 0; i < RoadPieces; i++)
        {
            var road = RoadPiece("road", street.transform, FirstRoadX + i * RoadPieceWidth);
            var t = road.AddComponent<background_trigger>();
            t.addNextPositionX = RoadPieceWidth * (RoadPieces - 1);
            t.roadItems.AddRange(items);
            t.cloneParent = gm.cloneParent;
            // Only passing the piece's trigger line counts; the rest of the piece is just road.
            var sensor = road.AddComponent<BoxCollider2D>();
            sensor.isTrigger = true;
            sensor.size = new Vector2(2f, 200f);
            sensor.offset = new Vector2(-RoadTriggerBehind, 100f);
            roads[i] = road;
            gm.backGroundResetFunc.Add(road);
        }
        // Each piece sends the one behind it ahead: 0 sends 2, 1 sends 0, 2 sends 1.
        for (int i = 0; i < RoadPieces; i++)
            roads[i].GetComponent<background_trigger>()!.nextObjectToMove = roads[(i + RoadPieces - 1) % RoadPieces];

        // Behind the start the road stays where it is: a swing backwards still lands on the street.
        var behind = RoadPiece("road", street.transform, FirstRoadX - RoadPieceWidth);
        behind.AddComponent<background_trigger>();

        var shops = new GameObject[RoadPieces];
        for (int i = 0; i < RoadPieces; i++)
        {
            var row = new GameObject("shops_" + i);
            row.transform.SetParent(street.transform, false);
            row.transform.position = new Vector3(FirstRoadX + i * RoadPieceWidth, StreetLineY - 1.5f, ShopRowZ);
            for (int k = 0; k < 4; k++)
            {
                var tile = new GameObject("tile");
                tile.transform.SetParent(row.transform, false);
                tile.transform.localPosition = new Vector3(-RoadPieceBehind + (k + 0.5f) * StreetArt.ShopRowWidth, 0f, 0f);
                var r = tile.AddComponent<SpriteRenderer>();
                r.sprite = StreetArt.ShopRow((i * 4 + k) % 6);
                r.sortingOrder = ShopRowOrder;
            }
            var trigger = new GameObject("collider_trigger");
            trigger.transform.SetParent(row.transform, false);
            trigger.transform.localPosition = new Vector3(-ShopTriggerBehind, 0f, 0f);
            var box = trigger.AddComponent<BoxCollider2D>();
            box.isTrigger = true;
            box.size = new Vector2(2f, 200f);
            box.offset = new Vector2(0f, 100f);
            trigger.AddComponent<background_trigger>().addNextPositionX = RoadPieceWidth * (RoadPieces - 1);
            shops[i] = row;
            gm.backGroundResetFunc.Add(trigger);
        }
        for (int i = 0; i < RoadPieces; i++)
            shops[i].transform.Find("collider_trigger")!.gameObject.GetComponent<background_trigger>()!.nextObjectToMove = shops[(i + RoadPieces - 1) % RoadPieces];

        // A character that swings back behind the start is marked, and put back by the next tap to continue.
        var bug = new GameObject("StartBug");
        bug.transform.SetParent(street.transform, false);
        bug.transform.position = new Vector3(CharacterStartX - 16f, 0f, 0f);
        var bugBox = bug.AddComponent<BoxCollider2D>();
        bugBox.isTrigger = true;
        bugBox.size = new Vector2(4f, 200f);
        bug.AddComponent<StartBug>();
    }

    /// <summary>A stretch of street: pavement, kerb and asphalt drawn in tiles over a solid floor.</summary>
    private static GameObject RoadPiece(string name, Transform parent, float x)
    {
        var road = new GameObject(name);
        road.transform.SetParent(parent, false);
        road.transform.position = new Vector3(x, StreetLineY, 0f);
        int tiles = (int)(RoadPieceWidth / StreetArt.RoadTileWidth);
        for (int k = 0; k < tiles; k++)
        {
            var tile = new GameObject("tile");
            tile.transform.SetParent(road.transform, false);
            tile.transform.localPosition = new Vector3(-RoadPieceBehind + (k + 0.5f) * StreetArt.RoadTileWidth, 0f, 0f);
            var r = tile.AddComponent<SpriteRenderer>();
            r.sprite = StreetArt.Road;
            r.sortingOrder = RoadOrder;
        }
        var floor = road.AddComponent<BoxCollider2D>();
        floor.size = new Vector2(RoadPieceWidth, 3f);
        floor.offset = new Vector2((RoadPieceAhead - RoadPieceBehind) * 0.5f, -1.5f);
        return road;
    }

    // ---- road items ----

    /// <summary>The fourteen templates in the order the level table indexes them.</summary>
    private static List<GameObject?> RoadItemTemplates(Transform templates) => new()
    {
        Pedestrian("Pedestrian_Man_0", templates, 0, SoundType.menSound),
        Pedestrian("Pedestrian_Woman_0", templates, 1, SoundType.womenSound),
        Car("Car_Red", templates, StreetArt.CarKind.Hatchback),
        Pedestrian("Pedestrian_Man_1", templates, 2, SoundType.menSound),
        Pedestrian("Pedestrian_Woman_1", templates, 3, SoundType.womenSound),
        Car("Car_Blue", templates, StreetArt.CarKind.Sedan),
        Furniture("Barrier", templates, StreetArt.Furniture.Barrier, SoundType.ironTouchSound, 250f),
        Car("Car_Taxi", templates, StreetArt.CarKind.Taxi),
        Furniture("Hydrant", templates, StreetArt.Furniture.Hydrant, SoundType.ironTouchSound, 250f),
        Pedestrian("Pedestrian_Woman_2", templates, 4, SoundType.womenSound),
        Car("Van", templates, StreetArt.CarKind.Van),
        Furniture("LampPost", templates, StreetArt.Furniture.LampPost, SoundType.ironTouchSound, 400f),
        Pedestrian("Pedestrian_Man_2", templates, 5, SoundType.menSound),
        Furniture("TrafficCone", templates, StreetArt.Furniture.Cone, SoundType.none, 4f),
    };

    /// <summary>
    /// Road items stand with their foot at their position and drop onto the street from where the table puts
    /// them. Their masses are those of the things they are, so a light or a heavy character meets a person
    /// who topples and a car that does not budge.
    /// </summary>
    private static GameObject Pedestrian(string name, Transform templates, int look, SoundType sound)
    {
        // The walker's own holder: each step cycle moves the holder on, and the walker goes with it in the end.
        var holder = new GameObject(name);
        holder.transform.SetParent(templates, false);
        var item = new GameObject("pedestrian") { layer = RoadItemLayer };
        item.transform.SetParent(holder.transform, false);
        var figure = new GameObject("figure") { layer = RoadItemLayer };
        figure.transform.SetParent(item.transform, false);
        const float hip = 0.72f;
        var legBack = StreetSprite("legBack", figure.transform, StreetArt.PersonLeg(look), new Vector3(-0.04f, hip, 0f), RoadItemOrder);
        StreetSprite("upper", figure.transform, StreetArt.PersonUpper(look), new Vector3(0f, hip - 0.05f, 0f), RoadItemOrder + 1);
        var legFront = StreetSprite("legFront", figure.transform, StreetArt.PersonLeg(look), new Vector3(0.04f, hip, 0f), RoadItemOrder + 2);
        legBack.GetComponent<SpriteRenderer>()!.color = new Color(0.8f, 0.8f, 0.85f, 1f);

        var rb = item.AddComponent<Rigidbody2D>();
        rb.mass = 40f;
        rb.constraints = RigidbodyConstraints2D.FreezeRotation;
        rb.angularDrag = 0.5f;
        var box = item.AddComponent<BoxCollider2D>();
        box.size = new Vector2(0.5f, 1.85f);
        box.offset = new Vector2(0f, 0.925f);
        var d = item.AddComponent<destroySelf>();
        d.soundType = sound;
        d.isCharMoving = true;

        // One step cycle: the walker moves on by the holder's stride while its legs swing twice; at the end of
        // the cycle it hands the stride to the holder and starts again from the holder.
        float stride = d.addingValue, cycle = 1.1f;
        var walk = new AnimationClip("walk");
        walk.SetCurve("", AnimatedProperty.LocalPositionX, AnimationCurve.Linear(0f, 0f, cycle, stride));
        var swing = AnimationCurve.Keys(KeyInterpolation.Smooth, 0f, 24f, cycle * 0.25f, -24f, cycle * 0.5f, 24f, cycle * 0.75f, -24f, cycle, 24f);
        var counter = AnimationCurve.Keys(KeyInterpolation.Smooth, 0f, -24f, cycle * 0.25f, 24f, cycle * 0.5f, -24f, cycle * 0.75f, 24f, cycle, -24f);
        walk.SetCurve("figure/legFront", AnimatedProperty.LocalRotationZ, swing);
        walk.SetCurve("figure/legBack", AnimatedProperty.LocalRotationZ, counter);
        walk.SetCurve("figure", AnimatedProperty.LocalPositionY, AnimationCurve.Keys(KeyInterpolation.Smooth, 0f, 0f, cycle * 0.125f, 0.04f, cycle * 0.25f, 0f, cycle * 0.375f, 0.04f, cycle * 0.5f, 0f, cycle * 0.625f, 0.04f, cycle * 0.75f, 0f, cycle * 0.875f, 0.04f, cycle, 0f));
        walk.AddEvent(cycle, nameof(destroySelf.movingCharacterPositionChangeByAnimator));
        walk.AddEvent(cycle, nameof(destroySelf.newPosition));
        var controller = new AnimatorController("walk");
        var state = controller.AddState("walk", walk);
        // The clip plays to its end (where the events see the walker at the full stride) and starts over.
        state.AddExitTimeTransition(state, 1f);
        controller.defaultState = state;
        var anim = item.AddComponent<Animator>();
        anim.runtimeAnimatorController = controller;
        anim.enabled = false;
        return holder;
    }

    private static GameObject Car(string name, Transform templates, StreetArt.CarKind kind)
    {
        float len = StreetArt.CarLength(kind), h = StreetArt.CarHeight(kind);
        var car = new GameObject(name) { layer = RoadItemLayer };
        car.transform.SetParent(templates, false);
        StreetSprite("sprite", car.transform, StreetArt.Car(kind), Vector3.zero, RoadItemOrder);
        var rb = car.AddComponent<Rigidbody2D>();
        rb.mass = kind == StreetArt.CarKind.Van ? 2000f : 1200f;
        rb.constraints = RigidbodyConstraints2D.FreezePositionX | RigidbodyConstraints2D.FreezeRotation;
        var body = car.AddComponent<BoxCollider2D>();
        body.size = new Vector2(len - 0.2f, h * 0.85f);
        body.offset = new Vector2(0f, h * 0.425f);
        // The horn sounds as the character comes down close over the car.
        var horn = car.AddComponent<BoxCollider2D>();
        horn.isTrigger = true;
        horn.size = new Vector2(len + 3f, 4f);
        horn.offset = new Vector2(0f, h + 1.5f);
        car.AddComponent<destroySelf>().soundType = SoundType.carBreakSound;
        return car;
    }

    private static GameObject Furniture(string name, Transform templates, StreetArt.Furniture kind, SoundType sound, float mass)
    {
        var size = StreetArt.FurnitureSize(kind);
        var go = new GameObject(name) { layer = RoadItemLayer };
        go.transform.SetParent(templates, false);
        StreetSprite("sprite", go.transform, StreetArt.Item(kind), Vector3.zero, RoadItemOrder);
        var rb = go.AddComponent<Rigidbody2D>();
        rb.mass = mass;
        // Bolted-down metal stays upright; a cone is knocked about.
        rb.constraints = sound == SoundType.none ? RigidbodyConstraints2D.None : RigidbodyConstraints2D.FreezePositionX | RigidbodyConstraints2D.FreezeRotation;
        var box = go.AddComponent<BoxCollider2D>();
        // A lamp post is hit on its pole, not on the air under its arm.
        float w = kind == StreetArt.Furniture.LampPost ? 0.25f : size.x * 0.9f;
        box.size = new Vector2(w, size.y * 0.95f);
        box.offset = new Vector2(0f, size.y * 0.475f);
        go.AddComponent<destroySelf>().soundType = sound;
        return go;
    }

    private static GameObject StreetSprite(string name, Transform parent, Sprite sprite, Vector3 localPos, int order)
        => Part(name, parent, localPos, sprite, order, RoadItemLayer);

    /// <summary>A one-off burst that cleans itself up.</summary>
    private static GameObject ImpactEffect(string name, Transform templates, Color from, Color to, int count,
        float speedMin, float speedMax, float sizeMin, float sizeMax, float gravity)
    {
        var go = new GameObject(name);
        go.transform.SetParent(templates, false);
        var ps = go.AddComponent<ParticleSystem>();
        ps.loop = false;
        ps.duration = 0.4f;
        ps.SetStartLifetime(0.35f, 0.8f);
        ps.SetStartSpeed(speedMin, speedMax);
        ps.SetStartSize(sizeMin, sizeMax);
        ps.startColor = from;
        ps.SetColorOverLifetime(from, to);
        ps.gravityModifier = gravity;
        ps.rateOverTime = 0f;
        ps.SetBursts(new ParticleBurst(0f, count));
        ps.maxParticles = count; // one burst and nothing after it: each copy holds only that
        ps.shapeType = ParticleSystemShapeType.Circle;
        ps.shapeRadius = 0.2f;
        ps.simulationSpace = ParticleSystemSimulationSpace.World;
        ps.playOnAwake = true;
        ps.sortingOrder = 12;
        var destroyer = go.AddComponent<Destroyer>();
        destroyer.isDestructable = true;
        destroyer.DestroyAfter = 1.5f;
        return go;
    }
}
