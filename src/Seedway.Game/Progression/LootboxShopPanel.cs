/*
 * Builds the main menu's lootbox panel as a hidden object tree and wires its widgets to the
 * controllers that run it. Build creates the LootboxDatabase, then the shop window and the opening
 * view as siblings under one root, and hands their parts to a LootBoxWindowController, which shows
 * one or the other. The offers get their texts and pictures from LootboxPurchaseController, while
 * owned crates and opened items are made from the two templates. The small components at the end
 * tie the crate stage to the opening view, trigger the pop of an item and recolour prices.
 */
using System.Globalization;
using System.Numerics;
using Seedway.Engine;
using Seedway.Game.Content.Lootboxes;
using Seedway.Game.Profile;
using Seedway.Game.Ui;
using Seedway.Game.Ui.Menu;

namespace Seedway.Game.Progression;

/// <summary>
/// Builds the main menu's lootbox panel: the shop's offers and the owned crates in one window, and the opening
/// view with its crate in the world and the row the items appear in.
/// </summary>
public static class LootboxShopPanel
{
    public const string OpeningTitle = "YOUR NEW CARDS";
    public const string OwnedHint = "Open a crate for cards. Collect all the cards of a look, then unlock it in the garage.";

    /// <summary>How the opened items look: a card with the picture, "&lt;category&gt; piece" and the rarity's stars.</summary>
    public static readonly RewardDisplay.Look ItemLook = new(new Vector2(168, 226), pictureSize: 124, captionSize: 21, padding: 12);

    private static readonly Color CoinColour = UiTheme.Gold;

    /// <summary>
    /// The odds bar and its lines index this by rarity without a fallback, so a new
    /// UnlockableRarity value needs an entry here or building an offer throws.
    /// </summary>
    public static readonly IReadOnlyDictionary<UnlockableRarity, Color> RarityColours = new Dictionary<UnlockableRarity, Color>
    {
        [UnlockableRarity.Common] = Color.FromHex("#9AA6C4"),
        [UnlockableRarity.Rare] = Color.FromHex("#3FA9F5"),
        [UnlockableRarity.Epic] = Color.FromHex("#A66CFF"),
        [UnlockableRarity.Legendary] = Color.FromHex("#FFB627"),
    };

    /// <summary>Builds the panel under <paramref name="parent"/>, hidden, and returns its object.</summary>
    public static GameObject Build(UiParent parent, LootboxesFile? kinds = null)
    {
        kinds ??= LootboxesFile.Load();
        using var scope = new BuildScope();
        var root = UiBuilder.Panel(parent, UiPlace.Fill(), PanelStyle.Clear, "Shop Panel");
        // The offers look up their record through LootboxDatabase.Instance when they start and
        // throw if there is none. The database and the offers are made from the same kinds, so
        // each offered identifier has its record.
        LootboxDatabase.Create(kinds);
        Debugger.CreateForBuild();

        var window = BuildShopWindow(root, kinds, out var moneyCounter, out var ownedParent, out var notice);
        var (view, presentation, close) = BuildOpeningView(root);

        // The controller sits on the root, not on the window, because opening a crate hides the
        // window. On the window it would be disabled at that moment, and its OnDisable would
        // remove the listener of the COLLECT button.
        var controller = root.gameObject.AddComponent<LootBoxWindowController>();
        controller.moneyCounter = moneyCounter;
        controller.ownedLootboxTemplate = OwnedEntryTemplate;
        controller.ownedLootboxesParent = ownedParent;
        controller.chestOpeningSequenceController = presentation;
        controller.chestOpeningSequencePreview = view;
        controller.mainPanel = window;
        controller.closeOpeningPreview = close;
        controller.notice = notice;
        // The card around the text is what hides, so no empty frame stays behind when the notice
        // is cleared.
        controller.noticeBox = notice.transform.parent!.gameObject;
        root.gameObject.SetActive(false);
        return root.gameObject;
    }

    // ---- the shop ----

