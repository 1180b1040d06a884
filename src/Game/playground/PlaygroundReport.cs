/*
 * Adds the rope counters to a report object and, while a playground exists, a fresh "hang" object
 * with the character's state, read through Playground's Climber and Runner.
 */
using System.Text.Json.Nodes;
using SkylineSwing.Engine;

namespace SkylineSwing.Game;

/// <summary>The run report's rope figures: cuts and breaks anywhere, and in the playground how the character hangs.</summary>
public static class PlaygroundReport
{
    public static void Fill(JsonObject state)
    {
        state["cuts"] = RopeCutter.cutsMade;
        state["breaks"] = Breakable.breaksMade;
        var playground = Playground.instance;
        // Outside the playground the two counters stand alone, and a "scene" already in the report
        // is left as it was.
        if (!playground.Exists()) return;
        state["scene"] = PlaygroundScene.Name;
        var climber = playground!.Climber;
        var runner = playground.Runner;
        var hang = new JsonObject
        {
            ["onRope"] = climber?.onRope ?? false,
            ["grounded"] = runner?.grounded ?? false,
            ["jumpOffs"] = climber?.jumpOffs ?? 0,
        };
        if (climber is { onRope: true } && RopeControl.chains is { } chains)
        {
            // Counted from zero, while the screen text adds one: 4 here reads as 5 there. These
            // keys are absent when nobody hangs.
            hang["chainIndex"] = climber.chainIndex;
            hang["chainCount"] = chains.Count;
            if (playground.rack.RopeOf(RopeControl.collidedChain!) is { } rope) hang["rope"] = rope.name;
        }
        if (playground.character.Exists())
        {
            var p = playground.character!.transform.position;
            hang["x"] = System.Math.Round(p.x, 2);
            hang["y"] = System.Math.Round(p.y, 2);
        }
        state["hang"] = hang;
    }
}
