/*
 * Builds the race HUD in code. Build makes the canvas, passes its safe area to one private builder
 * per block, and stores the labels and components in the fields that RaceHudController,
 * RaceHudLive and GameMenu work with during the race. Nothing here runs per frame: those
 * components write the texts and switch hidden blocks on later. The builders depend on order,
 * since the time-out takes the menu and the lights take the time-out. FinishBanner stands apart
 * from Build: RaceHudLive calls it at the finish and keeps what it returns.
 */
using System.Numerics;
using Seedway.Engine;
using Seedway.Game.Profile;

namespace Seedway.Game.Race;

/// <summary>
/// Builds the race HUD: lap and checkpoint counters, the starting lights gantry with its sounds, the finish
/// notice with its fade, the preparation time-out message and the in-race menu with its button.
/// </summary>
public static class RaceHudLayout
{
    /// <summary>
    /// A lamp is built in LampOff; the countdown later paints it with the LampRed or LampGreen
    /// stored in its StartingLight.
    /// </summary>
    public static readonly Color LampOff = Color.FromHex("#1B1F2A");
    public static readonly Color LampRed = Color.FromHex("#FF2B2B");
    public static readonly Color LampGreen = Color.FromHex("#2BEA6A");
    /// <summary>
    /// The last two hex digits are the alpha: CC is 204 / 255 = 0.8. BuildNotice starts its panel
    /// fade from Glass.a, so the notice follows a change made here.
    /// </summary>
    private static readonly Color Glass = Color.FromHex("#0B0F1ACC");

    /// <summary>
    /// BuildLights adds one green lamp to these, four in all. The countdown waits LightInterval
    /// before each lamp, so green comes (3 + 1) × 1 s = 4 s after it starts: a change here moves
    /// the start of the race as well as the width of the gantry.
    /// </summary>
    public const int RedLights = 3;

    /// <summary>The warnings stand in the gap between the clock card and the map, clear of both.</summary>
    private const float WarningWidth = 380;

    /// <summary>Builds the HUD into the scene being built.</summary>
    public static RaceHudController Build()
    {
        using var scope = new BuildScope();
        Canvas canvas = UiBuilder.Canvas("Race HUD", sortingOrder: 5);
        RectTransform safe = UiBuilder.SafeArea(canvas);
        var hud = canvas.gameObject.AddComponent<RaceHudController>();

        // Both counters are blank until RaceHudController writes a count such as 1/3 into them.
        hud.lapCounter = Counter(safe, "LAP", UiPlace.At(UiAnchor.TopLeft, 24, 24, 200, 96), "Lap Counter");
        hud.checkpointsCounter = Counter(safe, "CHECKPOINTS", UiPlace.At(UiAnchor.TopLeft, 236, 24, 200, 96), "Checkpoints Counter");
        // The read-outs go on the canvas object, beside the controller, so switching a single
        // block off does not stop their Update. The returned component is not needed here, as
        // BuildLive has already filled its fields.
        BuildLive(canvas.gameObject, safe);
        hud.opponentScoreNoticeController = BuildNotice(safe);
        // The next three calls must keep this order: the time-out holds the menu, and the
        // countdown holds the time-out so that it can call PreparationDone on it when the lights
        // start.
        GameMenu menu = BuildMenu(canvas, safe);
        RacePreparationTimeOut timeOut = BuildTimeOut(safe, menu);
        hud.countDown = BuildLights(safe, timeOut);
        // Added in every build; its Update returns at once unless the build is a development one.
        canvas.gameObject.AddComponent<RaceDebugger>();
        return hud;
    }

    /// <summary>
    /// Makes a captioned card and returns just its value label, which the caller keeps and updates.
    /// The inner offsets are fixed for a card of 200 by 96: 16 + 180 = 196 leaves the text inside
    /// the width, so another card size needs other offsets.
    /// </summary>
    private static Text Counter(RectTransform parent, string caption, UiPlace place, string name)
    {
        Image card = UiBuilder.Panel(parent, place, PanelStyle.Card, name);
        card.color = Glass;
        card.outlineWidth = 1.5f;
        card.outlineColor = UiTheme.Outline;
        UiBuilder.Image(card, UiPlace.At(UiAnchor.TopLeft, 16, 14, 36, 4), UiTheme.Accent, cornerRadius: 2, name: "Accent");
        UiBuilder.Label(card, caption, UiPlace.At(UiAnchor.TopLeft, 16, 20, 180, 26), UiTheme.SmallSize - 3, TextAnchor.MiddleLeft, UiTheme.TextMuted, bold: true, name: "Caption");
        Text value = UiBuilder.Label(card, "", UiPlace.At(UiAnchor.BottomLeft, 16, 8, 180, 52), 44, TextAnchor.MiddleLeft, UiTheme.Text, bold: true, name: "Value");
        value.shadowColor = new Color(0, 0, 0, 0.5f);
        return value;
    }

