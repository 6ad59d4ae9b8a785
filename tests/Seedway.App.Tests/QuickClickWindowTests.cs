/*
 * Checks that one physical click on a real window fires a button's listener once. Click opens its
 * own connection to the X server, moves the pointer onto a button, sends press and release, and
 * runs frames until the game has seen each effect. The two tests differ only in whether frames run
 * between press and release. An X display and the XTest library are required.
 */
using System.Numerics;
using System.Runtime.InteropServices;
using Raylib_cs;
using Seedway.Engine;

namespace Seedway.App.Tests;

/// <summary>
/// The real window's mouse, driven through the X server as a pointer device would be: a press and release sent
/// back to back (a touchpad tap) and a press held over several frames each click a button once.
/// </summary>
public partial class QuickClickWindowTests
{
    [LibraryImport("libX11.so.6", EntryPoint = "XOpenDisplay")]
    private static partial IntPtr XOpenDisplay(IntPtr name);

    [LibraryImport("libX11.so.6", EntryPoint = "XCloseDisplay")]
    private static partial int XCloseDisplay(IntPtr display);

    [LibraryImport("libX11.so.6", EntryPoint = "XFlush")]
    private static partial int XFlush(IntPtr display);

    [LibraryImport("libXtst.so.6", EntryPoint = "XTestFakeMotionEvent")]
    private static partial int XTestFakeMotionEvent(IntPtr display, int screen, int x, int y, nuint delay);

    [LibraryImport("libXtst.so.6", EntryPoint = "XTestFakeButtonEvent")]
    private static partial int XTestFakeButtonEvent(IntPtr display, uint button, int isPress, nuint delay);

    private static void Click(bool held)
    {
        // A null name selects the display named by the DISPLAY environment variable; a null result
        // means no connection.
        var x = XOpenDisplay(IntPtr.Zero);
        Assert.NotEqual(IntPtr.Zero, x);
        try
        {
            using var loop = new FrameLoop(new WindowBackend(1280, 720, "quick click", vsync: false));
            var canvas = UiBuilder.Canvas("Clicks");
            var button = UiBuilder.Button(canvas, "PLAY", UiPlace.Center(320, 120));
            var clicks = 0;
            button.onClick.AddListener(() => clicks++);
            loop.RunFrames(3);
            var centre = button.rectTransform.screenRect.center;
            var origin = Raylib.GetWindowPosition();
            // The UI measures y upwards and X measures it downwards. With the window at y 50, a
            // height of 720 and a centre at 200, the target is 50 + 720 - 200 = 570.
            var target = new Vector2(origin.X + centre.X, origin.Y + loop.Backend.ScreenHeight - centre.Y);
            // Screen -1 means the one the pointer is already on.
            Assert.NotEqual(0, XTestFakeMotionEvent(x, -1, (int)target.X, (int)target.Y, 0));
            _ = XFlush(x);
            // The press goes wherever the pointer is, so the move must have arrived first.
            Assert.True(loop.RunUntil(() => Vector2.Distance(Input.mousePosition, centre) < 2, 10), $"the pointer never reached the button (at {Input.mousePosition}, wanted {centre})");

            // Requests wait in the connection's buffer until flushed. In the tap case nothing
            // flushes here, so press and release leave together.
            _ = XTestFakeButtonEvent(x, 1, 1, 0);
            if (held)
            {
                _ = XFlush(x);
                // Waiting until the press is seen, then running five frames, ensures the release
                // falls in a later frame.
                Assert.True(loop.RunUntil(() => Input.GetMouseButton(0), 10), "the held press never showed");
                loop.RunFrames(5);
            }
            _ = XTestFakeButtonEvent(x, 1, 0, 0);
            _ = XFlush(x);
            Assert.True(loop.RunUntil(() => clicks > 0, 10), "the button was never clicked");
            // Ten more frames give a second, unwanted click time to show before the count is
            // checked.
            loop.RunFrames(10);
            Assert.Equal(1, clicks);
        }
        finally
        {
            _ = XCloseDisplay(x);
        }
    }

    [WindowFact]
    public void A_press_and_release_sent_back_to_back_click_once() => Click(held: false);

    [WindowFact]
    public void A_press_held_over_frames_clicks_once() => Click(held: true);
}
