/*
 * Drives Animator through a FrameLoop on a headless backend, so animation time passes only when a
 * test runs the loop. Each test adds tweens under a trigger name, fires it with SetTrigger,
 * advances by seconds or frames and reads back the transform, colour or anchored position.
 * SetTrigger applies the start value at once, before any frame runs. Values sampled in mid-flight
 * are checked against a range, because time moves in whole frames, while finished tweens must sit
 * on their end value.
 */
using System.Numerics;
using Seedway.Engine;

namespace Seedway.Engine.Tests.Effects;

public sealed class AnimatorTests : IDisposable
{
    private readonly FrameLoop loop = new(new HeadlessBackend());

    public void Dispose() => loop.Dispose();

    private static Animator Animated(out GameObject go)
    {
        go = new GameObject("panel");
        return go.AddComponent<Animator>();
    }

    [Fact]
    public void Firing_a_trigger_again_restarts_its_tween_from_the_start()
    {
        var anim = Animated(out var go);
        anim.Add("Slide", Tween.Position(new Vector3(10, 0, 0), 1f, Ease.Linear, from: Vector3.Zero));
        var completed = 0;
        anim.OnAnimationComplete += _ => completed++;

        anim.SetTrigger("Slide");
        loop.RunSeconds(0.5f);
        // Half of a one-second linear move from 0 to 10 is 5; the margin of 0.4 allows for a frame
        // or two of drift.
        Assert.InRange(go.transform.localPosition.X, 4.6f, 5.4f);

        anim.SetTrigger("Slide");
        Assert.Equal(0f, go.transform.localPosition.X); // back to the start at once
        loop.RunSeconds(0.5f);
        Assert.InRange(go.transform.localPosition.X, 4.6f, 5.4f); // a full second again, not the rest of the first
        // Cutting the first run short must not count as a completion.
        Assert.Equal(0, completed);

        // Makes 1.1 s since the restart, just past the tween's one second, so it completes once.
        loop.RunSeconds(0.6f);
        Assert.Equal(10f, go.transform.localPosition.X);
        Assert.Equal(1, completed);
        Assert.False(anim.isPlaying);
    }

    [Fact]
    public void A_tween_without_a_start_value_starts_where_the_object_was_when_first_fired()
    {
        var anim = Animated(out var go);
        go.transform.localScale = new Vector3(2, 2, 2);
        anim.Add("Pop", Tween.Scale(new Vector3(4, 4, 4), 1f, Ease.Linear));

        anim.SetTrigger("Pop");
        loop.RunSeconds(0.5f);
        anim.SetTrigger("Pop"); // restarts from 2, not from the halfway 3
        Assert.Equal(2f, go.transform.localScale.X);
        loop.RunSeconds(1.1f);
        Assert.Equal(4f, go.transform.localScale.X);
    }

    [Fact]
    public void A_delay_holds_the_start_value_then_the_easing_shapes_the_way()
    {
        var anim = Animated(out var go);
        anim.Add("Drop", Tween.Position(new Vector3(0, -10, 0), 1f, Ease.InQuad, delay: 0.5f, from: new Vector3(0, 10, 0)));
        anim.SetTrigger("Drop");
        // Still inside the 0.5 s delay, so Y has to be exactly the start value.
        loop.RunSeconds(0.4f);
        Assert.Equal(10f, go.transform.localPosition.Y);
        loop.RunSeconds(0.6f); // half-way through the move: InQuad has covered a quarter
        // One second in all, less the 0.5 s delay, is half the move. InQuad gives 0.5 squared, or
        // 0.25, and 10 - 20 * 0.25 = 5.
        Assert.InRange(go.transform.localPosition.Y, 4.2f, 5.8f);
    }

    [Fact]
    public void Colour_and_alpha_go_through_the_coloured_component_of_a_child()
    {
        var anim = Animated(out var go);
        var icon = new GameObject("Icon", go.transform).AddComponent<MeshRenderer>();
        // Opaque red shows that the fade alters alpha alone: red must still be 1 once alpha
        // reaches 0.
        icon.material.color = new Color(1, 0, 0, 1);
        anim.Add("Fade", Tween.Fade(0f, 0.5f, Ease.Linear, target: "Icon"));
        anim.Add("Tint", Tween.Tint(new Color(0, 0, 1, 1), 0.5f, Ease.Linear, from: new Color(0, 1, 0, 1), target: "Icon"));

        anim.SetTrigger("Fade");
        loop.RunSeconds(0.6f);
        Assert.Equal(new Color(1, 0, 0, 0), icon.material.color);

        // Alpha is 0 after the fade, so the tint's own start colour has to bring it back to 1 as
        // well.
        anim.SetTrigger("Tint");
        Assert.Equal(new Color(0, 1, 0, 1), icon.material.color);
        loop.RunSeconds(0.6f);
        Assert.Equal(new Color(0, 0, 1, 1), icon.material.color);
    }

