/*
 * Builds user interface and a small 3D scene straight from UiBuilder, without any game scene, and
 * checks the drawn pixels. Each test opens a 1280 by 720 window, runs a few frames, copies the
 * screen rectangles it needs and saves a screenshot, all while the loop is alive. After the loop
 * is disposed it loads the PNG and samples it through Pixel, Count and Near. Rectangles have their
 * origin at the lower left and pictures at the upper left, so both Pixel and Count flip rows. Most
 * thresholds are plain pixel counts and therefore depend on the window size.
 */
using System.Numerics;
using Seedway.Engine;
using System.Globalization;

namespace Seedway.App.Tests;

public class WidgetPanelWindowTests
{
    /// <summary>An options-like window holding one of every widget kind.</summary>
    private sealed class Panel
    {
        public Canvas canvas = null!;
        public Image backdrop = null!;
        public Image window = null!;
        public Text title = null!;
        public Button close = null!;
        public InputField nickname = null!;
        public InputField distance = null!;
        public Dropdown steering = null!;
        public Slider players = null!;
        public Text playersValue = null!;
        public Toggle sound = null!;
        public Toggle privateRoom = null!;
        public Image level = null!;
        public Button previous = null!;
        public Button next = null!;
        public HoldButton hold = null!;
        public Button cancel = null!;
        public Button apply = null!;
        public EventTrigger trigger = null!;
    }

    /// <summary>
    /// A narrow strip is enough because the colour changes only from row to row; the backdrop image
    /// stretches it over the canvas.
    /// </summary>
    private static Texture2D Gradient()
    {
        var tex = new Texture2D(4, 64, "backdrop");
        var bottom = Color.FromHex("#0B1020");
        var top = Color.FromHex("#27336B");
        for (var y = 0; y < tex.height; y++)
            for (var x = 0; x < tex.width; x++)
                tex.SetPixel(x, y, Color.Lerp(bottom, top, y / (float)(tex.height - 1)));
        tex.Apply();
        return tex;
    }

    /// <summary>
    /// Creates the objects in whatever frame loop is current, so the caller must have opened one.
    /// Nothing is measured here: the caller runs frames before reading rectangles.
    /// </summary>
    private static Panel Build()
    {
        var p = new Panel();
        p.canvas = UiBuilder.Canvas("Widgets");
        p.backdrop = UiBuilder.Image(p.canvas, UiPlace.Fill(), Color.White, Gradient());
        // The texture is 4 by 64, so keeping its proportions would leave most of the wide canvas
        // uncovered.
        p.backdrop.preserveAspect = false;
        p.window = UiBuilder.Panel(p.canvas, UiPlace.Center(820, 580));
        p.title = UiBuilder.Title(p.window, "OPTIONS", UiPlace.Top(70, 14));
        p.close = UiBuilder.CloseButton(p.window, UiPlace.At(UiAnchor.TopRight, 18, 18, 48, 48));

        var rows = UiBuilder.Column(p.window, UiPlace.Fill(40, 110, 40, 96), spacing: 12);
        // Adds a labelled row to the column and returns only the area beside the label. The label
        // takes 230 units and the control area starts at 240, so a widget told to fill its parent
        // cannot run under the text.
        RectTransform Row(string label)
        {
            var row = UiBuilder.Group(rows, UiPlace.Size(0, UiTheme.RowHeight), label);
            UiBuilder.Label(row, label, UiPlace.Left(230), color: UiTheme.TextMuted);
            return UiBuilder.Group(row, UiPlace.Fill(240, 0, 0, 0), label + " control");
        }

        p.nickname = UiBuilder.InputField(Row("Nickname"), UiPlace.Fill(), "Speedy Racer", "Your name", characterLimit: 16);
        p.distance = UiBuilder.InputField(Row("Camera distance"), UiPlace.Left(160), "6.5", "0", InputField.ContentType.DecimalNumber);
        p.steering = UiBuilder.Dropdown(Row("Steering"), UiPlace.Fill(), new[] { "Steering wheel", "Steering slider", "Steering buttons" }, 2);
        // The row is kept in a variable because two widgets share it: the slider stops 70 units
        // short of the right edge and the value label takes 56 of those, leaving a gap of 14.
        var playersRow = Row("Players");
        p.players = UiBuilder.Slider(playersRow, UiPlace.Fill(0, 0, 70, 0), 2, 8, 4, wholeNumbers: true);
        p.playersValue = UiBuilder.Label(playersRow, "4", UiPlace.Right(56), align: TextAnchor.MiddleRight, bold: true);
        // The label starts with a handwritten "4" that matches the slider's starting value, since
        // the listener acts only on later changes. Change both together.
        p.players.onValueChanged.AddListener(v => p.playersValue.text = v.ToString("0", CultureInfo.InvariantCulture));
        var toggles = Row("Sound");
        // The two switches share one row and differ in state: this one is on, the private-room one
        // keeps its default, so the test can compare a lit switch with an unlit one.
        p.sound = UiBuilder.Toggle(toggles, "", UiPlace.Left(80), isOn: true);
        p.privateRoom = UiBuilder.Toggle(toggles, "Private room", UiPlace.Fill(130, 0, 0, 0));
        // The anchors are replaced so that the bar stretches from the left to the right edge of
        // its row, while staying 22 high at mid height. The value 0.65 fixes the sample areas in
        // the test: a new value needs new areas there.
        p.level = UiBuilder.ProgressBar(Row("Level 7"), UiPlace.Center(0, 22) with { anchorMin = new Vector2(0, 0.5f), anchorMax = new Vector2(1, 0.5f) }, 0.65f);

        var buttons = UiBuilder.Row(p.window, UiPlace.Bottom(UiTheme.ButtonHeight, 32, 40), spacing: 14);
        p.previous = UiBuilder.ArrowButton(buttons, ChevronDirection.Left, UiPlace.Size(UiTheme.ButtonHeight, UiTheme.ButtonHeight));
        p.next = UiBuilder.ArrowButton(buttons, ChevronDirection.Right, UiPlace.Size(UiTheme.ButtonHeight, UiTheme.ButtonHeight));
        p.hold = UiBuilder.HoldButton(buttons, "HOLD", UiPlace.Size(130, 0));
        p.cancel = UiBuilder.Button(buttons, "CANCEL", UiPlace.Size(180, 0), style: ButtonStyle.Ghost);
        p.apply = UiBuilder.Button(buttons, "APPLY", UiPlace.Size(208, 0));
        p.trigger = p.window.gameObject.AddComponent<EventTrigger>();
        return p;
    }

