using Seedway.Engine;

namespace Seedway.Game.Ui;

/// <summary>Holds the text of the main menu's one-line information box.</summary>
public sealed class InfoBoxController : Component
{
    public Text info = null!;

    public void DisplayInfo(string info) => this.info.text = info;
}
