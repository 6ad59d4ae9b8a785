/*
 * Lays out display scenes for the cars and their extras, with captions on screen. Each public
 * Build method calls Stage first, which applies the lighting and creates the camera, the floor and
 * the caption component; it then places cars or detail meshes on a grid worked out from the loop
 * index and fills in the captions. Cars come from a helper that makes a posed root with its
 * visuals, and get their look afterwards through ApplyLook. ShowroomCaptions keeps texts with
 * their world positions and projects them through the main camera at each draw, then adds icons
 * and titles.
 */
using System.Numerics;
using Seedway.Engine;
using Seedway.Game.Car;
using Seedway.Game.Profile;
using P = Seedway.Game.Content.Cars.CarPalette;

namespace Seedway.Game.Content.Cars;

/// <summary>The showroom sheet: all 14 models side by side at the back, and one model in every skin at the front,
/// each wearing a roof detail, neon, trail and nickname label.</summary>
public static class Showroom
{
    public const string SceneName = "CarShowroom";

    /// <summary>Builds the sheet into the current scene.</summary>
    public static void Build(CarId featured)
    {
        var content = CarContent.Shared;
        // The eye ends up about 42 units high at z of about -34, far enough back for a narrow
        // field of view to hold the whole sheet.
        var captions = Stage(Orbit(new Vector3(0, 0, 12.6f), 42, 63), new Vector3(0, 0, 12.6f), 23);

        // back: the 14 models in two rows of seven
        var ids = Enum.GetValues<CarId>();
        for (var i = 0; i < ids.Length; i++)
        {
            var row = i / 7;
            var col = i % 7;
            // Columns are centred on col 3, and the two rows shift 1.2 in opposite directions to
            // stagger them. For i = 9: row 1, col 2, x = -6.1 + 1.2 = -4.9 and z = 25 - 6.6 =
            // 18.4.
            var at = new Vector3((col - 3) * 6.1f + (row == 0 ? -1.2f : 1.2f), 0, 25f - row * 6.6f);
            var v = Car(at, 150);
            // Stepping by five gives neighbours different skins: with twelve of them the first
            // cars take 0, 5, 10 and 3. The remainder keeps the index inside the model's own list.
            v.ApplyLook(new CarLook(ids[i], (i * 5) % content.Model(ids[i]).Skins.Count, AdditionalCarDetail.None, AdditionalCarNeons.None,
                AdditionalCarNickIcon.None, "", 0, AdditionalCarTrails.None));
            v.nickNameUi.gameObject.SetActive(false);
            // Anchored nearer the camera than the car, so the name shows below it in the picture
            // and not across it.
            captions.Add(at + new Vector3(0, 0, -2.6f), ids[i].ToString(), 14, P.Navy);
        }

        // front: one model in all its skins with its extras
        var model = content.Model(featured);
        var skins = model.Skins.Count;
        var details = Enum.GetValues<AdditionalCarDetail>();
        var icons = Enum.GetValues<AdditionalCarNickIcon>();
        // Rounds up so that an odd count still fits in two rows: 12 skins give 6 and 6, 11 give 6
        // and 5.
        var perRow = (skins + 1) / 2;
        for (var i = 0; i < skins; i++)
        {
            var row = i / perRow;
            var col = i % perRow;
            // The half step centres even column counts: six columns run from -2.5 to 2.5 times
            // 5.9, before the stagger of one unit.
            var at = new Vector3((col - (perRow - 1) / 2f) * 5.9f + (row == 0 ? -1f : 1f), 0, 7.2f - row * 7.0f);
            var v = Car(at, 145);
            // Relies on the skin's name starting with the model's name and the separator; what is
            // left is the scheme, such as "Cherry", used as the label. A name shorter than that
            // prefix would throw.
            var scheme = model.Skins[i].Name[(model.Name.Length + CarContent.SkinSeparator.Length)..];
            // Taking the remainder by Length - 1 and adding 1 skips entry 0 and never runs past
            // the end. Neon and trail cycle through 1, 2, 3 together, so skin 4 gets value 2 for
            // both.
            v.ApplyLook(new CarLook(featured, i, details[1 + (i * 7) % (details.Length - 1)], (AdditionalCarNeons)(1 + i % 3),
                icons[1 + (i * 5) % (icons.Length - 1)], scheme, 1 + i * 2, (AdditionalCarTrails)(1 + i % 3)), withNeonAndTrail: true);
            v.nickNameUi.textSize = 15;
            // seen from this high the label would cover the roof detail
            v.nicknameUiHolder.position += new Vector3(0, 1.4f, 0.6f);
        }
        captions.Title = "SEEDWAY SHOWROOM";
        // The 14 is plain text and does not follow the enum; the skin count does.
        captions.Subtitle = $"all 14 models  ·  the {featured} in its {skins} skins, each with a roof detail, neon, trail and nickname label";
    }

