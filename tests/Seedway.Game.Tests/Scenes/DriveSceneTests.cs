/*
 * Runs the drive scene on the headless backend from start to a rescue, with a saved profile on
 * disk. It checks where the car and the camera are placed, then presses W, the up arrow and R in
 * turn, each step relying on the state left by the one before. The save file's bytes are compared
 * before and after, to show that driving leaves the profile alone.
 */
using System.Numerics;
using Seedway.Engine;
using Seedway.Game.Car;
using Seedway.Game.Profile;
using Seedway.Game.Race;
using Seedway.Game.Scenes;

namespace Seedway.Game.Tests.Driving;

public class DriveSceneTests
{
    [Fact]
    public void The_drive_puts_the_asked_car_behind_the_line_with_the_camera_on_it_and_never_saves()
    {
        var folder = Directory.CreateTempSubdirectory("seedway-drive-").FullName;
        try
        {
            // The data path is redirected before SavePath is used, so the test writes its profile
            // into the temporary folder.
            Application.persistentDataPath = folder;
            // The saved car differs from the one asked for below, so finding the GoKart shows that
            // the options win, while the nickname still comes from the save.
            var saved = new PlayerData { PlayerNickName = "Saved", SelectedCar = CarId.DerbyCar, Level = 9, CameraSettings = new CameraSettings(8, 3, 0, 1, 0, 6) };
            PlayerDataSerializer.WriteFile(saved, PlayerDataSerializer.SavePath);
            var before = File.ReadAllBytes(PlayerDataSerializer.SavePath);

            var backend = new HeadlessBackend();
            // The loop is disposed before the final comparison, so a save made while shutting down
            // would be noticed as well.
            using (var loop = new FrameLoop(backend))
            {
                DriveScene.Register(new DriveOptions { Seed = DrivingHost.Seed, Car = CarId.GoKart, Skin = 2 });
                loop.Start(DriveScene.SceneName);
                loop.RunFrames(3);

                var car = CarController.Instance!;
                Assert.NotNull(car);
                var line = TrackController.Instance!.StartingLine!.transform;
                // The car starts 10 units behind the line, measured against the line's own forward
                // direction.
                Assert.True(Vector3.Distance(line.position - line.forward * 10, car.transform.position) < 0.01f);
                Assert.True(Vector3.Dot(line.forward, car.transform.forward) > 0.9999f);
                Assert.True(car.carVisualsUpdater.GetCar(CarId.GoKart)!.Car.CarSkins[2].activeInHierarchy);
                Assert.Equal("Saved", car.carVisualsUpdater.nickNameUi.nickName.text);
                var cam = Camera.main!.transform;
                Assert.True(Vector3.Distance(car.transform.TransformPoint(new Vector3(0, 3, -8)), cam.position) < 0.05f);
                Assert.False(car.IsGoingForward);

                // W drives off, towards the line; the up arrow holds the car again; R after the line puts it back there
                backend.PressKey(Key.W);
                loop.Step();
                backend.ReleaseKey(Key.W);
                loop.RunSeconds(2f);
                Assert.True(car.IsGoingForward);
                // The distance is counted from the starting spot, 10 units behind the line, so
                // more than 12 means that the car is at least 2 units past it.
                Assert.True(Vector3.Dot(car.transform.position - (line.position - line.forward * 10), line.forward) > 12);
                Assert.Same(TrackController.Instance.CheckPoints[0], TrackController.Instance.LastPassedCheckpoint);
                backend.PressKey(Key.UpArrow);
                loop.Step();
                backend.ReleaseKey(Key.UpArrow);
                loop.RunFrames(2);
                Assert.False(car.IsGoingForward);
                Assert.Equal(Vector3.Zero, car.rb.velocity);
                backend.PressKey(Key.R);
                loop.Step();
                backend.ReleaseKey(Key.R);
                // The rescue goes to the passed checkpoint, which is the line itself, and not to
                // the starting spot behind it.
                Assert.True(Vector3.Distance(line.position, car.transform.position) < 0.01f);
                // No key is pressed here: after a rescue the car must set off again by itself
                // within 4 seconds.
                loop.RunSeconds(4f);
                Assert.True(car.IsGoingForward);
            }
            Assert.Equal(before, File.ReadAllBytes(PlayerDataSerializer.SavePath));
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }
}
