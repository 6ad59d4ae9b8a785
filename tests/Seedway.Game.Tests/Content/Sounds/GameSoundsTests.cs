/*
 * Judges the game's sounds by their samples: loudness, length, loop joins and rough pitch. Mono
 * reduces a clip to one channel, and Rms, Brightness and the loop check work on that array. The
 * theories pass clip names as strings, which ByName turns into clips. The last two tests look at
 * the clip objects themselves, their table and their sharing.
 */
using Seedway.Engine;
using Seedway.Game.Content;
using Seedway.Game.Profile;
using Seedway.Game.Ui;

namespace Seedway.Game.Tests.Audio;

public sealed class GameSoundsTests
{
    private static float[] Mono(AudioClip clip)
    {
        // Channels are interleaved, so the buffer holds samples × channels values.
        var data = new float[clip.samples * clip.channels];
        clip.GetData(data, 0);
        if (clip.channels == 1) return data;
        var mono = new float[clip.samples];
        // Frame i sits at 2i and 2i + 1, so 0.4 and 0.2 average to 0.3. This layout assumes two
        // channels.
        for (var i = 0; i < mono.Length; i++) mono[i] = (data[i * 2] + data[i * 2 + 1]) / 2;
        return mono;
    }

    private static double Rms(float[] s)
    {
        double sum = 0;
        foreach (var v in s) sum += v * (double)v;
        // A sine wave's RMS is its peak divided by √2, so the 0.03 limit used below corresponds to
        // a peak of about 0.042.
        return Math.Sqrt(sum / s.Length);
    }

    /// <summary>Zero crossings per second while the sound is loud: a rough measure of its pitch.</summary>
    private static double Brightness(AudioClip clip)
    {
        var s = Mono(clip);
        var peak = s.Max(MathF.Abs);
        var crossings = 0;
        var loud = 0;
        for (var i = 1; i < s.Length; i++)
        {
            // Pairs where both samples are under 5% of the peak add neither time nor crossings, so
            // a long quiet tail does not dilute the result.
            if (MathF.Abs(s[i]) < peak * 0.05f && MathF.Abs(s[i - 1]) < peak * 0.05f) continue;
            loud++;
            if (s[i - 1] < 0 != s[i] < 0) crossings++;
        }
        // A pure tone crosses zero twice per cycle, so this is not a frequency in hertz and only
        // serves to compare clips.
        return crossings / (loud / (double)clip.frequency);
    }

    public static TheoryData<string, float, float> Clips => new()
    {
        { "MenuMusic", 15f, 40f },
        { "RaceMusic", 15f, 40f },
        { "Stinger", 1.5f, 4f },
        { "Confirm", 0.1f, 0.5f },
        { "Cancel", 0.1f, 0.5f },
        { "Checkpoint", 0.3f, 1.2f },
        { "EngineHum", 0.5f, 2f },
        { "TyreScreech", 0.5f, 2f },
        { "Turbo", 0.5f, 2f },
    };

    /// <summary>
    /// Any unlisted name yields Turbo; the clip.name check in the first theory exposes a mistyped
    /// row.
    /// </summary>
    private static AudioClip ByName(string name) => name switch
    {
        "MenuMusic" => GameSounds.MenuMusic,
        "RaceMusic" => GameSounds.RaceMusic,
        "Stinger" => GameSounds.Stinger,
        "Confirm" => GameSounds.Confirm,
        "Cancel" => GameSounds.Cancel,
        "Checkpoint" => GameSounds.Checkpoint,
        "EngineHum" => GameSounds.EngineHum,
        "TyreScreech" => GameSounds.TyreScreech,
        _ => GameSounds.Turbo,
    };

    [Theory]
    [MemberData(nameof(Clips))]
    public void Every_sound_is_audible_within_full_scale_and_of_a_fitting_length(string name, float minSeconds, float maxSeconds)
    {
        var clip = ByName(name);
        Assert.Equal(name, clip.name);
        Assert.InRange(clip.length, minSeconds, maxSeconds);
        var s = Mono(clip);
        Assert.True(Rms(s) > 0.03, $"{name} should be clearly audible");
        Assert.All(s, v => Assert.InRange(v, -0.95f, 0.95f));
    }

    [Theory]
    [InlineData("MenuMusic")]
    [InlineData("RaceMusic")]
    [InlineData("EngineHum")]
    [InlineData("TyreScreech")]
    public void Loops_join_end_to_start_smoothly(string name)
    {
        var s = Mono(ByName(name));
        var typicalStep = 0.0;
        for (var i = 1; i < s.Length; i++) typicalStep += Math.Abs(s[i] - s[i - 1]);
        typicalStep /= s.Length - 1;
        // The allowed jump scales with the sound: an average step of 0.01 permits about 0.081.
        // Rough sounds get more room than smooth ones, and the 1e-3 keeps very quiet clips from
        // failing on tiny differences.
        Assert.True(Math.Abs(s[0] - s[^1]) < typicalStep * 8 + 1e-3, $"{name} jumps at its loop point");
    }

    [Fact]
    public void The_interface_sounds_are_short_and_told_apart_by_pitch_and_length()
    {
        var confirm = GameSounds.Confirm;
        var cancel = GameSounds.Cancel;
        var checkpoint = GameSounds.Checkpoint;
        // confirm rises high, cancel falls low, the checkpoint bell rings longest
        Assert.True(Brightness(confirm) > Brightness(cancel) * 1.5);
        Assert.True(checkpoint.length > confirm.length * 2);
        Assert.True(checkpoint.length > cancel.length * 2);
    }

    [Fact]
    public void The_effect_table_has_one_distinct_clip_for_every_sound_identifier()
    {
        var table = GameSounds.InterfaceSounds();
        // Both sides are sorted, so the table may be in any order, but a missing or repeated
        // identifier fails.
        Assert.Equal(Enum.GetValues<SoundIds>().Order(), table.Select(t => t.Id).Order());
        Assert.Equal(table.Count, table.Select(t => t.clip).Distinct().Count());
        Assert.All(table, t => Assert.NotNull(t.clip));
    }

    [Fact]
    public void Music_is_made_once_and_shared()
    {
        Assert.Same(GameSounds.RaceMusic, GameSounds.RaceMusic);
    }
}
