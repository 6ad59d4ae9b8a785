/*
 * Checks CarVisualsUpdater on cars built by CarHost.PlaceCar: selecting models, skins and
 * attachments, reading unlocks from the profile, and driving the label, front wheels, tyre marks,
 * blinking and particles. Most tests call a method and read the resulting objects at once. Those
 * that depend on time or drawing build the car in BuildScene, call Start and then step the loop.
 * Record captures the names reported through OnInvestigatedElementChanged, so a test can check
 * both what is shown and what was announced.
 */
using System.Numerics;
using Seedway.Engine;
using Seedway.Game.Car;
using Seedway.Game.Content.Cars;
using Seedway.Game.Profile;

namespace Seedway.Game.Tests.Cars;

public class CarVisualsTests
{
    /// <summary>
    /// The list stays subscribed and grows with each later selection, so seen[^1] is the latest
    /// report. Reports made before this call are missing from it.
    /// </summary>
    private static List<string> Record(CarVisualsUpdater v)
    {
        var seen = new List<string>();
        v.OnInvestigatedElementChanged += seen.Add;
        return seen;
    }

    /// <summary>
    /// A skin counts only if its model is on as well, because each model keeps its own skin
    /// switches even while hidden.
    /// </summary>
    private static IEnumerable<GameObject> ShownSkins(CarVisualsUpdater v) =>
        v.Cars.Where(c => c.gameObject.activeSelf).SelectMany(c => c.Car.CarSkins).Where(s => s.activeInHierarchy);

    [Theory]
    [InlineData(CarId.DerbyCar, 0)]
    [InlineData(CarId.MonsterTruck, 7)]
    [InlineData(CarId.SuperSports, 11)]
    public void Selecting_a_skin_shows_exactly_that_skin_and_reports_its_name(CarId car, int skin)
    {
        using var host = new CarHost();
        var v = CarHost.PlaceCar();
        var seen = Record(v);
        // Another model is shown first, so the checks below also prove that the earlier choice
        // gets hidden.
        v.SelectCar(CarId.QuadBike, 2);
        v.SelectCar(car, skin);
        var shown = Assert.Single(ShownSkins(v));
        Assert.Same(v.GetCar(car)!.Car.CarSkins[skin], shown);
        Assert.Equal(shown.name, seen[^1]);
        Assert.Same(v.GetCar(car)!.gameObject, v.selectedCar);
        Assert.Single(v.Cars, c => c.gameObject.activeSelf);
    }

    [Fact]
    public void Selecting_moves_the_attachment_holders_to_the_models_anchors()
    {
        using var host = new CarHost();
        // The car stands away from the origin, so a holder placed by local instead of world
        // coordinates would miss its anchor.
        var v = CarHost.PlaceCar(at: new Vector3(10, 0, 5));
        v.SelectCar(CarId.MonsterTruck, 0);
        var m = v.GetCar(CarId.MonsterTruck)!;
        // Of these holders only the icon and detail one gets an extra offset. The others sit
        // exactly on the model's anchors.
        Assert.Equal(m.IconDetailsPosition.position + v.iconDetailsOffset, v.iconDetailsHolder.position);
        Assert.Equal(m.NicknameUiPosition.position, v.nicknameUiHolder.position);
        Assert.Equal(m.TrailsPosition.position, v.trailsHolder.position);
        Assert.Equal(m.NeonsPosition.position, v.neonsHolder.position);
        Assert.Equal(m.TrailsPosition.position, v.dirtParticles.transform.position);

        var preview = CarHost.PlaceCar(preview: true);
        preview.SelectCar(CarId.MonsterTruck, 0);
        var pm = preview.GetCar(CarId.MonsterTruck)!;
        // In a preview the trails start 2 units behind the anchor, while on the normal car above
        // they start on it.
        Assert.Equal(pm.TrailsPosition.position + new Vector3(0, 0, -2), preview.trailsHolder.position);
    }

