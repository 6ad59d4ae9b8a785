/*
 * Holds the tuning values for levels, race awards, cups, the summary and advertisements, and
 * checks that they fit together. ProgressionData is the root that DesignerData fills from JSON;
 * its Validate hands four sections to their own Validate methods and checks cups and awards
 * itself, because awards refer to cups. The cups have to be checked first, since that pass
 * collects the kinds the awards are compared with. Fields marked JsonRequired must appear in the
 * file, while the others keep their initial value when left out. RaceAwardsController takes its
 * table from here.
 */
using System.Text.Json.Serialization;
using Seedway.Game.Content;
using Seedway.Game.Content.Cups;
using Seedway.Game.Profile;

namespace Seedway.Game.Progression;

/// <summary>Factors of the level formulas.</summary>
public sealed class ExperienceData
{
    [JsonInclude, JsonRequired] public int levelUpDifficulty;
    [JsonInclude, JsonRequired] public int baseLevelReward;

    /// <summary>
    /// The caller passes the section's path as entry, here "experience", so that a message can name
    /// both the section and the field.
    /// </summary>
    public void Validate(DataCheck check, string entry)
    {
        // every gate has to be positive, or one gain of experience would level up for ever
        check.AtLeast(levelUpDifficulty, 1, entry, nameof(levelUpDifficulty));
        // Zero is allowed here, unlike for the difficulty; only a negative reward is refused.
        check.AtLeast(baseLevelReward, 0, entry, nameof(baseLevelReward));
    }
}

/// <summary>The level badge's timing and prefix.</summary>
public sealed class ExperienceBarData
{
    [JsonInclude, JsonRequired] public bool refreshOnStart;
    [JsonInclude, JsonRequired] public float refreshTimeDelay;
    [JsonInclude] public string textSuffix = "lv. ";
    [JsonInclude] public float lerpDuration = 1;

    public void Validate(DataCheck check, string entry)
    {
        // The delay may be 0, but the duration below has to stay above zero, with 0.01 as its
        // least value.
        check.InRange(refreshTimeDelay, 0, 10, entry, nameof(refreshTimeDelay));
        check.InRange(lerpDuration, 0.01, 10, entry, nameof(lerpDuration));
        // An empty text is accepted. The initial value covers only a missing entry, so a null
        // written in the file still has to be refused.
        check.Require(textSuffix != null, entry, nameof(textSuffix), "must be a text");
    }
}

/// <summary>One cup kind: its picture (a name from the prepared cup pictures) and texts.</summary>
public sealed class CupData
{
    [JsonInclude, JsonRequired] public CupId cupId;
    /// <summary>
    /// A key into CupPictures, not a path; Validate refuses a name that CupPictures does not have.
    /// </summary>
    [JsonInclude, JsonRequired] public string cupSprite = "";
    [JsonInclude, JsonRequired] public string cupName = "";
    [JsonInclude, JsonRequired] public string cupDescription = "";
}

/// <summary>Texts and timing of the race summary.</summary>
public sealed class SummaryData
{
    [JsonInclude, JsonRequired] public string noAwardString = "";
    [JsonInclude, JsonRequired] public string congratulationsString = "";

    /// <summary>Label of the main-menu button until the advertisement step is over.</summary>
    [JsonInclude, JsonRequired] public string mainMenuButtonText = "";

    /// <summary>Real seconds after which the main-menu button becomes usable even if the advertisement step never ends.</summary>
    [JsonInclude, JsonRequired] public float timeToEnableButton;

    public void Validate(DataCheck check, string entry)
    {
        check.NotEmpty(noAwardString, entry, nameof(noAwardString));
        check.NotEmpty(congratulationsString, entry, nameof(congratulationsString));
        check.NotEmpty(mainMenuButtonText, entry, nameof(mainMenuButtonText));
        // This wait is the player's way out when the advertisement step hangs, so the upper bound
        // of 600 limits it to ten minutes.
        check.InRange(timeToEnableButton, 1, 600, entry, nameof(timeToEnableButton));
    }
}

/// <summary>Our own interstitial: the house promotion the local advertisement provider shows.</summary>
public sealed class HousePromotionData
{
    [JsonInclude, JsonRequired] public string headline = "";
    [JsonInclude, JsonRequired] public string body = "";
    [JsonInclude, JsonRequired] public string picture = "";
}

/// <summary>Identifiers and scene list of the advertisement component.</summary>
public sealed class AdsData
{
    [JsonInclude, JsonRequired] public string androidGameId = "";
    [JsonInclude, JsonRequired] public string iOSGameId = "";
    [JsonInclude] public string androidAdUnitId = "Interstitial_Android";
    [JsonInclude] public string iOsAdUnitId = "Interstitial_iOS";
    [JsonInclude] public float adsInitDoubleCheckTestTime = 5;
    [JsonInclude, JsonRequired] public List<string> scenesToLoadAds = new();
    [JsonInclude, JsonRequired] public HousePromotionData housePromotion = null!;

