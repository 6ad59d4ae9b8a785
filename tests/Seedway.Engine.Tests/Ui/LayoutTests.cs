/*
 * Checks where UI rectangles land on the screen for given anchors, sizes, offsets, canvas scales,
 * parents, columns and world canvases. Each test builds widgets with UiBuilder under a fresh
 * UiHost and compares the resulting screen rectangles, or hits on them, with numbers worked out by
 * hand. The default screen is 1280 by 720 with its origin at the bottom left and y pointing up,
 * which the expected values depend on.
 */
using System.Numerics;
using Seedway.Engine;

namespace Seedway.Engine.Tests.Ui;

public class LayoutTests
{
    /// <summary>
    /// Compares to two decimals, because scaling and anchoring leave small float errors that an
    /// exact Rect comparison would reject.
    /// </summary>
    private static void AssertRect(Rect expected, Rect actual)
    {
        Assert.Equal(expected.x, actual.x, 2);
        Assert.Equal(expected.y, actual.y, 2);
        Assert.Equal(expected.width, actual.width, 2);
        Assert.Equal(expected.height, actual.height, 2);
    }

    /// <summary>
    /// Edge distances count inwards from the anchored side: TopLeft with 20, 10 and a height of 50
    /// gives y = 720 - 10 - 50 = 660. Fill takes left, bottom, right, top, so Fill(10, 20, 30, 40)
    /// leaves 1280 - 40 = 1240 by 720 - 60 = 660.
    /// </summary>
    public static TheoryData<UiPlace, Rect> Places => new()
    {
        { UiPlace.Center(200, 100), new Rect(540, 310, 200, 100) },
        { UiPlace.Center(200, 100, 30, -20), new Rect(570, 290, 200, 100) },
        { UiPlace.At(UiAnchor.TopLeft, 20, 10, 100, 50), new Rect(20, 660, 100, 50) },
        { UiPlace.At(UiAnchor.TopRight, 20, 10, 100, 50), new Rect(1160, 660, 100, 50) },
        { UiPlace.At(UiAnchor.BottomRight, 0, 0, 100, 50), new Rect(1180, 0, 100, 50) },
        { UiPlace.At(UiAnchor.Left, 5, 0, 100, 50), new Rect(5, 335, 100, 50) },
        { UiPlace.Fill(10), new Rect(10, 10, 1260, 700) },
        { UiPlace.Fill(10, 20, 30, 40), new Rect(10, 20, 1240, 660) },
        { UiPlace.Top(80, 10), new Rect(0, 630, 1280, 80) },
        { UiPlace.Bottom(80, 10, 20), new Rect(20, 10, 1240, 80) },
        { UiPlace.Right(100, 0, 0), new Rect(1180, 0, 100, 720) },
    };

    [Theory]
    [MemberData(nameof(Places))]
    public void Anchors_pivot_size_and_position_place_the_rectangle(UiPlace place, Rect expected)
    {
        using var host = new UiHost();
        var canvas = UiBuilder.Canvas();
        var g = UiBuilder.Group(canvas, place);
        AssertRect(expected, g.screenRect);
    }

    [Fact]
    public void Offsets_move_the_corners_against_the_anchors()
    {
        using var host = new UiHost();
        var canvas = UiBuilder.Canvas();
        var rt = UiBuilder.Group(canvas, UiPlace.Fill());
        // offsetMin moves the lower left corner and offsetMax the upper right, so inward values of
        // offsetMax are negative. The width is 1280 - 100 - 200 = 980 and the height 720 - 50 - 20
        // = 650.
        rt.offsetMin = new Vector2(100, 50);
        rt.offsetMax = new Vector2(-200, -20);
        AssertRect(new Rect(100, 50, 980, 650), rt.screenRect);
        Assert.Equal(new Vector2(100, 50), rt.offsetMin);
        Assert.Equal(new Vector2(-200, -20), rt.offsetMax);
    }

    /// <summary>
    /// The scale is the smaller of width / 1280 and height / 720, so 2560 by 720 gives min(2, 1) =
    /// 1 and the spare width stays empty around a centred layout. At 1920 by 1080 the corner widget
    /// starts at 1920 - 110 * 1.5 = 1755 in pixels, and at 1280 - 110 = 1170 in canvas units.
    /// </summary>
    [Theory]
    [InlineData(1280, 720, 1f)]
    [InlineData(1920, 1080, 1.5f)]
    [InlineData(640, 360, 0.5f)]
    [InlineData(1280, 1024, 1f)]
    [InlineData(2560, 720, 1f)]
    public void A_screen_canvas_scales_so_the_reference_screen_fits(int w, int h, float scale)
    {
        using var host = new UiHost(w, h);
        var canvas = UiBuilder.Canvas();
        Assert.Equal(scale, canvas.scaleFactor, 3);
        var corner = UiBuilder.Group(canvas, UiPlace.At(UiAnchor.TopRight, 10, 10, 100, 40));
        // the corner widget hugs the real corner at any size
        AssertRect(new Rect(w - 110 * scale, h - 50 * scale, 100 * scale, 40 * scale), corner.screenRect);
        AssertRect(new Rect(0, 0, w, h), canvas.pixelRect);
        AssertRect(new Rect(w / scale - 110, h / scale - 50, 100, 40), corner.canvasRect);
    }

