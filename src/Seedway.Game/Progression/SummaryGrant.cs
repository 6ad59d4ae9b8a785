using Seedway.Game.Profile;

namespace Seedway.Game.Progression;

/// <summary>
/// What a race summary showed and granted, for tools that drive the game (the race command prints it):
/// the headline, the captions of the entries in order, the cup granted (null for none) and the profile's money,
/// level and experience once the grant was done.
/// </summary>
public sealed record SummaryGrant(
    int Place,
    GameMode Mode,
    string Headline,
    IReadOnlyList<string> Rewards,
    CupId? Cup,
    int Money,
    int Level,
    int Experience,
    int ExpGate);