    public void Validate(DataCheck check, string entry)
    {
        check.NotEmpty(androidGameId, entry, nameof(androidGameId));
        check.NotEmpty(iOSGameId, entry, nameof(iOSGameId));
        // The defaults of both unit ids pass; these two checks catch a file that overrides one
        // with an empty text.
        check.NotEmpty(androidAdUnitId, entry, nameof(androidAdUnitId));
        check.NotEmpty(iOsAdUnitId, entry, nameof(iOsAdUnitId));
        check.InRange(adsInitDoubleCheckTestTime, 0, 120, entry, nameof(adsInitDoubleCheckTestTime));
        // An empty list passes. Names are tested only for being present, not for matching a scene,
        // so a misspelt one goes unnoticed here.
        for (var i = 0; i < scenesToLoadAds.Count; i++) check.NotEmpty(scenesToLoadAds[i], $"{entry}.{nameof(scenesToLoadAds)}[{i}]", "(scene name)");
        var promo = $"{entry}.{nameof(housePromotion)}";
        check.NotEmpty(housePromotion.headline, promo, nameof(housePromotion.headline));
        check.NotEmpty(housePromotion.body, promo, nameof(housePromotion.body));
        // The promotion draws on the same prepared pictures as the cups, and the message lists the
        // names that would be accepted.
        check.Require(CupPictures.Has(housePromotion.picture), promo, nameof(housePromotion.picture),
            $"\"{housePromotion.picture}\" is not a prepared picture ({string.Join(", ", CupPictures.Names)})");
    }
}

/// <summary>data/progression.json: levels, the award table, the cups, the race summary and the advertisements.</summary>
public sealed class ProgressionData : IDesignerData
{
    public const string FileName = "progression.json";

    [JsonInclude, JsonRequired] public ExperienceData experience = null!;
    [JsonInclude, JsonRequired] public ExperienceBarData experienceBar = null!;
    [JsonInclude, JsonRequired] public List<RaceAward> awards = null!;
    [JsonInclude, JsonRequired] public List<CupData> cups = null!;
    [JsonInclude, JsonRequired] public SummaryData summary = null!;
    [JsonInclude, JsonRequired] public AdsData ads = null!;

    public static ProgressionData Load() => DesignerData.Load<ProgressionData>(FileName);

    /// <summary>
    /// Cups and awards are checked here rather than in their own classes because their rules span
    /// several entries: no duplicates, and no award of an unlisted cup.
    /// </summary>
    public void Validate(DataCheck check)
    {
        experience.Validate(check, nameof(experience));
        experienceBar.Validate(check, nameof(experienceBar));
        summary.Validate(check, nameof(summary));
        ads.Validate(check, nameof(ads));

        // Filled by the cup loop and read by the award loop, so the two loops cannot change
        // places.
        var kinds = new HashSet<CupId>();
        for (var i = 0; i < cups.Count; i++)
        {
            var cup = cups[i];
            var entry = $"{nameof(cups)}[{i}]";
            check.Require(cup != null, entry, "(record)", "must not be null");
            check.Require(Enum.IsDefined(cup!.cupId), entry, nameof(cup.cupId), $"{(int)cup.cupId} is not a cup kind");
            // NoCup is a member of the enum and passes the test above, so it needs a refusal of
            // its own.
            check.Require(cup.cupId != CupId.NoCup, entry, nameof(cup.cupId), "NoCup stands for no cup and has no picture");
            // Add returns false for a kind already in the set. Kinds missing from the list are not
            // reported here; the award loop complains only about those it grants.
            check.Require(kinds.Add(cup.cupId), entry, nameof(cup.cupId), $"{cup.cupId} is listed twice");
            check.Require(CupPictures.Has(cup.cupSprite), entry, nameof(cup.cupSprite),
                $"\"{cup.cupSprite}\" is not a prepared picture ({string.Join(", ", CupPictures.Names)})");
            check.NotEmpty(cup.cupName, entry, nameof(cup.cupName));
            check.NotEmpty(cup.cupDescription, entry, nameof(cup.cupDescription));
        }

        check.Require(awards.Count > 0, nameof(awards), "(table)", "must hold at least one row");
        var places = new HashSet<int>();
        for (var i = 0; i < awards.Count; i++)
        {
            var row = awards[i];
            var entry = $"{nameof(awards)}[{i}]";
            check.Require(row != null, entry, "(record)", "must not be null");
            check.AtLeast(row!.Place, 1, entry, nameof(row.Place));
            // RaceAwardsController.GetAward stops at the first matching row, so a second one would
            // be dead data. Gaps are allowed: with rows for places 1 and 3 only, place 2 earns
            // nothing.
            check.Require(places.Add(row.Place), entry, nameof(row.Place), $"place {row.Place} has two rows; only the first would ever be used");
            check.AtLeast(row.ExpReward, 0, entry, nameof(row.ExpReward));
            check.AtLeast(row.MoneyAward, 0, entry, nameof(row.MoneyAward));
            // Runs the same two checks on the online and the offline cup, paired with the field
            // name so the message tells which one is wrong. With IsAwardedCup false an unlisted
            // cup passes, because RaceAward.CupFor then returns null, but its value must still be
            // a defined kind. With it true, NoCup online beside a listed cup offline is valid.
            foreach (var (field, cup) in new[] { (nameof(row.AwardedCup), row.AwardedCup), (nameof(row.AiAwardedCup), row.AiAwardedCup) })
            {
                check.Require(Enum.IsDefined(cup), entry, field, $"{(int)cup} is not a cup kind");
                // the summary and the shelf show the picture of every cup the table grants
                check.Require(!row.IsAwardedCup || cup == CupId.NoCup || kinds.Contains(cup), entry, field,
                    $"{cup} is granted here but is not among the {nameof(cups)}");
            }
        }
    }
}
