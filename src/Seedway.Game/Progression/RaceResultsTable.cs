using Seedway.Engine;
using Seedway.Game.Race;
using Seedway.Game.Ui;

namespace Seedway.Game.Progression;

/// <summary>
/// The summary's results table: one row per driver with place, name, car, total time and best lap; the player's
/// row stands out, and a driver still racing when the race ended shows its race position and "not finished".
/// </summary>
public sealed class RaceResultsTable : Component
{
    public const string NotFinished = "not finished";
    public const float RowHeight = 27;

    /// <summary>Left edge and width of each column: place, name, car, total time, best lap.</summary>
    private static readonly (float x, float w, TextAnchor align)[] Columns =
    {
        (10, 40, TextAnchor.MiddleCenter), (58, 196, TextAnchor.MiddleLeft), (258, 138, TextAnchor.MiddleLeft),
        (400, 94, TextAnchor.MiddleRight), (498, 92, TextAnchor.MiddleRight),
    };

    private static readonly string[] Headings = { "#", "DRIVER", "CAR", "TIME", "BEST LAP" };

    public RectTransform rows = null!;

    private readonly List<RaceResultRow> shown = new();

    /// <summary>The rows on screen, first to last.</summary>
    public IReadOnlyList<RaceResultRow> Shown => shown;

    /// <summary>The table with its headings, empty until <see cref="Show"/>.</summary>
    public static RaceResultsTable Build(UiParent parent, UiPlace place)
    {
        using var scope = new BuildScope();
        Image card = UiBuilder.Panel(parent, place, PanelStyle.Card, "Results");
        card.color = UiTheme.Surface.WithAlpha(0.82f);
        var table = card.gameObject.AddComponent<RaceResultsTable>();
        var head = UiBuilder.Group(card, UiPlace.Top(RowHeight, 6), "Headings");
        for (int c = 0; c < Columns.Length; c++)
            Cell(head, c, Headings[c], UiTheme.TextMuted, bold: true);
        table.rows = UiBuilder.Group(card, UiPlace.Fill(0, 4, 0, 6 + RowHeight), "Rows");
        return table;
    }

    public void Show(IReadOnlyList<RaceResultRow> results)
    {
        shown.Clear();
        shown.AddRange(results);
        for (int i = rows.transform.childCount - 1; i >= 0; i--) Destroy(rows.transform.GetChild(i).gameObject);
        // The card keeps to the rows it holds, growing from its top edge.
        RectTransform card = RectTransform.Of(gameObject);
        float height = HeightFor(results.Count);
        card.anchoredPosition += new System.Numerics.Vector2(0, (card.sizeDelta.Y - height) / 2);
        card.sizeDelta = card.sizeDelta with { Y = height };
        for (int i = 0; i < results.Count; i++)
        {
            RaceResultRow r = results[i];
            UiParent line = UiBuilder.Group(rows, UiPlace.Top(RowHeight, i * RowHeight), "Row " + (i + 1));
            if (r.IsPlayer) UiBuilder.Image(line, UiPlace.Fill(4, 1, 4, 1), UiTheme.Accent.WithAlpha(0.28f), cornerRadius: 6, name: "Player Mark");
            Color text = r.Finished ? UiTheme.Text : UiTheme.TextMuted;
            Cell(line, 0, r.Position.ToString(System.Globalization.CultureInfo.InvariantCulture), r.Finished ? UiTheme.Gold : UiTheme.TextMuted, bold: true);
            Cell(line, 1, r.Name, text, bold: r.IsPlayer);
            Cell(line, 2, ElementNames.Words(r.Car), text);
            Cell(line, 3, r.Finished ? RaceResults.Clock(r.TotalSeconds) : NotFinished, r.Finished ? text : UiTheme.Danger);
            Cell(line, 4, RaceResults.Clock(r.BestLapSeconds), text);
        }
    }

    /// <summary>Height of the card for this many drivers: the headings, the rows and a margin.</summary>
    public static float HeightFor(int drivers) => 6 + RowHeight * (drivers + 1) + 10;

    private static void Cell(UiParent row, int column, string value, Color color, bool bold = false)
    {
        (float x, float w, TextAnchor align) = Columns[column];
        Text t = UiBuilder.Label(row, value, UiPlace.At(UiAnchor.Left, x, 0, w, RowHeight), UiTheme.SmallSize - 1, align, color, bold, name: "Cell " + column);
        t.wrap = false;
        t.bestFit = true;
        t.minFontSize = 12;
    }
}