    [Fact]
    public void A_trigger_moving_the_same_property_displaces_the_one_playing()
    {
        var anim = Animated(out var go);
        anim.Add("Open", Tween.Scale(Vector3.One, 1f, Ease.Linear, from: Vector3.Zero));
        anim.Add("Close", Tween.Scale(Vector3.Zero, 1f, Ease.Linear, from: Vector3.One));
        anim.Add("Spin", Tween.Rotation(new Vector3(0, 90, 0), 1f, Ease.Linear, from: Vector3.Zero));

        anim.SetTrigger("Open");
        anim.SetTrigger("Spin");
        loop.RunSeconds(0.3f);
        // Close drives the scale, as Open does, so Open has to give way; otherwise two tweens
        // would write the same property each frame.
        anim.SetTrigger("Close");
        Assert.False(anim.IsPlaying("Open"));
        Assert.True(anim.IsPlaying("Spin")); // a different property carries on
        // Close needs one second from here, and Spin, already 0.3 s in, reaches 1.4 s, so both end
        // on their final values.
        loop.RunSeconds(1.1f);
        Assert.Equal(0f, go.transform.localScale.X);
        Assert.Equal(90f, go.transform.localEulerAngles.Y, 2);
    }

    [Fact]
    public void A_widget_moves_by_its_anchored_position_and_a_yoyo_returns_to_the_start()
    {
        var canvas = UiBuilder.Canvas();
        var badge = UiBuilder.Image(canvas, UiPlace.Center(100, 100), Color.White);
        var anim = badge.gameObject.AddComponent<Animator>();
        var rect = RectTransform.Of(badge.gameObject);
        // The ping-pong goes out for 0.5 s and back for another 0.5 s, while the fade under the
        // same trigger ends after 0.5 s and must hold 0.2 for the rest.
        anim.Add("Nudge",
            Tween.Anchored(new Vector2(0, 40), 0.5f, Ease.OutQuad, from: Vector2.Zero).PingPong(),
            Tween.Fade(0.2f, 0.5f, Ease.Linear));
        anim.SetTrigger("Nudge");
        loop.RunSeconds(0.5f);
        // This is the turning point at 40. OutQuad is nearly flat there, so being a frame off
        // costs little.
        Assert.InRange(rect.anchoredPosition.Y, 38f, 40f);
        loop.RunSeconds(0.6f);
        Assert.Equal(Vector2.Zero, rect.anchoredPosition);
        Assert.Equal(0.2f, badge.color.a, 3);
    }

    [Fact]
    public void A_looping_animation_keeps_going_until_stopped()
    {
        var anim = Animated(out var go);
        anim.Add(new TweenAnimation("Bob", Tween.Position(new Vector3(0, 1, 0), 0.5f, Ease.Linear, from: Vector3.Zero)) { loop = true });
        anim.SetTrigger("Bob");
        // Two and a half rounds of 0.5 s, which leaves Y about half-way, near 0.5.
        loop.RunSeconds(1.25f);
        Assert.True(anim.IsPlaying("Bob"));
        Assert.InRange(go.transform.localPosition.Y, 0.4f, 0.6f);
        anim.Stop("Bob");
        loop.RunSeconds(0.2f);
        Assert.False(anim.isPlaying);
    }

    [Fact]
    public void Unscaled_animations_play_while_the_game_is_paused()
    {
        var anim = Animated(out var go);
        anim.useUnscaledTime = true;
        anim.Add("Show", Tween.Position(new Vector3(1, 0, 0), 0.5f, Ease.Linear, from: Vector3.Zero));
        Time.timeScale = 0;
        // The time scale is static, so it is restored even when an assertion fails; left at 0 it
        // would freeze scaled time for later tests.
        try
        {
            anim.SetTrigger("Show");
            loop.RunFrames(40);
            Assert.Equal(1f, go.transform.localPosition.X);
        }
        finally
        {
            Time.timeScale = 1;
        }
    }

    [Fact]
    public void Unknown_triggers_and_missing_targets_do_nothing_and_break_nothing()
    {
        var anim = Animated(out var go);
        anim.Add("Fade", Tween.Fade(0, 0.2f, target: "Nope"), Tween.Position(new Vector3(3, 0, 0), 0.2f, from: Vector3.Zero));
        anim.SetTrigger("Missing");
        Assert.False(anim.isPlaying);
        anim.SetTrigger("Fade"); // the tween with a target plays, the broken one is left out
        loop.RunSeconds(0.3f);
        Assert.Equal(3f, go.transform.localPosition.X);
    }

    [Theory]
    [InlineData(Ease.Linear)]
    [InlineData(Ease.InOutQuad)]
    [InlineData(Ease.OutCubic)]
    [InlineData(Ease.InOutSine)]
    [InlineData(Ease.OutBack)]
    [InlineData(Ease.OutElastic)]
    [InlineData(Ease.OutBounce)]
    [InlineData(Ease.InOutBack)]
    public void Every_ease_starts_at_0_and_ends_at_1(Ease ease)
    {
        // Back and elastic curves overshoot in between, so only the ends are fixed. A wrong end
        // would make a tween jump at its start or miss its target. Four decimals allow for
        // rounding in the formulas.
        Assert.Equal(0f, Easing.Evaluate(ease, 0), 4);
        Assert.Equal(1f, Easing.Evaluate(ease, 1), 4);
    }
}
