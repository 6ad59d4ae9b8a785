using Seedway.Engine;
using Seedway.Game.Content;
using Seedway.Game.Race;

namespace Seedway.Game.Ai;

/// <summary>The bot's car: the car template with the AI driver, the lap counter and the random identity.</summary>
public static class BotTemplate
{
    public const string Name = CarTemplate.BotName;

    public static Template Create(BotTemplateSettings steering) => new(Name, () =>
    {
        GameObject car = CarTemplate.Build(isAiControlled: true);
        var driver = car.AddComponent<AiCarController>();
        driver.Apply(steering);
        driver.targetPointer = new GameObject("TargetPointer", car.transform);
        car.AddComponent<CarVisualsRandomizer>();
        car.AddComponent<AiRaceProgressController>();
        return car;
    });
}