    /// <summary>
    /// The live read-outs. The top left holds the counters, the position and the clock; the top right the menu
    /// button and the map; the top centre the arrow and the warnings; the bottom the speed and the key hints. The
    /// middle of the screen, where the car and the road ahead are, stays clear.
    /// </summary>
    private static RaceHudLive BuildLive(GameObject hudObject, RectTransform safe)
    {
        var live = hudObject.AddComponent<RaceHudLive>();
        // Continues the counters' grid with gaps of 12: the lap card ends at 24 + 96 = 120 and
        // this one starts at 132. The clock card starts at 24 + 200 + 12 = 236.
        live.positionText = Counter(safe, "POSITION", UiPlace.At(UiAnchor.TopLeft, 24, 132, 200, 96), "Position Counter");
        live.positionText.color = UiTheme.Gold;

        Image time = UiBuilder.Panel(safe, UiPlace.At(UiAnchor.TopLeft, 236, 132, 200, 132), PanelStyle.Card, "Race Clock");
        time.color = Glass;
        time.raycastTarget = false;
        time.outlineWidth = 1.5f;
        time.outlineColor = UiTheme.Outline;
        UiBuilder.Image(time, UiPlace.At(UiAnchor.TopLeft, 16, 14, 36, 4), UiTheme.Accent, cornerRadius: 2, name: "Accent");
        UiBuilder.Label(time, "TIME", UiPlace.At(UiAnchor.TopLeft, 16, 20, 180, 26), UiTheme.SmallSize - 3, TextAnchor.MiddleLeft, UiTheme.TextMuted, bold: true, name: "Caption");
        // The starting texts have the shape RaceHudLive.Clock gives for zero, and the best lap has
        // the dashes shown while there is none, so the first update changes nothing visible.
        live.clockText = UiBuilder.Label(time, "0:00.0", UiPlace.At(UiAnchor.TopLeft, 16, 44, 180, 44), 36, TextAnchor.MiddleLeft, UiTheme.Text, bold: true, name: "Clock");
        live.clockText.shadowColor = new Color(0, 0, 0, 0.5f);
        // The two small rows are 20 units apart. The lower one ends at 106 + 24 = 130, just inside
        // the card's height of 132, so a further row needs a taller card.
        UiBuilder.Label(time, "LAP", UiPlace.At(UiAnchor.TopLeft, 16, 88, 60, 20), UiTheme.SmallSize - 4, TextAnchor.MiddleLeft, UiTheme.TextMuted, bold: true, name: "Lap Caption");
        live.lapTimeText = UiBuilder.Label(time, "0:00.0", UiPlace.At(UiAnchor.TopLeft, 66, 86, 120, 24), UiTheme.SmallSize, TextAnchor.MiddleLeft, UiTheme.Text, bold: true, name: "Lap Time");
        UiBuilder.Label(time, "BEST", UiPlace.At(UiAnchor.TopLeft, 16, 108, 60, 20), UiTheme.SmallSize - 4, TextAnchor.MiddleLeft, UiTheme.TextMuted, bold: true, name: "Best Caption");
        live.bestLapText = UiBuilder.Label(time, "-:--.-", UiPlace.At(UiAnchor.TopLeft, 66, 106, 120, 24), UiTheme.SmallSize, TextAnchor.MiddleLeft, UiTheme.Gold, bold: true, name: "Best Lap");

        // the map's own picture is its card: land on a clear ground, no glass behind it to fill
        Image map = UiBuilder.Image(safe, UiPlace.At(UiAnchor.TopRight, 24, 100, 184, 184), Color.Clear, name: "Minimap");
        map.raycastTarget = false;
        // The image stays clear until RaceMinimap has a complete track to draw; it then sets the
        // sprite and a white tint itself.
        map.gameObject.AddComponent<RaceMinimap>().map = map;

        Image speed = UiBuilder.Panel(safe, UiPlace.At(UiAnchor.Bottom, 0, 20, 168, 72), PanelStyle.Card, "Speedometer");
        speed.color = Glass;
        speed.raycastTarget = false;
        // Right-aligned against the unit, so the number grows to the left and "km/h" stays where
        // it is.
        live.speedText = UiBuilder.Label(speed, "0", UiPlace.At(UiAnchor.Left, 6, 2, 92, 56), 40, TextAnchor.MiddleRight, UiTheme.Text, bold: true, name: "Speed");
        live.speedText.shadowColor = new Color(0, 0, 0, 0.5f);
        UiBuilder.Label(speed, "km/h", UiPlace.At(UiAnchor.Right, 8, -6, 60, 30), UiTheme.SmallSize - 2, TextAnchor.MiddleLeft, UiTheme.TextMuted, bold: true, name: "Unit");

        Image arrow = UiBuilder.Image(safe, UiPlace.At(UiAnchor.Top, 0, 26, 72, 72), UiTheme.Accent, Content.Controls.ControlPictures.ArrowRight, name: "Checkpoint Arrow");
        arrow.raycastTarget = false;
        arrow.preserveAspect = true;
        live.arrow = arrow.rectTransform;
        // Hidden until RaceHudLive has a next checkpoint to point at. It turns this same picture,
        // and its angle formula counts on an arrow that points right when unturned.
        arrow.gameObject.SetActive(false);

        // Banner returns the panel hidden, and RaceHudLive switches it. The wording is fixed, so
        // the label is dropped.
        live.wrongWay = Banner(safe, "WRONG WAY", UiTheme.Danger, UiPlace.At(UiAnchor.Top, 0, 116, WarningWidth, 64), "Wrong Way", out _);
        // This label is kept because RaceHudLive rewrites it with the seconds left to the rescue.
        live.offTrack = Banner(safe, "OFF TRACK", UiTheme.Gold, UiPlace.At(UiAnchor.Top, 0, 116, WarningWidth, 64), "Off Track", out Text offText);
        live.offTrackText = offText;
        // over the finish fade: its own canvas, made after the fader, on the fader's order

        // a line of text with a shadow, no card: it reads over the road and costs no extra fill
        RectTransform hints = UiBuilder.Group(safe, UiPlace.At(UiAnchor.BottomLeft, 24, 24, 520, 40), "Key Hints");
        live.hintsText = UiBuilder.Label(hints, "", UiPlace.Fill(), UiTheme.SmallSize - 2, TextAnchor.MiddleLeft, UiTheme.Text, bold: true, name: "Text");
        live.hintsText.shadowColor = new Color(0, 0, 0, 0.75f);
        // The group is what gets switched, while the text inside it is rewritten for gamepad or
        // keyboard.
        live.hints = hints.gameObject;
        return live;
    }