    /// <summary>The 14 models close up, in their first skin.</summary>
    public static void BuildModels()
    {
        var captions = Stage(new Vector3(0, 11f, -19), new Vector3(0, 0, 3.2f), 38);
        var ids = Enum.GetValues<CarId>();
        for (var i = 0; i < ids.Length; i++)
        {
            var row = i / 5;
            var col = i % 5;
            // Rows of five centred on col 2. Fourteen models fill 5, 5 and 4 places, and the short
            // row starts at the left like the others.
            var at = new Vector3((col - 2) * 6.2f, 0, 9f - row * 6.5f);
            var v = Car(at, 140);
            // The skin follows the model's position and wraps at the scheme count: with twelve
            // schemes, model 12 is back at skin 0.
            v.ApplyLook(new CarLook(ids[i], i % SkinTheme.All.Count, AdditionalCarDetail.None, AdditionalCarNeons.None, AdditionalCarNickIcon.None, "", 0, AdditionalCarTrails.None));
            v.nickNameUi.gameObject.SetActive(false);
            captions.Add(at + new Vector3(0, 0, -2.7f), ids[i].ToString(), 14, P.Navy);
        }
        captions.Title = "SEEDWAY GARAGE";
        captions.Subtitle = "the 14 car models";
    }

    /// <summary>The 14 models from behind, as the chase camera sees them, each with a roof detail.</summary>
    public static void BuildRear()
    {
        var captions = Stage(new Vector3(0, 6.5f, -19f), new Vector3(0, 0.2f, 7f), 48);
        var ids = Enum.GetValues<CarId>();
        for (var i = 0; i < ids.Length; i++)
        {
            var row = i / 7;
            var col = i % 7;
            // The far row is spread wider and shifted by 2.2, half the near row's spacing, so that
            // its cars do not line up behind the near ones.
            var at = new Vector3((col - 3) * (row == 0 ? 4.4f : 6.4f) + (row == 0 ? 0 : 2.2f), 0, row == 0 ? 0 : 11);
            var v = Car(at, 0);
            // The remainder is taken before the 1 is added, so the detail stays within 1 to 36: i
            // = 8 gives 40 % 36 + 1 = 5.
            v.ApplyLook(new CarLook(ids[i], (i * 3) % SkinTheme.All.Count, (AdditionalCarDetail)(1 + i * 5 % 36), AdditionalCarNeons.None,
                (AdditionalCarNickIcon)(1 + i), ids[i].ToString(), i + 1, AdditionalCarTrails.None));
            v.nickNameUi.textSize = 13;
        }
        captions.Title = "SEEDWAY FROM BEHIND";
        captions.Subtitle = "the 14 models as the chase camera sees them";
    }

    /// <summary>Every roof detail, neon, trail and nickname icon.</summary>
    public static void BuildExtras()
    {
        var content = CarContent.Shared;
        var captions = Stage(new Vector3(0, 7f, -16.5f), new Vector3(0, 1.6f, 0), 40);
        for (var i = 0; i < content.Details.Count; i++)
        {
            var d = content.Details[i];
            var row = i / 12;
            var col = i % 12;
            var go = MeshRenderer.Create(d.Name, d.Mesh, content.Paint);
            go.transform.position = new Vector3((col - 5.5f) * 1.25f, 5.0f - row * 1.3f, -1.5f);
            // Yaw goes from -15 degrees in the first column to 12.5 in the last.
            go.transform.rotation = Quat.Yaw(-15 + col * 2.5f);
            captions.Add(go.transform.position + new Vector3(0, -0.55f, 0), d.Id.ToString(), 10, P.Charcoal);
        }
        for (var i = 0; i < 3; i++)
        {
            var v = Car(new Vector3((i - 1) * 6.5f, 0, -3.2f), 120);
            // The label takes its names from list position i while the look uses enum value 1 + i,
            // so the two agree only while the content lists keep the enum's order.
            v.ApplyLook(new CarLook(CarId.StreetCar, i * 4, AdditionalCarDetail.Crown + i, (AdditionalCarNeons)(1 + i), (AdditionalCarNickIcon)(1 + i),
                content.Neons[i].Name + " + " + content.Trails[i].Name, 10 + i, (AdditionalCarTrails)(1 + i)), withNeonAndTrail: true);
            v.nickNameUi.textSize = 14;
        }
        captions.Icons = content.Icons.Select(x => x.Picture).ToList();
        captions.Title = "SEEDWAY EXTRAS";
        captions.Subtitle = "36 roof details  ·  3 neons and 3 trails  ·  21 nickname icons";
    }

