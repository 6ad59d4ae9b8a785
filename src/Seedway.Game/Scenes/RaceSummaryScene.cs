using System.Numerics;
using Seedway.Engine;
using Seedway.Game.Content.Cups;
using Seedway.Game.Profile;
using Seedway.Game.Progression;
using Seedway.Game.Ui;

namespace Seedway.Game.Scenes;

/// <summary>
/// The race summary scene: the headline, the rewards of the place finished, the level badge and the button back
/// to the main menu, with the advertisement step in between. It brings its own experience component and cups
/// database, which remove themselves when the ones made by the main menu are alive.
/// </summary>
public static class RaceSummaryScene
{
    public const string Name = StaticVariables.RaceSummaryScene;

    /// <summary>Summary entries: a card with the picture on top and a short caption under it.</summary>
    public static readonly RewardDisplay.Look EntryLook = new(new Vector2(210, 236), pictureSize: 150, captionSize: 26, padding: 14);

    public static void Build()
    {
        var data = ProgressionData.Load();
        ExperienceController.Create(data.experience);
        CupsDatabase.Create(data.cups.Select(Cup.From).ToList());
        RaceAwardsController.Create(data.awards);
        var promo = data.ads.housePromotion;
        AdService.HousePromotion = new AdCreative(promo.headline, promo.body, CupPictures.Get(promo.picture));
        var ads = AdsController.Create(data.ads);

        var cam = new GameObject("Main Camera") { tag = "MainCamera" };
        cam.AddComponent<Camera>().backgroundColor = Color.FromHex("#070A16");

        var canvas = UiBuilder.Canvas("RaceSummary");
        var back = UiBuilder.Image(canvas, UiPlace.Fill(), Color.White, SummaryBackdrop.Glow, name: "Backdrop");
        back.preserveAspect = false;
        var rays = UiBuilder.Image(canvas, UiPlace.Center(1500, 1500, 0, 10), UiTheme.Gold.WithAlpha(0.10f), SummaryBackdrop.Rays, name: "Rays");
        rays.gameObject.AddComponent<Spin>();
        var safe = UiBuilder.SafeArea(canvas);

        var headline = UiBuilder.Label(safe, "", UiPlace.Top(84, 46, 40), 64, TextAnchor.MiddleCenter, UiTheme.Gold, bold: true, name: "Headline");
        headline.shadowColor = new Color(0, 0, 0, 0.45f);
        headline.shadowOffset = new Vector2(3, -3);
        headline.bestFit = true;
        headline.minFontSize = 30;
        var placeLine = UiBuilder.Label(safe, "", UiPlace.Top(36, 132, 40), UiTheme.BodySize, TextAnchor.MiddleCenter, UiTheme.TextMuted, name: "PlaceLine");

        // The rewards on the left, every driver's result on the right.
        var rewardsArea = UiBuilder.Group(safe, UiPlace.Center(560, 250, -330, 46), "RewardsArea");
        var row = UiBuilder.Row(rewardsArea, UiPlace.Fill(), spacing: 26, name: "Rewards");
        row.childAlignment = TextAnchor.MiddleCenter;
        row.stretchChildren = false;
        row.gameObject.AddComponent<FitToWidth>();

        var badge = ExperienceBarController.Build(safe, UiPlace.At(UiAnchor.Bottom, 0, 150, 480, 84), data.experienceBar);
        badge.name = "LevelBadge";

        var notice = UiBuilder.Label(safe, "", UiPlace.Bottom(56, 104, 160), UiTheme.SmallSize, TextAnchor.MiddleCenter, UiTheme.Danger, name: "SaveNotice");
        // Sized for a full grid; it shrinks to the drivers of the race, keeping its top edge.
        var table = RaceResultsTable.Build(safe, UiPlace.Center(600, RaceResultsTable.HeightFor(8), 305, 40));
        // Offline the ways on sit side by side, three in a row when the race can be watched again; online the
        // main-menu button stands in the middle with the replay's beside it.
        bool offline = GameSettings.IsPlayingOffline();
        bool replay = Replay.WatchReplayButton.PathToWatch != null;
        float step = offline && replay ? 350 : 180;
        float width = offline && replay ? 320 : 340;
        var button = UiBuilder.Button(safe, data.summary.mainMenuButtonText, UiPlace.At(UiAnchor.Bottom, offline ? -step : 0, 40, width, 64), style: ButtonStyle.Primary, name: "MainMenuButton");
        button.interactable = false;
        var again = UiBuilder.Button(safe, "RACE AGAIN", UiPlace.At(UiAnchor.Bottom, offline && replay ? 0 : step, 40, width, 64), style: ButtonStyle.Positive, name: "RaceAgainButton");
        again.interactable = false;

        var screen = canvas.gameObject.AddComponent<RaceSummaryScreen>();
        screen.mainMenuButton = button;
        screen.mainMenuButtonText = button.GetComponentInChildren<Text>(includeInactive: true)!;
        screen.summaryText = headline;
        screen.placeText = placeLine;
        screen.saveNotice = notice;
        screen.resultsTable = table;
        screen.raceAgainButton = again;
        screen.awardsParent = row.transform;
        screen.awardsSingleDisplay = RewardDisplay.Template("RewardEntry", EntryLook, entry => RewardPop.AddTo(entry));
        screen.noAwardString = data.summary.noAwardString;
        screen.congratulationsString = data.summary.congratulationsString;
        screen.moneyIcon = CupPictures.Get(CupPictures.Coin);
        screen.timeToEnableButton = data.summary.timeToEnableButton;
        screen.adsController = ads;
        Replay.WatchReplayButton.Build(safe, screen, offline ? UiPlace.At(UiAnchor.Bottom, step, 40, width, 64) : UiPlace.At(UiAnchor.Bottom, 350, 40, 300, 64));
    }
}