    /// <summary>
    /// The finish banner, made when the car finishes: a canvas of the fader's order made after the fader's, so it
    /// is drawn over the finish fade.
    /// </summary>
    public static (GameObject Banner, Text Text) FinishBanner()
    {
        // Each call makes a new canvas, so the caller must keep the result; RaceHudLive calls
        // again only while its finishBanner is null.
        using var scope = new BuildScope();
        Canvas over = UiBuilder.Canvas("Finish Banner", sortingOrder: Canvas.MaxSortingOrder);
        // Banner hands back a hidden panel, so it is switched on here. RaceHudLive shows and hides
        // the whole canvas, which would stay blank with the panel still off. The word is replaced
        // by the place, such as "FINISHED 2ND".
        Banner(UiBuilder.SafeArea(over), "FINISHED", UiTheme.Gold, UiPlace.Center(620, 120, 0, 30), "Banner", out Text text).SetActive(true);
        text.fontSize = UiTheme.TitleSize + 18;
        return (over.gameObject, text);
    }

    /// <summary>
    /// Shared by the two warnings and the finish banner. The colour goes to both outline and text,
    /// and the panel comes back inactive so that a warning does not show before its condition
    /// holds.
    /// </summary>
    private static GameObject Banner(RectTransform parent, string text, Color colour, UiPlace place, string name, out Text label)
    {
        Image panel = UiBuilder.Panel(parent, place, PanelStyle.Card, name);
        panel.color = Glass;
        panel.raycastTarget = false;
        panel.outlineWidth = 2f;
        panel.outlineColor = colour;
        label = UiBuilder.Label(panel, text, UiPlace.Fill(12, 4, 12, 4), UiTheme.HeadingSize, TextAnchor.MiddleCenter, colour, bold: true, name: "Text");
        label.shadowColor = new Color(0, 0, 0, 0.6f);
        // The text has to stay on one line in a fixed box, 380 - 2 × 12 = 356 units wide for a
        // warning, though the off-track text grows when the rescue countdown is added.
        label.bestFit = true;
        label.wrap = false;
        panel.gameObject.SetActive(false);
        return panel.gameObject;
    }

