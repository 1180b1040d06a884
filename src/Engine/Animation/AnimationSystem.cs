using System;
using System.Collections.Generic;

namespace SkylineSwing.Engine;

/// <summary>
/// Advances the live animators once a frame, after delayed calls and timed sequences. Animators join when
/// they become enabled on an active object and leave when disabled or destroyed; leaving marks a slot that
/// is compacted after the pass, so an animation event may disable or destroy animators safely.
/// </summary>
internal sealed class AnimationSystem
{
    private readonly EngineRuntime _rt;
    private readonly List<Animator?> _live = new(32);
    private bool _holes;

    public AnimationSystem(EngineRuntime rt) { _rt = rt; }

    internal int liveCount
    {
        get
        {
            int n = 0;
            foreach (var a in _live) if (a is not null) n++;
            return n;
        }
    }

    internal void Register(Animator a)
    {
        if (a.systemIndex >= 0) return;
        a.systemIndex = _live.Count;
        _live.Add(a);
    }

    internal void Unregister(Animator a)
    {
        int i = a.systemIndex;
        if (i < 0) return;
        _live[i] = null;
        a.systemIndex = -1;
        _holes = true;
    }

    internal void Update(float dt)
    {
        float unscaled = _rt.time.unscaledDeltaTime;
        int count = _live.Count;
        for (int i = 0; i < count; i++)
        {
            var a = _live[i];
            if (a is null) continue;
            try { a.Advance(a.updateMode == AnimatorUpdateMode.UnscaledTime ? unscaled : dt); }
            catch (Exception e) { _rt.ReportException(e, a); }
        }
        if (_holes) Compact();
    }

    private void Compact()
    {
        int w = 0;
        for (int r = 0; r < _live.Count; r++)
        {
            var a = _live[r];
            if (a is null) continue;
            a.systemIndex = w;
            _live[w++] = a;
        }
        _live.RemoveRange(w, _live.Count - w);
        _holes = false;
    }
}
