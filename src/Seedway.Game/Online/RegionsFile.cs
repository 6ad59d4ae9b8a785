using Seedway.Engine;
using Seedway.Game.Content;
using Seedway.Net;

namespace Seedway.Game.Online;

/// <summary>
/// Checks data/regions.json at start like the other designer data: it must be there, parse, and name an endpoint
/// for every region the custom-room panel offers. The network reads the same file when it first connects.
/// </summary>
public static class RegionsFile
{
    public static RegionTable Load()
    {
        var path = Path.Combine(Application.DataDirectory, RegionTable.FileName);
        RegionTable table;
        try
        {
            table = RegionTable.Load(path);
        }
        catch (RegionTableException e)
        {
            var problem = e.Message.StartsWith(path + ": ", StringComparison.Ordinal) ? e.Message[(path.Length + 2)..] : e.Message;
            throw new DesignerDataException(RegionTable.FileName, "regions", "(file)", problem);
        }
        foreach (var code in CustomLauncherMenu.ServerRegions)
            if (table.Resolve(code) == null)
                throw new DesignerDataException(RegionTable.FileName, "regions", code, "missing: the server list offers this region");
        return table;
    }
}