    private static OpponentScoreNoticeController BuildNotice(RectTransform parent)
    {
        // Starts 16 units below the warnings, which end at 116 + 64 = 180, so a notice and a
        // warning can show together.
        Image panel = UiBuilder.Panel(parent, UiPlace.At(UiAnchor.Top, 0, 196, 640, 64), PanelStyle.Card, "Finish Notice");
        panel.color = Glass;
        panel.raycastTarget = false;
        UiBuilder.Image(panel, UiPlace.At(UiAnchor.Left, 14, 0, 8, 36), UiTheme.Gold, cornerRadius: 4, name: "Flag");
        Text text = UiBuilder.Label(panel, "", UiPlace.Fill(36, 6, 20, 6), UiTheme.BodySize, TextAnchor.MiddleCenter, UiTheme.Gold, bold: true, name: "Text");
        text.bestFit = true;
        text.wrap = false;
        text.shadowColor = new Color(0, 0, 0, 0.6f);

        var notice = panel.gameObject.AddComponent<OpponentScoreNoticeController>();
        notice.noticeText = text;
        var animator = panel.gameObject.AddComponent<Animator>();
        const float hold = 2.6f, fade = 0.7f;
        // Registered under the same string that Notice passes to SetTrigger, so fadeTrigger must
        // not change afterwards. The panel pops for 0.35 s, the fades begin at 2.6 s and end at
        // 2.6 + 0.7 = 3.3 s. The from values bring the alpha back for each notice, and the targets
        // "Flag" and "Text" must match the child names given above.
        animator.Add(notice.fadeTrigger,
            Tween.Scale(Vector3.One, 0.35f, Ease.OutBack, from: new Vector3(0.85f)),
            Tween.Fade(0f, fade, Ease.InQuad, delay: hold, from: Glass.a),
            Tween.Fade(0f, fade, Ease.InQuad, delay: hold, from: 1f, target: "Flag"),
            Tween.Fade(0f, fade, Ease.InQuad, delay: hold, from: 1f, target: "Text"));
        notice.animator = animator;
        // Hidden until the first notice.
        panel.color = panel.color.WithAlpha(0);
        // Hiding is done by alpha and the object stays active, because Notice sets the text and
        // the trigger but activates nothing.
        text.color = text.color.WithAlpha(0);
        panel.transform.Find("Flag")!.gameObject.GetComponent<Image>()!.color = UiTheme.Gold.WithAlpha(0);
        return notice;
    }

    /// <summary>
    /// Builds the gantry and fills the countdown's list from left to right. The list order is the
    /// lighting order, and the green light is raised after its last entry, so the green lamp has to
    /// come last.
    /// </summary>
    private static RaceCountdownStart BuildLights(RectTransform parent, RacePreparationTimeOut timeOut)
    {
        const float lamp = 64, gap = 22;
        int count = RedLights + 1;
        // Lamps, the gaps between them and 24 units of margin at either end: 4 × 64 + 3 × 22 + 48
        // = 370.
        float width = count * lamp + (count - 1) * gap + 48;
        Image gantry = UiBuilder.Panel(parent, UiPlace.At(UiAnchor.Top, 0, 40, width, lamp + 44), PanelStyle.Window, "Starting Lights");
        gantry.color = Color.FromHex("#0A0D14F2");
        gantry.raycastTarget = false;
        var countdown = gantry.gameObject.AddComponent<RaceCountdownStart>();
        var source = gantry.gameObject.AddComponent<AudioSource>();
        source.playOnAwake = false;
        source.volume = 0.7f;
        countdown.audioSource = source;
        countdown.preparationTimeOut = timeOut;

        for (int i = 0; i < count; i++)
        {
            // Lamp centres measured from the middle of the gantry. With a width of 370 they are
            // -129, -43, 43 and 129.
            float x = -width / 2 + 24 + lamp / 2 + i * (lamp + gap);
            // A dark rim around each lamp, as on a real gantry.
            UiBuilder.Image(gantry, UiPlace.Center(lamp + 8, lamp + 8, x), Color.FromHex("#05070B"), cornerRadius: (lamp + 8) / 2, name: "Rim" + i);
            // Made after its rim and 8 units smaller, which leaves 4 units of rim showing all
            // round.
            Image image = UiBuilder.Image(gantry, UiPlace.Center(lamp, lamp, x), LampOff, cornerRadius: lamp / 2, name: "Lamp" + i);
            bool green = i == count - 1;
            countdown.lights.Add(new StartingLight
            {
                Image = image,
                LightColor = green ? LampGreen : LampRed,
                LightClip = green ? StartingLightSounds.Green : StartingLightSounds.Red,
            });
        }
        // StartCountDown activates the gantry before it starts its coroutine, and the coroutine
        // hides it again one interval after the last lamp.
        gantry.gameObject.SetActive(false);
        return countdown;
    }

