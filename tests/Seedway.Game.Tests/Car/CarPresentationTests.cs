/*
 * Checks what a car shows on the track and which collision layers its volumes use. The label tests
 * place cars 3 units from each other or 60 and more apart, and read the label's colour after each
 * move. The looks tests call UpdateVisualsRPC as a remote caller would, and count the static
 * OnCarReady event. The remaining tests compare the player's car with the profile and tuning, and
 * the layer matrix with a table of expected pairs.
 */
using System.Numerics;
using Seedway.Engine;
using Seedway.Game.Car;
using Seedway.Game.Content;
using Seedway.Game.Profile;

namespace Seedway.Game.Tests.Driving;

public class CarPresentationTests
{
    /// <summary>
    /// Hiding a label changes its colour and leaves its object active, so the alpha value is what
    /// tells whether it can be seen.
    /// </summary>
    private static bool Shown(CarController car) => car.carVisualsUpdater.nickNameUi.nickName.color.a > 0.5f;

    /// <summary>
    /// Each n gives a separate place 60 units further along x, far enough for cars parked there not
    /// to count as a crowd.
    /// </summary>
    private static Vector3 Away(DrivingHost host, int n) => host.OpenRoad() + new Vector3(60 * n, 0, 0);

    [Fact]
    public void A_bots_label_stays_hidden_after_the_lock_until_the_crowd_around_it_changes()
    {
        using var host = DrivingHost.Start();
        var bot = host.SpawnBot(host.OpenRoad());
        var player = host.SpawnPlayer(Away(host, 1));
        Assert.False(Shown(bot));

        // 7.5 seconds outlast the lock. Its end alone does not show the label, as the next check
        // proves.
        host.RunSeconds(7.5f);
        Assert.False(Shown(bot));

        host.Place(player, bot.transform.position + new Vector3(3, 0, 0));
        Assert.False(Shown(bot));
        // The player's leaving empties the crowd, and that change is what shows the label.
        host.Place(player, Away(host, 1));
        Assert.True(Shown(bot));
    }

    [Fact]
    public void During_the_lock_a_bots_label_stays_hidden_whatever_the_crowd_does()
    {
        using var host = DrivingHost.Start();
        var bot = host.SpawnBot(host.OpenRoad());
        var player = host.SpawnPlayer(Away(host, 1));
        host.RunSeconds(2f);
        host.Place(player, bot.transform.position + new Vector3(3, 0, 0));
        host.Place(player, Away(host, 1));
        // The player has come and gone, so the crowd is empty again. After the lock this would
        // show the label, but at about 2 seconds it must not.
        Assert.Empty(bot.GetComponentInChildren<NicknameDisabler>()!.OtherCars);
        Assert.False(Shown(bot));
    }

    [Fact]
    public void With_a_third_car_still_close_one_leaving_keeps_the_label_hidden()
    {
        using var host = DrivingHost.Start();
        var bot = host.SpawnBot(host.OpenRoad());
        var player = host.SpawnPlayer(Away(host, 1));
        var other = host.SpawnBot(Away(host, 2));
        host.RunSeconds(7.5f);

        host.Place(player, bot.transform.position + new Vector3(3, 0, 0));
        host.Place(other, bot.transform.position + new Vector3(-3, 0, 0));
        // Both neighbours are counted, so the label waits for the last one: the player's leaving
        // brings the count to 1 and keeps it hidden, the other bot's brings it to 0 and shows it.
        Assert.Equal(2, bot.GetComponentInChildren<NicknameDisabler>()!.OtherCars.Count);
        host.Place(player, Away(host, 1));
        Assert.False(Shown(bot));
        host.Place(other, Away(host, 2));
        Assert.True(Shown(bot));
    }

    [Fact]
    public void The_players_own_label_follows_the_crowd_from_the_start()
    {
        using var host = DrivingHost.Start();
        var player = host.SpawnPlayer(host.OpenRoad());
        var bot = host.SpawnBot(Away(host, 1));
        // Unlike a bot's, the player's label is visible at once and reacts without any lock.
        Assert.True(Shown(player));
        host.Place(bot, player.transform.position + new Vector3(3, 0, 0));
        Assert.False(Shown(player));
        host.Place(bot, Away(host, 1));
        Assert.True(Shown(player));
        // Confirms that the whole sequence ran within the first 7 seconds, so the result cannot
        // come from a lock that had already ended.
        Assert.True(Time.time < 7);
    }

