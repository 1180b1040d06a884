using SkylineSwing.Engine;

namespace SkylineSwing.Game;

/// <summary>
/// Sits on the parent of the generated city and switches off what the camera has left far behind, so a long
/// run costs what a short one does: hidden buildings leave the draw list and the tap ray's broad phase. They
/// stay children of the parent, so the run reset still finds and destroys them all, until they are so far
/// behind that no swing brings them back: then they go. The children come in the order they were generated,
/// left to right, so a cursor walks each one once.
/// </summary>
[ExecutionOrder(110)]
public class CityCuller : Behaviour
{
    /// <summary>How far behind the camera's centre a child is switched off (the view is about 10 wide each side).</summary>
    public float behind = 30f;
    /// <summary>How far behind a switched-off building is let go for good, so an hour's run holds no more of the city than a minute's.</summary>
    public float forget = 150f;

    private int _cursor;
    // Road items the cursor removed last frame: their places in the child list close up once they are gone.
    private int _removed;

    private int _forgotten;
    // The frame a run reset emptied the parent in: what it destroys is still listed until the frame's end.
    private int _restartFrame = -1;

    /// <summary>A run reset took the city away: the next frame starts over from the first child.</summary>
    public void Restart()
    {
        _cursor = 0;
        _removed = 0;
        _restartFrame = Time.frameCount;
    }

    /// <summary>Children switched off or let go so far (the run report and tests read it).</summary>
    public int Culled => _cursor + _forgotten;

    protected override void LateUpdate()
    {
        var cam = Camera.main;
        if (cam is null || Time.frameCount == _restartFrame) return;
        float limit = cam.transform.position.x - behind;
        var gm = GameManager.instance;
        var pool = gm.Exists() ? gm!.cityPool : null;
        int n = transform.childCount;
        _cursor = Mathf.Max(0, _cursor - _removed);
        _removed = 0;
        if (_cursor > n) _cursor = 0; // the reset emptied the parent
        while (_cursor < n)
        {
            var child = transform.GetChild(_cursor);
            if (child.position.x >= limit) break;
            // A road item switched off would never see the character pass and would stay for good: it goes
            // now, as it would itself this far behind.
            if (child.gameObject.GetComponentInChildren<destroySelf>() is not null)
            {
                Destroy(child.gameObject);
                _removed++;
            }
            // Coins and power-ups go by themselves this far behind, but switched off they would wait to be
            // let go with the buildings: a pooled one goes back to its pool now, and the next child moves up.
            else if (pool is not null && child.gameObject.GetComponentInChildren<powerUps_trigger>() is not null && pool.GiveBack(child.gameObject))
            {
                n--;
                _forgotten++;
                continue;
            }
            else if (child.gameObject.activeSelf) child.gameObject.SetActive(false);
            _cursor++;
        }
        // The oldest child, long out of reach: gone for good (one a frame is far more than the stream makes).
        if (_cursor > 0)
        {
            var oldest = transform.GetChild(0).gameObject;
            if (oldest.Exists() && oldest.transform.position.x < cam.transform.position.x - forget)
            {
                // A pooled copy leaves the child list at once; anything else goes at the frame's end.
                if (pool is not null && pool.GiveBack(oldest)) _cursor--;
                else
                {
                    Destroy(oldest);
                    _removed++;
                }
                _forgotten++;
            }
        }
        // Swinging back a long way: bring the nearest switched-off children back.
        while (_cursor > 0)
        {
            var child = transform.GetChild(_cursor - 1);
            if (child.position.x < limit) break;
            child.gameObject.SetActive(true);
            _cursor--;
        }
    }
}
