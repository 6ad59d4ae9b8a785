using System.Globalization;
using Seedway.Engine;
using Seedway.Game.Race;

namespace Seedway.Game.Online;

/// <summary>
/// The offline race's choices on the race panel: laps and bots on sliders, a seed field (empty for a random track)
/// and the difficulty. Shows the remembered choices when it opens and remembers every change at once.
/// </summary>
public sealed class OfflineRaceChoicesPanel : Component
{
    public Slider lapsSlider = null!;
    public Text lapsLabel = null!;
    public Slider botsSlider = null!;
    public Text botsLabel = null!;
    public InputField seedInput = null!;
    public Text seedLabel = null!;
    public Dropdown difficultyList = null!;

    public const string SeedError = "The seed must be a whole number from -2147483648 to 2147483647, or empty for a random track.";

    public override void OnEnable()
    {
        Show(OfflineRaceChoices.Load());
        lapsSlider.onValueChanged.AddListener(Changed);
        botsSlider.onValueChanged.AddListener(Changed);
        seedInput.onValueChanged.AddListener(SeedChanged);
        difficultyList.onValueChanged.AddListener(DifficultyChanged);
    }

    public override void OnDisable()
    {
        lapsSlider.onValueChanged.RemoveListener(Changed);
        botsSlider.onValueChanged.RemoveListener(Changed);
        seedInput.onValueChanged.RemoveListener(SeedChanged);
        difficultyList.onValueChanged.RemoveListener(DifficultyChanged);
    }

    /// <summary>The choices as shown; false (with the reason) while the seed field holds no seed.</summary>
    public bool TryRead(out OfflineRaceChoices choices, out string error)
    {
        error = "";
        // Closed, the panel has not shown the remembered choices; those are the ones raced.
        if (!isActiveAndEnabled)
        {
            choices = OfflineRaceChoices.Load();
            return true;
        }
        bool seedOk = OfflineRaceChoices.ParseSeed(seedInput.text, out int? seed);
        choices = new OfflineRaceChoices
        {
            Laps = Math.Clamp((int)MathF.Round(lapsSlider.value), OfflineRaceChoices.MinLaps, OfflineRaceChoices.MaxLaps),
            Bots = Math.Clamp((int)MathF.Round(botsSlider.value), OfflineRaceChoices.MinBots, OfflineRaceChoices.MaxBots),
            Seed = seed,
            Difficulty = (RaceDifficulty)Math.Clamp(difficultyList.value, 0, Enum.GetValues<RaceDifficulty>().Length - 1),
        };
        if (!seedOk) error = SeedError;
        return seedOk;
    }

    private void Show(OfflineRaceChoices c)
    {
        lapsSlider.SetValueWithoutNotify(c.Laps);
        botsSlider.SetValueWithoutNotify(c.Bots);
        seedInput.SetTextWithoutNotify(c.Seed?.ToString(CultureInfo.InvariantCulture) ?? "");
        difficultyList.SetValueWithoutNotify((int)c.Difficulty);
        Label(c, seedOk: true);
    }

    private void Label(OfflineRaceChoices c, bool seedOk)
    {
        lapsLabel.text = c.Laps == 1 ? "1 LAP" : string.Create(CultureInfo.InvariantCulture, $"{c.Laps} LAPS");
        botsLabel.text = c.Bots switch
        {
            0 => "NO BOTS",
            1 => "1 BOT",
            _ => string.Create(CultureInfo.InvariantCulture, $"{c.Bots} BOTS"),
        };
        seedLabel.text = seedOk ? "SEED" : "SEED: NOT A NUMBER";
        seedLabel.color = seedOk ? UiTheme.TextMuted : UiTheme.Danger;
    }

    private void Changed(float _) => Remember();

    private void SeedChanged(string _) => Remember();

    private void DifficultyChanged(int _) => Remember();

    private void Remember()
    {
        bool seedOk = TryRead(out OfflineRaceChoices c, out _);
        Label(c, seedOk);
        // A half-typed seed is not remembered; the last good one stays until the field holds a seed again.
        if (!seedOk) c = c with { Seed = OfflineRaceChoices.Load().Seed };
        c.Save();
    }
}