    [Fact]
    public void Looks_from_outside_that_the_game_does_not_know_fall_back_and_the_car_is_still_ready_once()
    {
        using var host = DrivingHost.Start();
        var bot = host.SpawnBot(host.OpenRoad(), model: CarId.MonsterTruck);
        var ready = 0;
        void Count() => ready++;
        // OnCarReady is static, so the handler must be removed in the finally block or it would go
        // on counting cars of later tests.
        CarController.OnCarReady += Count;
        try
        {
            // The bot starts as a MonsterTruck, so falling back to the first model is a visible
            // change. The null nickname must end up as an empty text.
            bot.UpdateVisualsRPC((CarId)99, 40, (AdditionalCarDetail)77, (AdditionalCarNeons)5, (AdditionalCarNickIcon)999, null!, -3, (AdditionalCarTrails)42);
            Assert.Equal(1, ready);
            var v = bot.carVisualsUpdater;
            var first = v.Cars[0];
            Assert.Same(first.gameObject, v.selectedCar);
            Assert.True(first.Car.CarSkins[0].activeSelf);
            Assert.All(v.carDetails, d => Assert.False(d.DetailModel.activeSelf));
            Assert.Equal("", v.nickNameUi.nickName.text);

            // a known model with a skin beyond its list shows skin 0 of that model
            bot.UpdateVisualsRPC(CarId.GoKart, 12, AdditionalCarDetail.None, AdditionalCarNeons.None, AdditionalCarNickIcon.None, "K", 1, AdditionalCarTrails.None);
            Assert.Equal(2, ready);
            // Only the skin falls back here: a known model is kept, while the unknown model above
            // was replaced by the first one.
            Assert.True(v.GetCar(CarId.GoKart)!.Car.CarSkins[0].activeSelf);
        }
        finally
        {
            CarController.OnCarReady -= Count;
        }
    }

    [Fact]
    public void On_the_track_a_car_shows_its_model_skin_detail_and_label_but_no_neon_or_trail()
    {
        using var host = DrivingHost.Start();
        var bot = host.SpawnBot(host.OpenRoad());
        var detail = Enum.GetValues<AdditionalCarDetail>()[3];
        var icon = Enum.GetValues<AdditionalCarNickIcon>()[2];
        bot.UpdateVisualsRPC(CarId.F1Car, 4, detail, (AdditionalCarNeons)1, icon, "Zed", 12, (AdditionalCarTrails)2);
        var v = bot.carVisualsUpdater;
        // activeInHierarchy needs both the model and the skin to be on, whereas activeSelf would
        // also accept a skin under a hidden model.
        Assert.True(v.GetCar(CarId.F1Car)!.Car.CarSkins[4].activeInHierarchy);
        Assert.True(v.carDetails.Single(d => d.DetailId == detail).DetailModel.activeSelf);
        // The call did ask for neon 1 and trail 2, so these checks show that the request is
        // dropped on the track.
        Assert.All(v.carNeons, n => Assert.False(n.NeonObject.activeSelf));
        Assert.All(v.carTrails, t => Assert.False(t.TrailObject.activeSelf));
        Assert.Equal("Zed", v.nickNameUi.nickName.text);
        Assert.Equal("lv.12", v.nickNameUi.level.text);
        Assert.NotNull(v.nickNameUi.iconImage.sprite);
    }

    [Fact]
    public void The_players_car_takes_its_looks_and_tuning_from_the_profile_and_chases_with_the_main_camera()
    {
        using var host = DrivingHost.Start();
        var ready = 0;
        void Count() => ready++;
        // The handler is added before the spawn because the event is raised while the player's car
        // is being set up.
        CarController.OnCarReady += Count;
        try
        {
            var car = host.SpawnPlayer(host.OpenRoad());
            Assert.Same(car, CarController.Instance);
            Assert.Equal(1, ready);
            var p = CarTuningController.Instance!.GetParameters(CarId.StockCar)!;
            // This is how a tuning record maps to the car: MaxSpeed becomes speed, Turning becomes
            // turningSpeed and Tyres becomes speedInGrass.
            Assert.Equal((p.MaxSpeed, p.Turning, p.Tyres), (car.speed, car.turningSpeed, car.speedInGrass));
            Assert.True(car.carVisualsUpdater.GetCar(CarId.StockCar)!.Car.CarSkins[3].activeInHierarchy);
            Assert.Equal("Tester", car.carVisualsUpdater.nickNameUi.nickName.text);
            Assert.True(car.GetComponent<CameraWork>()!.IsFollowing);
            Assert.Equal(0f, car.engineSoundAudioSource!.spatialBlend);

            // a second player's car never takes the first one's place
            var second = host.SpawnPlayer(Away(host, 1));
            Assert.Same(car, CarController.Instance);
            Assert.NotSame(second, CarController.Instance);
        }
        finally
        {
            CarController.OnCarReady -= Count;
        }
    }

