/*
 * Draws 2D shapes, textures and text through raylib for callers that measure Y upwards from the
 * bottom of the screen. Each draw converts its coordinates with the current screen height, mostly
 * through Flip, and angles are negated because mirroring Y reverses the direction of turning.
 * Clipping keeps a stack of rectangles on top of raylib's single scissor state. Begin empties that
 * stack, and End switches off a scissor that is still active.
 */
using System.Numerics;
using Raylib_cs;

namespace Seedway.Engine;

/// <summary>Screen drawing: converts our lower-left origin to raylib's upper-left.</summary>
internal sealed unsafe class WindowScreenDrawer(GpuResources gpu, WindowFonts fonts, DrawCounter counter) : IScreenDrawer
{
    /// <summary>
    /// Each entry is already cut to the one below it, so the top alone is the clip in force.
    /// </summary>
    private readonly Stack<Rect> clips = new();

    public int Width => Raylib.GetScreenWidth();
    public int Height => Raylib.GetScreenHeight();

    public void Begin() => clips.Clear();

    public void End()
    {
        // One call is enough however many clips remain, because raylib holds just one scissor at a
        // time.
        if (clips.Count > 0) Raylib.EndScissorMode();
        clips.Clear();
    }

    /// <summary>
    /// raylib wants the top edge: on a screen 600 high, a rect with y 100 and height 50 lands at
    /// 600 - 100 - 50 = 450.
    /// </summary>
    private Rectangle Flip(Rect r) => new(r.x, Height - r.y - r.height, r.width, r.height);

    public void DrawRect(Rect rect, Color color) => Raylib.DrawRectangleRec(Flip(rect), WindowBackend.ToRl(color));

    public void DrawRectRotated(Rect rect, Vector2 pivot, float degrees, Color color)
    {
        // The pivot measured from the rect's upper-left corner: with y 100, height 50 and pivot Y
        // 110 the origin's Y is 40. DrawRectanglePro puts this point at dest's position, so dest
        // carries the pivot and not a corner.
        var origin = new Vector2(pivot.X - rect.x, rect.y + rect.height - pivot.Y);
        var dest = new Rectangle(pivot.X, Height - pivot.Y, rect.width, rect.height);
        Raylib.DrawRectanglePro(dest, origin, -degrees, WindowBackend.ToRl(color));
    }

    public void DrawRoundedRect(Rect rect, float radius, Color color)
    {
        // raylib takes roundness as a share of half the short side: radius 10 on 100 x 40 gives 2
        // * 10 / 40 = 0.5. The minimum of 1 avoids a division by zero.
        var shortSide = MathF.Max(1, MathF.Min(rect.width, rect.height));
        Raylib.DrawRectangleRounded(Flip(rect), Math.Clamp(2 * radius / shortSide, 0, 1), 8, WindowBackend.ToRl(color));
    }

    public void DrawRectOutline(Rect rect, float thickness, Color color) => Raylib.DrawRectangleLinesEx(Flip(rect), thickness, WindowBackend.ToRl(color));

    public void DrawRoundedRectOutline(Rect rect, float radius, float thickness, Color color)
    {
        // raylib strokes outside the rectangle it is given
        var t = MathF.Max(0, MathF.Min(thickness, MathF.Min(rect.width, rect.height) / 2));
        // Shrunk by the stroke so that its outer edge meets rect. Since t is at most half the
        // short side, 100 x 40 with thickness 30 gives t 20 and an inner size of 60 x 0.
        var inner = new Rect(rect.x + t, rect.y + t, MathF.Max(0, rect.width - 2 * t), MathF.Max(0, rect.height - 2 * t));
        var shortSide = MathF.Max(1, MathF.Min(inner.width, inner.height));
        var r = MathF.Max(0, radius - t);
        Raylib.DrawRectangleRoundedLinesEx(Flip(inner), Math.Clamp(2 * r / shortSide, 0, 1), 12, t, WindowBackend.ToRl(color));
    }

    public void DrawCircle(Vector2 center, float radius, Color color) => Raylib.DrawCircleV(new Vector2(center.X, Height - center.Y), radius, WindowBackend.ToRl(color));

    public void DrawLine(Vector2 from, Vector2 to, float thickness, Color color) =>
        Raylib.DrawLineEx(new Vector2(from.X, Height - from.Y), new Vector2(to.X, Height - to.Y), thickness, WindowBackend.ToRl(color));

    public void DrawTexture(Texture2D texture, Rect dest, Rect uv, Color tint, Vector2 pivot = default, float degrees = 0)
    {
        var tex = gpu.Texture(texture);
        // Source rows count from the top while uv counts from the bottom: y 0.25 and height 0.5 on
        // a texture 64 high start at row 16.
        var src = new Rectangle(uv.x * texture.width, (1 - uv.y - uv.height) * texture.height, uv.width * texture.width, uv.height * texture.height);
        if (degrees == 0)
        {
            Raylib.DrawTexturePro(tex, src, Flip(dest), Vector2.Zero, 0, WindowBackend.ToRl(tint));
        }
        else
        {
            var origin = new Vector2(pivot.X - dest.x, dest.y + dest.height - pivot.Y);
            Raylib.DrawTexturePro(tex, src, new Rectangle(pivot.X, Height - pivot.Y, dest.width, dest.height), origin, -degrees, WindowBackend.ToRl(tint));
        }
        counter.DrawCalls++;
    }

    public void DrawText(string text, Vector2 topLeft, float size, Color color, bool bold = false)
    {
        if (string.IsNullOrEmpty(text)) return;
        var font = fonts.Get(size, bold);
        // The bytes stay pinned during the call, and DrawTextEx reads up to a zero byte, so the
        // buffer must end with one. Position and size are rounded to whole pixels.
        fixed (byte* utf8 = fonts.Utf8(text))
            Raylib.DrawTextEx(font, (sbyte*)utf8, new Vector2(MathF.Round(topLeft.X), MathF.Round(Height - topLeft.Y)), MathF.Round(size), 0, WindowBackend.ToRl(color));
    }

    public Vector2 MeasureText(string text, float size, bool bold = false) => fonts.Measure(text, size, bold);

    public void PushClip(Rect rect)
    {
        if (clips.Count > 0)
        {
            var top = clips.Peek();
            // A nested clip can only narrow its parent: 0..100 with 80..150 leaves 80..100.
            // Without overlap the size becomes 0 instead of negative.
            var x0 = MathF.Max(top.xMin, rect.xMin);
            var y0 = MathF.Max(top.yMin, rect.yMin);
            var x1 = MathF.Min(top.xMax, rect.xMax);
            var y1 = MathF.Min(top.yMax, rect.yMax);
            rect = new Rect(x0, y0, MathF.Max(0, x1 - x0), MathF.Max(0, y1 - y0));
            Raylib.EndScissorMode();
        }
        clips.Push(rect);
        Scissor(rect);
    }

    public void PopClip()
    {
        if (clips.Count == 0) return;
        clips.Pop();
        Raylib.EndScissorMode();
        // raylib does not bring back the outer scissor by itself, so it is set again from the
        // stack.
        if (clips.Count > 0) Scissor(clips.Peek());
    }

    private void Scissor(Rect rect)
    {
        var f = Flip(rect);
        // Size is rounded up, so a width of 20.3 becomes 21; the position is truncated.
        Raylib.BeginScissorMode((int)f.X, (int)f.Y, (int)MathF.Ceiling(f.Width), (int)MathF.Ceiling(f.Height));
    }
}
