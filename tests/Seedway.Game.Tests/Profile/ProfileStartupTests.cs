/*
 * Runs the profile start-up on a real frame loop and checks what ends up in PlayerData.Instance,
 * on disk and in the player notices. A ProfileHost supplies the data folder, settings and menu
 * scene; StartMenu builds the scene, and with it the PlayerDataInitializer that loads a save or
 * creates a profile. Tests that need a save beforehand, or a second start, own a TempFolder and
 * pass its path, because a host deletes only a folder it made itself. PlayerData.Instance, the
 * pending notice and the clock override are static, so hosts must follow one another and each must
 * be disposed before the next.
 */
using Seedway.Engine;
using Seedway.Game.Profile;

namespace Seedway.Game.Tests.Profile;

public class ProfileStartupTests
{
    [Fact]
    public void First_start_creates_and_saves_the_new_profile_and_the_welcome_panel_is_due_one_frame_later()
    {
        // 730 differs from the 500 that TestSettings uses by default, so the money check proves
        // the amount comes from the settings.
        using var host = new ProfileHost(settings: ProfileHost.TestSettings(money: 730));
        var init = host.StartMenu();

        Assert.True(init.CreatedNewProfile);
        var p = PlayerData.Instance;
        Assert.Equal((1, 80, 100), (p.Level, p.Experience, p.ExpGate));
        Assert.Equal(730, p.Money);
        Assert.Equal((CarId.DerbyCar, 0, 0), (p.SelectedCar, p.SelectedCarSkin, p.PlaceFinished));
        Assert.Equal(
            (AdditionalCarDetail.None, AdditionalCarNickIcon.None, AdditionalCarTrails.None, AdditionalCarNeons.None),
            (p.AdditionalCarDetail, p.AdditionalCarNickIcon, p.AdditionalCarTrails, p.AdditionalCarNeons));
        Assert.Empty(p.OwnedCups!);
        Assert.Empty(p.OwnedCards!);
        Assert.Equal(host.NewProfile.defaultPlayerNickName, p.PlayerNickName);
        Assert.Equal(host.NewProfile.defaultLootboxes.Select(b => (b.LootboxId, b.OwnedAmount)), p.OwnedLootboxes!.Select(b => (b.LootboxId, b.OwnedAmount)));
        // The order matters: the default car first, then the designer's list, then "dull", which
        // is not in the designer data but added by the start-up.
        Assert.Equal([host.NewProfile.defaultUnlockedCar, .. host.NewProfile.unlockedCars, "dull"], p.UnlockedcarsData!);

        // What is on disk is that profile.
        SaveFileRoundTripTests.AssertSameProfile(p, PlayerDataSerializer.ReadFile(host.SavePath));

        // StartMenu has already run the frame that builds the scene, so the count is still 0; the
        // next frame raises it to 1, and five more show that the event does not repeat.
        Assert.Equal(0, host.WelcomePanelsDue);
        host.Loop.Step();
        Assert.Equal(1, host.WelcomePanelsDue);
        host.Loop.RunFrames(5);
        Assert.Equal(1, host.WelcomePanelsDue);
        Assert.Null(PlayerDataInitializer.TakeSaveProblemNotice());
    }

    [Fact]
    public void A_new_profile_owns_copies_of_the_designer_defaults()
    {
        using var host = new ProfileHost();
        host.StartMenu();
        var p = PlayerData.Instance;
        // Read before the profile is changed, because a shared record would change along with it
        // and hide the fault.
        var designed = host.NewProfile.defaultLootboxes[0].OwnedAmount;

        p.OwnedLootboxes![0].OwnedAmount += 5;
        p.CameraSettings!.distance = 99;

        Assert.NotSame(host.NewProfile.defaultCameraSettings, p.CameraSettings);
        Assert.NotEqual(99, host.NewProfile.defaultCameraSettings.distance);
        Assert.Equal(designed, host.NewProfile.defaultLootboxes[0].OwnedAmount);
        Assert.Equal(designed + 5, p.OwnedLootboxes[0].OwnedAmount);
    }

