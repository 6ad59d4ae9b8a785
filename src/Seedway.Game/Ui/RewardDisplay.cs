using System.Numerics;
using Seedway.Engine;
using Seedway.Game.Content.Cups;

namespace Seedway.Game.Ui;

/// <summary>A reward entry: a picture with a caption (the cups shelf, the race summary, the lootbox opening).</summary>
public sealed class RewardDisplay : Component
{
    public Image rewardImage = null!;
    public Text rewardCaption = null!;

    /// <summary>Shows the picture and the caption, then makes the entry active.</summary>
    public void InitRewardsDisplay(Texture2D? sprite, string caption)
    {
        rewardImage.sprite = sprite;
        rewardImage.preserveAspect = sprite != null;
        rewardImage.enabled = sprite != null;
        rewardCaption.text = caption;
        gameObject.SetActive(true);
    }

    /// <summary>How a family of entries looks, in canvas units of the entry itself.</summary>
    public sealed record Look(Vector2 size, float pictureSize, float captionSize, bool pictureLeft = false, bool boldCaption = true, float padding = 12);

    /// <summary>
    /// A template of entries: a card with the picture on top (or at the left) and the caption under (or beside) it.
    /// The card's content sits in a child "Body" centred in the entry, so it can be animated while a layout places the entry.
    /// </summary>
    public static Template Template(string name, Look look, Action<GameObject>? finish = null) => new(name, () =>
    {
        var root = Build(name, look);
        finish?.Invoke(root);
        return root;
    });

    private static GameObject Build(string name, Look look)
    {
        var root = new GameObject(name);
        var rt = RectTransform.Of(root);
        rt.sizeDelta = look.size;
        var body = UiBuilder.Panel(root, UiPlace.Fill(), PanelStyle.Card, "Body");
        body.outlineWidth = MathF.Max(1, look.size.Y / 160);
        body.outlineColor = UiTheme.Outline;
        var glowPlace = PicturePlace(look);
        glowPlace = glowPlace with { sizeDelta = glowPlace.sizeDelta * 1.25f, anchoredPosition = glowPlace.anchoredPosition + (look.pictureLeft ? new Vector2(-look.pictureSize * 0.125f, 0) : new Vector2(0, look.pictureSize * 0.125f)) };
        UiBuilder.Image(body, glowPlace, UiTheme.Gold.WithAlpha(0.22f), CupPictures.Get(CupPictures.Halo), name: "Glow");
        var picture = UiBuilder.Image(body, PicturePlace(look), Color.White, name: "Picture");
        var p = look.padding;
        var captionPlace = look.pictureLeft
            ? UiPlace.Fill(p + look.pictureSize + p, p, p, p)
            : UiPlace.Fill(p, p, p, p + look.pictureSize + p * 0.5f);
        var caption = UiBuilder.Label(body, "", captionPlace, look.captionSize,
            look.pictureLeft ? TextAnchor.MiddleLeft : TextAnchor.UpperCenter, UiTheme.Text, look.boldCaption, "Caption");
        caption.bestFit = true;
        caption.minFontSize = look.captionSize * 0.6f;
        var display = root.AddComponent<RewardDisplay>();
        display.rewardImage = picture;
        display.rewardCaption = caption;
        root.SetActive(false);
        return root;
    }

    private static UiPlace PicturePlace(Look look) => look.pictureLeft
        ? UiPlace.At(UiAnchor.Left, look.padding, 0, look.pictureSize, look.pictureSize)
        : UiPlace.At(UiAnchor.Top, 0, look.padding, look.pictureSize, look.pictureSize);
}
