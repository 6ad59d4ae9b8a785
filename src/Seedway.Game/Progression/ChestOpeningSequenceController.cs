using System.Collections;
using Seedway.Engine;
using Seedway.Game.Ui;

namespace Seedway.Game.Progression;

/// <summary>
/// The opening presentation: a crate in the lootbox kind's colour drops and breaks open, then the rolled items
/// appear one after another, each with its picture, "&lt;category&gt; piece" and its rarity's stars, and a jingle.
/// It only shows; the cards were counted by the lootbox logic.
/// </summary>
public sealed class ChestOpeningSequenceController : Component
{
    public const string StartAnimationTrigger = "startAnimation";

    public List<ParticleSystem> particles = new();
    public Animator? animator;
    public float timeToStartDisplayingItems = 1.9f;
    public float timeBetweenNewItem = 0.45f;
    public Template lootedItemTemplate = null!;
    public Transform lootedItemsContainer = null!;
    public Material lootBoxMaterial = null!;
    public AudioSource? audioSource;
    public AudioClip? crateBreakClip;
    public AudioClip? crateDropClip;
    public AudioClip? rewardSpawnClip;

    /// <summary>Item entries shown now, in display order.</summary>
    public List<GameObject> currentlyDisplayedLoot = new();

    private Coroutine? displayRoutine;

    /// <summary>Starts the presentation of a lootbox kind's items, in the order they are to appear.</summary>
    public void PlaySequence(Profile.LootBoxId lootBoxId, List<string> lootToShow)
    {
        StopAllCoroutines();
        displayRoutine = null;
        for (var i = currentlyDisplayedLoot.Count - 1; i >= 0; i--) Destroy(currentlyDisplayedLoot[i]);
        currentlyDisplayedLoot.Clear();

        foreach (var box in LootboxDatabase.Instance?.Lootboxes ?? new List<LootboxData>())
        {
            if (box.LootboxId != lootBoxId) continue;
            lootBoxMaterial.color = box.LootboxColor;
            break;
        }
        gameObject.SetActive(true);
        animator?.SetTrigger(StartAnimationTrigger);
        displayRoutine = StartCoroutine(DisplayItems(new List<string>(lootToShow)));
    }

    /// <summary>True while items are still to appear.</summary>
    public bool IsRevealing => displayRoutine is { IsRunning: true };

    private IEnumerator DisplayItems(List<string> lootToShow)
    {
        yield return new WaitForSeconds(timeToStartDisplayingItems);
        foreach (var itemId in lootToShow)
        {
            DisplayItem(itemId);
            yield return new WaitForSeconds(timeBetweenNewItem);
        }
    }

    private void DisplayItem(string itemId)
    {
        var item = UnlockablesDatabaseController.Instance?.GetItem(itemId)
            ?? throw new InvalidOperationException($"the opened item '{itemId}' is not in the catalogue of unlockable elements");
        var entry = Instantiate(lootedItemTemplate, lootedItemsContainer);
        entry.transform.SetAsLastSibling();
        entry.GetComponent<RewardDisplay>()!.InitRewardsDisplay(item.unlockableSprite, item.category + " piece");
        entry.GetComponent<RarityDisplay>()!.DisplayStars(item.rarity);
        currentlyDisplayedLoot.Add(entry);
        PlayRewardJingle();
    }

    /// <summary>Called by the crate animation when the crate lands.</summary>
    public void PlayCrateDropClip() => PlayOnce(crateDropClip);

    /// <summary>Called by the crate animation when the crate breaks.</summary>
    public void PlayCrateBreakClip() => PlayOnce(crateBreakClip);

    /// <summary>Starts every breaking effect.</summary>
    public void PlayAllParticles()
    {
        foreach (var p in particles) p.Play();
    }

    public void PlayRewardJingle() => PlayOnce(rewardSpawnClip);

    private void PlayOnce(AudioClip? clip)
    {
        if (clip != null) audioSource?.PlayOneShot(clip);
    }
}