    private static Vector3 Orbit(Vector3 target, float pitchDegrees, float distance)
    {
        var (sin, cos) = MathF.SinCos(pitchDegrees * Mathf.Deg2Rad);
        // Pitch is measured up from the horizontal on the -z side: 0 looks level along +z, 90
        // straight down.
        return target + new Vector3(0, sin, -cos) * distance;
    }

    private static ShowroomCaptions Stage(Vector3 eye, Vector3 target, float fov)
    {
        SceneLighting.Showroom.Apply();
        // DrawScreen reaches this camera through Camera.main, which goes by the tag.
        var camGo = new GameObject("ShowroomCamera") { tag = "MainCamera" };
        var cam = camGo.AddComponent<Camera>();
        cam.fieldOfView = fov;
        cam.backgroundColor = SceneLighting.Showroom.Sky;
        camGo.transform.position = eye;
        // Has to follow the position, since the aim depends on where the camera stands.
        camGo.transform.LookAt(target);
        Floor();
        return new GameObject("Captions").AddComponent<ShowroomCaptions>();
    }

    private static CarVisualsUpdater Car(Vector3 at, float yaw)
    {
        var root = new GameObject("ShowroomCar");
        root.transform.position = at;
        root.transform.rotation = Quat.Yaw(yaw);
        var v = CarVisualsFactory.Create(root.transform, isOnlyPreview: false);
        return v;
    }

    private static void Floor()
    {
        var mb = new MeshBuilder();
        const float tile = 3f;
        // 32 by 32 tiles of 3 units, moved 4 along z: x covers -48 to 48 and z covers -44 to 52.
        for (var x = -16; x < 16; x++)
            for (var z = -16; z < 16; z++)
            {
                // Testing against 0 also works for negative sums, whose odd remainder is -1 in C#.
                var c = (x + z) % 2 == 0 ? Color.FromHex("#B9C6D1") : Color.FromHex("#AEBCC8");
                mb.Plane(new Vector3((x + 0.5f) * tile, 0, (z + 0.5f) * tile + 4), new Vector2(tile, tile), c);
            }
        MeshRenderer.Create("Floor", mb.Build("showroom-floor"), new Material(Color.White, "floor"));
    }
}

/// <summary>Names under the cars and the sheet's title.</summary>
public sealed class ShowroomCaptions : Component, IScreenDrawable
{
    private readonly List<(Vector3 at, string text, float size, Color color)> items = new();

    public string Title { get; set; } = "";
    public List<Texture2D> Icons { get; set; } = new();
    public string Subtitle { get; set; } = "";
    public int SortOrder => 10;

    public void Add(Vector3 at, string text, float size, Color color) => items.Add((at, text, size, color));

    public void DrawScreen(IScreenDrawer drawer)
    {
        var cam = Camera.main;
        // Without a main camera the titles and icons are skipped too, not just the projected
        // names.
        if (cam == null) return;
        foreach (var (at, text, size, color) in items)
        {
            var p = cam.WorldToScreenPoint(at);
            // A point behind the camera has no meaningful place on screen.
            if (p.Z <= 0) continue;
            var m = drawer.MeasureText(text, size, true);
            // Drawn before the text so that it lies behind it, with a margin of 6 at the sides and
            // 3 above and below.
            drawer.DrawRoundedRect(new Rect(p.X - m.X / 2 - 6, p.Y - m.Y / 2 - 3, m.X + 12, m.Y + 6), 6, new Color(1, 1, 1, 0.75f));
            drawer.DrawText(text, new Vector2(p.X - m.X / 2, p.Y + m.Y / 2), size, color, bold: true);
        }
        var h = drawer.Height;
        if (Icons.Count > 0)
        {
            const float size = 52;
            // Each icon takes 58 with its gap, so 21 icons need 1218 and start 609 left of the
            // middle.
            var x0 = drawer.Width / 2f - Icons.Count * (size + 6) / 2;
            for (var i = 0; i < Icons.Count; i++)
                drawer.DrawTexture(Icons[i], new Rect(x0 + i * (size + 6), 18, size, size), new Rect(0, 0, 1, 1), Color.White);
        }
        var t = drawer.MeasureText(Title, 30, true);
        drawer.DrawText(Title, new Vector2(drawer.Width / 2f - t.X / 2, h - 12), 30, P.Navy, bold: true);
        var s = drawer.MeasureText(Subtitle, 15);
        drawer.DrawText(Subtitle, new Vector2(drawer.Width / 2f - s.X / 2, h - 48), 15, P.Charcoal);
    }
}
