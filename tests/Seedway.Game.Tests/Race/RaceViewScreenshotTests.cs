/*
 * Checks the race's pictures by taking real screenshots and counting or sampling their pixels. The
 * single test starts a race in a window, and its local Shot steps the loop, has the backend write
 * a PNG and hands the path to Picture, which decodes it into plain RGB bytes. Cars are painted
 * purple for the player and red for the bots beforehand, so the colour tests can tell them apart
 * in the grid and map pictures. The edge views come last, because they switch off the player's
 * camera component and move the main camera by hand.
 */
using System.IO.Compression;
using System.Numerics;
using Seedway.Engine;
using Seedway.Game.Car;
using Seedway.Game.Profile;
using Seedway.Game.Race;

namespace Seedway.Game.Tests.Race;

/// <summary>
/// The race's views in a real window: the countdown view on every grid slot, the map's dots mid-race and the
/// country seen from the island's edge. Set SEEDWAY_RACE_SHOTS to a folder to keep the pictures.
/// </summary>
public class RaceViewScreenshotTests
{
    private const int PlayerSkin = 7; // Grape: no kerb, flower or field is that purple
    private const int BotSkin = 0; // Cherry

    /// <summary>
    /// Compares channels with each other, so that shading matters less than hue: (120, 40, 160)
    /// passes, while white fails because 255 is not above 255 + 35. The sums are done as int, so
    /// they cannot wrap round at 255.
    /// </summary>
    private static bool IsPurple((byte r, byte g, byte b) p) => p.r > p.g + 35 && p.b > p.g + 60;

    private static bool IsRed((byte r, byte g, byte b) p) => p.r > 120 && p.r > p.g + 60 && p.r > p.b + 50;

    /// <summary>
    /// Passes the id of the car model now active back in, so the model stays and the skin changes.
    /// It needs a running RaceTimekeeper that knows the car's driver, hence it may only be called
    /// once the cars have spawned.
    /// </summary>
    private static void Paint(CarController car, int skin)
    {
        CarId model = car.carVisualsUpdater.Cars.First(c => c.gameObject.activeSelf).Car.CarId;
        car.UpdateVisualsRPC(model, skin, AdditionalCarDetail.None, AdditionalCarNeons.None, AdditionalCarNickIcon.None, RaceTimekeeper.Instance!.DriverOf(car)!.Name, 1, AdditionalCarTrails.None);
    }

    private sealed class Picture
    {
        private readonly byte[] rgb;

        public Picture(string path) => (Width, Height, rgb) = Decode(path);

        public int Width { get; }
        public int Height { get; }

        /// <summary>A pixel counted from the lower left, as the interface counts.</summary>
        public (byte r, byte g, byte b) At(int x, int yFromBottom)
        {
            // PNG rows run from the top down, so the row is turned over: in a picture 720 high,
            // yFromBottom 0 reads row 719. Coordinates are not clamped, so callers must stay
            // inside the picture.
            int i = ((Height - 1 - yFromBottom) * Width + x) * 3;
            return (rgb[i], rgb[i + 1], rgb[i + 2]);
        }

        /// <summary>
        /// Takes the area as fractions of the picture and looks at every second pixel both ways, so
        /// the result is about a quarter of the matching pixels. Thresholds in the test are in
        /// these samples, not in pixels.
        /// </summary>
        public int Count(float x0, float y0, float x1, float y1, Func<(byte r, byte g, byte b), bool> test)
        {
            int n = 0;
            for (int y = (int)(y0 * Height); y < (int)(y1 * Height); y += 2)
                for (int x = (int)(x0 * Width); x < (int)(x1 * Width); x += 2)
                    if (test(At(x, y))) n++;
            return n;
        }

