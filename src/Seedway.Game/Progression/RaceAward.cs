using System.Text.Json.Serialization;
using Seedway.Game.Profile;

namespace Seedway.Game.Progression;

/// <summary>One row of the award table: what a finishing place earns.</summary>
public sealed class RaceAward
{
    [JsonInclude, JsonRequired] public int Place;
    [JsonInclude, JsonRequired] public int ExpReward;
    [JsonInclude, JsonRequired] public int MoneyAward;

    /// <summary>Whether this place earns a cup at all; a cup named <see cref="CupId.NoCup"/> means none in that mode.</summary>
    [JsonInclude, JsonRequired] public bool IsAwardedCup;

    /// <summary>Cup of an online race.</summary>
    [JsonInclude, JsonRequired] public CupId AwardedCup;

    /// <summary>Cup of an offline race against bots.</summary>
    [JsonInclude, JsonRequired] public CupId AiAwardedCup;

    /// <summary>The cup this row grants in the given mode, or null when it grants none there.</summary>
    public CupId? CupFor(bool offline)
    {
        if (!IsAwardedCup) return null;
        var cup = offline ? AiAwardedCup : AwardedCup;
        return cup == CupId.NoCup ? null : cup;
    }
}
