using System.Collections;
using Seedway.Engine;
using Seedway.Game.Profile;

namespace Seedway.Game.Car;

/// <summary>
/// Hides a car's nickname label while another car is close, so labels do not pile up where cars crowd. Other
/// cars' labels also stay hidden for the first seconds after they appear (on the starting grid).
/// </summary>
public sealed class NicknameDisabler : Component
{
    private readonly List<Collider> otherCars = new();
    public PlayerNicknameUi nicknameUiController = null!;
    public CarController carController = null!;
    private readonly WaitForSeconds nicknameToggleUnlockWait = new(7f);
    private bool canFreelyToggle = true;

    public IReadOnlyList<Collider> OtherCars => otherCars;
    public bool CanFreelyToggle => canFreelyToggle;

    public override void OnEnable()
    {
        if (carController == CarController.Instance) return;
        canFreelyToggle = false;
        nicknameUiController.SetNicknameVisibility(false);
        StartCoroutine(UnlockToggling());
    }

    private IEnumerator UnlockToggling()
    {
        yield return nicknameToggleUnlockWait;
        canFreelyToggle = true;
    }

    public override void OnTriggerEnter(Collider other)
    {
        if (!other.CompareTag(StaticVariables.PlayerTag)) return;
        if (!otherCars.Contains(other)) otherCars.Add(other);
        Refresh();
    }

    public override void OnTriggerExit(Collider other)
    {
        if (!other.CompareTag(StaticVariables.PlayerTag)) return;
        otherCars.Remove(other);
        Refresh();
    }

    private void Refresh() => nicknameUiController.SetNicknameVisibility(otherCars.Count == 0 && canFreelyToggle);
}