    /// <summary>
    /// Turns a screen point into picture coordinates, dropping fractions. At height 720, a screen y
    /// of 100.7 becomes row 719 - 100 = 619.
    /// </summary>
    private static (int x, int y) Pixel(Vector2 screen, int height) => ((int)screen.X, height - 1 - (int)screen.Y);

    /// <summary>
    /// Counts matching pixels inside a rectangle, leaving out one pixel along each side so that
    /// blended edges do not count: a width of 10 starting at 0 covers columns 1 to 8. Coordinates
    /// are not checked against the picture, so the rectangle must lie within it.
    /// </summary>
    private static int Count(PngImage img, Rect screen, Func<byte, byte, byte, bool> match)
    {
        var n = 0;
        for (var y = (int)screen.yMin + 1; y < (int)screen.yMax - 1; y++)
            for (var x = (int)screen.xMin + 1; x < (int)screen.xMax - 1; x++)
            {
                var (r, g, b) = img.Pixel(x, img.Height - 1 - y);
                if (match(r, g, b)) n++;
            }
        return n;
    }

    private static bool Near((byte r, byte g, byte b) px, Color c, int tolerance = 24)
    {
        var (r, g, b, _) = c.ToBytes();
        return Math.Abs(px.r - r) <= tolerance && Math.Abs(px.g - g) <= tolerance && Math.Abs(px.b - b) <= tolerance;
    }

    /// <summary>
    /// Draws a white steering wheel on a transparent ground. It has no spoke pointing up, so a
    /// turned wheel looks different from an upright one.
    /// </summary>
    private static Texture2D Ring()
    {
        var tex = new Texture2D(128, 128, "wheel");
        for (var y = 0; y < 128; y++)
            for (var x = 0; x < 128; x++)
            {
                // 63.5 is the middle of the columns 0 to 127, so the wheel is centred between
                // pixels.
                var d = new Vector2(x - 63.5f, y - 63.5f);
                var r = d.Length();
                // A pixel less than 6 from an axis is on a spoke, which makes spokes 12 pixels
                // thick. The horizontal one runs both ways; the vertical one exists only where d.Y
                // is negative. && binds tighter than ||, so each side carries its own radius
                // limit.
                var spoke = MathF.Abs(d.Y) < 6 && r < 60 || MathF.Abs(d.X) < 6 && d.Y < 0 && r < 60;
                var on = r is > 46 and < 60 || spoke;
                tex.SetPixel(x, y, on ? Color.White : Color.Clear);
            }
        tex.Apply();
        return tex;
    }

