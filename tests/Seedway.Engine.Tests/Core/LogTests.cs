using Seedway.Engine;

namespace Seedway.Engine.Tests.Core;

public class LogTests
{
    /// <summary>Texts from saves and peers end up in log lines; none of them may stop the game or the log.</summary>
    /// <param name="odd">The character in the line, as a number: test data cannot carry half a surrogate pair as text.</param>
    [Theory]
    [InlineData(0xD83D)] // the high half of a pair, as a cut nickname can end
    [InlineData(0xDE00)] // a low half alone
    [InlineData(0x001B)]
    [InlineData(0x0000)]
    public void A_line_with_a_character_utf8_cannot_hold_is_written_and_the_log_goes_on(int odd)
    {
        var path = Path.Combine(Path.GetTempPath(), "seedway-log-" + Guid.NewGuid().ToString("N"), "seedway.log");
        Log.OpenFile(path);
        try
        {
            Log.Warning($"cut to 'xxx{(char)odd}'");
            Log.Info("the next line");
        }
        finally
        {
            Log.Close();
        }
        var lines = File.ReadAllLines(path);
        Assert.Equal(2, lines.Length);
        Assert.EndsWith("the next line", lines[1], StringComparison.Ordinal);
    }
}
