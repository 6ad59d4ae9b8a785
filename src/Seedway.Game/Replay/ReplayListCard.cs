/*
 * Fills a main-menu card from ReplayLibrary.List. Build reads the entries, sizes the panel by
 * their number and stores them on the component; Start then ties the toggle to its preference and
 * calls Fill, which draws a row and button per entry. A click goes to Watch, which reads the
 * recording from disk again and hands it to ReplaySession. The entries are taken once, so a later
 * recording shows only when the card is built again.
 */
using System.Globalization;
using Seedway.Engine;
using Seedway.Game.Profile;
using Seedway.Game.Progression;
using Seedway.Game.Ui;

namespace Seedway.Game.Replay;

/// <summary>
/// The main menu's short list of races to watch again: the latest recordings and the best races kept per seed and
/// car, each with a WATCH button, and the switch that turns the ghosts off.
/// </summary>
public sealed class ReplayListCard : Component
{
    public const int RecentShown = 3;
    public const int BestShown = 2;
    private const float RowHeight = 40;

    public RectTransform rows = null!;
    public Toggle ghosts = null!;
    public Text empty = null!;
    private readonly List<(Button Button, string Path)> watchButtons = new();
    private List<ReplayEntry> entries = new();

    /// <summary>
    /// Empty until Start has run Fill; in the same order as the rows on screen.
    /// </summary>
    public IReadOnlyList<(Button Button, string Path)> WatchButtons => watchButtons;

    /// <summary>Builds the card into the main screen's group, right under the profile badge.</summary>
    public static ReplayListCard Build(RectTransform parent)
    {
        using var scope = new BuildScope();
        // Read before the panel is made, because the height depends on the count: five entries
        // give 72 + 200 + 52 = 324, and none still reserves one row (164) for the empty message.
        List<ReplayEntry> entries = Entries();
        // the card is as tall as its rows
        Image card = UiBuilder.Panel(parent, UiPlace.At(UiAnchor.TopRight, 28, 156, 430, 72 + RowHeight * Math.Max(entries.Count, 1) + 52), PanelStyle.Card, "Replays Card");
        UiBuilder.Label(card, "WATCH AGAIN", UiPlace.At(UiAnchor.TopLeft, 18, 12, 240, 28), UiTheme.SmallSize + 1, TextAnchor.MiddleLeft, UiTheme.Accent, bold: true, name: "Heading");
        var list = card.gameObject.AddComponent<ReplayListCard>();
        list.entries = entries;
        list.rows = UiBuilder.Group(card, UiPlace.Fill(14, 46, 14, 56), "Rows");
        list.empty = UiBuilder.Label(list.rows, "Your races appear here once you have raced the bots.", UiPlace.Fill(4, 0, 4, 0), UiTheme.SmallSize, TextAnchor.UpperLeft, UiTheme.TextMuted, name: "Empty");
        list.empty.wrap = true;
        list.ghosts = UiBuilder.Toggle(card, "Race against my best lap's ghost", UiPlace.At(UiAnchor.BottomLeft, 14, 10, 400, 36), ReplayLibrary.GhostsOn, "Ghosts Toggle");
        return list;
    }

    public override void Start()
    {
        // Set without notifying and before the listener is added, so showing the preference does
        // not write it back.
        ghosts.SetIsOnWithoutNotify(ReplayLibrary.GhostsOn);
        ghosts.onValueChanged.AddListener(on => ReplayLibrary.GhostsOn = on);
        Fill();
    }

    public override void OnDestroy() => ghosts?.onValueChanged.RemoveAllListeners();

    private static List<ReplayEntry> Entries()
    {
        try
        {
            // List skips recordings of a bad format itself; an I/O or access error that it lets
            // through ends here as an empty list, so the menu is still built.
            return ReplayLibrary.List(RecentShown, BestShown);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning("the replay folder cannot be read: " + e.Message);
            return new List<ReplayEntry>();
        }
    }

    /// <summary>
    /// Adds rows without clearing earlier ones, so it must run once per card, as Start does.
    /// </summary>
    private void Fill()
    {
        empty.gameObject.SetActive(entries.Count == 0);
        float y = 0;
        foreach (ReplayEntry entry in entries)
        {
            UiBuilder.Label(rows, Describe(entry), UiPlace.At(UiAnchor.TopLeft, 4, y + 4, 290, RowHeight - 8), UiTheme.SmallSize - 1, TextAnchor.MiddleLeft,
                entry.IsBest ? UiTheme.Gold : UiTheme.Text, bold: entry.IsBest, name: "Row");
            string path = entry.Path;
            Button watch = UiBuilder.Button(rows, "WATCH", UiPlace.At(UiAnchor.TopRight, 0, y + 2, 104, RowHeight - 4), () => Watch(path), ButtonStyle.Secondary, "Watch Button");
            watchButtons.Add((watch, path));
            y += RowHeight;
        }
    }

    /// <summary>"BEST 2nd · seed 7 · 2:56.82" or "4th · seed 7 · 3 laps".</summary>
    public static string Describe(ReplayEntry entry)
    {
        RaceRecording r = entry.Recording;
        string place = r.Finished ? RaceSummaryScreen.Ordinal(r.Place) : "DNF";
        // RaceSeconds is null when there is no time to show, and the part is then left out along
        // with its separator; the laps are shown either way.
        string time = r.RaceSeconds is float s ? " · " + RaceTime(s) : "";
        string laps = r.Laps == 1 ? "1 lap" : r.Laps.ToString(CultureInfo.InvariantCulture) + " laps";
        return (entry.IsBest ? "BEST " : "") + string.Create(CultureInfo.InvariantCulture, $"{place} · seed {r.TrackSeed} · {laps}{time}");
    }

    public static string RaceTime(float seconds)
    {
        // Rounds to hundredths before splitting, so the carry reaches the minutes: 59.996 becomes
        // 60 and shows as 1:00.00, not 0:60.00. Minutes run on past the hour: 3725.5 shows as
        // 62:05.50.
        var t = TimeSpan.FromSeconds(Math.Round(seconds, 2));
        return string.Create(CultureInfo.InvariantCulture, $"{(int)t.TotalMinutes}:{t.Seconds:00}.{t.Milliseconds / 10:00}");
    }

    /// <summary>Plays the recording and comes back to the main menu; a file that cannot be played is said so.</summary>
    public static void Watch(string path)
    {
        try
        {
            // Start checks that the recording is playable before it swaps the profile and options,
            // so a refusal by either call leaves the menu's state as it was.
            ReplaySession.Start(ReplayFormat.ReadFile(path), returnScene: StaticVariables.MainMenuScene);
        }
        catch (ReplayFormatException e)
        {
            Log.Warning($"replay {path}: {e.Message}");
            MainMenu.Instance?.OpenInfoBox("This race cannot be watched: " + e.Message);
        }
    }
}
