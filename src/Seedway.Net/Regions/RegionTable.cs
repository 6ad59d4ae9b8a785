using System.Net;
using System.Text.Json;

namespace Seedway.Net;

/// <summary>A region table that cannot be used; the message says what is wrong and where.</summary>
public sealed class RegionTableException(string message) : Exception(message);

/// <summary>
/// Region codes to server endpoints, from data/regions.json:
/// <c>{ "regions": { "eu": "127.0.0.1:5055", "us": ["10.0.0.5:5055", "10.0.0.6:5055"] } }</c>. A region served by a
/// cluster lists several nodes; a client picks one and falls back to the next. Hosts are IP addresses or "localhost".
/// </summary>
public sealed class RegionTable
{
    public const string FileName = "regions.json";

    private readonly Dictionary<string, IPEndPoint> endpoints;
    private readonly Dictionary<string, IReadOnlyList<IPEndPoint>> all;

    public RegionTable(IReadOnlyDictionary<string, IPEndPoint> endpoints)
        : this(endpoints.ToDictionary(e => e.Key, e => (IReadOnlyList<IPEndPoint>)[e.Value]))
    {
    }

    public RegionTable(IReadOnlyDictionary<string, IReadOnlyList<IPEndPoint>> endpoints)
    {
        if (endpoints.Values.Any(list => list.Count == 0)) throw new ArgumentException("every region needs an endpoint", nameof(endpoints));
        all = new Dictionary<string, IReadOnlyList<IPEndPoint>>(endpoints, StringComparer.Ordinal);
        this.endpoints = all.ToDictionary(e => e.Key, e => e.Value[0], StringComparer.Ordinal);
    }

    /// <summary>The table shipped in data/regions.json: all three regions on this machine.</summary>
    public static RegionTable Default { get; } = new(new Dictionary<string, IPEndPoint>
    {
        ["eu"] = new(IPAddress.Loopback, 5055),
        ["us"] = new(IPAddress.Loopback, 5056),
        ["usw"] = new(IPAddress.Loopback, 5057),
    });

    /// <summary>The first endpoint of every region.</summary>
    public IReadOnlyDictionary<string, IPEndPoint> Endpoints => endpoints;

    /// <summary>Every endpoint of a region (the nodes of its cluster), or none for an empty or unknown code.</summary>
    public IReadOnlyList<IPEndPoint> ResolveAll(string? code) =>
        !string.IsNullOrEmpty(code) && all.TryGetValue(code, out var list) ? list : [];

    /// <summary>The endpoint of a region, or null for an empty or unknown code.</summary>
    public IPEndPoint? Resolve(string? code) =>
        !string.IsNullOrEmpty(code) && endpoints.TryGetValue(code, out var ep) ? ep : null;

    public static RegionTable Load(string path)
    {
        string text;
        try
        {
            text = File.ReadAllText(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new RegionTableException($"{path}: cannot be read ({e.Message})");
        }
        return Parse(text, path);
    }

    public static RegionTable Parse(string json, string source = FileName)
    {
        JsonDocument doc;
        try
        {
            doc = JsonDocument.Parse(json, new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
        }
        catch (JsonException e)
        {
            throw new RegionTableException($"{source}: not valid JSON ({e.Message})");
        }
        using (doc)
        {
            if (doc.RootElement.ValueKind != JsonValueKind.Object || !doc.RootElement.TryGetProperty("regions", out var regions) || regions.ValueKind != JsonValueKind.Object)
                throw new RegionTableException($"{source}: expected an object with a \"regions\" object");
            var table = new Dictionary<string, IReadOnlyList<IPEndPoint>>(StringComparer.Ordinal);
            foreach (var entry in regions.EnumerateObject())
            {
                if (entry.Name.Length == 0) throw new RegionTableException($"{source}: a region has an empty code");
                var texts = entry.Value.ValueKind switch
                {
                    JsonValueKind.String => [entry.Value],
                    JsonValueKind.Array => entry.Value.EnumerateArray().ToList(),
                    _ => throw new RegionTableException($"{source}: region \"{entry.Name}\" must be a \"host:port\" text or a list of them"),
                };
                if (texts.Count == 0) throw new RegionTableException($"{source}: region \"{entry.Name}\" has an empty list");
                var list = new List<IPEndPoint>();
                foreach (var text in texts)
                {
                    if (text.ValueKind != JsonValueKind.String)
                        throw new RegionTableException($"{source}: region \"{entry.Name}\" must be a \"host:port\" text or a list of them");
                    list.Add(ParseEndpoint(text.GetString()!)
                        ?? throw new RegionTableException($"{source}: region \"{entry.Name}\" has \"{text.GetString()}\"; expected an IP address or localhost, a colon and a port from 1 to 65535"));
                }
                table[entry.Name] = list;
            }
            if (table.Count == 0) throw new RegionTableException($"{source}: no regions");
            return new RegionTable(table);
        }
    }

    /// <summary>"host:port" with an IP address or localhost and a port from 1 to 65535; null for anything else.</summary>
    public static IPEndPoint? ParseEndpoint(string text)
    {
        var colon = text.LastIndexOf(':');
        if (colon <= 0 || !int.TryParse(text.AsSpan(colon + 1), out var port) || port is < 1 or > 65535) return null;
        var host = text[..colon].Trim('[', ']');
        if (host == "localhost") return new IPEndPoint(IPAddress.Loopback, port);
        return IPAddress.TryParse(host, out var address) ? new IPEndPoint(address, port) : null;
    }
}
