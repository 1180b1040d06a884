using System.Collections.Generic;
using SkylineSwing.Engine;

namespace SkylineSwing.Game;

/// <summary>
/// A road item: a pedestrian, a car or a metal obstacle. The character's body or right leg hitting it makes
/// it cry out or crash, with an impact effect; a pedestrian stops walking and falls loose. Each kind of sound
/// plays once at a time across all items. Items remove themselves once the character is well past.
/// </summary>
public class destroySelf : Behaviour
{
    /// <summary>How far the character may get past an item before it goes.</summary>
    public const float BehindLimit = 30f;

    public static bool isPlayingMenSound, isPlayingWomenSound, isPlayingIronSound, isPlayingCarSound, isPlayingCarHornSound;
    public static bool isResetFirstTime;
    /// <summary>Which horn the next car plays: they take turns from car to car.</summary>
    public static bool isHornSoundOnePlay = true;
    /// <summary>Items the character has hit in this process (the run report reads it).</summary>
    public static int roadItemsHit;

    internal static void ResetStatics()
    {
        isPlayingMenSound = isPlayingWomenSound = isPlayingIronSound = isPlayingCarSound = isPlayingCarHornSound = false;
        isResetFirstTime = false;
        isHornSoundOnePlay = true;
        roadItemsHit = 0;
    }

    public SoundType soundType = SoundType.none;
    public bool isCharMoving;
    public Transform? myParent;
    public float addingValue = 0.83f;

    private bool _hit;

    public static void resetStaticSoundValues()
    {
        isPlayingMenSound = isPlayingWomenSound = isPlayingIronSound = isPlayingCarSound = isPlayingCarHornSound = false;
    }

    protected override void OnEnable()
    {
        // The first sounding item after a run reset frees every sound a failure left held.
        if (soundType != SoundType.none && !isResetFirstTime)
        {
            isResetFirstTime = true;
            resetStaticSoundValues();
        }
        if (isCharMoving) Invoke(nameof(enableAnimation), 1f);
    }

    public void enableAnimation()
    {
        if (GetComponent<Animator>() is { } anim) anim.enabled = true;
    }

    protected override void Update()
    {
        var gm = GameManager.instance;
        var body = gm.Exists() ? gm.getPlayerBody() : null;
        if (!body.Exists() || !(body!.transform.position.x > transform.position.x + BehindLimit)) return;
        Destroy(Removable);
    }

    /// <summary>
    /// What goes when the item goes: a walker takes its own walking parent with it, so no empty holder is left
    /// behind on the street.
    /// </summary>
    internal GameObject Removable
    {
        get
        {
            var holder = myParent ?? (isCharMoving ? transform.parent : null);
            return holder is not null && holder == transform.parent && holder.childCount == 1 ? holder.gameObject : gameObject;
        }
    }

    protected override void OnCollisionEnter2D(Collision2D collision)
    {
        var other = collision.gameObject;
        if (other.name != "right_leg" && other.name != "body") return;
        if (!_hit) { _hit = true; roadItemsHit++; }
        LetTheCharacterThrough(collision.collider);

        var sound = Sound_Manager.instance;
        bool heard = sound.Exists();
        switch (soundType)
        {
            case SoundType.menSound:
                if (!Claim(ref isPlayingMenSound)) return;
                if (heard) sound!.play_men_sound();
                Aftermath(nameof(menSoundDone), heard ? sound!.getMenSoundLength() : 0f, person: true, other.transform);
                break;
            case SoundType.womenSound:
                if (!Claim(ref isPlayingWomenSound)) return;
                if (heard) sound!.play_women_sound();
                Aftermath(nameof(womenSoundDone), heard ? sound!.getWomenSoundLength() : 0f, person: true, other.transform);
                break;
            case SoundType.ironTouchSound:
                if (!Claim(ref isPlayingIronSound)) return;
                if (heard) sound!.play_ironTouch_sound();
                Aftermath(nameof(ironSoundDone), heard ? sound!.getIronSoundLength() : 0f, person: false, other.transform);
                break;
            case SoundType.carBreakSound:
                if (!Claim(ref isPlayingCarSound)) return;
                if (heard) sound!.play_carBreak_sound();
                Aftermath(nameof(carBreakSoundDone), heard ? sound!.getCarBreakSoundLength() : 0f, person: false, other.transform);
                break;
        }
    }

    /// <summary>Takes a sound's guard: false (and nothing happens) while that sound is still playing somewhere.</summary>
    private static bool Claim(ref bool playing)
    {
        if (playing) return false;
        playing = true;
        return true;
    }

    /// <summary>After a hit's sound: its guard freed the clip and two seconds later, the impact effect where the character hit, a person falling loose.</summary>
    private void Aftermath(string release, float clipLength, bool person, Transform at)
    {
        Release(release, clipLength + 2f);
        var power = Power.instance;
        Effect(power.Exists() ? (person ? power!.char_person_collide_effect : power!.obstracle_collide_effect) : null, at);
        if (person) FallLoose();
    }

