/*
 * Checks that the recording format gives back what was written and refuses everything else with a
 * ReplayFormatException. Sample builds one valid recording that the tests write, damage or alter.
 * Refused holds the common demand on a rejected file, and Framed wraps arbitrary bytes in a valid
 * header and checksum so that the checks on the content are reached.
 */
using Seedway.Engine;
using Seedway.Game.Car;
using Seedway.Game.Profile;
using Seedway.Game.Replay;

namespace Seedway.Game.Tests.Replay;

/// <summary>Our recording file: what is written reads back whole; anything damaged, cut or foreign is refused with one line.</summary>
public class ReplayFormatTests
{
    /// <summary>
    /// A fresh recording on each call, so a test may change its copy. The values agree with one
    /// another: steps rise within each list, the laps end after the green light, and one finisher
    /// ahead fits place 2.
    /// </summary>
    internal static RaceRecording Sample()
    {
        var r = new RaceRecording
        {
            GameVersion = Application.version,
            RecordedAt = new DateTime(2026, 12, 25, 17, 0, 0, DateTimeKind.Utc),
            StepSeconds = Time.DefaultFixedDeltaTime,
            TrackSeed = 4711,
            SeedChosen = true,
            Laps = 2,
            Bots = 1,
            Difficulty = Seedway.Game.Race.RaceDifficulty.Hard,
            RaceSeed = 123456,
            Look = new CarLook(CarId.DerbyCar, 3, AdditionalCarDetail.None, AdditionalCarNeons.None, AdditionalCarNickIcon.None, "Ünï nick", 7, AdditionalCarTrails.None),
            GreenLightStep = 200,
            EndStep = 2000,
            Place = 2,
        };
        r.Inputs.Add(new InputChange(0, new CarInput(false, 0, false, false), false));
        r.Inputs.Add(new InputChange(150, new CarInput(false, 0, true, false), false));
        r.Inputs.Add(new InputChange(200, new CarInput(true, -0.25f, false, false), false));
        r.Inputs.Add(new InputChange(640, new CarInput(false, -0.25f, false, false), true));
        r.Inputs.Add(new InputChange(815, new CarInput(true, 1f, false, true), false));
        r.Finishes.Add(new RecordedFinish("Podium Polly", 1500));
        r.LapEnds.AddRange(new[] { 900, 1600 });
        r.GhostLap = 1;
        r.GhostPath.AddRange(new[] { new GhostPose(1, 2, 90), new GhostPose(3, 4, 95.5f) });
        r.GhostSplits.Add(new GhostSplit(2, 300));
        return r;
    }

    [Fact]
    public void A_recording_reads_back_as_it_was_written()
    {
        RaceRecording a = Sample();
        RaceRecording b = ReplayFormat.Read(ReplayFormat.Write(a));
        Assert.Equal(a.GameVersion, b.GameVersion);
        Assert.Equal(a.RecordedAt, b.RecordedAt);
        Assert.Equal(a.Look, b.Look);
        Assert.Equal((a.TrackSeed, a.SeedChosen, a.Laps, a.Bots, a.Difficulty, a.RaceSeed, a.GreenLightStep, a.EndStep, a.Place),
            (b.TrackSeed, b.SeedChosen, b.Laps, b.Bots, b.Difficulty, b.RaceSeed, b.GreenLightStep, b.EndStep, b.Place));
        Assert.Equal(a.Inputs, b.Inputs);
        Assert.Equal(a.Finishes, b.Finishes);
        Assert.Equal(a.LapEnds, b.LapEnds);
        Assert.Equal(a.GhostPath, b.GhostPath);
        Assert.Equal(a.GhostSplits, b.GhostSplits);
        // The last lap end, 1600, less the green light at 200. Counting to EndStep would give 1800
        // instead.
        Assert.Equal(1400, b.RaceSteps);
    }