    [Fact]
    public void Second_start_loads_the_save_drops_unsaved_changes_and_opens_no_panel()
    {
        using var folder = new TempFolder();
        PlayerData first;
        // The inner block disposes the first host, which ends its scene and resets the static
        // state, before the second host opens the same folder.
        using (var host = new ProfileHost(folder.Path))
        {
            host.StartMenu();
            first = PlayerData.Instance;
            first.Money = 1_000_000; // never saved
        }

        using (var host = new ProfileHost(folder.Path))
        {
            var init = host.StartMenu();
            host.Loop.RunFrames(3);

            Assert.False(init.CreatedNewProfile);
            Assert.Equal(0, host.WelcomePanelsDue);
            Assert.NotSame(first, PlayerData.Instance);
            // 500 is the default from TestSettings, saved when the profile was created; the
            // million existed only in memory.
            Assert.Equal(500, PlayerData.Instance.Money);
            Assert.Equal(80, PlayerData.Instance.Experience);
        }
    }

    [Fact]
    public void Always_init_save_replaces_an_existing_save_with_a_fresh_profile()
    {
        using var folder = new TempFolder();
        var path = PlayerDataSerializer.SavePathIn(folder.Path);
        // The sample has level 12, so reading level 1 afterwards proves that the file was
        // replaced.
        PlayerDataSerializer.WriteFile(ProfileSamples.Full(), path);

        using var host = new ProfileHost(folder.Path, ProfileHost.TestSettings(alwaysInitSave: true));
        Assert.True(host.StartMenu().CreatedNewProfile);
        Assert.Equal(1, PlayerDataSerializer.ReadFile(path).Level);
    }

    [Fact]
    public void An_unreadable_save_is_moved_aside_a_new_profile_starts_and_the_player_is_told_once()
    {
        using var folder = new TempFolder();
        var path = PlayerDataSerializer.SavePathIn(folder.Path);
        // Keeping only the first 300 bytes leaves a genuine beginning with no end, so the damage
        // is found while reading, not by the file being absent.
        var damaged = PlayerDataSerializer.Serialize(ProfileSamples.Full())[..300];
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllBytes(path, damaged);

        using var host = new ProfileHost(folder.Path);
        // The clock has to be fixed before StartMenu, since that is when the damaged file is moved
        // and its name stamped.
        PlatformClock.Override = () => new DateTime(2026, 1, 2, 3, 4, 5, DateTimeKind.Utc);
        var init = host.StartMenu();

        // The suffix is the UTC time without separators: 2 January 2026, 03:04:05 becomes
        // 20260102T030405Z.
        var kept = path + ".damaged-20260102T030405Z";
        Assert.Equal(damaged, File.ReadAllBytes(kept));
        Assert.True(init.CreatedNewProfile);
        Assert.Equal(1, PlayerDataSerializer.ReadFile(path).Level);
        Assert.Contains(Log.Recent, l => l.Contains("could not be read", StringComparison.Ordinal) && l.Contains(kept, StringComparison.Ordinal));

        var notice = PlayerDataInitializer.TakeSaveProblemNotice();
        Assert.NotNull(notice);
        Assert.Contains(kept, notice);
        // Taking the notice also clears it, so a second call returns null.
        Assert.Null(PlayerDataInitializer.TakeSaveProblemNotice());

        host.Loop.Step();
        Assert.Equal(1, host.WelcomePanelsDue);
    }

    [Fact]
    public void A_second_damaged_save_in_the_same_second_is_kept_beside_the_first()
    {
        using var folder = new TempFolder();
        var path = PlayerDataSerializer.SavePathIn(folder.Path);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        var stamp = new DateTime(2026, 5, 6, 7, 8, 9, DateTimeKind.Utc);

        // Both rounds use the same stamp and so want the same name for the moved file; the second
        // must find another name instead of replacing the first.
        for (var round = 0; round < 2; round++)
        {
            // In the second round this overwrites the fresh profile that the first round's
            // start-up saved.
            File.WriteAllText(path, $"not a save {round}");
            using var host = new ProfileHost(folder.Path);
            // Set anew in each round, because disposing the host at the end of the loop body
            // clears the override.
            PlatformClock.Override = () => stamp;
            host.StartMenu();
        }

        var kept = Directory.GetFiles(Path.GetDirectoryName(path)!, "save.kzq.damaged-*").Order().ToArray();
        Assert.Equal(2, kept.Length);
        // The contents are sorted separately, so the test does not depend on which file name the
        // second copy received.
        Assert.Equal(["not a save 0", "not a save 1"], kept.Select(File.ReadAllText).Order());
    }