    [Fact]
    public void Selecting_none_hides_every_attachment_and_reports_dull()
    {
        using var host = new CarHost();
        var v = CarHost.PlaceCar();
        var seen = Record(v);
        v.SelectCarDetail(AdditionalCarDetail.Crown);
        Assert.Equal("Detail_Crown", seen[^1]);
        Assert.Single(v.carDetails, d => d.DetailModel.activeSelf);
        v.SelectCarDetail(AdditionalCarDetail.None);
        // Choosing none still raises the event, with the dull id in place of an element name, so
        // listeners hear about the removal too.
        Assert.Equal(StaticVariables.DullElementId, seen[^1]);
        Assert.DoesNotContain(v.carDetails, d => d.DetailModel.activeSelf);

        v.SelectNeons(AdditionalCarNeons.Blue);
        Assert.Equal("Neon_Blue", seen[^1]);
        v.SelectNeons(AdditionalCarNeons.None);
        Assert.DoesNotContain(v.carNeons, n => n.NeonObject.activeSelf);
        Assert.Equal(StaticVariables.DullElementId, seen[^1]);

        v.SelectTrails(AdditionalCarTrails.Water);
        Assert.Equal("Trail_Water", seen[^1]);
        Assert.True(v.carTrails.Single(t => t.TrailId == AdditionalCarTrails.Water).TrailObject.activeSelf);
        v.SelectTrails(AdditionalCarTrails.None);
        Assert.Equal(StaticVariables.DullElementId, seen[^1]);
    }

    [Fact]
    public void Unlock_queries_read_the_profile_by_exact_name_and_none_is_always_unlocked()
    {
        using var host = new CarHost();
        var v = CarHost.PlaceCar();
        CarHost.Profile();
        // None is unlocked even though the profile holds no names at all, so the answer cannot
        // come from the list.
        Assert.True(v.IsDetailUnlocked(AdditionalCarDetail.None));
        Assert.True(v.IsCarNeonUnlocked(AdditionalCarNeons.None));
        Assert.True(v.IsTrailUnlocked(AdditionalCarTrails.None));
        Assert.True(v.IsCarNickIconUnlocked(AdditionalCarNickIcon.None));
        Assert.False(v.IsDetailUnlocked(AdditionalCarDetail.Skull));
        Assert.False(v.IsCarUnlocked(CarId.StockCar, 0));

        // The names follow the elements' own, and "neon_red" is in lower case on purpose: the
        // comparison is exact, so the red neon stays locked below.
        CarHost.Profile("StockCar_Midnight", "Detail_Skull", "neon_red", "Trail_Water", "Icon_Panda");
        // An unlock covers one skin of one model. StockCar_Midnight opens skin 2 of the StockCar,
        // but neither its skin 0 nor skin 2 of the StreetCar.
        Assert.True(v.IsCarUnlocked(CarId.StockCar, 2));
        Assert.False(v.IsCarUnlocked(CarId.StockCar, 0));
        Assert.False(v.IsCarUnlocked(CarId.StreetCar, 2));
        Assert.True(v.IsDetailUnlocked(AdditionalCarDetail.Skull));
        Assert.False(v.IsCarNeonUnlocked(AdditionalCarNeons.Red));
        Assert.True(v.IsTrailUnlocked(AdditionalCarTrails.Water));
        Assert.True(v.IsCarNickIconUnlocked(AdditionalCarNickIcon.Panda));
        Assert.False(v.IsCarNickIconUnlocked(AdditionalCarNickIcon.Dog));
    }

    [Theory]
    [InlineData(0, "lv.0")]
    [InlineData(7, "lv.7")]
    [InlineData(25, "lv.25")]
    public void The_label_shows_the_nickname_the_level_and_the_icon(int level, string text)
    {
        using var host = new CarHost();
        var v = CarHost.PlaceCar();
        var seen = Record(v);
        v.SelectNickNameAndIcon(AdditionalCarNickIcon.Bee, "Zoomer", level);
        Assert.Equal("Zoomer", v.nickNameUi.nickName.text);
        Assert.Equal(text, v.nickNameUi.level.text);
        Assert.Equal("Icon_Bee", v.nickNameUi.iconImage.sprite!.name);
        Assert.True(v.nickNameUi.iconImage.gameObject.activeSelf);
        Assert.Equal("Icon_Bee", seen[^1]);

        // Without an icon the image is switched off and its sprite cleared, but the nickname and
        // level are still written, since one call sets all three.
        v.SelectNickNameAndIcon(AdditionalCarNickIcon.None, "Zoomer", level);
        Assert.False(v.nickNameUi.iconImage.gameObject.activeSelf);
        Assert.Null(v.nickNameUi.iconImage.sprite);
        Assert.Equal("Zoomer", v.nickNameUi.nickName.text);
        Assert.Equal(text, v.nickNameUi.level.text);
        Assert.Equal(StaticVariables.DullElementId, seen[^1]);
    }