    private static GameObject BuildShopWindow(Image root, LootboxesFile kinds, out Text moneyCounter, out Transform ownedParent, out Text notice)
    {
        // the window is the panel's "Window", so the close cross sits on its corner; the dim around it goes with it
        var window = UiBuilder.Panel(root, UiPlace.Center(1180, 652), PanelStyle.Clear, MenuWidgets.WindowName);
        // A negative inset makes the shade larger than its parent: 2400 more on each side, so it
        // covers the screen around the window.
        UiBuilder.Panel(window, UiPlace.Fill(-2400), PanelStyle.Backdrop, "Dim");
        var surface = UiBuilder.Panel(window, UiPlace.Fill(), PanelStyle.Window, "Surface");
        UiBuilder.Title(surface, "LOOTBOX SHOP", UiPlace.Top(60, 18, 200));
        UiBuilder.Image(surface, UiPlace.At(UiAnchor.Top, 0, 78, 56, 5), UiTheme.Accent, cornerRadius: 2.5f, name: "Accent");

        var wallet = UiBuilder.Panel(surface, UiPlace.At(UiAnchor.TopLeft, 30, 26, 210, 50), PanelStyle.Card, "Wallet");
        Coin(wallet, UiPlace.At(UiAnchor.Left, 14, 0, 26, 26));
        moneyCounter = UiBuilder.Label(wallet, "0", UiPlace.Fill(52, 0, 14, 0), UiTheme.BodySize, TextAnchor.MiddleLeft, CoinColour, bold: true, name: "Money Counter");
        moneyCounter.wrap = false;
        moneyCounter.bestFit = true;

        var offers = UiBuilder.Row(surface, UiPlace.At(UiAnchor.TopLeft, 30, 104, 810, 516), spacing: 18, name: "Offers");
        offers.stretchChildren = true;
        // Three cards of 258 with two gaps of 18 fill the row's 810 exactly; a fourth kind would
        // ask for 1086.
        foreach (var kind in kinds.lootboxes) Offer(offers, kind);

        var owned = UiBuilder.Panel(surface, UiPlace.At(UiAnchor.TopRight, 30, 104, 290, 516), PanelStyle.Card, "Owned Crates");
        MenuWidgets.Heading(owned, "YOUR CRATES", UiPlace.Top(30, 16, 18));
        // The side insets leave 290 - 28 = 262, the width of an owned entry. The bottom inset of
        // 110 ends the list where the notice card begins, which is 100 high and 10 above the edge.
        var list = UiBuilder.Column(owned, UiPlace.Fill(14, 110, 14, 58), spacing: 10, name: "Owned List");
        ownedParent = list.transform;
        UiBuilder.Label(owned, OwnedHint, UiPlace.Bottom(92, 12, 18), UiTheme.SmallSize - 2, TextAnchor.MiddleCenter, UiTheme.TextMuted, name: "Hint");
        // why a press did nothing (too little money, nothing left to win): over the hint, while it has something to say
        var noticeCard = UiBuilder.Panel(owned, UiPlace.Bottom(100, 10, 10), PanelStyle.Card, "Notice");
        noticeCard.color = UiTheme.Field;
        noticeCard.outlineWidth = 2;
        noticeCard.outlineColor = UiTheme.Danger.WithAlpha(0.8f);
        notice = UiBuilder.Label(noticeCard, "", UiPlace.Fill(12, 6, 12, 6), UiTheme.SmallSize - 2, TextAnchor.MiddleCenter, UiTheme.Text, name: "Notice Text");
        notice.bestFit = true;
        notice.minFontSize = 12;
        // Starts hidden; LootBoxWindowController.ShowNotice shows it for a non-empty text and
        // hides it for an empty one.
        noticeCard.gameObject.SetActive(false);
        return window.gameObject;
    }

