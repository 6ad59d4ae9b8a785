using BenchmarkDotNet.Attributes;
using Seedway.Game.Profile;

namespace Seedway.Bench;

/// <summary>Save and load of a well-filled profile, and the refusal of damaged saves.</summary>
[MemoryDiagnoser]
public class ProfileBench
{
    private PlayerData profile = null!;
    private byte[] save = null!;
    private byte[] cut = null!;
    private byte[] hugeClaim = null!;

    [GlobalSetup]
    public void Setup()
    {
        profile = new PlayerData
        {
            CameraSettings = new CameraSettings(6.5f, 2.6f, 0, 0.9f, 0, 6),
            PlayerNickName = "kotimabo",
            OwnedCups = Enumerable.Range(0, 7).Select(i => new CupsRecord { CupId = (CupId)i, OwnedAmount = i * 3 }).ToList(),
            OwnedLootboxes = Enumerable.Range(0, 3).Select(i => new LootboxesRecord { LootboxId = (LootBoxId)i, OwnedAmount = i }).ToList(),
            // About the size of the whole catalogue: every skin and attachment carded and unlocked.
            OwnedCards = Enumerable.Range(0, 300).Select(i => new CardStack { unlockableNameId = $"Element_{i:000}", OwnedAmount = i % 7 }).ToList(),
            UnlockedcarsData = Enumerable.Range(0, 300).Select(i => $"Element_{i:000}").ToList(),
            Level = 30,
            Money = 123456,
        };
        save = PlayerDataSerializer.Serialize(profile);
        cut = save[..(save.Length / 2)];
        // An item array claiming two billion empty slots.
        hugeClaim = (byte[])save.Clone();
        var at = IndexOfArrayLength(save);
        BitConverter.GetBytes(int.MaxValue).CopyTo(hugeClaim, at);
    }

    private static int IndexOfArrayLength(byte[] bytes)
    {
        // The first single-dimensional class array record: 0x07, id (4), 0x00, rank 1 (4), then the length.
        for (var i = 0; i < bytes.Length - 10; i++)
            if (bytes[i] == 7 && bytes[i + 5] == 0 && BitConverter.ToInt32(bytes, i + 6) == 1) return i + 10;
        throw new InvalidOperationException("no array record");
    }

    [Benchmark]
    public byte[] Save() => PlayerDataSerializer.Serialize(profile);

    [Benchmark]
    public PlayerData Load() => PlayerDataSerializer.Deserialize(save);

    [Benchmark]
    public string? RefuseCutSave() => Refuse(cut);

    [Benchmark]
    public string? RefuseHugeLengthClaim() => Refuse(hugeClaim);

    private static string? Refuse(byte[] bytes)
    {
        try
        {
            PlayerDataSerializer.Deserialize(bytes);
            return null;
        }
        catch (DamagedSaveException e)
        {
            return e.Message;
        }
    }
}
