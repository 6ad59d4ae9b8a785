/*
 * Draws the car showroom in a window and saves a frame of it as a PNG. Build declares the options
 * and passes their values to Render, which works in a fixed order: check the model, make the
 * folder, make sure there is a display, open the window, load the scene, run some frames and
 * request the picture. Render's result is the exit code: 0 for a picture, 1 when no file is there,
 * 2 for a bad model or folder, 4 for no display or window.
 */
using System.CommandLine;
using Seedway.Engine;
using Seedway.Game.Content.Cars;
using Seedway.Game.Profile;

namespace Seedway.Commands;

/// <summary>`seedway cars --png PATH [--model NAME] [--page sheet|models|rear|extras]`: renders the showroom sheet of the car content into a picture.</summary>
public static class CarsCommand
{
    public static Command Build()
    {
        var png = new Option<string>("--png") { Description = "Write the showroom sheet to this PNG file.", Required = true };
        var model = new Option<CarId>("--model") { Description = "Model shown in all its skins.", DefaultValueFactory = _ => CarId.StockCar };
        var width = new Option<int>("--width") { Description = "Picture width in pixels.", DefaultValueFactory = _ => 1280 };
        var height = new Option<int>("--height") { Description = "Picture height in pixels.", DefaultValueFactory = _ => 720 };
        var page = new Option<string>("--page") { Description = "sheet (default), models (the 14 close up), rear (the 14 from behind) or extras (details, neons, trails, icons).", DefaultValueFactory = _ => "sheet" };
        page.AcceptOnlyFromAmong("sheet", "models", "rear", "extras");
        var cmd = new Command("cars", "Render the showroom sheet: every car model, and one model in all its skins with its extras.")
        {
            png, model, page, width, height,
        };
        OptionChecks.NotOn(cmd, [.. HostOptions.Running]);
        png.Validators.Add(r =>
        {
            if (OptionChecks.Value<string>(r) is { } v && !OptionChecks.IsPath(v)) r.AddError($"--png takes a path, not '{v}'");
        });
        cmd.SetAction(parse => Render(parse.GetValue(png)!, parse.GetValue(model), parse.GetValue(page) ?? "sheet", parse.GetValue(width), parse.GetValue(height)));
        return cmd;
    }

    public static int Render(string path, CarId featured, string page = "sheet", int width = 1280, int height = 720)
    {
        // An enum variable can hold a number that has no name, so the value is checked before a
        // scene is built from it.
        if (!Enum.IsDefined(featured))
        {
            Console.Error.WriteLine($"seedway: no car model {featured}");
            return 2;
        }
        var full = Path.GetFullPath(path);
        var folder = Path.GetDirectoryName(full);
        try
        {
            // The folder is empty or null when the path has no parent, and then there is nothing
            // to create.
            if (!string.IsNullOrEmpty(folder)) Directory.CreateDirectory(folder);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine($"seedway: cannot write {full}: {e.Message}");
            return 2;
        }
        if (DisplayProbe.WhyNoWindow() != null)
        {
            // opening a window without a display takes the process down inside the graphics library
            Console.Error.WriteLine("seedway: the showroom needs a display to draw in; run it under xvfb-run");
            return 4;
        }
        WindowBackend backend;
        try
        {
            // Sizes out of range are pulled in rather than refused: a width of 100 becomes 320,
            // and 5000 becomes 3840.
            backend = new WindowBackend(Math.Clamp(width, 320, 3840), Math.Clamp(height, 240, 2160), "Seedway showroom", vsync: false);
        }
        catch (InvalidOperationException e)
        {
            Console.Error.WriteLine($"seedway: {e.Message}; the showroom needs a window (try xvfb-run)");
            return 4;
        }
        using var loop = new FrameLoop(backend);
        // Just the default page uses the featured model, so its builder is wrapped in a lambda
        // that carries it along.
        SceneManager.Register(Showroom.SceneName, page switch
        {
            "models" => Showroom.BuildModels,
            "extras" => Showroom.BuildExtras,
            "rear" => Showroom.BuildRear,
            _ => () => Showroom.Build(featured),
        });
        loop.Start(Showroom.SceneName);
        loop.RunFrames(3);
        // The request comes after three frames and before one more step, since it is that step
        // which gives the loop a frame to save.
        backend.RequestScreenshot(full);
        loop.Step();
        if (!File.Exists(full))
        {
            Console.Error.WriteLine($"seedway: the showroom picture was not written to {full}");
            return 1;
        }
        Console.WriteLine(full);
        return 0;
    }
}