        /// <summary>
        /// Reads just as much PNG as the screenshots need: eight bits per channel, RGB or RGBA, not
        /// interlaced. Neither the bit depth nor the chunk checksums are looked at, so a change of
        /// the screenshot format has to be followed here.
        /// </summary>
        private static (int, int, byte[]) Decode(string path)
        {
            byte[] data = File.ReadAllBytes(path);
            int w = 0, h = 0, channels = 0;
            using var idat = new MemoryStream();
            // Starts behind the 8-byte signature. Each chunk is a big-endian length, a 4-letter
            // type, the body and a 4-byte checksum, which is why the next one begins at body + len
            // + 4.
            for (int pos = 8; pos + 8 <= data.Length;)
            {
                int len = (data[pos] << 24) | (data[pos + 1] << 16) | (data[pos + 2] << 8) | data[pos + 3];
                string type = System.Text.Encoding.ASCII.GetString(data, pos + 4, 4);
                int body = pos + 8;
                if (type == "IHDR")
                {
                    w = (data[body] << 24) | (data[body + 1] << 16) | (data[body + 2] << 8) | data[body + 3];
                    h = (data[body + 4] << 24) | (data[body + 5] << 16) | (data[body + 6] << 8) | data[body + 7];
                    channels = data[body + 9] == 6 ? 4 : 3;
                }
                else if (type == "IDAT") idat.Write(data, body, len);
                pos = body + len + 4;
            }
            idat.Position = 0;
            using var z = new ZLibStream(idat, CompressionMode.Decompress);
            int stride = w * channels;
            var raw = new byte[(stride + 1) * h];
            // A decompressing stream may return fewer bytes than asked for, so it is read until
            // the buffer is full or the stream ends.
            for (int read = 0, n; read < raw.Length && (n = z.Read(raw, read, raw.Length - read)) > 0;) read += n;
            var rgb = new byte[w * h * 3];
            var prev = new byte[stride];
            var line = new byte[stride];
            for (int y = 0; y < h; y++)
            {
                byte filter = raw[y * (stride + 1)];
                Buffer.BlockCopy(raw, y * (stride + 1) + 1, line, 0, stride);
                for (int i = 0; i < stride; i++)
                {
                    // The neighbours the PNG filters refer to: a is the same channel one pixel to
                    // the left, b the one above, c the one above left. Outside the picture they
                    // count as 0. Since line is restored in place from left to right, a is already
                    // a finished value.
                    int a = i >= channels ? line[i - channels] : 0, b = prev[i], c = i >= channels ? prev[i - channels] : 0;
                    // The casts to byte wrap on purpose, as PNG filters add modulo 256: 250 + 10
                    // gives 4.
                    line[i] = filter switch
                    {
                        1 => (byte)(line[i] + a),
                        2 => (byte)(line[i] + b),
                        3 => (byte)(line[i] + (a + b) / 2),
                        4 => (byte)(line[i] + Paeth(a, b, c)),
                        _ => line[i],
                    };
                }
                // Copies three channels per pixel, which drops the alpha of an RGBA picture.
                for (int x = 0; x < w; x++)
                    for (int k = 0; k < 3; k++) rgb[(y * w + x) * 3 + k] = line[x * channels + k];
                (prev, line) = (line, prev);
            }
            return (w, h, rgb);
        }

        /// <summary>
        /// Picks whichever neighbour is closest to a + b - c, with ties going to a, then b. For a =
        /// 10, b = 20, c = 15 the estimate is 15, the distances are 5, 5 and 0, and c is returned.
        /// </summary>
        private static int Paeth(int a, int b, int c)
        {
            int p = a + b - c;
            int pa = Math.Abs(p - a), pb = Math.Abs(p - b), pc = Math.Abs(p - c);
            return pa <= pb && pa <= pc ? a : pb <= pc ? b : c;
        }
    }