    /// <summary>
    /// Builds one offer card. Name, price and crate picture are left blank here, because
    /// LootboxPurchaseController.Start fills them from the database record that matches lootboxId;
    /// the item count, odds and tint come straight from the kind.
    /// </summary>
    private static void Offer(HorizontalLayoutGroup row, LootboxKindData kind)
    {
        var card = UiBuilder.Panel(row, UiPlace.Size(258, 516), PanelStyle.Card, kind.LootboxId + " Offer");
        var colour = Color.FromHex(kind.LootboxColor);
        card.outlineWidth = 2;
        card.outlineColor = colour.WithAlpha(0.55f);
        var offer = card.gameObject.AddComponent<LootboxPurchaseController>();
        offer.lootboxId = kind.LootboxId;
        UiBuilder.Image(card, UiPlace.At(UiAnchor.Top, 0, 20, 200, 160), colour.WithAlpha(0.28f), Content.Cups.CupPictures.Get(Content.Cups.CupPictures.Halo), name: "Glow");
        offer.image = UiBuilder.Image(card, UiPlace.At(UiAnchor.Top, 0, 18, 170, 170), Color.White, name: "Crate");
        offer.description = UiBuilder.Label(card, "", UiPlace.Top(36, 196, 12), UiTheme.HeadingSize - 4, TextAnchor.MiddleCenter, UiTheme.Text, bold: true, name: "Name");
        offer.description.wrap = false;
        offer.description.bestFit = true;
        UiBuilder.Label(card, kind.ItemsAmount.ToString(CultureInfo.InvariantCulture) + " cards inside", UiPlace.Top(26, 234, 12),
            UiTheme.SmallSize, TextAnchor.MiddleCenter, UiTheme.TextMuted, name: "Items");
        Odds(card, kind);

        // The button gets no caption of its own: a separate label keeps BUY to the left and leaves
        // the right side to the price tag.
        offer.buyButton = UiBuilder.Button(card, "", UiPlace.At(UiAnchor.Bottom, 0, 18, 214, UiTheme.ButtonHeight), style: ButtonStyle.Primary, name: "Buy Button");
        UiBuilder.Label(offer.buyButton, "BUY", UiPlace.Fill(18, 0, 110, 0), UiTheme.BodySize, TextAnchor.MiddleLeft, UiTheme.OnAccent, bold: true, name: "Label");
        var tag = UiBuilder.Panel(offer.buyButton, UiPlace.At(UiAnchor.Right, 8, 0, 118, 40), PanelStyle.Card, "Price Tag");
        tag.color = UiTheme.OnAccent.WithAlpha(0.85f);
        Coin(tag, UiPlace.At(UiAnchor.Left, 10, 0, 20, 20));
        offer.price = UiBuilder.Label(tag, "", UiPlace.Fill(36, 0, 8, 0), UiTheme.BodySize - 2, TextAnchor.MiddleCenter, CoinColour, bold: true, name: "Price");
        offer.price.wrap = false;
        offer.price.bestFit = true;
        var afford = card.gameObject.AddComponent<AffordablePrice>();
        afford.offer = offer;
    }

    /// <summary>The box's chances as a bar of rarity colours and a line per rarity.</summary>
    private static void Odds(Image card, LootboxKindData kind)
    {
        // The lower bound of 1 keeps the divisions below valid when the weights add up to 0. The
        // shares count every rarity, whereas an actual roll leaves out rarities with nothing left
        // to unlock (LootBoxWindowController.RollRanges), so the real chances shift as the
        // collection grows.
        var total = Math.Max(1, kind.PossibleDrops.Sum(d => d.DropChance));
        var bar = UiBuilder.Group(card, UiPlace.At(UiAnchor.Top, 0, 272, 214, 12), "Odds Bar");
        var x = 0f;
        foreach (var rarity in Enum.GetValues<UnlockableRarity>())
        {
            // Each rarity takes its part of the 214 wide bar, and x carries the left edge of the
            // next one. With weights 70 and 30 the first segment is 149.8 wide and the second
            // starts there with 64.2.
            var w = 214f * (kind.PossibleDrops.Find(d => d.Rarity == rarity)?.DropChance ?? 0) / total;
            if (w <= 0) continue;
            UiBuilder.Image(bar, UiPlace.At(UiAnchor.Left, x, 0, w, 12), RarityColours[rarity], name: rarity + " Share");
            x += w;
        }
        var lines = UiBuilder.Column(card, UiPlace.At(UiAnchor.Top, 0, 296, 214, 120), spacing: 2, name: "Odds");
        foreach (var rarity in Enum.GetValues<UnlockableRarity>())
        {
            // Unlike the bar, the list keeps rarities of weight 0: they show "0%" in the muted
            // colour. Four lines of 27 with gaps of 2 take 114 of the column's 120.
            var chance = kind.PossibleDrops.Find(d => d.Rarity == rarity)?.DropChance ?? 0;
            var line = UiBuilder.Group(lines, UiPlace.Size(214, 27), rarity + " Odds");
            UiBuilder.Image(line, UiPlace.At(UiAnchor.Left, 0, 0, 12, 12), RarityColours[rarity], cornerRadius: 6, name: "Dot");
            UiBuilder.Label(line, rarity.ToString(), UiPlace.Fill(22, 0, 60, 0), UiTheme.SmallSize, TextAnchor.MiddleLeft, chance > 0 ? UiTheme.Text : UiTheme.TextMuted, name: "Rarity");
            UiBuilder.Label(line, Percent(chance, total), UiPlace.At(UiAnchor.Right, 0, 0, 64, 27), UiTheme.SmallSize, TextAnchor.MiddleRight, chance > 0 ? UiTheme.Text : UiTheme.TextMuted, bold: true, name: "Chance");
        }
    }