    [Fact]
    public void The_label_is_drawn_over_the_car_and_hiding_is_a_colour_change()
    {
        using var host = new CarHost();
        host.BuildScene = () =>
        {
            var cam = new GameObject("Camera").AddComponent<Camera>();
            cam.transform.position = new Vector3(0, 4, -10);
            cam.transform.LookAt(new Vector3(0, 1, 0));
            var v = CarHost.PlaceCar();
            v.SelectCar(CarId.StockCar, 1);
            v.SelectNickNameAndIcon(AdditionalCarNickIcon.Dog, "Nitro", 12);
        };
        host.Start();
        // Start builds the scene only at the end of its frame, so a second frame is needed before
        // the label appears on the screen.
        host.Loop.Step();
        Assert.True(host.Backend.LastScreen.ShowsText("Nitro"));
        Assert.True(host.Backend.LastScreen.ShowsText("lv.12"));

        var ui = EngineObject.FindObjectOfType<PlayerNicknameUi>()!;
        ui.SetNicknameVisibility(false);
        Assert.Equal(ui.invisibleColor, ui.nickName.color);
        Assert.Equal(ui.invisibleColor, ui.level.color);
        Assert.Equal(ui.invisibleColor, ui.iconImage.color);
        // The object stays active while hidden, so code that looks at activeSelf cannot tell
        // whether the label is visible.
        Assert.True(ui.nickName.gameObject.activeSelf);
        ui.SetNicknameVisibility(true);
        Assert.Equal(ui.visibleColor, ui.level.color);
    }

    [Fact]
    public void Front_wheels_of_the_shown_skin_turn_and_wheels_named_otherwise_do_not()
    {
        using var host = new CarHost();
        var v = CarHost.PlaceCar();
        v.SelectCar(CarId.RalleyCar, 4);
        var skin = v.GetCar(CarId.RalleyCar)!.Car.CarSkins[4];
        // The wheels are found by name and listed left before right. Their parent, checked next,
        // shows that they belong to the worn skin and not to another one.
        Assert.Equal(new[] { CarVisualsFactory.FrontWheelLeftName, CarVisualsFactory.FrontWheelRightName }, v.frontWheels.Select(w => w.name));
        Assert.All(v.frontWheels, w => Assert.Same(skin.transform, w.transform.parent));
        v.TurnFrontWheels(1);
        // Full steering turns the wheels by 35 degrees.
        Assert.All(v.frontWheels, w => Assert.Equal(35f, w.transform.localEulerAngles.Y, 3));
        v.TurnFrontWheels(-0.5f);
        // Half steering to the left is -17.5 degrees, which Euler angles in the range 0 to 360
        // report as 342.5.
        Assert.All(v.frontWheels, w => Assert.Equal(360f - 17.5f, w.transform.localEulerAngles.Y, 3));
        // A steering value that is not a number must straighten the wheels, because a NaN angle
        // would spoil their transforms.
        v.TurnFrontWheels(float.NaN);
        Assert.All(v.frontWheels, w => Assert.Equal(0f, w.transform.localEulerAngles.Y, 3));

        var other = v.GetCar(CarId.RalleyCar)!.Car.CarSkins[5];
        // The prefix keeps the old name inside the new one, so a search that only looked for the
        // name as a part would still find these wheels. The renaming comes before SelectCar
        // because selecting a skin is what collects its wheels.
        foreach (var name in new[] { CarVisualsFactory.FrontWheelLeftName, CarVisualsFactory.FrontWheelRightName }) other.transform.Find(name)!.gameObject.name = "Spare" + name;
        v.SelectCar(CarId.RalleyCar, 5);
        Assert.Empty(v.frontWheels);
    }