    /// <summary>
    /// A crowd volume must meet car bodies but not other crowd volumes, so a label reacts to a car
    /// coming close and not to two volumes overlapping. Wheels meet grass only among the listed
    /// layers, which leaves checkpoints and turbo pads to the body.
    /// </summary>
    [Theory]
    [InlineData(PhysicsLayers.CarBody, PhysicsLayers.Checkpoint, true)]
    [InlineData(PhysicsLayers.CarBody, PhysicsLayers.Grass, true)]
    [InlineData(PhysicsLayers.CarBody, PhysicsLayers.TurboPad, true)]
    [InlineData(PhysicsLayers.CarBody, PhysicsLayers.CarBody, true)]
    [InlineData(PhysicsLayers.CarCrowd, PhysicsLayers.CarBody, true)]
    [InlineData(PhysicsLayers.CarCrowd, PhysicsLayers.CarCrowd, false)]
    [InlineData(PhysicsLayers.CarCrowd, PhysicsLayers.Grass, false)]
    [InlineData(PhysicsLayers.CarCrowd, PhysicsLayers.Checkpoint, false)]
    [InlineData(PhysicsLayers.CarCrowd, PhysicsLayers.CarWheel, false)]
    [InlineData(PhysicsLayers.CarCrowd, PhysicsLayers.Default, false)]
    [InlineData(PhysicsLayers.CarWheel, PhysicsLayers.Grass, true)]
    [InlineData(PhysicsLayers.CarWheel, PhysicsLayers.Checkpoint, false)]
    [InlineData(PhysicsLayers.CarWheel, PhysicsLayers.TurboPad, false)]
    [InlineData(PhysicsLayers.CarWheel, PhysicsLayers.CarBody, false)]
    [InlineData(PhysicsLayers.CarWheel, PhysicsLayers.Default, false)]
    public void The_layer_matrix_lets_each_car_volume_meet_only_what_it_is_for(int a, int b, bool meet)
    {
        using var host = DrivingHost.Start();
        host.SpawnBot(host.OpenRoad());
        // The engine stores which pairs are ignored, hence the negation. Both orders are read
        // because the matrix has to be symmetric.
        Assert.Equal(meet, !Physics.GetIgnoreLayerCollision(a, b));
        Assert.Equal(meet, !Physics.GetIgnoreLayerCollision(b, a));
    }

    [Fact]
    public void The_track_volumes_are_on_their_layers_and_each_car_volume_on_its_own()
    {
        using var host = DrivingHost.Start();
        var bot = host.SpawnBot(host.OpenRoad());
        Assert.All(host.GrassTiles(), g => Assert.Equal(PhysicsLayers.Grass, g.layer));
        Assert.All(host.TurboPads(), p => Assert.Equal(PhysicsLayers.TurboPad, p.layer));
        Assert.All(host.Checkpoints, c => Assert.Equal(PhysicsLayers.Checkpoint, c.gameObject.layer));
        Assert.Equal(StaticVariables.PlayerTag, bot.tag);
        Assert.Equal(PhysicsLayers.CarBody, bot.gameObject.layer);
        // The crowd volume and the wheels sit on child objects with layers of their own, so a
        // single layer for the whole car would break the pairs in the matrix.
        Assert.Equal(PhysicsLayers.CarCrowd, bot.GetComponentInChildren<NicknameDisabler>()!.gameObject.layer);
        Assert.All(bot.GetComponentsInChildren<WheelDirtTrigger>(), w => Assert.Equal(PhysicsLayers.CarWheel, w.gameObject.layer));
    }
}
