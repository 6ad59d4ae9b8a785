using LiteNetLib;

namespace Seedway.Net;

/// <summary>Keeps LiteNetLib's own console output (stack traces of a taken port and the like) out of the game's log.</summary>
internal static class NetLogging
{
    private sealed class Silent : INetLogger
    {
        public void WriteNet(NetLogLevel level, string str, params object[] args) { }
    }

    public static void Quiet() => NetDebug.Logger ??= new Silent();
}