    [WindowFact]
    public void World_labels_float_over_their_point_and_turned_widgets_draw_turned()
    {
        // The random part keeps runs that overlap from writing to the same picture; the copy made
        // later has a fixed name and is overwritten.
        var shot = Path.Combine(Path.GetTempPath(), $"seedway-hud-{Guid.NewGuid():N}.png");
        // Declared outside the using block because the pixels are examined after the loop, and
        // with it the scene, is gone.
        Vector3 labelScreen;
        Rect barRect;
        using (var loop = new FrameLoop(new WindowBackend(1280, 720, "world labels", vsync: false)))
        {
            var cam = new GameObject("Camera").AddComponent<Camera>();
            cam.backgroundColor = Color.FromHex("#4A6A8A");
            cam.transform.position = new Vector3(0, 3, -9);
            cam.transform.LookAt(new Vector3(0, 0.5f, 0));
            MeshRenderer.Create("car", new MeshBuilder().Box(Vector3.Zero, new Vector3(2, 1, 4), Color.White).Build(), new Material(UiTheme.Danger));
            var label = UiBuilder.WorldCanvas("Nickname", new Vector2(240, 56), 0.01f);
            label.transform.position = new Vector3(0, 2f, 0);
            var plate = UiBuilder.Panel(label, UiPlace.Fill(), PanelStyle.Card);
            plate.color = UiTheme.Surface;
            UiBuilder.Label(plate, "Speedy", UiPlace.Fill(), UiTheme.HeadingSize, TextAnchor.MiddleCenter, bold: true);

            var hud = UiBuilder.Canvas("Hud");
            var lap = UiBuilder.Label(hud, "LAP 2/3", UiPlace.At(UiAnchor.TopLeft, 30, 24, 300, 60), UiTheme.TitleSize, bold: true);
            lap.shadowColor = new Color(0, 0, 0, 0.6f);
            var bar = UiBuilder.Image(hud, UiPlace.At(UiAnchor.TopRight, 120, 120, 200, 24), UiTheme.Positive, cornerRadius: 0);
            // A positive turn about z leans the bar from lower left to upper right, which the
            // sample points below depend on.
            bar.transform.localEulerAngles = new Vector3(0, 0, 45);
            // No assertion reads the wheel; its turn by -30 degrees is there to be seen in the
            // kept picture.
            var wheel = UiBuilder.Image(hud, UiPlace.At(UiAnchor.BottomRight, 40, 40, 200, 200), Color.White, Ring());
            wheel.transform.localEulerAngles = new Vector3(0, 0, -30);
            loop.RunFrames(3);
            labelScreen = cam.WorldToScreenPoint(label.transform.position);
            barRect = bar.rectTransform.screenRect;
            loop.Backend.RequestScreenshot(shot);
            loop.Step();
        }
        File.Copy(shot, Path.Combine(Path.GetTempPath(), "seedway-world-labels.png"), overwrite: true);
        var img = PngImage.Load(shot);

        // An area of 200 by 40 pixels centred on the label's projected position, so text drawn
        // elsewhere on the screen, such as the lap counter, does not count.
        var around = new Rect(labelScreen.X - 100, labelScreen.Y - 20, 200, 40);
        Assert.True(Count(img, around, (r, g, b) => r > 220 && g > 220 && b > 220) > 100, "the label's text shows over its point");

        // a bar turned 45 degrees fills the diagonal of its bounds and leaves the corners
        var teal = UiTheme.Positive;
        var c = barRect.center;
        var (cx, cy) = Pixel(c, img.Height);
        Assert.True(Near(img.Pixel(cx, cy), teal, 30));
        // For a bar of 200 by 24 at one pixel per unit, the turned bounds are about 224 * 0.707 =
        // 158 wide. This point, 8 in from the upper left corner, lies some 100 from the bar's long
        // axis, far beyond its half thickness of 12. Unturned or turned the other way, the bar
        // would fail one of these checks.
        var (kx, ky) = Pixel(new Vector2(barRect.xMin + 8, barRect.yMax - 8), img.Height);
        Assert.False(Near(img.Pixel(kx, ky), teal, 30));
        // 60 right and 60 up is about 85 along the bar's axis, inside its half length of 100.
        var (dx, dy) = Pixel(c + new Vector2(60, 60), img.Height);
        Assert.True(Near(img.Pixel(dx, dy), teal, 30));
        File.Delete(shot);
    }

