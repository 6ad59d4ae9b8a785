using Seedway.Engine;
using Seedway.Game.Profile;
using Seedway.Game.Ui;

namespace Seedway.Game.Progression;

/// <summary>The cups shelf: one entry per cup kind the player owns, rebuilt from the profile each time it opens.</summary>
public sealed class AwardsScreenController : Component
{
    public Template singleAwardTemplate = null!;

    /// <summary>Holds the entries; its last child is a designer-placed element that stays last.</summary>
    public Transform contentParent = null!;

    public List<GameObject> displayedCups = new();

    /// <summary>Optional: shown while the shelf holds no entry.</summary>
    public GameObject? emptyShelfHint;

    public override void OnEnable()
    {
        DisplayCups();
        emptyShelfHint?.SetActive(displayedCups.Count == 0);
    }

    private void DisplayCups()
    {
        foreach (var entry in displayedCups) Destroy(entry);
        displayedCups = new List<GameObject>();

        if (!PlayerData.HasInstance || PlayerData.Instance.OwnedCups is not { } owned) return;
        var database = CupsDatabase.Instance
            ?? throw new InvalidOperationException("The cups shelf needs the cups database (CupsDatabase) in the scene.");
        foreach (var record in owned)
        {
            var cup = database.GetCup(record.CupId);
            if (cup == null)
            {
                // a save from another build may hold a kind this one does not know; the shelf shows the rest
                Log.Warning($"cups shelf: the profile owns {record.OwnedAmount} of cup {record.CupId}, which is not in the cups database; not shown");
                continue;
            }
            var entry = Instantiate(singleAwardTemplate, contentParent);
            entry.transform.SetSiblingIndex(contentParent.childCount - 2);
            entry.transform.localScale *= 2;
            entry.GetComponent<RewardDisplay>()!.InitRewardsDisplay(cup.CupSprite,
                cup.CupName + " x " + record.OwnedAmount + "\n\n" + cup.CupDescription);
            displayedCups.Add(entry);
        }
    }
}
