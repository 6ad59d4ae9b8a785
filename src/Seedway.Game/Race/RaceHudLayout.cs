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
    public static readonly Color LampOff = Color.FromHex("#1B1F2A");
    public static readonly Color LampRed = Color.FromHex("#FF2B2B");
    public static readonly Color LampGreen = Color.FromHex("#2BEA6A");
    private static readonly Color Glass = Color.FromHex("#0B0F1ACC");

    public const int RedLights = 3;

    /// <summary>Builds the HUD into the scene being built.</summary>
    public static RaceHudController Build()
    {
        using var scope = new BuildScope();
        Canvas canvas = UiBuilder.Canvas("Race HUD", sortingOrder: 5);
        RectTransform safe = UiBuilder.SafeArea(canvas);
        var hud = canvas.gameObject.AddComponent<RaceHudController>();

        hud.lapCounter = Counter(safe, "LAP", UiPlace.At(UiAnchor.TopLeft, 24, 24, 200, 96), "Lap Counter");
        hud.checkpointsCounter = Counter(safe, "CHECKPOINTS", UiPlace.At(UiAnchor.TopLeft, 236, 24, 200, 96), "Checkpoints Counter");
        hud.opponentScoreNoticeController = BuildNotice(safe);
        GameMenu menu = BuildMenu(canvas, safe);
        RacePreparationTimeOut timeOut = BuildTimeOut(safe, menu);
        hud.countDown = BuildLights(safe, timeOut);
        canvas.gameObject.AddComponent<RaceDebugger>();
        return hud;
    }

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

    private static OpponentScoreNoticeController BuildNotice(RectTransform parent)
    {
        Image panel = UiBuilder.Panel(parent, UiPlace.At(UiAnchor.Top, 0, 150, 640, 64), PanelStyle.Card, "Finish Notice");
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
        animator.Add(notice.fadeTrigger,
            Tween.Scale(Vector3.One, 0.35f, Ease.OutBack, from: new Vector3(0.85f)),
            Tween.Fade(0f, fade, Ease.InQuad, delay: hold, from: Glass.a),
            Tween.Fade(0f, fade, Ease.InQuad, delay: hold, from: 1f, target: "Flag"),
            Tween.Fade(0f, fade, Ease.InQuad, delay: hold, from: 1f, target: "Text"));
        notice.animator = animator;
        // Hidden until the first notice.
        panel.color = panel.color.WithAlpha(0);
        text.color = text.color.WithAlpha(0);
        panel.transform.Find("Flag")!.gameObject.GetComponent<Image>()!.color = UiTheme.Gold.WithAlpha(0);
        return notice;
    }

    private static RaceCountdownStart BuildLights(RectTransform parent, RacePreparationTimeOut timeOut)
    {
        const float lamp = 64, gap = 22;
        int count = RedLights + 1;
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
            float x = -width / 2 + 24 + lamp / 2 + i * (lamp + gap);
            // A dark rim around each lamp, as on a real gantry.
            UiBuilder.Image(gantry, UiPlace.Center(lamp + 8, lamp + 8, x), Color.FromHex("#05070B"), cornerRadius: (lamp + 8) / 2, name: "Rim" + i);
            Image image = UiBuilder.Image(gantry, UiPlace.Center(lamp, lamp, x), LampOff, cornerRadius: lamp / 2, name: "Lamp" + i);
            bool green = i == count - 1;
            countdown.lights.Add(new StartingLight
            {
                Image = image,
                LightColor = green ? LampGreen : LampRed,
                LightClip = green ? StartingLightSounds.Green : StartingLightSounds.Red,
            });
        }
        gantry.gameObject.SetActive(false);
        return countdown;
    }

    private static RacePreparationTimeOut BuildTimeOut(RectTransform parent, GameMenu menu)
    {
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

    private static GameMenu BuildMenu(Canvas canvas, RectTransform safe)
    {
        var menu = canvas.gameObject.AddComponent<GameMenu>();
        Button open = UiBuilder.Button(safe, "", UiPlace.At(UiAnchor.TopRight, 24, 24, 64, 64), style: ButtonStyle.Secondary, name: "Menu Button");
        UiBuilder.Image(open, UiPlace.Center(8, 26, -8), UiTheme.Text, cornerRadius: 3, name: "Bar Left");
        UiBuilder.Image(open, UiPlace.Center(8, 26, 8), UiTheme.Text, cornerRadius: 3, name: "Bar Right");
        menu.menuButton = open;

        Image shade = UiBuilder.Overlay(safe, UiTheme.Backdrop, blocksPointer: true, name: "Race Menu");
        // Offline a restart sits between the rescue and the way out; online there is none.
        bool offline = GameSettings.IsPlayingOffline();
        Image window = UiBuilder.Panel(shade, UiPlace.Center(460, offline ? 378 : 306), PanelStyle.Window, "Window");
        UiBuilder.Title(window, "RACE MENU", UiPlace.Top(60, 26));
        UiBuilder.Image(window, UiPlace.At(UiAnchor.Top, 0, 88, 64, 5), UiTheme.Accent, cornerRadius: 2.5f, name: "Title Bar");
        menu.hint = UiBuilder.Label(window, offline ? GameMenu.PausedHint : GameMenu.RunningHint, UiPlace.Top(28, 104, 14), UiTheme.SmallSize, TextAnchor.MiddleCenter, UiTheme.TextMuted, name: "Hint");
        menu.rescueButton = UiBuilder.Button(window, "RESCUE CAR", UiPlace.At(UiAnchor.Top, 0, 150, 360, UiTheme.ButtonHeight), style: ButtonStyle.Positive, name: "Rescue Button");
        if (offline) menu.restartButton = UiBuilder.Button(window, "RESTART RACE", UiPlace.At(UiAnchor.Top, 0, 222, 360, UiTheme.ButtonHeight), style: ButtonStyle.Secondary, name: "Restart Button");
        menu.leaveRoomButton = UiBuilder.Button(window, "LEAVE RACE", UiPlace.At(UiAnchor.Top, 0, offline ? 294 : 222, 360, UiTheme.ButtonHeight), style: ButtonStyle.Danger, name: "Leave Button");
        menu.closeButton = UiBuilder.CloseButton(window, UiPlace.At(UiAnchor.TopRight, 16, 16, 44, 44), name: "Close Button");
        menu.menuWindow = shade.gameObject;
        shade.gameObject.SetActive(false);
        return menu;
    }
}
