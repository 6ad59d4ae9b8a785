/*
 * Tests the nickname generator on the welcome panel: the names it proposes, how it uses the random
 * source, and what is saved when the player accepts. Start builds a menu scene with a chosen
 * length range and a fixed seed, so the draws are the same in each run. Proposals are read from
 * inputText and compared with the profile in PlayerData.Instance, while acceptance is checked in
 * the save file as well.
 */
using Seedway.Engine;
using Seedway.Game.Profile;

namespace Seedway.Game.Tests.Profile;

public class NickNameGeneratorTests
{
    /// <summary>
    /// Here y is a vowel and appears in no other list; with the 20 consonants that makes the 26
    /// letters, each in one group, which Alternates depends on.
    /// </summary>
    private const string Vowels = "aeiouy";
    private const string Consonants = "bcdfghjklmnpqrstwvxz";

    /// <summary>The menu scene with a fresh profile and a generator on the welcome panel.</summary>
    private static (ProfileHost Host, NickNameGenerator Generator) Start(int min, int max, int seed = 11)
    {
        var host = new ProfileHost();
        NickNameGenerator? generator = null;
        // Both this hook and the seed must be set before StartMenu: the generator is created while
        // the scene is built and draws its first name when it is enabled.
        host.AlsoBuild = () => generator = NickNameGenerator.Create(new NickNameData { minLength = min, maxLength = max });
        EngineRandom.InitState(seed);
        host.StartMenu();
        return (host, generator!);
    }

    /// <summary>
    /// True when vowels and consonants take turns and no other character occurs. "kotim" passes;
    /// "dull" fails at its second l, which follows another consonant. The empty name passes too, so
    /// callers check the length separately.
    /// </summary>
    private static bool Alternates(string name)
    {
        for (var i = 0; i < name.Length; i++)
        {
            var vowel = Vowels.Contains(name[i]);
            if (!vowel && !Consonants.Contains(name[i])) return false;
            if (i > 0 && vowel == Vowels.Contains(name[i - 1])) return false;
        }

        return true;
    }

    [Fact]
    public void The_first_proposal_is_made_when_the_generator_is_first_enabled_and_goes_into_the_profile()
    {
        var (host, generator) = Start(5, 5);
        using var _ = host;
        var first = generator.inputText;
        Assert.Equal(5, first.Length);
        Assert.Equal(first, PlayerData.Instance.PlayerNickName);

        // Switching the component off and on must keep the proposal, or a name the player has
        // already seen would be lost.
        generator.enabled = false;
        generator.enabled = true;
        Assert.Equal(first, generator.inputText);
    }

    [Fact]
    public void Equal_bounds_give_that_length_in_one_of_the_two_alternating_patterns()
    {
        var (host, generator) = Start(5, 5);
        using var _ = host;
        var starts = new HashSet<bool>();
        string? shown = null;
        // Attached after Start, so the first proposal is not reported here; each later call must
        // raise the event with the text that is shown.
        generator.OnProposal += name => shown = name;
        for (var i = 0; i < 300; i++)
        {
            generator.GenerateNickName();
            var name = generator.inputText;
            Assert.Equal(name, shown);
            Assert.Equal(name, PlayerData.Instance.PlayerNickName);
            Assert.Equal(5, name.Length);
            Assert.True(Alternates(name), name);
            Assert.Equal(name.ToLowerInvariant(), name);
            // Stores whether the name starts with a vowel. Over 300 names both answers must turn
            // up.
            starts.Add(Vowels.Contains(name[0]));
        }

        Assert.Equal(2, starts.Count); // both CVCVC and VCVCV
    }

    [Fact]
    public void Lengths_cover_the_bounds_both_included_and_every_letter_can_be_drawn()
    {
        var (host, generator) = Start(3, 6);
        using var _ = host;
        var lengths = new HashSet<int>();
        var letters = new HashSet<char>();
        for (var i = 0; i < 2000; i++)
        {
            generator.GenerateNickName();
            lengths.Add(generator.inputText.Length);
            letters.UnionWith(generator.inputText);
            Assert.True(Alternates(generator.inputText), generator.inputText);
        }

        // Compares the whole set, so a maximum treated as exclusive would show up as a missing 6.
        Assert.Equal([3, 4, 5, 6], lengths.Order());
        Assert.Equal((Vowels + Consonants).Order(), letters.Order());
        Assert.Contains('y', letters);
        Assert.Contains('w', letters);
        Assert.Contains('v', letters);
    }

    [Fact]
    public void Length_zero_is_the_empty_name_and_still_makes_the_first_draw()
    {
        var (host, generator) = Start(0, 0);
        using var _ = host;
        Assert.Equal("", generator.inputText);

        // Notes what the second draw after seed 3 gives, then seeds again. If the empty name uses
        // exactly one draw, the next Range call returns that same number; using none or two would
        // shift the random sequence that follows.
        EngineRandom.InitState(3);
        EngineRandom.Range(0, 100);
        var second = EngineRandom.Range(0, 100);
        EngineRandom.InitState(3);
        Assert.Equal("", generator.GeneratedName(0));
        Assert.Equal(second, EngineRandom.Range(0, 100));
    }

    /// <summary>
    /// The length bounds are 4 and 7, yet an empty text and a long one with capitals, spaces and an
    /// emoji must pass unchanged: the bounds apply to proposals, not to what the player types.
    /// </summary>
    [Theory]
    [InlineData("kotim")]
    [InlineData("")]
    [InlineData("A much longer name than maxLength, Edited 🏎")]
    public void Accepting_saves_the_text_exactly_as_the_player_left_it(string text)
    {
        var (host, generator) = Start(4, 7);
        using var _ = host;
        var accepted = 0;
        generator.OnAccepted += () => accepted++;

        generator.inputText = text;
        generator.AcceptName();

        Assert.Equal(1, accepted);
        Assert.Equal(text, PlayerData.Instance.PlayerNickName);
        // Reading from disk shows that accepting also wrote the save, not only the profile in
        // memory.
        Assert.Equal(text, PlayerDataSerializer.ReadFile(host.SavePath).PlayerNickName);
    }
}