    [Fact]
    public void Tyre_marks_hang_under_the_marked_tyres_of_the_first_skin_and_follow_the_switch()
    {
        using var host = new CarHost();
        var v = CarHost.PlaceCar(at: new Vector3(3, 0, -4));
        v.SelectCar(CarId.MonsterTruck, 6);
        // Skin 6 is worn, yet the marks are measured on skin 0, so their place does not depend on
        // the chosen skin.
        v.InitCarTyreTrails(CarId.MonsterTruck);
        Assert.Equal(2, v.tyreTrails.Count);
        var first = v.GetCar(CarId.MonsterTruck)!.Car.CarSkins[0].transform;
        for (var k = 0; k < 2; k++)
        {
            // The marked tyres are children 2 and 3 of the skin, so the order of a skin's children
            // matters to this test.
            var tyre = first.GetChild(2 + k).gameObject.GetComponent<MeshRenderer>()!;
            var b = tyre.mesh!.bounds.Transformed(tyre.transform.localToWorldMatrix);
            var mark = v.tyreTrails[k];
            // The factor moves the mark by half the tyre's width along x, to the left for the
            // first tyre and to the right for the second. The mark is as wide as the tyre and lies
            // 0.1 above its lowest point.
            var factor = k == 0 ? -1 : 1;
            Assert.Same(v.transform, mark.transform.parent);
            Assert.Equal(tyre.transform.position.X + b.size.X * 0.5f * factor, mark.transform.position.X, 3);
            Assert.Equal(b.min.Y + 0.1f, mark.transform.position.Y, 3);
            Assert.Equal(b.size.X, mark.widthMultiplier, 4);
        }
        v.ToggleTyreTrails(true);
        Assert.All(v.tyreTrails, t => Assert.True(t.emitting));
        v.ToggleTyreTrails(false);
        Assert.All(v.tyreTrails, t => Assert.False(t.emitting));

        var old = v.tyreTrails.ToList();
        v.InitCarTyreTrails(CarId.GoKart);
        Assert.Equal(2, v.tyreTrails.Count);
        // A new call replaces the list instead of adding to it. The old marks are only dropped
        // from the list and not destroyed, as the next line shows.
        Assert.DoesNotContain(old[0], v.tyreTrails);
        Assert.True(old[0].IsAlive);
    }

    [Fact]
    public void A_tyre_mark_lays_a_ribbon_while_emitting_and_it_fades_away()
    {
        using var host = new CarHost();
        TyreMarkTrail mark = null!;
        host.BuildScene = () => mark = EngineObject.Instantiate(CarVisualsFactory.TyreMarkTemplate).GetComponent<TyreMarkTrail>()!;
        host.Start();
        mark.emitting = true;
        for (var i = 0; i < 30; i++)
        {
            // The mark moves 0.5 units before each frame, 15 in all, because a ribbon gains points
            // only as its emitter travels.
            mark.transform.position += new Vector3(0, 0, 0.5f);
            host.Loop.Step();
        }
        Assert.True(mark.PointCount > 20);
        mark.emitting = false;
        // The points live for mark.time seconds, so half a second more is enough for the last of
        // them to expire.
        host.Loop.RunSeconds(mark.time + 0.5f);
        Assert.Equal(0, mark.PointCount);
    }

    /// <summary>
    /// The model is toggled once per blink, starting from shown, so an even number such as 10 ends
    /// shown and an odd one such as 9 ends hidden.
    /// </summary>
    [Theory]
    [InlineData(10, true)]
    [InlineData(9, false)]
    public void The_rescue_blinking_toggles_the_model_and_lasts_its_blinks(int blinks, bool endsShown)
    {
        using var host = new CarHost();
        CarVisualsUpdater v = null!;
        host.BuildScene = () =>
        {
            v = CarHost.PlaceCar();
            v.SelectCar(CarId.StreetCar, 0);
            v.rescueBlinks = blinks;
        };
        host.Start();
        // The coroutine runs on the car's root, which stays active while the blinking switches the
        // model below it on and off.
        var routine = v.transform.parent!.gameObject.AddComponent<BlinkRunner>();
        var done = false;
        var states = new List<bool>();
        var started = Time.time;
        var ended = 0f;
        routine.Run(v, () =>
        {
            done = true;
            ended = Time.time;
        });
        host.Loop.Step();
        states.Add(v.selectedCar!.activeSelf);
        // The first toggle hides the model without waiting, so it is already off after one frame.
        Assert.False(states[0]);
        host.Loop.RunUntil(() => done, 10);
        Assert.True(done);
        Assert.Equal(endsShown, v.selectedCar.activeSelf);
        // each wait ends on the first frame past its time
        Assert.InRange(ended - started, blinks * v.rescueBlinkTime, blinks * (v.rescueBlinkTime + 1 / 60f) + 0.001f);
    }

    private sealed class BlinkRunner : Component
    {
        public void Run(CarVisualsUpdater v, Action whenDone) => StartCoroutine(Wrap(v, whenDone));

        private static System.Collections.IEnumerator Wrap(CarVisualsUpdater v, Action whenDone)
        {
            // Yielding the inner routine holds this one until all blinks are over, so whenDone
            // runs right after the last wait and gives the end time to measure.
            yield return v.CarModelBlinkingRoutine();
            whenDone();
        }
    }

