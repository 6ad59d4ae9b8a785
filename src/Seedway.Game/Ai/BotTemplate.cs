using Seedway.Engine;
using Seedway.Game.Content;
using Seedway.Game.Race;

namespace Seedway.Game.Ai;

/// <summary>The bot's car: the car template with the AI driver, the lap counter and the random identity.</summary>
public static class BotTemplate
{
    public const string Name = CarTemplate.BotName;

    public static Template Create(BotTemplateSettings steering, BotDifficultySettings? difficulty = null) => new(Name, () =>
    {
        GameObject car = CarTemplate.Build(isAiControlled: true);
        var driver = car.AddComponent<AiCarController>();
        driver.Apply(steering);
        driver.targetPointer = new GameObject("TargetPointer", car.transform);
        var identity = car.AddComponent<CarVisualsRandomizer>();
        if (difficulty != null) identity.tuning = difficulty;
        car.AddComponent<AiRaceProgressController>();
        return car;
    });
}
