/*
 * Exercises the static PlayerPrefs store against real files on disk. The constructor points
 * Application.configFolder at a folder with a fresh GUID in its name, and xUnit builds a new
 * instance for each case, so no case sees another's file. Tests either save through the setters
 * and call Reload to read the values back, or write a file by hand before the first read. Dispose
 * reloads again to drop the held values, then deletes the folder.
 */
using Seedway.Engine;

namespace Seedway.Engine.Tests.Platform;

public sealed class PlayerPrefsTests : IDisposable
{
    private readonly string dir = Path.Combine(Path.GetTempPath(), "seedway-prefs-" + Guid.NewGuid().ToString("N"));

    public PlayerPrefsTests()
    {
        Application.configFolder = dir;
        // Reload forgets the held values, and the file is read at the next access. That is why a
        // test can still write its own file after this line.
        PlayerPrefs.Reload();
    }

    public void Dispose()
    {
        PlayerPrefs.Reload();
        if (Directory.Exists(dir)) Directory.Delete(dir, true);
    }

    [Fact]
    public void DefaultsWhenNothingIsStoredAndTypesAreKept()
    {
        Assert.Equal("fallback", PlayerPrefs.GetString("missing", "fallback"));
        Assert.Equal(7, PlayerPrefs.GetInt("missing", 7));
        Assert.Equal(1f, PlayerPrefs.GetFloat("missing", 1f));
        PlayerPrefs.SetString("s", "text");
        PlayerPrefs.SetInt("i", 3);
        PlayerPrefs.SetFloat("f", 0.5f);
        // a value of another type reads as the default
        Assert.Equal(9, PlayerPrefs.GetInt("s", 9));
        Assert.Equal("d", PlayerPrefs.GetString("i", "d"));
        // Without this the checks below could be answered from memory; now text, int and float
        // must each survive the file.
        PlayerPrefs.Reload();
        Assert.Equal("text", PlayerPrefs.GetString("s"));
        Assert.Equal(3, PlayerPrefs.GetInt("i"));
        Assert.Equal(0.5f, PlayerPrefs.GetFloat("f"));
        Assert.True(PlayerPrefs.HasKey("i"));
        PlayerPrefs.DeleteKey("i");
        PlayerPrefs.Reload();
        Assert.False(PlayerPrefs.HasKey("i"));
    }

    [Fact]
    public void EveryChangeIsWrittenAtomically()
    {
        PlayerPrefs.SetString("k", "v");
        var path = PlayerPrefs.FilePath;
        Assert.True(File.Exists(path));
        Assert.Contains("\"k\"", File.ReadAllText(path));
        Assert.Empty(Directory.GetFiles(dir, "*.tmp", SearchOption.AllDirectories));
    }

    /// <summary>
    /// Covers text that does not parse, an empty file, a root that is not an object, an empty key
    /// and a repeated key, even one repeated with equal values.
    /// </summary>
    [Theory]
    [InlineData("{ not json")]
    [InlineData("[1, 2, 3]")]
    [InlineData("")]
    [InlineData("{\"SoundVolume\":0.5,\"SoundVolume\":\"x\"}")]
    [InlineData("{\"SoundVolume\":0,\"SoundVolume\":0}")]
    [InlineData("{\"\":1}")]
    [InlineData("\"SoundVolume\"")]
    [InlineData("null")]
    public void DamagedFileIsMovedAsideAndTheStoreStartsEmpty(string content)
    {
        Directory.CreateDirectory(dir);
        File.WriteAllText(PlayerPrefs.FilePath, content);
        // This first read triggers the load, and with it the move, so it has to come before the
        // search for the moved file.
        Assert.Equal("none", PlayerPrefs.GetString("anything", "none"));
        var aside = Directory.GetFiles(dir, "prefs.json.damaged-*");
        Assert.Single(aside);
        Assert.Equal(content, File.ReadAllText(aside[0]));
        Assert.Contains(Log.Recent, l => l.Contains("could not be read"));
        PlayerPrefs.SetInt("fresh", 1);
        PlayerPrefs.Reload();
        Assert.Equal(1, PlayerPrefs.GetInt("fresh"));
    }

    /// <summary>
    /// Each file is a valid object with one bad entry: a number beyond the float range of about
    /// 3.4e38, or an object, array, boolean or null.
    /// </summary>
    [Theory]
    [InlineData("{\"SoundVolume\":1e308,\"ControlMode\":\"SteeringWheel\"}", "SoundVolume")]
    [InlineData("{\"SoundVolume\":-1e39,\"ControlMode\":\"SteeringWheel\"}", "SoundVolume")]
    [InlineData("{\"SoundVolume\":{\"on\":true},\"ControlMode\":\"SteeringWheel\"}", "SoundVolume")]
    [InlineData("{\"SoundVolume\":[0],\"ControlMode\":\"SteeringWheel\"}", "SoundVolume")]
    [InlineData("{\"SoundVolume\":true,\"ControlMode\":\"SteeringWheel\"}", "SoundVolume")]
    [InlineData("{\"SoundVolume\":null,\"ControlMode\":\"SteeringWheel\"}", "SoundVolume")]
    public void OneUnusableValueIsDroppedWithALogLineAndTheRestKept(string content, string key)
    {
        Directory.CreateDirectory(dir);
        File.WriteAllText(PlayerPrefs.FilePath, content);

        Assert.False(PlayerPrefs.HasKey(key));
        Assert.Equal(1f, PlayerPrefs.GetFloat(key, 1f));
        Assert.Equal("SteeringWheel", PlayerPrefs.GetString("ControlMode"));
        Assert.Contains(Log.Recent, l => l.Contains($"dropped '{key}'", StringComparison.Ordinal) && l.Contains(PlayerPrefs.FilePath, StringComparison.Ordinal));
        Assert.Empty(Directory.GetFiles(dir, "prefs.json.damaged-*"));
    }

    [Fact]
    public void AWholeNumberReadsAsAFloatAndALargeFloatStays()
    {
        Directory.CreateDirectory(dir);
        // The 0 has no decimal point yet must not fall back to the default 1, and 3.0e38 lies just
        // inside the float range.
        File.WriteAllText(PlayerPrefs.FilePath, "{\"SoundVolume\":0,\"Big\":3.0e38}");
        Assert.Equal(0f, PlayerPrefs.GetFloat("SoundVolume", 1f));
        Assert.Equal(3.0e38f, PlayerPrefs.GetFloat("Big", 1f));
    }
}