    [Fact]
    public void A_save_that_can_be_neither_read_nor_moved_is_never_written_over()
    {
        using var folder = new TempFolder();
        var path = PlayerDataSerializer.SavePathIn(folder.Path);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, "not a save");
        // A folder where the moved file would go makes the move fail.
        Directory.CreateDirectory(path + ".damaged-20260102T030405Z");

        using var host = new ProfileHost(folder.Path);
        PlatformClock.Override = () => new DateTime(2026, 1, 2, 3, 4, 5, DateTimeKind.Utc);
        var init = host.StartMenu();

        // The game still gets a usable profile, but only in memory; the file checks below show
        // that nothing reaches the disk.
        Assert.True(init.CreatedNewProfile);
        Assert.Equal(1, PlayerData.Instance.Level);
        Assert.Contains("not saved", PlayerDataInitializer.TakeSaveProblemNotice());
        // Later saves are refused too, otherwise the first ordinary save would destroy the file
        // that could not be moved aside.
        Assert.Throws<IOException>(PlayerDataSerializer.SaveToFile);
        Assert.Equal("not a save", File.ReadAllText(path));
    }

    [Fact]
    public void A_profile_that_cannot_be_stored_leaves_the_previous_save_whole()
    {
        using var host = new ProfileHost();
        host.StartMenu();
        var before = File.ReadAllBytes(host.SavePath);

        // One character over the limit is the smallest text that must be refused.
        PlayerData.Instance.PlayerNickName = new string('x', SaveFileLimits.MaxTextLength + 1);
        Assert.Throws<InvalidOperationException>(PlayerDataSerializer.SaveToFile);

        Assert.Equal(before, File.ReadAllBytes(host.SavePath));
        // The save must be the only entry in its folder, so a failed write may leave no partial or
        // temporary file behind.
        Assert.Equal(["save.kzq"], Directory.GetFileSystemEntries(Path.GetDirectoryName(host.SavePath)!).Select(f => Path.GetFileName(f)));
    }

    [Fact]
    public void Save_operations_follow_the_data_folder()
    {
        using var host = new ProfileHost();
        // StartMenu is not called in this test, so no start-up has created a save yet.
        Assert.False(PlayerDataSerializer.SaveExists());
        PlayerDataSerializer.TryRemovingSaveFile(); // nothing there: nothing happens

        PlayerData.Instance = ProfileSamples.Full();
        PlayerDataSerializer.SaveToFile();
        Assert.True(File.Exists(host.SavePath));
        Assert.Equal(host.SavePath, PlayerDataSerializer.SavePath);

        var before = PlayerData.Instance;
        PlayerDataSerializer.LoadFromFile();
        // A load puts a new object into PlayerData.Instance, so references taken earlier keep
        // pointing at the old profile.
        Assert.NotSame(before, PlayerData.Instance);
        SaveFileRoundTripTests.AssertSameProfile(before, PlayerData.Instance);

        File.WriteAllText(host.SavePath, "damaged");
        var current = PlayerData.Instance;
        Assert.Throws<DamagedSaveException>(PlayerDataSerializer.LoadFromFile);
        // Reading has to succeed before the instance is replaced; after a failed load the current
        // profile stays in use.
        Assert.Same(current, PlayerData.Instance);

        PlayerDataSerializer.TryRemovingSaveFile();
        Assert.False(PlayerDataSerializer.SaveExists());
        // Only the file is removed; its folder stays.
        Assert.True(Directory.Exists(Path.GetDirectoryName(host.SavePath)));
    }
}
