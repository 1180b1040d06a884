/*
 * Checks scene loading, the return of awaited work to the frame loop, and the random ranges.
 * Scenes are registered by name with a builder that runs when the scene is loaded. SceneManager
 * only requests a load, which Step then carries out at the end of the frame, so checks stand on
 * both sides of a Step.
 */
using System;
using System.Threading;
using System.Threading.Tasks;
using Xunit;

namespace SkylineSwing.Engine.Tests.Core;

public class SceneAndThreadTests
{
    [Fact]
    public void LoadingASceneReplacesItsObjectsAndKeepsPersistentOnes()
    {
        Recorder.Journal.Clear();
        using var e = new TestEngine();
        // The order of registration gives the build index, so "first" is 0, the number loaded
        // further down.
        SceneManager.AddScene("first", _ =>
        {
            new GameObject("level-object").AddComponent<Recorder>();
            var keeper = new GameObject("keeper");
            EngineObject.DontDestroyOnLoad(keeper);
        });
        SceneManager.AddScene("second", _ => new GameObject("second-object"));
        // Loads at once, without a frame, so that keeper can be looked up right after it.
        e.Runtime.scenes.LoadNow("first", -1);
        var keeper = GameObject.Find("keeper");

        SceneManager.LoadScene("second");
        Assert.NotNull(GameObject.Find("level-object")); // the load happens at the end of the frame
        e.Step();
        Assert.Null(GameObject.Find("level-object"));
        Assert.Contains("level-object.OnDestroy", Recorder.Journal);
        Assert.NotNull(GameObject.Find("second-object"));
        Assert.Same(keeper, GameObject.Find("keeper"));
        Assert.Equal("second", SceneManager.GetActiveScene().name);

        var op = SceneManager.LoadSceneAsync(0);
        Assert.False(op.isDone);
        e.Step();
        Assert.True(op.isDone);
        Assert.Equal(0, SceneManager.GetActiveScene().buildIndex);
        Assert.NotNull(GameObject.Find("level-object"));
        // Loading "first" again runs its builder again, which makes another "keeper"; the search
        // must still find the persistent one.
        Assert.Same(keeper, GameObject.Find("keeper"));

        SceneManager.LoadScene("missing");
        e.Step();
        Assert.Contains(Debug.CapturedEntries(), l => l.type == LogType.Error && l.message.Contains("missing"));
        // A load of an unknown name is reported as an error and leaves the current scene in place.
        Assert.Equal("first", SceneManager.GetActiveScene().name);
    }

    [Fact]
    public void AwaitContinuationsComeBackToTheFrameLoop()
    {
        using var e = new TestEngine();
        e.Load(_ => { });
        // Step is called from this thread, so it is the one where the continuation has to arrive.
        int mainThread = Environment.CurrentManagedThreadId;
        int? resumedOn = null;
        int resumedFrame = -1;
        async Task Work()
        {
            await Task.Run(() => Thread.Sleep(10));
            resumedOn = Environment.CurrentManagedThreadId;
            resumedFrame = Time.frameCount;
        }
        _ = Work();
        // Allows at least 400 ms for a task of about 10 ms and stops as soon as it has resumed.
        // Stepping is needed, as the continuation runs in the frame loop.
        for (int i = 0; i < 200 && resumedOn is null; i++)
        {
            Thread.Sleep(2);
            e.Step();
        }
        Assert.Equal(mainThread, resumedOn);
        Assert.True(resumedFrame >= 0);
    }

    [Fact]
    public void RandomRangesHonourTheirBoundsAndSeeds()
    {
        using var e = new TestEngine(seed: 42);
        bool sawLow = false;
        for (int i = 0; i < 2000; i++)
        {
            int v = Random.Range(3, 6);
            // For ints the upper bound is excluded: Range(3, 6) gives 3, 4 or 5. Equal bounds
            // return that bound.
            Assert.InRange(v, 3, 5);
            sawLow |= v == 3;
        }
        Assert.True(sawLow);
        Assert.Equal(7, Random.Range(7, 7));
        float f = Random.Range(1f, 1f);
        Assert.Equal(1f, f);

        Random.InitState(9);
        var a = new[] { Random.Range(0, 1000), Random.Range(0, 1000), Random.Range(0, 1000) };
        Random.InitState(9);
        Assert.Equal(a, new[] { Random.Range(0, 1000), Random.Range(0, 1000), Random.Range(0, 1000) });
    }
}
