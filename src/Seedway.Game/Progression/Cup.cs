using Seedway.Engine;
using Seedway.Game.Content.Cups;
using Seedway.Game.Profile;

namespace Seedway.Game.Progression;

/// <summary>One cup kind: its picture, name and description.</summary>
public sealed class Cup
{
    private readonly CupId cupId;
    private readonly Texture2D cupSprite;
    private readonly string cupName;
    private readonly string cupDescription;

    public Cup(CupId cupId, Texture2D cupSprite, string cupName, string cupDescription)
    {
        this.cupId = cupId;
        this.cupSprite = cupSprite ?? throw new ArgumentNullException(nameof(cupSprite));
        this.cupName = cupName ?? "";
        this.cupDescription = cupDescription ?? "";
    }

    public CupId CupId => cupId;
    public Texture2D CupSprite => cupSprite;
    public string CupName => cupName;
    public string CupDescription => cupDescription;

    /// <summary>The cup described by a row of data/progression.json, with its prepared picture.</summary>
    public static Cup From(CupData data) => new(data.cupId, CupPictures.Get(data.cupSprite), data.cupName, data.cupDescription);
}