    private static RacePreparationTimeOut BuildTimeOut(RectTransform parent, GameMenu menu)
    {
        // Made before the text so that it lies behind it. It is a sibling and not the parent, so
        // it can be hidden while the text object, which carries the component, stays active.
        Image backing = UiBuilder.Panel(parent, UiPlace.Center(860, 132, 0, 40), PanelStyle.Window, "Time-out Backing");
        backing.raycastTarget = false;
        UiBuilder.Image(backing, UiPlace.At(UiAnchor.Top, 0, 18, 64, 5), UiTheme.Danger, cornerRadius: 2.5f, name: "Accent");
        backing.gameObject.SetActive(false);
        Text text = UiBuilder.Label(parent, "", UiPlace.Center(820, 120, 0, 36), UiTheme.HeadingSize, TextAnchor.MiddleCenter, UiTheme.Text, bold: true, name: "Preparation Time-out");
        text.shadowColor = new Color(0, 0, 0, 0.7f);
        var timeOut = text.gameObject.AddComponent<RacePreparationTimeOut>();
        timeOut.menu = menu;
        timeOut.messageBacking = backing.gameObject;
        return timeOut;
    }

    /// <summary>
    /// The component sits on the canvas object, outside the window it opens, so it stays active
    /// while the window is hidden.
    /// </summary>
    private static GameMenu BuildMenu(Canvas canvas, RectTransform safe)
    {
        var menu = canvas.gameObject.AddComponent<GameMenu>();
        Button open = UiBuilder.Button(safe, "", UiPlace.At(UiAnchor.TopRight, 24, 24, 64, 64), style: ButtonStyle.Secondary, name: "Menu Button");
        // Two bars 8 wide, centred at -8 and 8, leave a gap of 8 and form a pause sign in place of
        // a caption.
        UiBuilder.Image(open, UiPlace.Center(8, 26, -8), UiTheme.Text, cornerRadius: 3, name: "Bar Left");
        UiBuilder.Image(open, UiPlace.Center(8, 26, 8), UiTheme.Text, cornerRadius: 3, name: "Bar Right");
        menu.menuButton = open;

        Image shade = UiBuilder.Overlay(safe, UiTheme.Backdrop, blocksPointer: true, name: "Race Menu");
        // Offline a restart sits between the rescue and the way out; online there is none.
        bool offline = GameSettings.IsPlayingOffline();
        // Buttons stand 72 units apart, at 150, 222 and 294. Offline there is one more, hence 306
        // + 72 = 378. The mode is read once, while the HUD is built.
        Image window = UiBuilder.Panel(shade, UiPlace.Center(460, offline ? 378 : 306), PanelStyle.Window, "Window");
        UiBuilder.Title(window, "RACE MENU", UiPlace.Top(60, 26));
        UiBuilder.Image(window, UiPlace.At(UiAnchor.Top, 0, 88, 64, 5), UiTheme.Accent, cornerRadius: 2.5f, name: "Title Bar");
        menu.hint = UiBuilder.Label(window, offline ? GameMenu.PausedHint : GameMenu.RunningHint, UiPlace.Top(28, 104, 14), UiTheme.SmallSize, TextAnchor.MiddleCenter, UiTheme.TextMuted, name: "Hint");
        menu.rescueButton = UiBuilder.Button(window, "RESCUE CAR", UiPlace.At(UiAnchor.Top, 0, 150, 360, UiTheme.ButtonHeight), style: ButtonStyle.Positive, name: "Rescue Button");
        // Online restartButton is left unset, so code that uses it must allow for null.
        if (offline) menu.restartButton = UiBuilder.Button(window, "RESTART RACE", UiPlace.At(UiAnchor.Top, 0, 222, 360, UiTheme.ButtonHeight), style: ButtonStyle.Secondary, name: "Restart Button");
        // Takes the restart button's slot at 222 when there is no restart.
        menu.leaveRoomButton = UiBuilder.Button(window, "LEAVE RACE", UiPlace.At(UiAnchor.Top, 0, offline ? 294 : 222, 360, UiTheme.ButtonHeight), style: ButtonStyle.Danger, name: "Leave Button");
        menu.closeButton = UiBuilder.CloseButton(window, UiPlace.At(UiAnchor.TopRight, 16, 16, 44, 44), name: "Close Button");
        // The shade counts as the window, so the backdrop and its pointer block come and go with
        // the panel inside it.
        menu.menuWindow = shade.gameObject;
        shade.gameObject.SetActive(false);
        return menu;
    }
}