    [Fact]
    public void The_countdown_map_and_edge_views_show_what_a_player_needs()
    {
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))) return; // needs a display: CI runs under Xvfb
        string? keep = Environment.GetEnvironmentVariable("SEEDWAY_RACE_SHOTS");
        string dir = string.IsNullOrEmpty(keep) ? Directory.CreateTempSubdirectory("seedway-view-shots-").FullName : Directory.CreateDirectory(keep).FullName;
        try
        {
            using var host = new RaceHost(window: new WindowBackend(1280, 720, "Seedway race views", vsync: false));
            Picture Shot(string name)
            {
                // Two frames let the changes made just before reach the screen. The order after
                // that matters: request, one more step, then read, because the file is opened as
                // soon as the step returns.
                host.Frames(2);
                string path = Path.Combine(dir, name + ".png");
                Assert.True(host.Loop.Backend.RequestScreenshot(path));
                host.Loop.Step();
                return new Picture(path);
            }

            foreach (int from in new[] { 2, 77 })
            {
                int seed = RaceHost.RaceableSeed(from);
                host.StartRace(new OfflineRaceOptions { Seed = seed, Bots = 7, Laps = 2, Autopilot = true }).UntilSpawned();
                host.Frames(2);
                Paint(host.Player, PlayerSkin);
                foreach (CarController bot in host.Bots) Paint(bot, BotSkin);
                host.Loop.RunSeconds(1.2f); // the fade-in
                // Seven bots and the player make eight cars, so each grid slot is tried once.
                for (int slot = 0; slot < 8; slot++)
                {
                    RaceScreenTests.PutPlayerOnSlot(host, slot);
                    Picture grid = Shot($"grid-{seed}-{slot}");
                    // the player's purple fills part of the lower middle, the car whole
                    int purple = grid.Count(0.38f, 0.12f, 0.62f, 0.55f, IsPurple);
                    Assert.True(purple > 300, $"seed {seed} slot {slot}: the player's car is not in the lower middle ({purple} purple pixels)");
                    Assert.True(grid.Count(0f, 0f, 1f, 0.06f, IsPurple) < 20, $"seed {seed} slot {slot}: the player's car runs off the bottom of the screen");
                }
            }

            // mid-race: the map has a dot per car in its colour, the player's ringed in white
            host.UntilGreenLight();
            // This carries on with the race of the second seed, whose cars still wear their paint,
            // so the dots can be checked against the same purple and red.
            host.Loop.RunSeconds(8f);
            RaceMinimap map = EngineObject.FindObjectOfType<RaceMinimap>()!;
            Picture mid = Shot("mid-race-map");
            Assert.Equal(8, map.Dots.Count);
            var (playerDot, ring) = map.Dots.First(d => d.Ring != null);
            Rect dotRect = RectTransform.Of(playerDot.gameObject).screenRect;
            Assert.True(IsPurple(mid.At((int)dotRect.center.X, (int)dotRect.center.Y)), "the player's dot is not the player's colour");
            // One and a half pixels beyond the dot's right edge, where the ring around it should
            // show.
            var white = mid.At((int)(dotRect.xMax + 1.5f), (int)dotRect.center.Y);
            Assert.True(white.r > 220 && white.g > 220 && white.b > 220, $"the player's dot has no white ring ({white})");
            // a bot in the pack may lie under another car's dot: every dot that stands clear shows its red, and the
            // pack as a whole shows red where its dots lie
            List<Rect> rects = map.Dots.Select(d => RectTransform.Of((d.Ring ?? d.Dot).gameObject).screenRect).ToList();
            // The comparisons are strict, so rectangles that only share an edge do not meet. Every
            // dot meets itself, hence a count of exactly 1 below means that it stands clear.
            bool Meet(Rect a, Rect b) => a.xMin < b.xMax && b.xMin < a.xMax && a.yMin < b.yMax && b.yMin < a.yMax;
            var botRects = map.Dots.Select((d, i) => (d, i)).Where(x => x.d.Ring == null).Select(x => rects[x.i]).ToList();
            foreach (Rect r in botRects.Where(r => rects.Count(o => Meet(o, r)) == 1))
                Assert.True(IsRed(mid.At((int)r.center.X, (int)r.center.Y)), "a bot's dot standing clear does not show its red");
            // A set, so that a pixel under two overlapping dots is counted once.
            var redPixels = new HashSet<(int, int)>();
            foreach (Rect r in botRects)
                for (int x = (int)r.xMin; x < (int)r.xMax; x++)
                    for (int y = (int)r.yMin; y < (int)r.yMax; y++)
                        if (IsRed(mid.At(x, y))) redPixels.Add((x, y));
            Assert.True(redPixels.Count >= 60, $"the bots' dots show only {redPixels.Count} red pixels");

            // from each side of the island, looking out over the country: land below the horizon, never the sky
            host.Player.GetComponent<CameraWork>()!.enabled = false;
            var model = host.Track.TrackGenerator!.Model!;
            float p = host.Track.TrackGenerator.TrackPieceSize;
            // Grass and route cells together give the island's extent. Cell X and Y become world x
            // and z once multiplied by the piece size.
            var cells = model.GrassCells.Concat(model.Route.Select(r => r.PartPosition)).ToList();
            Color sky = Camera.main!.backgroundColor;
            var (sr, sg, sb, _) = sky.ToBytes();
            bool IsSky((byte r, byte g, byte b) c) => Math.Abs(c.r - sr) + Math.Abs(c.g - sg) + Math.Abs(c.b - sb) < 24;
            // Each eye stands two cells beyond the outermost cell at height 3 and faces away from
            // the island: with a largest X of 10 it is at 12 pieces, looking along +X.
            var edges = new (Vector3 at, Vector3 look)[]
            {
                (new Vector3((cells.Max(c => c.X) + 2) * p, 3, (float)cells.Average(c => c.Y) * p), Vector3.UnitX),
                (new Vector3((cells.Min(c => c.X) - 2) * p, 3, (float)cells.Average(c => c.Y) * p), -Vector3.UnitX),
                (new Vector3((float)cells.Average(c => c.X) * p, 3, (cells.Max(c => c.Y) + 2) * p), Vector3.UnitZ),
                (new Vector3((float)cells.Average(c => c.X) * p, 3, (cells.Min(c => c.Y) - 2) * p), -Vector3.UnitZ),
            };
            for (int i = 0; i < edges.Length; i++)
            {
                Transform eye = Camera.main!.transform;
                eye.position = edges[i].at;
                // The target has the same height as the eye, which keeps the view level and puts
                // the horizon at mid-screen.
                eye.LookAt(edges[i].at + edges[i].look * 100f);
                Picture edge = Shot($"edge-{i}");
                // the horizon is the screen's middle row; below it lies land or water
                int skyBelow = edge.Count(0f, 0f, 1f, 0.47f, IsSky);
                Assert.True(skyBelow == 0, $"edge view {i}: {skyBelow} sky-coloured pixels below the horizon");
                Assert.True(edge.Count(0f, 0.53f, 1f, 1f, IsSky) > 1000, $"edge view {i}: no sky above the horizon");
            }
        }
        finally
        {
            // Runs after a failed check too; only the temporary folder is removed, never one the
            // caller named.
            if (string.IsNullOrEmpty(keep)) Directory.Delete(dir, recursive: true);
        }
    }
}