    /// <summary>
    /// Formats a weight as its share of the total, which must not be 0. Shares between 0 and 1
    /// percent keep one decimal, so 1 of 200 gives "0.5%", while others round to whole numbers, a
    /// half going to the even one: 25 of 200 is 12.5 and gives "12%". Lines are rounded separately,
    /// so three equal weights read 33% each and add up to 99.
    /// </summary>
    public static string Percent(int weight, int total)
    {
        var p = 100.0 * weight / total;
        return (p > 0 && p < 1 ? p.ToString("0.#", CultureInfo.InvariantCulture) : Math.Round(p).ToString(CultureInfo.InvariantCulture)) + "%";
    }

    /// <summary>
    /// Draws a coin from two rounded squares, so the place has to be square. A radius of half the
    /// width makes a circle; the face is inset by 22% on each side, which leaves 56% and a radius
    /// of 28%.
    /// </summary>
    private static void Coin(UiParent parent, UiPlace place)
    {
        var coin = UiBuilder.Image(parent, place, CoinColour, cornerRadius: place.sizeDelta.X / 2, name: "Coin");
        UiBuilder.Image(coin, UiPlace.Fill(place.sizeDelta.X * 0.22f), CoinColour * new Color(0.8f, 0.7f, 0.3f, 1), cornerRadius: place.sizeDelta.X * 0.28f, name: "Coin Face");
    }

    /// <summary>One entry of the owned list: the crate, its name and count, and the open button.</summary>
    public static readonly Template OwnedEntryTemplate = new("Owned Crate", () =>
    {
        // OwnedLootBox has to be on this root object, because RefreshOwnedLootboxes fetches it
        // from the new entry itself and calls SetupLootbox on it.
        var root = new GameObject("Owned Crate");
        RectTransform.Of(root).sizeDelta = new Vector2(262, 96);
        var card = UiBuilder.Panel(root, UiPlace.Fill(), PanelStyle.Card, "Body");
        card.color = UiTheme.Field;
        var entry = root.AddComponent<OwnedLootBox>();
        entry.image = UiBuilder.Image(card, UiPlace.At(UiAnchor.Left, 6, 0, 80, 80), Color.White, name: "Crate");
        entry.description = UiBuilder.Label(card, "", UiPlace.Fill(94, 50, 10, 8), UiTheme.SmallSize, TextAnchor.MiddleLeft, UiTheme.Text, bold: true, name: "Description");
        entry.description.wrap = false;
        entry.description.bestFit = true;
        entry.description.minFontSize = 12;
        entry.openButton = UiBuilder.Button(card, "OPEN", UiPlace.At(UiAnchor.BottomLeft, 94, 10, 156, 38), style: ButtonStyle.Positive, name: "Open Button");
        return root;
    });

    // ---- the opening ----

