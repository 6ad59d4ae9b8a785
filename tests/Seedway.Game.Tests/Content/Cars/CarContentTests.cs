/*
 * Checks the car content from two sides: the catalogue in CarContent.Shared, read directly, and a
 * car placed in a scene through CarHost, whose models, skins and attachments are walked object by
 * object. Tests that place a car create the CarHost first and keep it alive until they end. Much
 * of what they pin is order and naming, because child positions, enum order and name strings are
 * how the parts are looked up here.
 */
using Seedway.Engine;
using Seedway.Game.Car;
using Seedway.Game.Content.Cars;
using Seedway.Game.Profile;

namespace Seedway.Game.Tests.Cars;

public class CarContentTests
{
    [Fact]
    public void Every_model_object_has_exactly_its_skins_as_children_and_at_least_ten()
    {
        using var host = new CarHost();
        var v = CarHost.PlaceCar();
        // Compares whole sequences, so the models must stand in the order of the CarId values,
        // with none missing or doubled.
        Assert.Equal(Enum.GetValues<CarId>(), v.Cars.Select(c => c.Car.CarId));
        foreach (var model in v.Cars)
        {
            Assert.True(model.Car.CarSkins.Count >= 10, $"{model.Car.CarId} has {model.Car.CarSkins.Count} skins");
            // With equal counts and the same object at each index, a skin's index is also its
            // child index. An extra child in front would shift them all.
            Assert.Equal(model.Car.CarSkins.Count, model.transform.childCount);
            for (var i = 0; i < model.transform.childCount; i++) Assert.Same(model.Car.CarSkins[i], model.transform.GetChild(i).gameObject);
        }
    }

    [Fact]
    public void The_marked_tyres_of_the_first_skin_have_meshes_and_every_skin_holds_the_front_wheels_by_name()
    {
        using var host = new CarHost();
        var v = CarHost.PlaceCar();
        foreach (var model in v.Cars)
        {
            var first = model.Car.CarSkins[0].transform;
            Assert.True(first.childCount >= 4);
            // The tyres are fetched by position, so adding or reordering parts before child 3 of a
            // first skin breaks this lookup.
            foreach (var i in new[] { 2, 3 })
            {
                var tyre = first.GetChild(i).gameObject.GetComponent<MeshRenderer>();
                Assert.True(tyre?.mesh is { TriangleCount: > 0 }, $"{model.Car.CarId}: child {i} of the first skin is not a tyre with a mesh");
            }
            Assert.Equal(2, model.FrontWheelNames.Count);
            // Each name is looked up in every skin, not just the first, so a skin that renames its
            // front wheels fails here.
            foreach (var skin in model.Car.CarSkins)
                foreach (var wheel in model.FrontWheelNames)
                {
                    var found = skin.transform.Find(wheel.name);
                    // The parent check insists on a direct child, which rules out a wheel nested
                    // inside another part.
                    Assert.True(found != null && found.parent == skin.transform, $"{skin.name} lacks front wheel {wheel.name} as a direct child");
                    Assert.True(found!.gameObject.GetComponent<MeshRenderer>()?.mesh is { TriangleCount: > 0 });
                }
        }
    }

    [Fact]
    public void Every_attachment_and_icon_exists_once_as_a_named_object_or_picture()
    {
        using var host = new CarHost();
        var v = CarHost.PlaceCar();
        // None has no object of its own and is filtered out. The rest must follow enum order, here
        // and in the three lists below.
        Assert.Equal(Enum.GetValues<AdditionalCarDetail>().Where(x => x != AdditionalCarDetail.None), v.carDetails.Select(d => d.DetailId));
        Assert.Equal(Enum.GetValues<AdditionalCarNeons>().Where(x => x != AdditionalCarNeons.None), v.carNeons.Select(d => d.NeonId));
        Assert.Equal(Enum.GetValues<AdditionalCarTrails>().Where(x => x != AdditionalCarTrails.None), v.carTrails.Select(d => d.TrailId));
        Assert.Equal(Enum.GetValues<AdditionalCarNickIcon>().Where(x => x != AdditionalCarNickIcon.None), v.NicknameIcons.Select(d => d.IconId));
        // The fixed totals catch an enum value and its object being removed together, which the
        // comparisons above would let pass. Adding a detail or an icon means raising the number.
        Assert.Equal(36, v.carDetails.Count);
        Assert.Equal(21, v.NicknameIcons.Count);
        foreach (var d in v.carDetails) Assert.True(d.DetailModel.GetComponent<MeshRenderer>()?.mesh is { TriangleCount: > 0 }, d.DetailModel.name);
        foreach (var icon in v.NicknameIcons)
        {
            // The pixel checks below take their coordinates from Size, so the picture has to be
            // that wide.
            Assert.Equal(NicknameIcons.Size, icon.IconSprite.width);
            // drawn, not blank: the badge covers the middle and leaves the corners clear
            Assert.True(icon.IconSprite.GetPixel(NicknameIcons.Size / 2, NicknameIcons.Size / 2).a > 0.9f, icon.IconSprite.name);
            Assert.True(icon.IconSprite.GetPixel(0, 0).a < 0.1f, icon.IconSprite.name);
        }
    }

