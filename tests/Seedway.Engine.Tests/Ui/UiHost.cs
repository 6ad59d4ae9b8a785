/*
 * Drives the engine without a window for UI tests. Each gesture hands its input to the backend and
 * then runs the frame loop, so its effect can be asserted once the call returns. Down, Move and Up
 * are the single steps, from which Click and Drag are chained.
 */
using System.Numerics;
using Seedway.Engine;

namespace Seedway.Engine.Tests.Ui;

/// <summary>A headless engine with a player's hands: pointers, keys and typing, one frame per gesture.</summary>
internal sealed class UiHost : IDisposable
{
    public readonly HeadlessBackend Backend;
    public readonly FrameLoop Loop;

    public UiHost(int width = 1280, int height = 720)
    {
        Backend = new HeadlessBackend(width: width, height: height);
        Loop = new FrameLoop(Backend);
        // The clipboard and the safe area are static and outlive a host, so leftovers of an
        // earlier test are cleared before the first frame runs.
        Input.SetClipboard("");
        Screen.safeAreaOverride = null;
        Step();
    }

    public void Step(int frames = 1) => Loop.RunFrames(frames);

    public static Vector2 Centre(Component c) => RectTransform.Of(c.gameObject).screenRect.center;

    public void Down(Vector2 at, int pointer = 0)
    {
        Backend.PointerDown(pointer, at);
        Step();
    }

    public void Move(Vector2 to, int pointer = 0)
    {
        Backend.PointerMove(pointer, to);
        Step();
    }

    public void Up(int pointer = 0)
    {
        Backend.PointerUp(pointer);
        Step();
    }

    public void Click(Vector2 at, int pointer = 0)
    {
        Down(at, pointer);
        Up(pointer);
    }

    public void Click(Component c, int pointer = 0) => Click(Centre(c), pointer);

    public void Drag(Vector2 from, Vector2 to, int steps = 4, int pointer = 0)
    {
        Down(from, pointer);
        // With 4 steps the pointer stops at 1/4, 2/4 and 3/4 of the way and then exactly on the
        // target, where it is released. The cast prevents whole-number division.
        for (var i = 1; i <= steps; i++) Move(Vector2.Lerp(from, to, i / (float)steps), pointer);
        Up(pointer);
    }

    public void Type(string text)
    {
        Backend.TypeText(text);
        Step();
    }

    /// <summary>Presses the keys together for one frame, then lets go.</summary>
    public void Keys(params Key[] keys)
    {
        foreach (var k in keys) Backend.PressKey(k);
        Step();
        foreach (var k in keys) Backend.ReleaseKey(k);
        Step();
    }

    public void Dispose() => Loop.Dispose();
}
