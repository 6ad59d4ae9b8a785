/*
 * Recolours all five category tabs on every LateUpdate from whether their button groups are
 * active, so the groups themselves are the one record of the open category.
 */
using Seedway.Engine;

namespace Seedway.Game.Ui;

/// <summary>Lights the category tab whose button group is on show.</summary>
public sealed class GarageTabs : Component
{
    public CarSelectionMenu menu = null!;

    public override void LateUpdate()
    {
        Light(menu.carCategoryButton, menu.carSelectionButtons);
        Light(menu.detailCategoryButton, menu.detailSelectionButtons);
        Light(menu.iconCategoryButton, menu.nickIconSelectionButtons);
        Light(menu.trailsCategoryButton, menu.trailSelectionButtons);
        Light(menu.neonsCategoryButton, menu.neonSelectionButtons);
    }

    private static void Light(Button tab, GameObject group)
    {
        // Reads the group's own flag, which does not depend on its parents being active.
        var on = group.activeSelf;
        if (tab.targetGraphic is Image bg) bg.color = on ? UiTheme.Accent : UiTheme.Secondary;
        // A tab without a "Label" child still gets its background colour.
        var label = tab.transform.Find("Label")?.gameObject.GetComponent<Text>();
        if (label != null) label.color = on ? UiTheme.OnAccent : UiTheme.Text;
    }
}
