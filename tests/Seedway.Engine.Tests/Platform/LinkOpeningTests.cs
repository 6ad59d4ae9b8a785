/*
 * Checks how Application.OpenLink reports its result. Each case names a program in
 * Application.linkOpener, and Outcome polls the returned LinkOpening until IsDone, after which
 * Opened holds the verdict. The opener setting is static, so Dispose clears it after each case.
 */
using System.Diagnostics;
using Seedway.Engine;

namespace Seedway.Engine.Tests.Platform;

/// <summary>Handing a link to the system: a real opener program, whose exit says whether a browser took it.</summary>
public sealed class LinkOpeningTests : IDisposable
{
    public void Dispose() => Application.linkOpener = null;

    private static bool Outcome(LinkOpening opening)
    {
        var watch = Stopwatch.StartNew();
        while (!opening.IsDone)
        {
            // The limit turns an opener that hangs into a failed test instead of an endless wait.
            Assert.True(watch.Elapsed.TotalSeconds < 30, "the opener never finished");
            Thread.Sleep(5);
        }
        return opening.Opened;
    }

    [Theory]
    [InlineData("true", true)]
    [InlineData("false", false)]
    [InlineData("no-such-link-opener-anywhere", false)]
    public void The_opener_exit_tells_whether_the_link_was_taken(string opener, bool opened)
    {
        Application.linkOpener = opener;
        Assert.Equal(opened, Outcome(Application.OpenLink("https://seedway.example/chat")));
    }

    [Fact]
    public void A_link_that_is_not_a_web_address_is_refused_without_running_anything()
    {
        // This opener would report success, so a false Opened can only come from the address being
        // refused.
        Application.linkOpener = "true";
        var before = Application.OpenedUrls.Count;
        var opening = Application.OpenLink("file:///etc/passwd");
        Assert.True(opening.IsDone);
        Assert.False(opening.Opened);
        Assert.Equal(before, Application.OpenedUrls.Count);
    }
}