    [Fact]
    public void Children_are_placed_in_their_parent_and_follow_its_scale_and_rotation()
    {
        using var host = new UiHost();
        var canvas = UiBuilder.Canvas();
        var parent = UiBuilder.Group(canvas, UiPlace.Center(400, 200));
        var child = UiBuilder.Group(parent, UiPlace.At(UiAnchor.TopLeft, 0, 0, 100, 50));
        AssertRect(new Rect(440, 410, 100, 50), child.screenRect);

        // The parent scales about its centre (640, 360). The child's left edge lies 200 to the
        // left and its bottom 50 above, which double to x = 240 and y = 460.
        parent.transform.localScale = new Vector3(2, 2, 1);
        AssertRect(new Rect(240, 460, 200, 100), child.screenRect);

        parent.transform.localScale = Vector3.One;
        parent.angle = 90; // counter-clockwise: the top-left corner swings to the lower left
        var corners = child.GetScreenCorners();
        // After a turn a different corner is the lowest, so the minimum is taken over the four of
        // them instead of relying on their order.
        var min = Vector2.Min(Vector2.Min(corners[0], corners[1]), Vector2.Min(corners[2], corners[3]));
        Assert.Equal(540, min.X, 2);
        Assert.Equal(160, min.Y, 2);
        Assert.Equal(90, parent.angle, 3);
    }

    [Fact]
    public void A_rotated_rectangle_catches_only_points_inside_its_turned_shape()
    {
        using var host = new UiHost();
        var canvas = UiBuilder.Canvas();
        var bar = UiBuilder.Image(canvas, UiPlace.Center(400, 20), Color.White);
        bar.transform.localEulerAngles = new Vector3(0, 0, 90);
        // Upright, the bar covers y 160 to 560 but only x 630 to 650. The second point lies inside
        // the unturned shape, so it would be hit if the rotation were ignored.
        Assert.True(bar.rectTransform.ContainsScreenPoint(new Vector2(640, 360 + 190)));
        Assert.False(bar.rectTransform.ContainsScreenPoint(new Vector2(640 + 190, 360)));
    }

    [Fact]
    public void A_column_stacks_children_from_the_top_and_stretches_them()
    {
        using var host = new UiHost();
        var canvas = UiBuilder.Canvas();
        // The column covers x 490 to 790 and y 160 to 560. Padding of 20 leaves a width of 260,
        // which the children take although their own width is 0.
        var column = UiBuilder.Column(canvas, UiPlace.Center(300, 400), spacing: 10, padding: new UiPadding(20));
        var a = UiBuilder.Group(column, UiPlace.Size(0, 50));
        var hidden = UiBuilder.Group(column, UiPlace.Size(0, 70));
        // An inactive child takes up neither its height of 70 nor a spacing, so b follows a after
        // a single gap of 10.
        hidden.gameObject.SetActive(false);
        var b = UiBuilder.Group(column, UiPlace.Size(0, 60));
        AssertRect(new Rect(510, 560 - 20 - 50, 260, 50), a.screenRect);
        AssertRect(new Rect(510, 560 - 20 - 50 - 10 - 60, 260, 60), b.screenRect);
        Assert.Equal(20 + 50 + 10 + 60 + 20, column.preferredSize.Y, 3);
    }

    [Fact]
    public void A_world_canvas_is_drawn_where_its_position_appears_and_shrinks_with_distance()
    {
        using var host = new UiHost();
        var camGo = new GameObject("Camera");
        camGo.AddComponent<Camera>();
        var label = UiBuilder.WorldCanvas("Label", new Vector2(200, 50), 0.01f);
        label.transform.position = new Vector3(0, 0, 10);
        var rt = label.rectTransform;
        var near = rt.screenRect;
        Assert.Equal(640, near.center.X, 1);
        Assert.Equal(360, near.center.Y, 1);

        label.transform.position = new Vector3(0, 0, 20);
        var far = rt.screenRect;
        // Twice the distance gives half the width on screen, as in any perspective view.
        Assert.Equal(near.width / 2, far.width, 1);

        // Now behind the camera, where the canvas must not catch the pointer even at the screen
        // point it would project to.
        label.transform.position = new Vector3(0, 0, -5);
        Assert.False(rt.ContainsScreenPoint(new Vector2(640, 360)));
        Assert.Same(Camera.main, label.eventCamera);
    }
}
