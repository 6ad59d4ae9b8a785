namespace Seedway.Engine;

public enum AdInitializationError
{
    Unknown,
    InternalError,
    InvalidArgument,
}

public enum AdLoadError
{
    Unknown,
    Initialization,
    InternalError,
    InvalidArgument,
    NoFill,
}

public enum AdShowError
{
    Unknown,
    NotInitialized,
    NotReady,
    VideoPlayerError,
    InvalidArgument,
    AlreadyShowing,
    InternalError,
}

/// <summary>How a shown advertisement ended.</summary>
public enum AdShowCompletionState
{
    Unknown,
    Skipped,
    Completed,
}

/// <summary>Hears how the advertisement service's initialisation went.</summary>
public interface IAdInitializationListener
{
    void OnInitializationComplete();
    void OnInitializationFailed(AdInitializationError error, string message);
}

/// <summary>Hears how loading an ad unit went.</summary>
public interface IAdLoadListener
{
    void OnAdLoaded(string adUnitId);
    void OnAdFailedToLoad(string adUnitId, AdLoadError error, string message);
}

/// <summary>Hears how showing an ad unit goes.</summary>
public interface IAdShowListener
{
    void OnShowFailure(string adUnitId, AdShowError error, string message);
    void OnShowStart(string adUnitId);
    void OnShowClick(string adUnitId);
    void OnShowComplete(string adUnitId, AdShowCompletionState state);
}

/// <summary>
/// Makes the local provider misbehave on purpose, so every path of a caller can be seen and tested: fail a stage
/// with an error report, or never answer it at all.
/// </summary>
public enum AdFault
{
    None,
    FailInitialization,
    FailLoad,
    FailShow,
    NoAnswerToInitialization,
    NoAnswerToLoad,
    NoAnswerToShow,
}

/// <summary>What the house interstitial shows.</summary>
public sealed record AdCreative(string Headline, string Body, Texture2D? Picture = null)
{
    public static readonly AdCreative Plain = new("Advertisement", "");
}
