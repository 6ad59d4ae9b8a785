using System.Numerics;

namespace Seedway.Engine;

/// <summary>Something drawn in the 3D world by the active camera.</summary>
public interface IWorldDrawable
{
    /// <summary>Transparent drawables are drawn after the opaque ones.</summary>
    bool IsTransparent => false;

    /// <summary>Opaque drawables with a positive order are drawn after the others, so large backdrops
    /// (the ground) are mostly hidden by the depth test instead of shaded and then painted over.</summary>
    int DrawOrder => 0;

    void Draw(IWorldDrawer drawer);
}

/// <summary>Something drawn over the world in screen pixels (origin lower left, y up).</summary>
public interface IScreenDrawable
{
    int SortOrder { get; }

    void DrawScreen(IScreenDrawer drawer);
}

/// <summary>World drawing calls; engine coordinates (left-handed, y up).</summary>
public interface IWorldDrawer
{
    Camera? Camera { get; }

    /// <summary>False when the box lies wholly outside the camera's view, so drawing it can be skipped.</summary>
    bool IsVisible(in Bounds worldBounds) => true;

    void DrawMesh(Mesh mesh, Material material, in Matrix4x4 localToWorld);

    /// <summary>A camera-facing square.</summary>
    void DrawBillboard(Vector3 center, float size, Color color, Texture2D? texture = null);

    /// <summary>Unlit triangles, three vertices each, drawn both sides.</summary>
    void DrawTriangles(ReadOnlySpan<Vector3> vertices, ReadOnlySpan<Color> colors);

    void DrawLine(Vector3 from, Vector3 to, Color color);
}

public enum TextAlign
{
    Left,
    Center,
    Right,
}

/// <summary>Screen drawing calls in pixels with the origin at the lower left and y up.</summary>
public interface IScreenDrawer
{
    int Width { get; }
    int Height { get; }

    void DrawRect(Rect rect, Color color);

    /// <summary>A rectangle turned by degrees (counter-clockwise) about a pivot given in pixels.</summary>
    void DrawRectRotated(Rect rect, Vector2 pivot, float degrees, Color color);

    void DrawRoundedRect(Rect rect, float radius, Color color);

    void DrawRectOutline(Rect rect, float thickness, Color color);

    /// <summary>The outline of a rounded rectangle, drawn inside its edge.</summary>
    void DrawRoundedRectOutline(Rect rect, float radius, float thickness, Color color);

    void DrawCircle(Vector2 center, float radius, Color color);

    void DrawLine(Vector2 from, Vector2 to, float thickness, Color color);

    /// <summary>Draws a picture into a rectangle; uv selects part of it (0..1, origin lower left).</summary>
    void DrawTexture(Texture2D texture, Rect dest, Rect uv, Color tint, Vector2 pivot = default, float degrees = 0);

    /// <summary>One line of text whose top-left corner is at <paramref name="topLeft"/>.</summary>
    void DrawText(string text, Vector2 topLeft, float size, Color color, bool bold = false);

    Vector2 MeasureText(string text, float size, bool bold = false);

    void PushClip(Rect rect);

    void PopClip();
}

/// <summary>Lighting and sky of the world.</summary>
public static class RenderSettings
{
    public static Color ambientLight { get; set; } = new(0.45f, 0.47f, 0.52f);
    public static Color sunColor { get; set; } = new(0.75f, 0.72f, 0.66f);

    /// <summary>Direction the sunlight travels, in world space.</summary>
    public static Vector3 sunDirection { get; set; } = Vector3.Normalize(new Vector3(-0.4f, -1f, 0.3f));

    public static Color fogColor { get; set; } = new(0.62f, 0.78f, 0.92f);
    public static float fogStart { get; set; } = 250f;
    public static float fogEnd { get; set; } = 900f;

    /// <summary>Back to the engine's own light and fog; every scene load does this before the scene is built.</summary>
    public static void Reset()
    {
        ambientLight = new(0.45f, 0.47f, 0.52f);
        sunColor = new(0.75f, 0.72f, 0.66f);
        sunDirection = Vector3.Normalize(new Vector3(-0.4f, -1f, 0.3f));
        fogColor = new(0.62f, 0.78f, 0.92f);
        fogStart = 250f;
        fogEnd = 900f;
    }
}
