using Seedway.Engine;
using Seedway.Game.Profile;

namespace Seedway.Game.Ui.Menu;

/// <summary>
/// Joins the welcome name screen's widgets to its nickname generator while the screen is shown: the input field
/// shows each proposal and hands back the player's edits, the roll button asks for a new proposal, the accept
/// button stores the name and returns the menu to its main buttons. A notice about a save file that could not be
/// read is shown here, since the new player meets this screen first.
/// </summary>
public sealed class WelcomePanel : Component
{
    public NickNameGenerator generator = null!;
    public InputField inputField = null!;
    public Button rollNameButton = null!;
    public Button acceptButton = null!;
    public Text? noticeLabel;

    private bool accepted;

    public override void OnEnable()
    {
        generator.OnProposal += ShowProposal;
        generator.OnAccepted += BackToMainButtons;
        inputField.onValueChanged.AddListener(TakeEdit);
        rollNameButton.onClick.AddListener(generator.GenerateNickName);
        acceptButton.onClick.AddListener(Accept);
        inputField.SetTextWithoutNotify(generator.inputText);

        var notice = PlayerDataInitializer.TakeSaveProblemNotice();
        if (noticeLabel != null)
        {
            if (notice != null) noticeLabel.text = notice;
            noticeLabel.gameObject.SetActive(noticeLabel.text.Length > 0);
        }
    }

    public override void OnDisable()
    {
        generator.OnProposal -= ShowProposal;
        generator.OnAccepted -= BackToMainButtons;
        inputField.onValueChanged.RemoveListener(TakeEdit);
        rollNameButton.onClick.RemoveListener(generator.GenerateNickName);
        acceptButton.onClick.RemoveListener(Accept);
    }

    private void ShowProposal(string name) => inputField.SetTextWithoutNotify(name);

    private void TakeEdit(string text) => generator.inputText = text;

    private void Accept()
    {
        // The field may still be focused with the last keystrokes in it.
        generator.inputText = inputField.text;
        accepted = false;
        generator.AcceptName();
        if (accepted) return;
        // The name is in the profile, but the save failed: say so rather than keep the player on this screen.
        var menu = MainMenu.Instance;
        if (menu == null) return;
        menu.GoBackToMainMenu();
        menu.OpenInfoBox("Your nickname is set for now, but it could not be saved to your save file.");
    }

    private void BackToMainButtons()
    {
        accepted = true;
        MainMenu.Instance?.GoBackToMainMenu();
    }
}
