/*
 * Drives the two on-screen turn buttons with simulated fingers and reads the result from
 * host.Turning: 1 for right, -1 for left, 0 for straight. Each test builds its own ControlsHost,
 * and a press counts only once GreenLight has been called.
 */
namespace Seedway.Game.Tests.Controls;

public class TurnButtonTests
{
    [Theory]
    [InlineData(true, 1f)]
    [InlineData(false, -1f)]
    public void A_press_before_the_green_light_does_nothing_and_one_after_it_turns_at_once(bool right, float expected)
    {
        using var host = new ControlsHost(null);
        var button = right ? host.Controls.turnRightButton : host.Controls.turnLeftButton;
        var at = ControlsHost.CentreOf(button);

        host.Down(1, at);
        Assert.Equal(0, host.Turning);
        Assert.False(button.IsHeld);
        host.Up(1);
        Assert.Equal(0, host.Turning);

        host.GreenLight();
        host.Down(1, at);
        Assert.Equal(expected, host.Turning);
        host.Up(1);
        Assert.Equal(0, host.Turning);
    }

    [Fact]
    public void Releasing_left_while_right_is_still_held_straightens_the_car()
    {
        using var host = new ControlsHost(null);
        host.GreenLight();
        host.Down(1, ControlsHost.CentreOf(host.Controls.turnRightButton));
        Assert.Equal(1, host.Turning);
        host.Down(2, ControlsHost.CentreOf(host.Controls.turnLeftButton));
        // The later press replaces the turn instead of adding to it: a sum of 1 and -1 would give
        // 0 here.
        Assert.Equal(-1, host.Turning);
        host.Up(2);
        Assert.Equal(0, host.Turning);
        // IsHeld stays true although the turn is 0, so a held button does not imply a turning car.
        Assert.True(host.Controls.turnRightButton.IsHeld);
    }

    [Fact]
    public void A_held_button_that_is_hidden_lets_go_of_the_turn()
    {
        using var host = new ControlsHost(null);
        host.GreenLight();
        host.Down(1, ControlsHost.CentreOf(host.Controls.turnRightButton));
        Assert.Equal(1, host.Turning);
        // Finger 1 is never lifted, so the deactivation alone has to end the turn.
        host.Controls.gameObject.SetActive(false);
        Assert.Equal(0, host.Turning);
    }
}
