using System.Text;
using Seedway.Game.Profile;

namespace Seedway.Game.Ui;

/// <summary>Names of elements as the player reads them: "DerbyCar_Cherry" is the Derby Car in Cherry, "Detail_ExclamationMark" an Exclamation Mark.</summary>
public static class ElementNames
{
    /// <summary>Words of an upper-camel-case name: "MonsterTruck" reads "Monster Truck", "F1Car" "F1 Car".</summary>
    public static string Words(string name)
    {
        var b = new StringBuilder(name.Length + 4);
        for (var i = 0; i < name.Length; i++)
        {
            var c = name[i];
            if (i > 0 && char.IsUpper(c) && (char.IsLower(name[i - 1]) || char.IsDigit(name[i - 1]) || (i + 1 < name.Length && char.IsLower(name[i + 1]) && char.IsUpper(name[i - 1]))))
                b.Append(' ');
            b.Append(c == '_' ? ' ' : c);
        }
        return b.ToString();
    }

    /// <summary>The element's own part of an identifier: the skin's scheme, the detail's, icon's, neon's or trail's name.</summary>
    public static string Of(string elementId)
    {
        if (elementId == StaticVariables.DullElementId) return "None";
        var cut = elementId.IndexOf('_');
        return Words(cut >= 0 ? elementId[(cut + 1)..] : elementId);
    }
}