    protected override void OnTriggerEnter2D(Collider2D other)
    {
        if (soundType != SoundType.carBreakSound) return;
        var name = other.gameObject.name;
        if (name != "right_leg" && name != "body") return;
        if (isPlayingCarHornSound) return;
        isPlayingCarHornSound = true;
        var sound = Sound_Manager.instance;
        float length = 0f;
        if (sound.Exists())
        {
            if (isHornSoundOnePlay) { sound!.play_carHorn_sound_1(); length = sound.getCarHornSoundLength_1(); }
            else { sound!.play_carHorn_sound_2(); length = sound.getCarHornSoundLength_2(); }
        }
        Release(nameof(carHornSoundDone), length + 1f);
        isHornSoundOnePlay = !isHornSoundOnePlay;
    }

    // The character's colliders this item no longer stops, to be given back when the item goes.
    private readonly List<Collider2D> _passedBy = new(2);
    private static readonly List<Collider2D> Scratch = new(4);

    /// <summary>
    /// An item reacts to the first touch and then lets the character through: a swing that clips a car or a
    /// lamp post crashes into it and carries on, and a character never comes to rest on a roof or a pole, where
    /// its run could neither go on nor fail. A fall still ends on the road below.
    /// </summary>
    private void LetTheCharacterThrough(Collider2D hitBy)
    {
        // The body and its legs: everything of the character that collides.
        var gm = GameManager.instance;
        var body = gm.Exists() ? gm.getPlayerBody() : null;
        Scratch.Clear();
        if (body.Exists()) body!.GetComponentsInChildren(false, Scratch);
        else Scratch.Add(hitBy);
        var own = GetComponents<Collider2D>();
        for (int i = 0; i < Scratch.Count; i++)
        {
            var c = Scratch[i];
            if (c.isTrigger || _passedBy.Contains(c)) continue;
            for (int j = 0; j < own.Length; j++) if (!own[j].isTrigger) Physics2D.IgnoreCollision(c, own[j]);
            _passedBy.Add(c);
        }
        Scratch.Clear();
    }

    protected override void OnDestroy()
    {
        if (_passedBy.Count == 0) return;
        var own = GetComponents<Collider2D>();
        for (int i = 0; i < _passedBy.Count; i++)
        {
            if (!_passedBy[i].Exists()) continue;
            for (int j = 0; j < own.Length; j++) Physics2D.IgnoreCollision(_passedBy[i], own[j], false);
        }
        _passedBy.Clear();
    }

    private static void Effect(GameObject? template, Transform at)
    {
        if (!template.Exists()) return;
        Instantiate(template!, at.position, at.rotation).SetActive(true);
    }

    /// <summary>A hit pedestrian stops walking and physics takes over.</summary>
    private void FallLoose()
    {
        // Hit before it set off: it must not get up and walk a moment later.
        CancelInvoke(nameof(enableAnimation));
        if (GetComponent<Animator>() is { } anim) anim.enabled = false;
        if (transform.childCount > 0 && transform.GetChild(0).gameObject.GetComponent<Animator>() is { } childAnim) childAnim.enabled = false;
        if (GetComponent<Rigidbody2D>() is { } rb)
        {
            rb.constraints = RigidbodyConstraints2D.None;
            rb.WakeUp();
        }
    }

    /// <summary>
    /// The sound's guard is released later by a clock that outlives the item: an item removed behind the
    /// character would otherwise take its pending release with it and silence that sound for the rest of the run.
    /// </summary>
    private void Release(string method, float delay)
    {
        var clock = RoadSoundTimers.instance;
        if (clock.Exists()) clock!.Invoke(method, delay);
        else Invoke(method, delay);
    }

    public void menSoundDone() => ReleaseMen();
    public void womenSoundDone() => ReleaseWomen();
    public void ironSoundDone() => ReleaseIron();
    public void carBreakSoundDone() => ReleaseCar();
    public void carHornSoundDone() => ReleaseHorn();

    // After a failure the guards stay set until the first sounding item of the next run clears them.
    internal static void ReleaseMen() { if (!GameManager.isGameFail) isPlayingMenSound = false; }
    internal static void ReleaseWomen() { if (!GameManager.isGameFail) isPlayingWomenSound = false; }
    internal static void ReleaseIron() { if (!GameManager.isGameFail) isPlayingIronSound = false; }
    internal static void ReleaseCar() { if (!GameManager.isGameFail) isPlayingCarSound = false; }
    internal static void ReleaseHorn() { if (!GameManager.isGameFail) isPlayingCarHornSound = false; }

    // ---- walking: the walk animation calls these two at the end of each step cycle ----

    public void movingCharacterPositionChangeByAnimator()
    {
        if (myParent is null) myParent = transform.parent;
        transform.SetParent(null, true);
        if (!myParent.Exists()) return;
        var lp = myParent!.localPosition;
        myParent.position = new Vector3(lp.x + addingValue, lp.y, lp.z);
    }

    public void newPosition()
    {
        if (myParent.Exists()) transform.SetParent(myParent, true);
    }
}
