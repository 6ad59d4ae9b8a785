using System.Text;
using Seedway.Engine;

namespace Seedway.Game.Profile;

/// <summary>
/// The welcome panel's nickname maker: proposes pronounceable names (vowels and consonants strictly alternating),
/// rolls again on request, and stores the accepted text in the profile.
/// </summary>
/// <remarks>
/// The panel's widgets belong to the main menu: its input field shows <see cref="OnProposal"/> and writes
/// <see cref="inputText"/> as the player edits; its roll and accept buttons call <see cref="GenerateNickName"/>
/// and <see cref="AcceptName"/> while this component is enabled.
/// </remarks>
public sealed class NickNameGenerator : Component
{
    public int minLength;
    public int maxLength;

    /// <summary>Kept with the designer data; the generator does not read it.</summary>
    public int doubleLetterChance;

    public string vovels = DefaultVowels;
    public string consonants = DefaultConsonants;

    /// <summary>The text of the nickname input field, as proposed or as the player left it.</summary>
    public string inputText = "";

    private bool proposed;

    /// <summary>A new proposal, for the input field to show.</summary>
    public event Action<string>? OnProposal;

    /// <summary>The nickname was accepted and saved; the main menu returns to its main screen.</summary>
    public event Action? OnAccepted;

    public static NickNameGenerator Create(Transform? parent = null) => Create(ProfileData.Load().nickNameGenerator, parent);

    public static NickNameGenerator Create(NickNameData data, Transform? parent = null)
    {
        using var scope = new BuildScope();
        var go = new GameObject("NickNameGenerator", parent);
        var generator = go.AddComponent<NickNameGenerator>();
        generator.minLength = data.minLength;
        generator.maxLength = data.maxLength;
        generator.doubleLetterChance = data.doubleLetterChance;
        return generator;
    }

    public override void OnEnable()
    {
        if (proposed) return;
        proposed = true;
        GenerateNickName();
    }

    /// <summary>Rolls a new name, shows it and puts it into the profile at once (not saved yet).</summary>
    public void GenerateNickName()
    {
        var length = EngineRandom.Range(minLength, maxLength + 1);
        var name = GeneratedName(length);
        inputText = name;
        PlayerData.Instance.PlayerNickName = name;
        OnProposal?.Invoke(name);
    }

    /// <summary>A lower-case name of <paramref name="length"/> letters alternating between the vowel and consonant sets.</summary>
    public string GeneratedName(int length) => GeneratedName(length, vovels, consonants);

    /// <summary>A proposal as the welcome panel's generator makes one, with the designer data's lengths and the default letter sets.</summary>
    public static string Propose(NickNameData data)
    {
        var length = EngineRandom.Range(data.minLength, data.maxLength + 1);
        return GeneratedName(Math.Max(length, 1), DefaultVowels, DefaultConsonants);
    }

    public const string DefaultVowels = "aeiouy";
    public const string DefaultConsonants = "bcdfghjklmnpqrstwvxz";

    private static string GeneratedName(int length, string vowels, string consonantSet)
    {
        var fromVowels = EngineRandom.Range(0, 100) < 50;
        var name = new StringBuilder(Math.Max(length, 0));
        for (var i = 0; i < length; i++)
        {
            var set = fromVowels ? vowels : consonantSet;
            name.Append(set[EngineRandom.Range(0, set.Length)]);
            fromVowels = !fromVowels;
        }

        return name.ToString();
    }

    /// <summary>Stores the input text exactly as the player left it, saves, and hands back to the main menu.</summary>
    public void AcceptName()
    {
        PlayerData.Instance.PlayerNickName = inputText;
        try
        {
            PlayerDataSerializer.SaveToFile();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidOperationException)
        {
            Log.Error($"the nickname could not be saved: {e.Message}");
            return;
        }

        OnAccepted?.Invoke();
    }
}
