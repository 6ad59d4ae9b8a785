/*
 * Each LateUpdate resolves the id of the element on show, looks up its catalogue entry, lock state
 * and owned cards, and repaints when that combination differs from the last one painted. The id
 * comes from the menu's investigated element or, while that is empty, from the skin of the
 * selected car. An id without a catalogue entry gets the plain "nothing fitted" look; the others
 * get picture, rarity colours, stars and a lock message.
 */
using System.Globalization;
using Seedway.Engine;
using Seedway.Game.Profile;
using Seedway.Game.Progression;

namespace Seedway.Game.Ui;

/// <summary>The garage's card for the element last put on show: its picture, name, kind, rarity and lock state.</summary>
public sealed class GarageElementCard : Component
{
    public CarSelectionMenu menu = null!;
    public Image card = null!;
    public Image glow = null!;
    public Image picture = null!;
    public Text title = null!;
    public Text kind = null!;
    public Text rarity = null!;
    public Text state = null!;
    public List<Image> stars = new();

    /// <summary>
    /// The combination last painted, null until the first paint so that the first id found is
    /// drawn. A new value on the card that can change by itself must join this tuple, or it stays
    /// stale.
    /// </summary>
    private (string id, bool unlocked, int cards)? shown;

    public override void LateUpdate()
    {
        // before the first paging step nothing was announced: the saved car is the one on show
        var id = menu.currentlyInvestigatedElement.Length > 0 ? menu.currentlyInvestigatedElement : ShownSkin();
        var catalogue = UnlockablesDatabaseController.Instance;
        // Returns before touching shown, so the paint is tried again next frame until there is
        // both a catalogue and an id.
        if (catalogue == null || id.Length == 0) return;
        var item = catalogue.GetItem(id);
        var unlocked = catalogue.IsUnlocked(id);
        var cards = Owned(id);
        if (shown == (id, unlocked, cards)) return;
        shown = (id, unlocked, cards);

        // This branch must reset whatever the item branch sets (stars, outline, picture), since
        // the same objects are reused from one element to the next.
        if (item == null)
        {
            picture.sprite = null;
            picture.enabled = false;
            glow.color = UiTheme.TextMuted.WithAlpha(0.15f);
            title.text = id == StaticVariables.DullElementId ? "Empty slot" : ElementNames.Of(id);
            kind.text = "Nothing fitted";
            rarity.text = "";
            foreach (var star in stars) star.gameObject.SetActive(false);
            state.text = "Always yours";
            state.color = UiTheme.Positive;
            card.outlineWidth = 0;
            return;
        }
        picture.enabled = item.unlockableSprite != null;
        picture.sprite = item.unlockableSprite;
        picture.preserveAspect = true;
        var colour = LootboxShopPanel.RarityColours[item.rarity];
        glow.color = colour.WithAlpha(0.32f);
        card.outlineWidth = 2;
        card.outlineColor = colour.WithAlpha(0.7f);
        title.text = ElementNames.Of(id);
        // The part before the underscore names the model: "DerbyCar_Cherry" is cut at 8 and reads
        // "Derby Car skin". Without an underscore IndexOf gives -1, which Max turns into an empty
        // prefix instead of an invalid range.
        kind.text = item.category == UnlockableCategory.Car
            ? ElementNames.Words(id[..Math.Max(0, id.IndexOf('_'))]) + " skin"
            : item.category switch
            {
                UnlockableCategory.Detail => "Roof detail",
                UnlockableCategory.Icon => "Nickname icon",
                UnlockableCategory.Neon => "Neon lights",
                _ => "Trail",
            };
        rarity.text = item.rarity.ToString().ToUpperInvariant();
        // The rarity's number counts from zero, so value 0 lights one star and value 2 lights
        // three.
        for (var i = 0; i < stars.Count; i++) stars[i].gameObject.SetActive(i <= (int)item.rarity);
        rarity.color = colour;
        if (unlocked)
        {
            state.text = "Unlocked";
            state.color = UiTheme.Positive;
        }
        else if (cards >= item.UnlockableRequiredCards)
        {
            state.text = "All cards collected: unlock it!";
            state.color = UiTheme.Gold;
        }
        else
        {
            // At least 1 here, because the branch above took every count that reaches the
            // requirement.
            var missing = item.UnlockableRequiredCards - cards;
            state.text = "Locked: " + missing.ToString(CultureInfo.InvariantCulture) + (missing == 1 ? " more card" : " more cards") + " from crates";
            state.color = UiTheme.Danger;
        }
    }

    private string ShownSkin()
    {
        // A missing car or an index outside the list gives an empty id, on which LateUpdate paints
        // nothing.
        var skins = menu.carVisualsUpdater.GetCar(menu.currentlySelectedCar)?.Car.CarSkins;
        var i = menu.currentlySelectedCarSkinIndex;
        return skins != null && i >= 0 && i < skins.Count ? skins[i].name : "";
    }

    private static int Owned(string id)
    {
        // No player data or no card list counts as zero cards, the same as an id that is not in
        // the list.
        if (!PlayerData.HasInstance || PlayerData.Instance.OwnedCards is not { } cards) return 0;
        foreach (var c in cards)
            if (string.Equals(c.unlockableNameId, id, StringComparison.Ordinal)) return c.OwnedAmount;
        return 0;
    }
}