    private static (GameObject view, ChestOpeningSequenceController presentation, Button close) BuildOpeningView(Image root)
    {
        // A sibling of the shop window, so it can show while the window is hidden. The shade is 14
        // strips of 30, together 420 high, whose opacity falls from 0.7 at the bottom edge to 0.05
        // in the top strip.
        var view = UiBuilder.Group(root, UiPlace.Fill(), "Opening View");
        // the world shows through; a shade at the bottom keeps the cards readable
        for (var i = 0; i < 14; i++)
            UiBuilder.Image(view, UiPlace.Bottom(30, i * 30), new Color(0.04f, 0.06f, 0.11f, 0.7f * (1 - i / 14f)), name: "Shade");
        var banner = UiBuilder.Label(view, OpeningTitle, UiPlace.Top(70, 26), UiTheme.TitleSize, TextAnchor.MiddleCenter, UiTheme.Text, bold: true, name: "Title");
        banner.shadowColor = new Color(0, 0, 0, 0.55f);
        banner.shadowOffset = new Vector2(3, -3);

        // The presentation lives inside the view and is inactive with it, which is why OpenLootbox
        // shows the view before it calls PlaySequence.
        var presentationObject = UiBuilder.Group(view, UiPlace.Fill(), "Opening Presentation");
        var presentation = presentationObject.gameObject.AddComponent<ChestOpeningSequenceController>();
        // The row is 236 high for item cards of 226, and it starts 112 above the bottom edge to
        // leave room for the COLLECT button.
        var items = UiBuilder.Row(presentationObject, UiPlace.Bottom(236, 112), spacing: 16, name: "Looted Items");
        items.childAlignment = TextAnchor.MiddleCenter;
        items.stretchChildren = false;
        presentation.lootedItemsContainer = items.transform;
        presentation.lootedItemTemplate = LootedItemTemplate;

        // This only closes the view: the cards were already added to the profile when the crate
        // was opened. LootBoxWindowController attaches the listener while it is enabled.
        var close = UiBuilder.Button(view, "COLLECT", UiPlace.At(UiAnchor.Bottom, 0, 30, 260, UiTheme.ButtonHeight), style: ButtonStyle.Primary, name: "Close Opening Button");

        var stage = CrateStage.Build(presentation);
        // Target is assigned before the view is switched off below, since ShowWithView uses it
        // without a null check both when enabled and when disabled.
        view.gameObject.AddComponent<ShowWithView>().target = stage.gameObject;
        view.gameObject.SetActive(false);
        return (view.gameObject, presentation, close);
    }

    /// <summary>An opened item: the reward card, four stars under its caption, and a pop as it appears.</summary>
    public static readonly Template LootedItemTemplate = RewardDisplay.Template("Looted Item", ItemLook, entry =>
    {
        // RewardDisplay.Template supplies the "Body" child; the stars and the coloured frame are
        // attached to it, so a renamed child would break this step.
        var body = entry.transform.Find("Body")!;
        var stars = UiBuilder.Row(body, UiPlace.Bottom(30, 12), spacing: 2, name: "Stars");
        stars.childAlignment = TextAnchor.MiddleCenter;
        stars.stretchChildren = false;
        var display = entry.AddComponent<RarityDisplay>();
        var frame = body.gameObject.GetComponent<Image>()!;
        frame.outlineWidth = 3;
        display.frame = frame;
        foreach (var (rarity, colour) in RarityColours) display.frameColours[rarity] = colour;
        for (var i = 0; i < 4; i++)
        {
            // The stars are added to the list from left to right and all start hidden; none shows
            // until something activates it.
            var star = UiBuilder.Image(stars, UiPlace.Size(28, 28), Color.White, StarPicture.Get(), name: "Star " + (i + 1));
            star.gameObject.SetActive(false);
            display.stars.Add(star.gameObject);
        }
        var pop = RewardPop.AddTo(entry);
        // PopOnShow uses its animator as soon as it is enabled, so the entry must not be shown
        // before this assignment.
        entry.AddComponent<PopOnShow>().animator = pop;
    });
}

/// <summary>Keeps a world object shown exactly while this interface object is.</summary>
public sealed class ShowWithView : Component
{
    public GameObject target = null!;

    public override void OnEnable() => target.SetActive(true);

    public override void OnDisable()
    {
        // When the scene is torn down the target can be destroyed before the view, so it is only
        // touched while it is alive.
        if (target.IsAlive) target.SetActive(false);
    }
}

/// <summary>Plays the entry's pop-in each time it appears.</summary>
public sealed class PopOnShow : Component
{
    public Animator animator = null!;

    public override void OnEnable() => animator.SetTrigger(RewardPop.Show);
}

/// <summary>Shows an offer's price in red while the player cannot pay it.</summary>
public sealed class AffordablePrice : Component
{
    public LootboxPurchaseController offer = null!;

    /// <summary>
    /// Checked each frame, so the colour follows the money whatever changed it, such as a purchase
    /// or a level bonus, without any event to subscribe to.
    /// </summary>
    public override void Update()
    {
        // An offer has no record until its Start has run, and HasEnoughMoney answers false without
        // one, so the price would count as too high before it is known.
        if (!PlayerData.HasInstance || offer.lootboxReference == null) return;
        // Uses the same test as the purchase itself, so colour and button agree: money equal to
        // the price is enough and shows gold.
        offer.price.color = offer.HasEnoughMoney() ? UiTheme.Gold : UiTheme.Danger;
    }
}
