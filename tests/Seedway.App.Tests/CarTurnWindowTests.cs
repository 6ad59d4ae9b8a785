/*
 * Drives a car in a real window and checks, in world coordinates and in the picture, that steering
 * right goes right. The test takes one screenshot before the turn and one after it, then compares
 * the centres of the bright pixels. The scene has a black background, so whatever is bright enough
 * counts as the car. The pictures are read only after the loop and its window have been disposed.
 */
using System.Numerics;
using Seedway.Engine;
using Seedway.Game.Car;
using Seedway.Game.Content;
using Seedway.Game.Profile;

namespace Seedway.App.Tests;

public class CarTurnWindowTests
{
    /// <summary>
    /// The bytes are added as ints, so the sum cannot wrap: (30, 30, 30) gives 90 and is
    /// background, (31, 30, 30) is car.
    /// </summary>
    private static bool IsCar(byte r, byte g, byte b) => r + g + b > 90;

    [WindowFact]
    public void A_car_turning_right_drives_into_the_right_half_of_the_picture()
    {
        var before = Path.Combine(Path.GetTempPath(), $"seedway-turn-a-{Guid.NewGuid():N}.png");
        var after = Path.Combine(Path.GetTempPath(), $"seedway-turn-b-{Guid.NewGuid():N}.png");
        GameSettings.GameMode = GameMode.Offline;
        CarController? car = null;
        using (var loop = new FrameLoop(new WindowBackend(1280, 720, "car turn test", vsync: false, msaa: false)))
        {
            SceneManager.Register("CarTurn", () =>
            {
                CarTuningController.Create();
                var cam = new GameObject("Main Camera") { tag = "MainCamera" }.AddComponent<Camera>();
                cam.backgroundColor = Color.Black;
                // The camera sits behind and above the origin at x = 0 and looks along +z, so the
                // car starts near the middle column and +x lies to the right in the picture.
                cam.transform.position = new Vector3(0, 9, -14);
                cam.transform.LookAt(new Vector3(0, 0, 6));
            });
            loop.Start("CarTurn");
            loop.Step();
            car = CarTemplate.Spawn(CarTemplate.Bot, Vector3.Zero, Quaternion.Identity,
                new CarLook(CarId.StockCar, 2, AdditionalCarDetail.None, AdditionalCarNeons.None, AdditionalCarNickIcon.None, "", 1, AdditionalCarTrails.None));
            loop.RunFrames(2);
            // The request comes before the step, because a frame has to follow it for the picture
            // to be taken.
            loop.Backend.RequestScreenshot(before);
            loop.Step();

            car.IsGoingForward = true;
            car.TurningValue = 1;
            loop.RunSeconds(0.8f);
            car.IsGoingForward = false;
            loop.RunFrames(2);
            loop.Backend.RequestScreenshot(after);
            loop.Step();
        }
        // the engine's world: a right turn is a growing yaw and takes the car towards +x
        Assert.True(car!.transform.eulerAngles.Y is > 20 and < 180, $"yaw {car.transform.eulerAngles.Y}");
        Assert.True(car.transform.position.X > 2, $"the car is at {car.transform.position}");

        var start = PngImage.Load(before).Centroid(IsCar);
        var end = PngImage.Load(after).Centroid(IsCar);
        Assert.NotNull(start);
        Assert.NotNull(end);
        // Column 640 is the middle of the 1280 pixel window. The car may start up to 40 pixels to
        // either side of it and must end more than 100 to the right.
        Assert.InRange(start.Value.x, 600, 680);
        Assert.True(end.Value.x > 740, $"after turning right the car is drawn at x = {end.Value.x:0}, not in the right half");
        // Reached only when the checks above pass, so a failed run leaves both pictures behind for
        // inspection.
        File.Delete(before);
        File.Delete(after);
    }
}
