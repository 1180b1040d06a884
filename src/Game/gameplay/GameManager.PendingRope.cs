using SkylineSwing.Engine;

namespace SkylineSwing.Game;

// The rope a tap on a building asks for is laid 0.05 s later (with its sound). It belongs to the moment of its
// tap: when the run has moved on before it is laid (failed, won, paused, left, a rocket ride, a reset, a revive,
// another character), it is dropped, never laid into the run that came after.
public partial class GameManager
{
    /// <summary>The delay between a tap on a building and its rope.</summary>
    public const float RopeDelay = 0.05f;

    /// <summary>What a rope request was asked in: the run, its revives and the character.</summary>
    private readonly record struct RunMoment(int Run, GameObject? Body);

    private RunMoment? _pendingRope;

    /// <summary>Counts resets and revives: a rope asked before one of them belongs to a run that is over.</summary>
    private int _runMoment;

    /// <summary>Rope requests dropped because the run moved on before they were laid (the run report reads them).</summary>
    public static int ropesDropped;

    /// <summary>Ropes laid while the character's body lay on the street (the run report reads them; a sound run has none).</summary>
    public static int ropesLaidOnStreet;

    /// <summary>The character's body touches a piece of the street.</summary>
    public bool BodyTouchesStreet()
    {
        var body = player.Exists() ? player!.GetComponent<Collider2D>() : null;
        if (body is null) return false;
        foreach (var piece in backGroundResetFunc)
        {
            if (!piece.Exists() || piece!.name != "road") continue;
            foreach (var floor in piece.GetComponents<Collider2D>())
                if (!floor.isTrigger && floor.IsTouching(body)) return true;
        }
        return false;
    }

    /// <summary>A rope is waiting for its delay to pass.</summary>
    public bool HasPendingRope => _pendingRope is not null;

    private RunMoment Now => new(_runMoment, player);

    /// <summary>
    /// The one rule: a pending rope is still wanted while taps are on, the run is neither failed nor won, no rocket
    /// carries the character and nothing has reset or revived the run or changed the character since the tap.
    /// </summary>
    private bool PendingRopeStillWanted() =>
        _pendingRope is { } asked && asked == Now
        && isPlayerTouchable && Outcome == RunOutcome.running && !Power.isRocket;

    /// <summary>Ask for a rope to the far anchor after the delay; a newer request replaces a waiting one.</summary>
    private void AskForRope()
    {
        CancelInvoke(nameof(M_CreateChain));
        _pendingRope = Now;
        Invoke(nameof(M_CreateChain), RopeDelay);
    }

    /// <summary>Drop a waiting rope request (nothing happens when there is none).</summary>
    public void DropPendingRope()
    {
        if (_pendingRope is null) return;
        _pendingRope = null;
        CancelInvoke(nameof(M_CreateChain));
        ropesDropped++;
    }

    /// <summary>A new run or a revive: whatever was asked before it is gone.</summary>
    private void NewRunMoment()
    {
        _runMoment++;
        DropPendingRope();
    }

    /// <summary>Checked every frame and again when the delay is up, so a change of either side of it is seen.</summary>
    private void WatchPendingRope()
    {
        if (_pendingRope is not null && !PendingRopeStillWanted()) DropPendingRope();
    }

    /// <summary>The delayed rope: laid, with its sound, only if its moment still holds.</summary>
    public void M_CreateChain()
    {
        WatchPendingRope();
        if (_pendingRope is null) return;
        _pendingRope = null;
        var rope = RuntimeRope.instance;
        if (rope.Exists()) rope!.Create_Chain();
        PlaySound(SoundCue.CreateRope);
    }
}
