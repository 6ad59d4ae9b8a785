/*
 * The shipped progression data is checked for complete and sensible rows, and the painted cup
 * pictures for size and transparency. The remaining tests damage the data and expect a
 * DesignerDataException that tells a designer where to look. They read the shipped text, swap one
 * fragment through ReplaceFirst and parse the result in memory, so they depend on the exact
 * spelling and spacing of the shipped file.
 */
using Seedway.Engine;
using Seedway.Game.Content;
using Seedway.Game.Content.Cups;
using Seedway.Game.Profile;
using Seedway.Game.Progression;

namespace Seedway.Game.Tests.Progression;

public class ProgressionDataTests
{
    /// <summary>
    /// Reads the file again on each use, so one test's edited text cannot reach another.
    /// </summary>
    private static string Shipped => File.ReadAllText(Path.Combine(Application.DataDirectory, ProgressionData.FileName));

    [Fact]
    public void The_shipped_data_has_a_row_for_every_place_of_the_grid_and_all_six_cups()
    {
        var data = ProgressionData.Load();
        // Comparing the sorted places with 1 to 8 catches a gap, a duplicate and an extra row
        // alike.
        Assert.Equal(Enumerable.Range(1, 8), data.awards.Select(a => a.Place).Order());
        // NoCup stands for the absence of a cup, so it must not have a row of its own.
        var kinds = Enum.GetValues<CupId>().Where(c => c != CupId.NoCup);
        Assert.Equal(kinds.Order(), data.cups.Select(c => c.cupId).Order());
        Assert.Contains(StaticVariables.RaceSummaryScene, data.ads.scenesToLoadAds);
        // the first gate of a new profile (100) is the formula's gate of level 1
        Assert.Equal(100, 1 * 2 * data.experience.levelUpDifficulty);
        // a better place never earns less
        var byPlace = data.awards.OrderBy(a => a.Place).ToList();
        // Each row is compared with the place just ahead of it; equal rewards pass, a rise fails.
        for (var i = 1; i < byPlace.Count; i++)
        {
            Assert.True(byPlace[i].ExpReward <= byPlace[i - 1].ExpReward);
            Assert.True(byPlace[i].MoneyAward <= byPlace[i - 1].MoneyAward);
        }
    }

    [Fact]
    public void Every_cup_picture_is_painted_square_with_a_see_through_background()
    {
        foreach (var name in CupPictures.Names)
        {
            var tex = CupPictures.Get(name);
            Assert.Equal((CupPictures.Size, CupPictures.Size), (tex.width, tex.height));
            // A corner pixel must be fully transparent while the middle is nearly opaque, which
            // tells a drawn cup from an empty or a filled square.
            Assert.Equal(0, tex.GetPixel(0, tex.height - 1).a);
            Assert.True(tex.GetPixel(tex.width / 2, tex.height / 2).a > 0.9f, $"{name} has nothing in its middle");
            // Asking again must return the same texture object, which other tests rely on when
            // they compare pictures by reference.
            Assert.Same(tex, CupPictures.Get(name));
        }
    }

