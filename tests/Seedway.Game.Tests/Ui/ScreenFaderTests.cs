/*
 * Tests ScreenFader alone on a headless FrameLoop, moving game time by stepping frames. A fade
 * takes alpha to 0 for clear or 1 for dark within a second, and OnFadeComplete follows 1.1 seconds
 * after the fade began. The event belongs to the fader and not to one fade, so a subscriber hears
 * whichever fade ends next, and one that wants a single call removes itself inside it.
 */
using System.Numerics;
using Seedway.Engine;
using Seedway.Game.Ui;

namespace Seedway.Game.Tests.Ui;

public sealed class ScreenFaderTests : IDisposable
{
    private readonly HeadlessBackend backend = new();
    private readonly FrameLoop engine;

    public ScreenFaderTests() => engine = new FrameLoop(backend);

    public void Dispose() => engine.Dispose();

    /// <summary>
    /// The step lets the new component start before Instance is read. The fader comes back fully
    /// dark, with no fade running.
    /// </summary>
    private ScreenFader MakeFader(string name = "ScreenFader")
    {
        var go = new GameObject(name);
        go.AddComponent<ScreenFader>();
        engine.Step();
        return ScreenFader.Instance!;
    }

    /// <summary>Runs frames until the game clock has moved on by this much from <paramref name="since"/>.</summary>
    private void RunUntilGameTime(float since, float seconds)
    {
        while (Time.time < since + seconds - 1e-4f) engine.Step();
    }

    [Fact]
    public void A_fade_out_darkens_the_screen_before_its_completion_is_called_after_1_1_seconds()
    {
        var fader = MakeFader();
        fader.FadeIn();
        // Lets the fade-in finish and complete, so that the calls recorded below belong to the
        // fade-out alone.
        engine.RunSeconds(1.2f);
        Assert.Equal(0, fader.alpha);

        var calls = new List<float>();
        // Stores the alpha at the moment of the call, so the list shows both how often it came and
        // that the screen was dark by then.
        fader.OnFadeComplete += () => calls.Add(fader.alpha);
        var start = Time.time;
        fader.FadeOut();
        RunUntilGameTime(start, 1.0f);
        Assert.Empty(calls);
        Assert.Equal(1, fader.alpha);
        // One frame of 1/60 on top of 1.1, since completion can fall between two frames.
        RunUntilGameTime(start, 1.1f + 1f / 60);
        Assert.Equal(new[] { 1f }, calls);
    }

    [Fact]
    public void A_fade_in_clears_the_screen_within_the_completion_time()
    {
        var fader = MakeFader();
        Assert.Equal(1, fader.alpha);
        var done = 0;
        fader.OnFadeComplete += () => done++;
        fader.FadeIn();
        engine.RunSeconds(0.5f);
        Assert.InRange(fader.alpha, 0.01f, 0.99f);
        // Now at 1.05 seconds: clear already, but not yet complete. The next 0.1 passes the 1.1
        // mark.
        engine.RunSeconds(0.55f);
        Assert.Equal(0, fader.alpha);
        Assert.Equal(0, done);
        engine.RunSeconds(0.1f);
        Assert.Equal(1, done);
    }

    [Fact]
    public void A_subscriber_added_during_an_earlier_fade_is_called_when_that_fade_ends()
    {
        var fader = MakeFader();
        var first = Time.time;
        fader.FadeIn();
        engine.RunSeconds(0.5f);

        var calledAt = new List<float>();
        void OnceLoad()
        {
            calledAt.Add(Time.time);
            fader.OnFadeComplete -= OnceLoad;
        }
        // Starts 0.5 seconds into the fade-in. The subscriber is called at 1.1 from the first
        // fade, not at 1.6, and has removed itself before the second completion.
        fader.FadeOut();
        fader.OnFadeComplete += OnceLoad;
        engine.RunSeconds(2f);

        Assert.Single(calledAt);
        Assert.InRange(calledAt[0] - first, 1.1f - 1e-4f, 1.1f + 1f / 60 + 1e-4f);
    }

    [Fact]
    public void Two_fades_in_one_frame_complete_twice_in_one_frame_and_a_self_removing_subscriber_runs_once()
    {
        var fader = MakeFader();
        var frames = new List<int>();
        var once = 0;
        void Once()
        {
            once++;
            // Delegates are immutable, so removal during the call leaves the running round intact
            // and takes effect from the next one.
            fader.OnFadeComplete -= Once;
        }
        fader.OnFadeComplete += () => frames.Add(Time.frameCount);
        fader.OnFadeComplete += Once;
        fader.FadeOut();
        // The second fade does not replace the first: each brings its own completion.
        fader.FadeOut();
        engine.RunSeconds(1.5f);
        Assert.Equal(2, frames.Count);
        Assert.Equal(frames[0], frames[1]);
        Assert.Equal(1, once);
    }

    [Fact]
    public void A_fade_without_subscribers_ends_quietly()
    {
        var fader = MakeFader();
        // Counted before and after, because the log may hold errors from earlier.
        var errors = Log.Recent.Count(l => l.Contains("ERROR"));
        fader.FadeOut();
        engine.RunSeconds(1.5f);
        Assert.Equal(errors, Log.Recent.Count(l => l.Contains("ERROR")));
        Assert.Equal(1, fader.alpha);
    }

    [Fact]
    public void A_second_fader_from_a_later_scene_removes_itself_and_the_first_keeps_its_subscribers()
    {
        SceneManager.Register("One", () => new GameObject("ScreenFader").AddComponent<ScreenFader>());
        SceneManager.Register("Two", () => new GameObject("ScreenFader").AddComponent<ScreenFader>());
        SceneManager.LoadScene("One");
        engine.Step();
        var first = ScreenFader.Instance!;
        var calls = 0;
        first.OnFadeComplete += () => calls++;

        SceneManager.LoadScene("Two");
        // Gives the second fader time to start and remove itself.
        engine.RunFrames(2);
        Assert.Same(first, ScreenFader.Instance);
        Assert.True(first.IsAlive);
        Assert.Single(EngineObject.FindObjectsOfType<ScreenFader>());
        first.FadeOut();
        engine.RunSeconds(1.2f);
        Assert.Equal(1, calls);
    }

    [Fact]
    public void The_dark_cover_does_not_catch_the_pointer()
    {
        var fader = MakeFader();
        Assert.Equal(1, fader.alpha);
        var canvas = UiBuilder.Canvas();
        var clicks = 0;
        var button = UiBuilder.Button(canvas, "GO", UiPlace.Center(200, 60), () => clicks++);
        engine.Step();
        Assert.False(fader.overlay!.raycastTarget);
        // The centre of the 1280 by 720 screen, where the button lies beneath the dark cover.
        // Press and release fall in separate frames.
        backend.PointerDown(0, new Vector2(640, 360));
        engine.Step();
        backend.PointerUp(0);
        engine.Step();
        Assert.Equal(1, clicks);
        Assert.Same(button.targetGraphic, EventSystem.current!.Raycast(new Vector2(640, 360)));
    }

    [Fact]
    public void The_cover_is_drawn_over_every_other_canvas()
    {
        var fader = MakeFader();
        var canvas = UiBuilder.Canvas("Top", sortingOrder: 30000);
        UiBuilder.Panel(canvas, UiPlace.Fill());
        engine.Step();
        // Rectangles are listed in drawing order, so the last one lies on top, even over a canvas
        // with sorting order 30000.
        var last = backend.LastScreen.Rects[^1];
        Assert.Equal(new Rect(0, 0, 1280, 720), last.rect);
        Assert.Equal(fader.overlay!.color, last.color);
    }
}