    [Fact]
    public void Every_cut_and_every_flipped_bit_is_refused()
    {
        byte[] whole = ReplayFormat.Write(Sample());
        // Every shorter length is tried, from the empty file to one byte missing.
        for (int n = 0; n < whole.Length; n++) Refused(whole.AsSpan(0, n).ToArray());
        for (int bit = 0; bit < whole.Length * 8; bit++)
        {
            byte[] flipped = (byte[])whole.Clone();
            // Flips one bit at a time: bit 13 is in byte 1 under the mask 32.
            flipped[bit / 8] ^= (byte)(1 << (bit % 8));
            Refused(flipped);
        }
        // One byte too many is refused as well, so the length must fit exactly.
        Refused(whole.Concat(new byte[] { 0 }).ToArray());
    }

    [Fact]
    public void Hostile_content_with_a_good_checksum_is_refused_not_believed()
    {
        // A fixed seed makes the same 500 bodies on every run, so a failure can be repeated.
        var random = new Random(5);
        for (int i = 0; i < 500; i++)
        {
            var body = new byte[random.Next(0, 300)];
            random.NextBytes(body);
            Refused(Framed(body));
        }
        // From here on each recording has one wrong value and is written by the real writer, so
        // its checksum is right and only the reader's check of that value can refuse it.
        RaceRecording unknownCar = Sample();
        unknownCar.Look = unknownCar.Look with { CarId = (CarId)9999 };
        Refused(ReplayFormat.Write(unknownCar));
        RaceRecording badSteering = Sample();
        // Step 900 comes after the sample's last input at 815, which leaves the steering as the
        // one thing wrong.
        badSteering.Inputs.Add(new InputChange(900, new CarInput(true, float.NaN, false, false), false));
        Refused(ReplayFormat.Write(badSteering));
        RaceRecording endless = Sample();
        endless.EndStep = int.MaxValue;
        Refused(ReplayFormat.Write(endless));
        RaceRecording crowd = Sample();
        crowd.Bots = 60;
        Refused(ReplayFormat.Write(crowd));
        RaceRecording unknownDifficulty = Sample();
        unknownDifficulty.Difficulty = (Seedway.Game.Race.RaceDifficulty)7;
        Refused(ReplayFormat.Write(unknownDifficulty));
        // a count far beyond the file's bytes
        Refused(Framed(new byte[] { 0, 0xFF, 0xFF, 0xFF, 0xFF, 0x07 }));
    }

    [Fact]
    public void A_recording_from_another_game_version_is_refused()
    {
        RaceRecording r = ReplayFormat.Read(ReplayFormat.Write(Sample()));
        // The unchanged recording passes first, so the refusal below can only come from the
        // version.
        ReplaySession.CheckPlayable(r);
        r.GameVersion = Application.version + "-other";
        var e = Assert.Throws<ReplayFormatException>(() => ReplaySession.Start(r, returnScene: null));
        Assert.Contains("game version", e.Message, StringComparison.Ordinal);
        // A refused start must not leave a replay marked as playing.
        Assert.Null(ReplaySession.Playing);
    }

    /// <summary>
    /// Assert.Throws wants exactly this type, so an index or overflow error escaping from the
    /// reader fails the test. The message must fit on one line.
    /// </summary>
    private static void Refused(byte[] data)
    {
        var e = Assert.Throws<ReplayFormatException>(() => ReplayFormat.Read(data));
        Assert.DoesNotContain('\n', e.Message);
    }

    /// <summary>A body under a right header and checksum.</summary>
    private static byte[] Framed(byte[] body)
    {
        // The order is the mark, a 2-byte version, a 4-byte body length, the body and its 32-byte
        // SHA-256, so a body of 6 bytes makes a file of 48. The hash covers the body alone. It has
        // to follow any change to the header's layout, or the files would be refused before their
        // content is looked at.
        var file = new List<byte>("SWRP"u8.ToArray());
        file.AddRange(BitConverter.GetBytes((ushort)ReplayFormat.FormatVersion));
        file.AddRange(BitConverter.GetBytes(body.Length));
        file.AddRange(body);
        file.AddRange(System.Security.Cryptography.SHA256.HashData(body));
        return file.ToArray();
    }
}
