using Seedway.Engine;
using Seedway.Game.Profile;
using Seedway.Game.Ui;
using Seedway.Net;

namespace Seedway.Game.Online;

/// <summary>
/// The way from a full room into the race, shared by both launchers: the fade-out every member starts, the master
/// client's load when the fade is done, and calling it off (fading back in) when the race can no longer come about
/// this way, so nobody is left on a black screen.
/// </summary>
internal sealed class RoomLaunch
{
    private ScreenFader? subscribedFader;
    private Action? pendingLoad;
    private float fadeStartedAt;

    /// <summary>This member faded out for the race and has not loaded it or called it off.</summary>
    public bool Active { get; private set; }

    /// <summary>Every member fades out when the room is full.</summary>
    public void Begin()
    {
        Active = true;
        fadeStartedAt = Time.time;
        ScreenFader.Instance?.FadeOut();
    }

    /// <summary>Runs <paramref name="load"/> once, when the screen fader reports its fade done.</summary>
    public void AwaitFade(Action load)
    {
        Unsubscribe();
        var fader = ScreenFader.Instance;
        if (fader == null)
        {
            load();
            return;
        }
        pendingLoad = load;
        subscribedFader = fader;
        fader.OnFadeComplete += FadeComplete;
    }

    private void FadeComplete()
    {
        var load = pendingLoad;
        Unsubscribe();
        load?.Invoke();
    }

    public void Unsubscribe()
    {
        if (subscribedFader != null) subscribedFader.OnFadeComplete -= FadeComplete;
        subscribedFader = null;
        pendingLoad = null;
    }

    /// <summary>Loads the race for the whole room; without a room to load it for, the launch is called off instead.</summary>
    public void Load()
    {
        Unsubscribe();
        if (!Network.InRoom || !Network.IsMasterClient)
        {
            Log.Warning("the room is gone or someone else leads it now; the race is not loaded from here");
            CallOff();
            return;
        }
        if (!Network.LoadScene(StaticVariables.GameplayScene)) CallOff();
    }

    /// <summary>The connection or the room went away during the launch: back to the room information panel.</summary>
    public void CallOff()
    {
        if (!Active) return;
        Unsubscribe();
        Active = false;
        ScreenFader.Instance?.FadeIn();
    }

    /// <summary>
    /// A member that has just become the master client carries on a launch its predecessor began: the room was
    /// closed for the race, which has not been loaded yet.
    /// </summary>
    public static bool ShouldTakeOver() =>
        Network.CurrentRoom is { IsOpen: false } && Network.IsMasterClient && !Network.IsSceneLoading
        && SceneManager.ActiveSceneName == StaticVariables.MainMenuScene;

    public void TakeOver(Action load)
    {
        Log.Info("the master client left while the race was about to load; loading it from here");
        if (!Active) Begin();
        if (Time.time - fadeStartedAt >= ScreenFader.CompletionSeconds) load();
        else AwaitFade(load);
    }

    /// <summary>The count over the maximum, then every player's nickname in the room's order.</summary>
    public static void ShowPlayers()
    {
        if (Network.CurrentRoom is not { } room) return;
        var entries = new List<string> { room.PlayerCount + "/" + room.MaxPlayers };
        foreach (var p in room.Players) entries.Add(p.NickName);
        MainMenu.Instance?.CInfo.RefreshPlayersInRoom(entries);
    }
}