    /// <summary>
    /// Each row gives the shipped fragment, its broken form, and the entry and field the error must
    /// name. Entries count from 0, so place 8 is awards[7], and a duplicated place is reported on
    /// the second row that has it. An unknown cup name is reported by its JSON path,
    /// $.awards[0].AwardedCup, instead of the short form. Only the first match is replaced, so a
    /// fragment must not occur in an earlier row: "ExpReward": 30 would also match 300.
    /// </summary>
    [Theory]
    [InlineData("\"levelUpDifficulty\": 50", "\"levelUpDifficulty\": 0", "experience", "levelUpDifficulty")]
    [InlineData("\"levelUpDifficulty\": 50", "\"levelUpDifficulty\": -3", "experience", "levelUpDifficulty")]
    [InlineData("\"baseLevelReward\": 100", "\"baseLevelReward\": -1", "experience", "baseLevelReward")]
    [InlineData("\"lerpDuration\": 1", "\"lerpDuration\": 0", "experienceBar", "lerpDuration")]
    [InlineData("{ \"Place\": 2,", "{ \"Place\": 1,", "awards[1]", "Place")]
    [InlineData("{ \"Place\": 8, \"ExpReward\": 30", "{ \"Place\": 0, \"ExpReward\": 30", "awards[7]", "Place")]
    [InlineData("\"ExpReward\": 30", "\"ExpReward\": -30", "awards[7]", "ExpReward")]
    [InlineData("\"MoneyAward\": 25", "\"MoneyAward\": -1", "awards[7]", "MoneyAward")]
    [InlineData("{ \"cupId\": \"AiBronze\", \"cupSprite\": \"Cup_AiBronze\"", "{ \"cupId\": \"AiSilver\", \"cupSprite\": \"Cup_AiBronze\"", "cups[5]", "cupId")]
    [InlineData("\"cupSprite\": \"Cup_AiBronze\"", "\"cupSprite\": \"Cup_Wooden\"", "cups[5]", "cupSprite")]
    [InlineData("\"cupName\": \"Golden Cup\"", "\"cupName\": \"\"", "cups[0]", "cupName")]
    [InlineData("\"timeToEnableButton\": 20", "\"timeToEnableButton\": 0", "summary", "timeToEnableButton")]
    [InlineData("\"congratulationsString\": \"Congratulations!\"", "\"congratulationsString\": \" \"", "summary", "congratulationsString")]
    [InlineData("\"androidGameId\": \"seedway-android\"", "\"androidGameId\": \"\"", "ads", "androidGameId")]
    [InlineData("\"picture\": \"Cup_RegularGolden\"", "\"picture\": \"Poster\"", "ads.housePromotion", "picture")]
    [InlineData("\"AwardedCup\": \"RegularGolden\"", "\"AwardedCup\": \"WoodenSpoon\"", "$.awards[0].AwardedCup", "AwardedCup")]
    public void Wrong_data_names_the_file_the_entry_and_the_field(string good, string bad, string entry, string field)
    {
        var json = Shipped;
        Assert.Contains(good, json);
        var e = Assert.Throws<DesignerDataException>(() => DesignerData.Parse<ProgressionData>(ProgressionData.FileName, ReplaceFirst(json, good, bad)));
        Assert.Equal("progression.json", e.File);
        Assert.Equal(entry, e.Entry);
        Assert.Equal(field, e.Field);
    }

    [Fact]
    public void A_cup_granted_by_the_table_must_be_among_the_cups()
    {
        // The whole row goes, with its comma and line break, so the JSON stays valid and only the
        // reference from awards[0] is left dangling. The text must match the shipped line to the
        // character.
        var json = ReplaceFirst(Shipped, "    { \"cupId\": \"AiGolden\", \"cupSprite\": \"Cup_AiGolden\", \"cupName\": \"Golden Bot Cup\", \"cupDescription\": \"Won by beating every bot in an offline race.\" },\n", "");
        var e = Assert.Throws<DesignerDataException>(() => DesignerData.Parse<ProgressionData>(ProgressionData.FileName, json));
        Assert.Equal(("awards[0]", "AiAwardedCup"), (e.Entry, e.Field));
        Assert.Contains("AiGolden", e.Message);
    }

    /// <summary>
    /// Cuts the text around the first ordinal match and puts the new fragment between the halves. A
    /// missing fragment fails here with its own message, so a reworded data file is not mistaken
    /// for a parser that accepts bad data.
    /// </summary>
    private static string ReplaceFirst(string text, string what, string with)
    {
        var i = text.IndexOf(what, StringComparison.Ordinal);
        Assert.True(i >= 0, $"the shipped data no longer holds {what}");
        return text[..i] + with + text[(i + what.Length)..];
    }
}
