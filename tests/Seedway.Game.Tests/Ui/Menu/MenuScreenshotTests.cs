/*
 * Renders the menu's screens in a real window, saves each as a PNG and samples a pixel to see that
 * the panel was drawn where the layout puts it. The test opens one screen after another through
 * the buttons' events; Shot writes a picture and ExpectWindow passes it to Png.PixelAt, a small
 * decoder that needs no image library. Screen rectangles count y from the bottom while PNG rows
 * run from the top, so PixelAt turns y over. Without a display the test returns early and counts
 * as passed.
 */
using System.IO.Compression;
using Seedway.Engine;
using Seedway.Game.Online;
using Seedway.Game.Ui;

namespace Seedway.Game.Tests.Menu;

/// <summary>
/// Every screen of the menu in a real window: each is shot to a PNG and checked for its window being on screen.
/// Set SEEDWAY_MENU_SHOTS to a folder to keep the pictures.
/// </summary>
public class MenuScreenshotTests
{
    [Fact]
    public void Every_menu_screen_draws_its_window_over_the_living_backdrop()
    {
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))) return; // needs a display: CI runs under Xvfb
        var keep = Environment.GetEnvironmentVariable("SEEDWAY_MENU_SHOTS");
        var dir = string.IsNullOrEmpty(keep) ? Directory.CreateTempSubdirectory("seedway-menu-shots-").FullName : Directory.CreateDirectory(keep).FullName;
        using var folder = new TempDir();
        try
        {
            // A headless host is enough to create the save, so the window opens on the main
            // buttons.
            using (var first = new MenuHost(folder.Path).StartAndSettle())
                first.Find<Button>("Accept Button").onClick.Invoke();

            // The loop runs on the window and not on the host's headless backend, so scripted
            // clicks would not arrive; the steps below invoke the buttons' events directly.
            using var host = new MenuHost(folder.Path, window: new WindowBackend(1280, 720, "Seedway menu", vsync: false));
            host.Start();
            host.Loop.RunSeconds(1.3f);
            var menu = host.Menu;

            // Lets three frames pass so a newly opened panel is laid out and drawn, then asks for
            // the picture. The file is written during the step that follows, so the path may be
            // read only after this returns.
            string Shot(string name)
            {
                host.Loop.RunFrames(3);
                var path = Path.Combine(dir, name + ".png");
                Assert.True(host.Loop.Backend.RequestScreenshot(path));
                host.Loop.Step();
                return path;
            }

            void ExpectWindow(string shot, GameObject panel)
            {
                var window = RectTransform.Of(panel.transform.Find("Window")!.gameObject).screenRect;
                // Samples 12 pixels in from the left edge and 40 below the top, where the dark,
                // bluish surface of the window is expected. For a window with x 300 and yMax 600
                // that is the point (312, 560), with y counted from the bottom.
                var (r, g, b) = Png.PixelAt(shot, (int)window.x + 12, (int)window.yMax - 40);
                Assert.True(r < 50 && g < 60 && b < 80 && b > r, $"{Path.GetFileName(shot)}: the window's surface is not at its place ({r}, {g}, {b})");
            }

            var main = Shot("01-main");
            var race = RectTransform.Of(menu.customStartButton.gameObject).screenRect;
            var orange = Png.PixelAt(main, (int)race.center.X + 100, (int)race.center.Y);
            Assert.True(orange.r > 200 && orange.g is > 80 and < 160 && orange.b < 80, $"the race button is not orange ({orange})");

            menu.GetComponent<Seedway.Game.Ui.Menu.MenuKeyboard>()!.FocusOn(menu.shopButton);
            Shot("01b-main-keyboard");

            menu.customStartButton.onClick.Invoke();
            ExpectWindow(Shot("02-race"), menu.customRoomPanel);
            var rooms = menu.customRoomPanel.GetComponent<CustomLauncherMenu>()!;
            // Switches the inner screens by hand; the old one is hidden first so that two never
            // overlap in a picture.
            rooms.mainScreen.SetActive(false);
            rooms.joinScreen.SetActive(true);
            ExpectWindow(Shot("03-race-join"), menu.customRoomPanel);
            rooms.joinScreen.SetActive(false);
            rooms.createScreen.SetActive(true);
            ExpectWindow(Shot("04-race-create"), menu.customRoomPanel);

            menu.OpenRoomInfoPanel();
            menu.CInfo.Print("Duel Room joined. Waiting for players. Race will automatically start when enough players found.");
            menu.CInfo.RefreshPlayersInRoom(new[] { "3/4", "kotim", "aboly", "Vroomhilda" });
            ExpectWindow(Shot("05-room"), menu.roomInfoPanel);

            menu.GoBackToMainMenu();
            menu.optionsButton.onClick.Invoke();
            ExpectWindow(Shot("06-options"), menu.optionsPanel);
            var options = menu.optionsPanel.GetComponent<OptionsScreenController>()!;
            // A height that is not a number, so applying it brings up the error that the next
            // picture shows.
            options.camHeight.text = "tall";
            options.applyChanges.onClick.Invoke();
            ExpectWindow(Shot("07-options-error"), menu.optionsPanel);
            options.cameraOptionsHelp.onClick.Invoke();
            ExpectWindow(Shot("08-camera-help"), menu.infoBoxController.gameObject);

            menu.GoBackToMainMenu();
            menu.selectCarButton.onClick.Invoke();
            ExpectWindow(Shot("09-garage"), menu.garagePanel);
            menu.GoBackToMainMenu();
            menu.shopButton.onClick.Invoke();
            ExpectWindow(Shot("10-shop"), menu.shopPanel);
            menu.GoBackToMainMenu();
            menu.cupsShelfButton.onClick.Invoke();
            ExpectWindow(Shot("11-cups"), menu.cupsPanel);

            menu.GoBackToMainMenu();
            // A save exists, so the welcome panel does not come up by itself and has to be opened
            // directly.
            menu.InitNewNamePanel();
            ExpectWindow(Shot("12-welcome"), menu.welcomeNameScreen);
        }
        finally
        {
            // Only the temporary folder is deleted; a folder chosen by the user keeps its
            // pictures.
            if (string.IsNullOrEmpty(keep)) Directory.Delete(dir, recursive: true);
        }
    }
}

