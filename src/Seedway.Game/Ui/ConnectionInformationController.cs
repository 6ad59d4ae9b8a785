using System.Text;
using Seedway.Engine;

namespace Seedway.Game.Ui;

/// <summary>The room information panel's display: one status line and the list of players, written by the launchers.</summary>
public sealed class ConnectionInformationController : Component
{
    public Text text = null!;
    public Text playerList = null!;

    public void Print(string text) => this.text.text = text;

    /// <summary>Shows the entries in order, each followed by a blank line (the launchers pass the count line first).</summary>
    public void RefreshPlayersInRoom(IEnumerable<string> players)
    {
        ClearPlayersInRoom();
        var list = new StringBuilder();
        foreach (var entry in players) list.Append(entry).Append("\n\n");
        playerList.text = list.ToString();
    }

    public void ClearPlayersInRoom() => playerList.text = "";
}