    [Fact]
    public void Looks_from_outside_with_unknown_values_fall_back_and_break_nothing()
    {
        using var host = new CarHost();
        var v = CarHost.PlaceCar();
        var seen = Record(v);
        // Each field holds a value outside its range: unknown ids, a skin index past the list, a
        // null nickname and a negative level.
        var hostile = new CarLook((CarId)99, 42, (AdditionalCarDetail)77, (AdditionalCarNeons)(-1), (AdditionalCarNickIcon)500, null!, -3, (AdditionalCarTrails)9);
        v.ApplyLook(hostile, withNeonAndTrail: true);
        var shown = Assert.Single(ShownSkins(v));
        Assert.Same(v.GetCar(CarId.DerbyCar)!.Car.CarSkins[0], shown);
        Assert.DoesNotContain(v.carDetails, d => d.DetailModel.activeSelf);
        Assert.DoesNotContain(v.carNeons, n => n.NeonObject.activeSelf);
        Assert.DoesNotContain(v.carTrails, t => t.TrailObject.activeSelf);
        Assert.False(v.nickNameUi.iconImage.gameObject.activeSelf);
        Assert.Equal("", v.nickNameUi.nickName.text);
        // The tyre marks are set up for the fallback model too, so the car has its two marks as
        // usual.
        Assert.Equal(2, v.tyreTrails.Count);
        // Each part of the look reports once: first the fallback skin, then dull for the other
        // four, none of which is known.
        Assert.Equal(new[] { "DerbyCar_Cherry", "dull", "dull", "dull", "dull" }, seen);

        // the same values reaching the operations one by one
        v.SelectCar(CarId.F1Car, 42);
        Assert.Same(v.GetCar(CarId.F1Car)!.Car.CarSkins[0], Assert.Single(ShownSkins(v)));
        // Called directly, an unknown model is ignored and the F1Car stays selected, whereas
        // ApplyLook above replaced it with the first model.
        v.SelectCar((CarId)99, 0);
        Assert.Same(v.GetCar(CarId.F1Car)!.gameObject, v.selectedCar);
        v.SelectCarDetail((AdditionalCarDetail)77);
        Assert.Equal("dull", seen[^1]);
        v.InitCarTyreTrails((CarId)99);
        v.InitCarTurboPosition((CarId)99);
        // The call with an unknown model still clears the two marks made by ApplyLook, so the list
        // ends empty instead of keeping marks of another car.
        Assert.Empty(v.tyreTrails);
        // An unknown skin counts as locked here. The fallback to skin 0 applies to showing a car
        // and not to the unlock query.
        Assert.False(v.IsCarUnlocked(CarId.F1Car, 42));
        Assert.False(v.IsCarUnlocked((CarId)99, 0));
        Assert.False(v.IsDetailUnlocked((AdditionalCarDetail)77));
    }

    [Fact]
    public void Dirt_and_turbo_effects_play_and_stop()
    {
        using var host = new CarHost();
        CarVisualsUpdater v = null!;
        host.BuildScene = () =>
        {
            v = CarHost.PlaceCar();
            v.SelectCar(CarId.OffroadTruck, 0);
            v.InitCarTurboPosition(CarId.OffroadTruck);
        };
        host.Start();
        // The turbo effect shares the model's trail anchor, and InitCarTurboPosition has to be
        // called with the model to put it there.
        Assert.Equal(v.GetCar(CarId.OffroadTruck)!.TrailsPosition.position, v.turboTrailParticles!.transform.position);
        v.ToggleDirtParticles(true);
        v.PlayTurboParticles();
        host.Loop.RunSeconds(0.3f);
        Assert.True(v.dirtParticlesSystem!.isPlaying);
        Assert.True(v.dirtParticlesSystem.LiveCount > 0);
        Assert.True(v.turboTrailParticles.LiveCount > 0);
        v.ToggleDirtParticles(false);
        // Switching the dirt off ends the emission, but particles already in the air live on for a
        // while, so the count is read only after 3 seconds.
        host.Loop.RunSeconds(3f);
        Assert.False(v.dirtParticlesSystem.isPlaying);
        Assert.Equal(0, v.dirtParticlesSystem.LiveCount);
        // Nothing here stops the turbo effect, so it has to end by itself after one burst.
        Assert.False(v.turboTrailParticles.isPlaying);
    }
}
