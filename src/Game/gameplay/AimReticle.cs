using SkylineSwing.Engine;

namespace SkylineSwing.Game;

/// <summary>
/// Play without a pointer. A reticle rests at a point of the view, ahead of and above the character; the arrow
/// keys, WASD, the gamepad's left stick or d-pad move it, and at rest it settles on the nearest roof within
/// reach. Space, Enter or the gamepad's south button fire at it, which is a tap there: the old rope lets go and
/// the new one shoots. It shows once a key or the pad has been used and hides when the pointer is used again,
/// so the mouse and the keys mix in one run. While it aims, the menu focus keeps its hands off those keys.
/// </summary>
public sealed class AimReticle : Behaviour
{
    public static AimReticle? instance;

    /// <summary>Where the aim rests, as fractions of the view (0,0 bottom left, 1,1 top right).</summary>
    public Vector2 viewPoint = new(0.74f, 0.6f);
    /// <summary>How fast the aim moves, in view heights a second.</summary>
    public float speed = 0.8f;
    /// <summary>How far from the aim a roof still catches it, in world units.</summary>
    public float snapReach = 4.5f;
    public SpriteRenderer? mark;

    /// <summary>True while a run is being played, so the aim keys belong to the game.</summary>
    public bool Aiming { get; private set; }
    /// <summary>Where a shot would go now.</summary>
    public Vector3 AimPoint { get; private set; }
    /// <summary>The aim sits on a roof.</summary>
    public bool Snapped { get; private set; }
    /// <summary>Shots fired with the keys or the pad this run.</summary>
    public int Shots { get; private set; }

    private Vector2 _restPoint;

    protected override void Awake()
    {
        instance = this;
        _restPoint = viewPoint;
    }

    protected override void OnDestroy()
    {
        if (instance == this) instance = null;
    }

    protected override void Update()
    {
        var gm = GameManager.instance;
        Aiming = IsPlaying(gm);
        MenuFocus.suspended = Aiming || OptionsEntry.prompting;
        if (!Aiming)
        {
            Show(false);
            // A new run aims from the resting point again.
            if (!GameManager.isGameStarted) viewPoint = _restPoint;
            return;
        }

        var cam = gm!.lastcamera!;
        if (gm.TutorialStep != 0)
        {
            TutorialAim(gm);
            return;
        }
        Vector2 move = Steering();
        if (move != Vector2.zero)
        {
            // The same speed across and up the view, whatever its shape.
            float step = speed * Time.unscaledDeltaTime;
            viewPoint = new Vector2(Mathf.Clamp(viewPoint.x + move.x * step / cam.aspect, 0.04f, 0.96f),
                Mathf.Clamp(viewPoint.y + move.y * step, 0.06f, 0.94f));
        }
        Vector3 free = ViewToWorld(cam, viewPoint);
        Vector2 roof = default;
        Snapped = move == Vector2.zero && NearestRoof(gm, free, ViewToWorld(cam, new Vector2(0.5f, 0.97f)).y, out roof);
        AimPoint = Snapped ? new Vector3(roof.x, roof.y, 0f) : free;
        if (mark.Exists()) mark!.transform.position = new Vector3(AimPoint.x, AimPoint.y, -0.5f);
        Show(Input.lastDevice != InputDevice.Pointer);

        if (FirePressed())
        {
            Shots++;
            gm.TapAtWorld(AimPoint);
        }
    }

    /// <summary>
    /// In the tutorial the aim rests on the hand that waits and fires only at it: between hands any other tap would
    /// let go of the tutorial's rope.
    /// </summary>
    private void TutorialAim(GameManager gm)
    {
        var hand = gm.WaitingTutorialHand();
        Snapped = hand is not null;
        if (hand is null) { Show(false); return; }
        AimPoint = hand.transform.position;
        if (mark.Exists()) mark!.transform.position = new Vector3(AimPoint.x, AimPoint.y, -0.5f);
        Show(Input.lastDevice != InputDevice.Pointer);
        if (FirePressed())
        {
            Shots++;
            gm.TapAtWorld(AimPoint);
        }
    }

