using System.Globalization;
using System.Numerics;
using Seedway.Engine;

namespace Seedway.Game.Car;

/// <summary>The floating label above a car: nickname icon, nickname and level. It stands at its object's world
/// position and is drawn over the world at the point the main camera sees there.</summary>
public sealed class PlayerNicknameUi : Component, IScreenDrawable
{
    public NicknameLabelImage iconImage = null!;
    public NicknameLabelText nickName = null!;
    public NicknameLabelText level = null!;
    public Color visibleColor = Color.White;
    public Color invisibleColor = new(1, 1, 1, 0);

    /// <summary>Text height in pixels when the car is near; it shrinks with distance down to a floor.</summary>
    public float textSize = 20f;

    /// <summary>The plate sits on its point instead of around it, so nothing under the point is covered (the garage).</summary>
    public bool standOnAnchor;

    public int SortOrder => -100;

    public void SetData(string nickName, int lvl, Texture2D? icon)
    {
        iconImage.sprite = icon;
        iconImage.gameObject.SetActive(icon != null);
        this.nickName.text = nickName;
        level.text = "lv." + lvl.ToString(CultureInfo.InvariantCulture);
    }

    public void SetNicknameVisibility(bool shouldBeVisible)
    {
        var c = shouldBeVisible ? visibleColor : invisibleColor;
        iconImage.color = c;
        nickName.color = c;
        level.color = c;
    }

    public void DrawScreen(IScreenDrawer drawer)
    {
        var cam = Camera.main;
        if (cam == null) return;
        var p = cam.WorldToScreenPoint(transform.position);
        if (p.Z <= cam.nearClipPlane) return;
        var size = Math.Clamp(textSize * 14f / MathF.Max(p.Z, 1f), 11f, textSize);
        var showName = nickName.gameObject.activeInHierarchy && nickName.text.Length > 0;
        var showLevel = level.gameObject.activeInHierarchy;
        var showIcon = iconImage.gameObject.activeInHierarchy && iconImage.sprite != null;
        var nameSize = showName ? drawer.MeasureText(nickName.text, size, true) : Vector2.Zero;
        var levelSize = showLevel ? drawer.MeasureText(level.text, size * 0.8f) : Vector2.Zero;
        var icon = showIcon ? size * 1.5f : 0;
        var gap = size * 0.3f;
        var width = icon + (showIcon ? gap : 0) + nameSize.X + (showLevel ? gap + levelSize.X : 0);
        if (width <= 0) return;
        var x = p.X - width / 2;
        var mid = standOnAnchor ? p.Y + size * 0.75f : p.Y;
        // a soft dark backing keeps the text readable on grass and sky alike
        var alpha = MathF.Max(nickName.color.a, MathF.Max(level.color.a, iconImage.color.a));
        if (alpha > 0.01f)
            drawer.DrawRoundedRect(new Rect(x - gap, mid - size * 0.75f, width + gap * 2, size * 1.5f), size * 0.5f, new Color(0.08f, 0.09f, 0.12f, 0.45f * alpha));
        if (showIcon)
        {
            drawer.DrawTexture(iconImage.sprite!, new Rect(x, mid - icon / 2, icon, icon), new Rect(0, 0, 1, 1), iconImage.color);
            x += icon + gap;
        }
        if (showName)
        {
            drawer.DrawText(nickName.text, new Vector2(x, mid + nameSize.Y / 2), size, nickName.color, bold: true);
            x += nameSize.X + gap;
        }
        if (showLevel)
            drawer.DrawText(level.text, new Vector2(x, mid + levelSize.Y / 2), size * 0.8f, ColorOfLevel(level.color), false);
    }

    private static Color ColorOfLevel(Color c) => new(c.r * 1f, c.g * 0.86f, c.b * 0.45f, c.a);
}

/// <summary>The picture part of the nickname label.</summary>
public sealed class NicknameLabelImage : Component
{
    public Texture2D? sprite;
    public Color color = Color.White;
}

/// <summary>A text part of the nickname label.</summary>
public sealed class NicknameLabelText : Component
{
    public string text = "";
    public Color color = Color.White;
}
