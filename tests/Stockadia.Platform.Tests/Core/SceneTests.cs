/*
 * Checks scene loading and the resuming of routines against a TestWorld that the tests step frame
 * by frame. The first test holds an async load open, then releases it and looks at what was
 * replaced and what survived; the second asks for a name that is not known. The last runs a
 * routine and an async method of the nested Fetcher on one shared task, finishes that task from a
 * worker thread, and reads the recorded steps to see where and in what order they resumed.
 */
using System.Collections;
using Stockadia.Platform;

namespace Stockadia.Platform.Tests.Core;

public class SceneTests
{
    [Fact]
    public void Held_async_load_reports_0_9_until_released_then_replaces_all_scenes()
    {
        using var w = new TestWorld(s => s.CreateEntity("Old"));
        var kept = w.Scene.CreateEntity("Music");
        // Set before the load starts: this flag alone separates Music, which must survive, from
        // Old, which must be gone afterwards.
        kept.KeepAcrossLoads = true;
        var changes = new List<string>();
        w.Runtime.Scenes.ActiveSceneChanged += (prev, next) => changes.Add($"{prev?.Name}->{next.Name}");

        var op = w.Runtime.Scenes.LoadAsync("Other");
        op.AllowSceneActivation = false;
        Assert.True(w.Host.RunUntil(() => op.Progress >= 0.9f, 10));
        w.Frames(30);
        Assert.Equal(0.9f, op.Progress);
        Assert.False(op.IsDone);
        Assert.Equal("Test", w.Runtime.Scenes.ActiveName);

        op.AllowSceneActivation = true;
        w.Frames(1);
        Assert.True(op.IsDone);
        Assert.Equal(1f, op.Progress);
        Assert.Equal("Other", w.Runtime.Scenes.ActiveName);
        Assert.Equal(new[] { "Test->Other" }, changes);
        Assert.True(kept.IsAlive);
        Assert.True(kept.ActiveInHierarchy);
        Assert.Null(w.Scene.Find("Old"));
    }

    [Fact]
    public void Loading_an_unknown_scene_is_refused_with_its_name()
    {
        using var w = new TestWorld();
        var ex = Assert.Throws<ArgumentException>(() => w.Runtime.Scenes.Load("Nope"));
        Assert.Contains("\"Nope\"", ex.Message);
    }

    private sealed class Fetcher : Component
    {
        public List<string> Steps = new();
        public IEnumerator Fetch(Task<string> work)
        {
            Steps.Add("asked");
            yield return Wait.ForTask(work);
            Steps.Add($"got {work.Result} on frame {Time.FrameCount}");
            yield return Wait.Seconds(0.5f);
            Steps.Add("later");
        }

        public async void FetchAsync(Task<string> work)
        {
            var r = await work;
            Steps.Add($"async {r} main={Environment.CurrentManagedThreadId == MainThread}");
        }

        public static int MainThread;
    }

    [Fact]
    public void Routines_and_awaits_resume_on_the_frame_thread()
    {
        using var w = new TestWorld();
        Fetcher.MainThread = Environment.CurrentManagedThreadId;
        var f = w.Scene.CreateEntity("F").AddComponent<Fetcher>();
        // RunContinuationsAsynchronously keeps SetResult from running the awaiting code inline on
        // the worker thread, so that a resume on the frame thread has to come from the runtime.
        var tcs = new TaskCompletionSource<string>(TaskCreationOptions.RunContinuationsAsynchronously);
        f.StartRoutine(f.Fetch(tcs.Task));
        w.Host.Post(() => f.FetchAsync(tcs.Task));
        w.Frames(3);
        Assert.Equal(new[] { "asked" }, f.Steps);
        var worker = new Thread(() => tcs.SetResult("42"));
        worker.Start();
        worker.Join();
        w.Frames(3);
        Assert.Contains(f.Steps, s => s.StartsWith("got 42"));
        Assert.Contains("async 42 main=True", f.Steps);
        // 0.6 s outlasts the routine's 0.5 s wait, which begins only once the task's result has
        // been recorded.
        w.Seconds(0.6f);
        Assert.Equal("later", f.Steps[^1]);
    }
}