    private static bool IsPlaying(GameManager? gm)
    {
        if (!gm.Exists() || !gm!.lastcamera.Exists()) return false;
        // The tutorial's hands wait with the game frozen and the heads-up display away.
        if (GameManager.isPlayerTouchable && gm.TutorialStep != 0 && gm.WaitingTutorialHand() is not null) return true;
        if (!GameManager.isGameStarted || !GameManager.isPlayerTouchable || GameManager.isGameFail || GameManager.isGameComplete) return false;
        var ui = UI_Manager.instance;
        return !ui.Exists() || !ui!.gamePlay_panel.Exists() || ui.gamePlay_panel!.activeInHierarchy;
    }

    /// <summary>The fire key (Space unless the player bound another), Enter, or the gamepad's south button.</summary>
    private static bool FirePressed()
        => PlayerSettings.Down(RunKey.Fire) || Input.enterPressed || Input.GetGamepadButtonDown(GamepadButton.South);

    /// <summary>
    /// The arrows and the four aim keys (WASD unless the player bound others), the left stick and the d-pad, added
    /// up (diagonals allowed), at most 1 long.
    /// </summary>
    private static Vector2 Steering()
    {
        Vector2 v = new(Axis(KeyCode.RightArrow, RunKey.AimRight) - Axis(KeyCode.LeftArrow, RunKey.AimLeft),
            Axis(KeyCode.UpArrow, RunKey.AimUp) - Axis(KeyCode.DownArrow, RunKey.AimDown));
        v += Input.gamepadLeftStick;
        if (Input.GetGamepadButton(GamepadButton.DpadLeft)) v.x -= 1f;
        if (Input.GetGamepadButton(GamepadButton.DpadRight)) v.x += 1f;
        if (Input.GetGamepadButton(GamepadButton.DpadUp)) v.y += 1f;
        if (Input.GetGamepadButton(GamepadButton.DpadDown)) v.y -= 1f;
        return v.sqrMagnitude > 1f ? v.normalized : v;
    }

    private static float Axis(KeyCode arrow, RunKey bound) => Input.GetKey(arrow) || PlayerSettings.Held(bound) ? 1f : 0f;

    /// <summary>The world point (on the buildings' plane) at a fraction of the gameplay camera's view.</summary>
    private static Vector3 ViewToWorld(Camera cam, Vector2 view)
    {
        var p = cam.transform.position;
        float halfH = (0f - p.z) * Mathf.Tan(cam.fieldOfView * 0.5f * Mathf.Deg2Rad);
        float halfW = halfH * cam.aspect;
        return new Vector3(p.x + (view.x * 2f - 1f) * halfW, p.y + (view.y * 2f - 1f) * halfH, 0f);
    }

    /// <summary>
    /// The closest point of a roof edge in view to <paramref name="aim"/>, just inside the building so a shot there
    /// holds. A roof above the view is not seen: the reticle stays where the player can see it, at the top of the
    /// view on that building's face.
    /// </summary>
    private bool NearestRoof(GameManager gm, Vector3 aim, float viewTop, out Vector2 best)
    {
        best = default;
        float bestD = snapReach * snapReach;
        bool found = false;
        for (int slot = 0, n = gm.BuildingSlots; slot < n; slot++)
        {
            if (!gm.TryGetBuilding(slot, out var bounds)) continue;
            float x = Mathf.Clamp(aim.x, bounds.min.x + 0.3f, bounds.max.x - 0.3f);
            float roof = bounds.max.y - 0.25f;
            bool seen = roof <= viewTop;
            var p = new Vector2(x, seen ? roof : viewTop);
            // A tower rising out of the view catches the aim all along its face, up to the top of the view.
            float d = seen ? (p - (Vector2)aim).sqrMagnitude : (p.x - aim.x) * (p.x - aim.x);
            if (d < bestD) { bestD = d; best = p; found = true; }
        }
        return found;
    }

    private void Show(bool on)
    {
        if (mark.Exists() && mark!.enabled != on) mark.enabled = on;
    }
}
