/*
 * Keeps two pieces of the menu in step with state held elsewhere by polling it each frame.
 * ProfileBadge copies the profile into its widgets when a shown value has changed, and CrossPlacer
 * moves the close cross to the open panel's window.
 */
using System.Globalization;
using System.Numerics;
using Seedway.Engine;
using Seedway.Game.Profile;

namespace Seedway.Game.Ui.Menu;

/// <summary>The player's card on the main screen: nickname, level with its experience bar, and money.</summary>
public sealed class ProfileBadge : Component
{
    public Text nickname = null!;
    public Text level = null!;
    public Image experienceFill = null!;
    public Text money = null!;

    /// <summary>
    /// Last values written; the impossible numbers make the first refresh fill the widgets.
    /// </summary>
    private (string? name, int level, int exp, int gate, int money) shown = (null, -1, -1, -1, int.MinValue);

    public override void OnEnable() => Refresh();

    public override void Update() => Refresh();

    private void Refresh()
    {
        // Leaves shown untouched, so a later frame tries again.
        if (!PlayerData.HasInstance) return;
        var p = PlayerData.Instance;
        var now = (p.PlayerNickName, p.Level, p.Experience, p.ExpGate, p.Money);
        if (now == shown) return;
        shown = now;
        nickname.text = string.IsNullOrEmpty(p.PlayerNickName) ? "Nameless driver" : p.PlayerNickName;
        level.text = p.Level.ToString(CultureInfo.CurrentCulture);
        // The cast avoids integer division: 50 of 200 fills 0.25, not 0. A gate of 0 leaves the
        // bar empty.
        experienceFill.fillAmount = p.ExpGate > 0 ? (float)p.Experience / p.ExpGate : 0;
        money.text = p.Money.ToString("N0", CultureInfo.CurrentCulture);
    }
}

/// <summary>Keeps the close cross on the top right corner of the window of the panel that is open.</summary>
public sealed class CrossPlacer : Component
{
    public MainMenu menu = null!;

    public override void LateUpdate()
    {
        var cross = menu.mainMenuButton;
        if (!cross.gameObject.activeInHierarchy) return;
        var window = menu.CurrentPanel?.transform.Find(MenuWidgets.WindowName);
        if (window == null) return;
        var canvas = cross.rectTransform.canvas;
        var scale = canvas?.scaleFactor ?? 1;
        var r = RectTransform.Of(window.gameObject).screenRect;
        var rt = cross.rectTransform;
        rt.anchorMin = Vector2.Zero;
        rt.anchorMax = Vector2.Zero;
        rt.pivot = new Vector2(0.5f);
        // Screen pixels are divided by the canvas scale: a right edge at 1600 with scale 2 gives
        // 800 - 40 = 760.
        rt.anchoredPosition = new Vector2(r.xMax / scale - 40, r.yMax / scale - 40);
    }
}