    [Fact]
    public void Element_identifiers_are_unique_across_all_kinds_and_none_is_dull()
    {
        var ids = CarContent.Shared.ElementIds.ToList();
        // Ordinal comparison treats names that differ only in case as different identifiers.
        Assert.Equal(ids.Count, ids.Distinct(StringComparer.Ordinal).Count());
        Assert.DoesNotContain(StaticVariables.DullElementId, ids);
        Assert.All(ids, id => Assert.False(string.IsNullOrWhiteSpace(id)));
    }

    [Fact]
    public void Element_identifiers_keep_their_released_names()
    {
        // stored in save files: these must never change
        string[] schemes = { "Cherry", "Sunburst", "Midnight", "Mint", "Tangerine", "Cobalt", "Lime", "Grape", "Patrol", "Cab", "Jungle", "Pearl" };
        var content = CarContent.Shared;
        // A skin's name is the model id, an underscore and the scheme, and every model must carry
        // all twelve schemes in this order.
        foreach (var model in content.Models)
            Assert.Equal(schemes.Select(s => model.Id + "_" + s), model.Skins.Select(s => s.Name));
        // Details and icons are pinned only at both ends of their lists, so an entry appended at
        // the end changes the last name and needs an update here.
        Assert.Equal("Detail_Axe", content.Details[0].Name);
        Assert.Equal("Detail_YingYang", content.Details[^1].Name);
        Assert.Equal(new[] { "Neon_Red", "Neon_Green", "Neon_Blue" }, content.Neons.Select(n => n.Name));
        Assert.Equal(new[] { "Trail_Rainbow", "Trail_JungleNavy", "Trail_Water" }, content.Trails.Select(n => n.Name));
        Assert.Equal("Icon_EvilEye", content.Icons[0].Picture.name);
        Assert.Equal("Icon_Dog", content.Icons[^1].Picture.name);
    }

    [Fact]
    public void Skins_of_a_model_are_painted_differently()
    {
        foreach (var model in CarContent.Shared.Models)
        {
            // A skin is reduced to its sorted set of body colours plus its triangle count. Sorting
            // keeps vertex order from making two equal paint jobs look different.
            var looks = model.Skins.Select(s => string.Join(",", s.Body.colors.Distinct().OrderBy(c => c.r).ThenBy(c => c.g).ThenBy(c => c.b)) + "|" + s.Body.TriangleCount).ToList();
            Assert.Equal(looks.Count, looks.Distinct().Count());
        }
    }

    [Fact]
    public void Two_cars_share_the_prepared_meshes()
    {
        using var host = new CarHost();
        var a = CarHost.PlaceCar();
        var b = CarHost.PlaceCar();
        var ma = a.GetCar(CarId.F1Car)!.Car.CarSkins[3].transform.Find(CarVisualsFactory.BodyName)!.gameObject.GetComponent<MeshRenderer>()!.mesh;
        var mb = b.GetCar(CarId.F1Car)!.Car.CarSkins[3].transform.Find(CarVisualsFactory.BodyName)!.gameObject.GetComponent<MeshRenderer>()!.mesh;
        // Same compares references, so a mesh copied for each car would fail even with equal
        // contents. It also means that changing this mesh through one car changes it for the
        // other.
        Assert.Same(ma, mb);
    }
}