/// <summary>Reads one pixel of an 8-bit RGB or RGBA PNG, counted from the top left as on screen.</summary>
internal static class Png
{
    /// <summary>
    /// Expects a picture that is not interlaced, with x and y inside it; checksums are skipped, not
    /// verified.
    /// </summary>
    public static (byte r, byte g, byte b) PixelAt(string path, int x, int yFromBottom)
    {
        var data = File.ReadAllBytes(path);
        int w = 0, h = 0, channels = 0;
        using var idat = new MemoryStream();
        // Starts after the 8-byte signature. A chunk is a 4-byte length, a 4-byte type, the body
        // and a 4-byte checksum: the header chunk at 8 has its body at 16 and is 13 long, so the
        // next chunk starts at 33.
        for (var pos = 8; pos + 8 <= data.Length;)
        {
            var len = (data[pos] << 24) | (data[pos + 1] << 16) | (data[pos + 2] << 8) | data[pos + 3];
            var type = System.Text.Encoding.ASCII.GetString(data, pos + 4, 4);
            var body = pos + 8;
            if (type == "IHDR")
            {
                w = (data[body] << 24) | (data[body + 1] << 16) | (data[body + 2] << 8) | data[body + 3];
                h = (data[body + 4] << 24) | (data[body + 5] << 16) | (data[body + 6] << 8) | data[body + 7];
                // Colour type 6 is RGBA; anything else is read as three channels.
                channels = data[body + 9] == 6 ? 4 : 3;
            }
            else if (type == "IDAT") idat.Write(data, body, len);
            pos = body + len + 4;
        }
        // The data chunks together form one compressed stream, so unpacking starts only after the
        // last has been collected.
        idat.Position = 0;
        using var z = new ZLibStream(idat, CompressionMode.Decompress);
        var stride = w * channels;
        // Each row has one filter byte in front. At 1280 by 720 in RGBA that is 5121 bytes a row.
        var raw = new byte[(stride + 1) * h];
        // A single Read may return less than asked for, so it repeats until the buffer is full or
        // the stream ends.
        for (int read = 0, n; read < raw.Length && (n = z.Read(raw, read, raw.Length - read)) > 0;) read += n;
        var prev = new byte[stride];
        var line = new byte[stride];
        // In a picture 720 high, a y of 0 is row 719 and a y of 719 is row 0.
        var row = h - 1 - yFromBottom;
        // A row may be stored as differences from the one above, so decoding starts at the top and
        // stops at the wanted row. The row above the first counts as zeros.
        for (var y = 0; y <= row; y++)
        {
            var filter = raw[y * (stride + 1)];
            Buffer.BlockCopy(raw, y * (stride + 1) + 1, line, 0, stride);
            for (var i = 0; i < stride; i++)
            {
                // Left, above and above left. The left byte is already decoded, because line is
                // rewritten in place from left to right.
                int a = i >= channels ? line[i - channels] : 0, b = prev[i], c = i >= channels ? prev[i - channels] : 0;
                // The casts wrap at 256, as the format requires: 250 + 10 gives 4.
                line[i] = filter switch
                {
                    1 => (byte)(line[i] + a),
                    2 => (byte)(line[i] + b),
                    3 => (byte)(line[i] + (a + b) / 2),
                    4 => (byte)(line[i] + Paeth(a, b, c)),
                    _ => line[i],
                };
            }
            (prev, line) = (line, prev);
        }
        // The buffers were swapped after the last row, so the wanted row is now in prev.
        return (prev[x * channels], prev[x * channels + 1], prev[x * channels + 2]);
    }

    /// <summary>
    /// Picks the neighbour closest to a + b - c, with ties going to a, then b. For 10, 20 and 12
    /// the estimate is 18, the distances are 8, 2 and 6, and the result is 20.
    /// </summary>
    private static int Paeth(int a, int b, int c)
    {
        var p = a + b - c;
        int pa = Math.Abs(p - a), pb = Math.Abs(p - b), pc = Math.Abs(p - c);
        return pa <= pb && pa <= pc ? a : pb <= pc ? b : c;
    }
}
