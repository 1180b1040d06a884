/*
 * Copies the run's current figures into the JSON object of the report, from the game manager, the
 * watchers and static counters. Fill calls the playground and promotion reports before it looks
 * for a game manager; without one it writes only an outcome of "running" and returns, so a reader
 * must expect the later keys to be absent. With one, it adds its own figures and passes the same
 * object to the other reports, which add their keys to it.
 */
using System.Text.Json.Nodes;
using SkylineSwing.Engine;

namespace SkylineSwing.Game;

/// <summary>The run's progress in the report: how it ended so far, the stream and the endless events.</summary>
public static class RunReportState
{
    public static void Fill(JsonObject state)
    {
        PlaygroundReport.Fill(state);
        PromotionReport.Fill(state);
        var gm = GameManager.instance;
        if (!gm.Exists())
        {
            state["outcome"] = "running";
            return;
        }
        state["outcome"] = gm.Outcome.ToString();
        state["level"] = GameManager.current_level;
        state["endless"] = gm.isEndlessMode;
        state["buildingsGenerated"] = gm.buildingsGenerated;
        state["endlessDifficulty"] = gm.difficulty;
        state["night"] = gm.IsNight;
        state["scenery"] = gm.ShownBackground;
        var culler = gm.cloneParent.Exists() ? gm.cloneParent!.GetComponent<CityCuller>() : null;
        state["buildingsCulled"] = culler?.Culled ?? 0;
        // Where the character and the camera are at the end: a bot run that drops out of view shows here.
        if (gm.player.Exists()) state["characterPosition"] = Point(gm.player!.transform.position);
        if (gm.lastcamera.Exists()) state["camera"] = Point(gm.lastcamera!.transform.position);
        if (RunWatch.instance.Exists())
        {
            var watch = RunWatch.instance!;
            // The fraction is 1 while no frame in play has been counted, so 1 alone doesn't prove
            // the character was seen.
            state["characterInViewFraction"] = System.Math.Round(watch.characterInViewFraction, 4);
            // The lowest height starts at positive infinity, which JSON can't hold, so null stands
            // for "never measured".
            state["lowestCharacterY"] = float.IsFinite(watch.lowestCharacterY) ? System.Math.Round(watch.lowestCharacterY, 2) : null;
            state["streetY"] = GameScene.StreetLineY;
            state["longestRopeLink"] = System.Math.Round(watch.longestRopeLink, 3);
            // These figures start over at each run's reset, while the view fraction, lowest height
            // and longest link above keep accumulating across runs.
            var feel = watch.Feel;
            state["outcomeSeconds"] = Rounded(feel.outcomeSeconds, 2);
            state["medianRopeInterval"] = Rounded(feel.medianRopeInterval, 3);
            state["freeFlightShare"] = Rounded(feel.freeFlightShare, 4);
            state["highestCharacterY"] = Rounded(feel.highestCharacterY, 2);
            state["umbrellaFastestFall"] = Rounded(feel.umbrellaFastestFall, 2);
            // What a link is laid at, to hold the longest against.
            var rope = RuntimeRope.instance;
            // A half width of 0.25 gives a spacing of 0.475.
            if (rope.Exists() && rope!.chainObject.Exists()) state["ropeSegmentSpacing"] = System.Math.Round(1.9f * Rope2D.HalfWidth(rope.chainObject!), 3);
        }

        ProgressWatch.Fill(state);
        state["failReason"] = FailReason(gm);
        state["roadItemsHit"] = destroySelf.roadItemsHit;
        state["roadContacts"] = background_trigger.roadContacts;
        // A negative distance means no contact was recorded, and the key is then left out; 0 is
        // reported.
        if (background_trigger.firstRoadContactDistance >= 0f)
            state["firstRoadContactDistance"] = System.Math.Round(background_trigger.firstRoadContactDistance, 1);
        PickupReport.Fill(state);
        state["liveObjects"] = LiveObjectCensus.Count();
        var minutes = new JsonArray();
        foreach (var n in LiveObjectCensus.perMinute) minutes.Add(n);
        state["liveObjectsPerMinute"] = minutes;
        state["parkedObjects"] = LiveObjectCensus.Parked();
        AdStats.Fill(state);
        ModeReport.Fill(state);
    }

    /// <summary>Why the run in progress failed: "road", "time", or null while it has not failed.</summary>
    public static string? FailReason(GameManager gm)
    {
        // The road is tested first, so it wins when the time has run out too.
        if (background_trigger.isTouchToRoad) return "road";
        if (gm.TimedOut) return "time";
        return null;
    }

    /// <summary>
    /// Null passes through, so the key stays in the report with a null value.
    /// </summary>
    private static double? Rounded(float? value, int digits) => value is { } v ? System.Math.Round(v, digits) : null;

    private static JsonObject Point(Vector3 p) => new()
    {
        ["x"] = System.Math.Round(p.x, 2),
        ["y"] = System.Math.Round(p.y, 2),
    };
}