    [WindowFact]
    public void A_panel_of_every_widget_shows_its_buttons_texts_switches_and_bars()
    {
        var shot = Path.Combine(Path.GetTempPath(), $"seedway-widgets-{Guid.NewGuid():N}.png");
        var openShot = Path.Combine(Path.GetTempPath(), $"seedway-widgets-open-{Guid.NewGuid():N}.png");
        Panel p;
        Rect applyRect, titleRect, soundRect, privateRect, levelRect, nickRect, sliderRect, ddRect;
        using (var loop = new FrameLoop(new WindowBackend(1280, 720, "widget panel", vsync: false)))
        {
            p = Build();
            loop.RunFrames(3);
            // Focus is given after the first frames have laid the panel out and before the
            // picture, because the outline checked below belongs to the focused field.
            p.nickname.ActivateInputField();
            loop.RunFrames(20);
            applyRect = p.apply.rectTransform.screenRect;
            titleRect = p.title.rectTransform.screenRect;
            soundRect = RectTransform.Of(p.sound.gameObject).screenRect;
            privateRect = RectTransform.Of(p.privateRoom.gameObject).screenRect;
            levelRect = p.level.rectTransform.screenRect;
            nickRect = p.nickname.rectTransform.screenRect;
            sliderRect = p.players.rectTransform.screenRect;
            ddRect = p.steering.rectTransform.screenRect;
            loop.Backend.RequestScreenshot(shot);
            loop.Step();

            // The list is opened only after the first picture is requested and drawn, since it
            // covers the rows below that the first picture is used to check.
            p.steering.Show();
            loop.RunFrames(3);
            loop.Backend.RequestScreenshot(openShot);
            loop.Step();
        }
        // kept for a look by eye
        File.Copy(shot, Path.Combine(Path.GetTempPath(), "seedway-widget-panel.png"), overwrite: true);
        File.Copy(openShot, Path.Combine(Path.GetTempPath(), "seedway-widget-panel-open.png"), overwrite: true);
        var img = PngImage.Load(shot);
        // Confirms that one screen unit is one picture pixel, without which the rectangles would
        // point at the wrong places.
        Assert.Equal((1280, 720), (img.Width, img.Height));

        // the main button is orange and carries dark label pixels
        var applyCentre = Pixel(applyRect.center + new Vector2(applyRect.width * 0.4f, 0), img.Height);
        Assert.True(Near(img.Pixel(applyCentre.x, applyCentre.y), UiTheme.Accent), $"APPLY is {img.Pixel(applyCentre.x, applyCentre.y)}");
        // At least 40 dark pixels show that a label was drawn; at most a third of the area shows
        // that the button itself is not dark.
        Assert.InRange(Count(img, applyRect, (r, g, b) => r < 90 && g < 70), 40, (int)(applyRect.width * applyRect.height / 3));

        // the title is light text on the dark window
        Assert.True(Count(img, titleRect, (r, g, b) => r > 200 && g > 200 && b > 200) > 150);

        // the sound switch is lit teal, the private-room switch is not
        var teal = UiTheme.Positive;
        Assert.True(Count(img, soundRect, (r, g, b) => Near((r, g, b), teal, 30)) > 300);
        Assert.True(Count(img, privateRect, (r, g, b) => Near((r, g, b), teal, 30)) < 20);

        // the level bar is filled about two thirds
        var filledLeft = Count(img, new Rect(levelRect.x, levelRect.y, levelRect.width * 0.6f, levelRect.height), (r, g, b) => Near((r, g, b), teal, 30));
        var filledRight = Count(img, new Rect(levelRect.x + levelRect.width * 0.7f, levelRect.y, levelRect.width * 0.3f, levelRect.height), (r, g, b) => Near((r, g, b), teal, 30));
        Assert.True(filledLeft > 1000, $"left of the bar has {filledLeft} filled pixels");
        Assert.True(filledRight < 20, $"right of the bar has {filledRight} filled pixels");

        // the focused nickname field shows its text and an orange outline
        Assert.True(Count(img, nickRect, (r, g, b) => r > 200 && g > 200 && b > 200) > 200);
        // Accent is matched more loosely than by the default 24, as a thin outline has more
        // blended pixels than a filled button.
        Assert.True(Count(img, nickRect, (r, g, b) => Near((r, g, b), UiTheme.Accent, 40)) > 300);

        // the slider has a teal fill and a white handle
        Assert.True(Count(img, sliderRect, (r, g, b) => r > 215 && g > 215 && b > 215) > 200);
        Assert.True(Count(img, sliderRect, (r, g, b) => Near((r, g, b), teal, 30)) > 150);

        // the open drop-down list covers the rows below the drop-down with its entries
        var open = PngImage.Load(openShot);
        // Starts 150 below the drop-down's lower edge and is 140 high, so it ends 10 below that
        // edge and the drop-down's own text is not counted.
        var below = new Rect(ddRect.x, ddRect.y - 150, ddRect.width, 140);
        Assert.True(Count(open, below, (r, g, b) => r > 200 && g > 200 && b > 200) > 300);
        Assert.True(Count(open, below, (r, g, b) => Near((r, g, b), UiTheme.Accent, 40)) > 40);

        File.Delete(shot);
        File.Delete(openShot);
    }
}
