using System.Numerics;
using Seedway.Engine;

namespace Seedway.Game.Ui.Menu;

/// <summary>
/// Works the main menu from the keyboard. Tab and Shift+Tab (or the up and down arrows) move the focus through the
/// widgets of what is shown (the open panel, or the main buttons); Enter or Space presses a button, flips a
/// switch or opens a drop-down; in a text field Enter presses the screen's submit button, or moves on. Escape
/// acts as the close cross, and only while the cross is shown; it first leaves a field being typed in or an open
/// drop-down list. A mouse press hides the focus ring until a key is used again.
/// </summary>
public sealed class MenuKeyboard : Component
{
    public MainMenu menu = null!;
    public FocusRing ring = null!;

    private Selectable? current;
    private bool showRing;
    private GameObject? lastScope;
    private bool fieldWasTyping;
    private bool listWasOpen;

    /// <summary>The widget with the keyboard focus, if any.</summary>
    public Selectable? Focused => current is { IsAlive: true } && current.gameObject.activeInHierarchy ? current : null;

    public override void Update()
    {
        var scope = Scope();
        if (scope != lastScope)
        {
            lastScope = scope;
            current = null;
        }
        if (Input.GetMouseButtonDown(0)) showRing = false;
        FollowPointerFocus(scope);

        var shift = Input.GetKey(Key.LeftShift) || Input.GetKey(Key.RightShift);
        var focused = Focused;
        var typing = focused is InputField { isFocused: true } || fieldWasTyping;
        var dropdown = focused as Dropdown;

        if (Input.GetKeyDown(Key.Tab)) Move(scope, shift ? -1 : 1);
        else if (!typing && dropdown == null && focused is not Slider && Input.GetKeyDown(Key.DownArrow)) Move(scope, 1);
        else if (!typing && dropdown == null && focused is not Slider && Input.GetKeyDown(Key.UpArrow)) Move(scope, -1);

        if (dropdown != null && !typing)
        {
            if (Input.GetKeyDown(Key.DownArrow)) Step(dropdown, 1);
            if (Input.GetKeyDown(Key.UpArrow)) Step(dropdown, -1);
        }
        if (focused is Slider slider)
        {
            var step = slider.wholeNumbers ? 1 : (slider.maxValue - slider.minValue) / 10;
            if (Input.GetKeyDown(Key.RightArrow) || Input.GetKeyDown(Key.UpArrow)) slider.value += step;
            if (Input.GetKeyDown(Key.LeftArrow) || Input.GetKeyDown(Key.DownArrow)) slider.value -= step;
        }

        if (Input.GetKeyDown(Key.Enter) || (!typing && Input.GetKeyDown(Key.Space))) Activate(scope, focused, typing);
        else if (Input.GetKeyDown(Key.Escape) && !typing && !listWasOpen && menu.mainMenuButton.gameObject.activeInHierarchy)
            menu.mainMenuButton.onClick.Invoke();
    }

    public override void LateUpdate()
    {
        var focused = Focused;
        fieldWasTyping = focused is InputField { isFocused: true };
        listWasOpen = false;
        if (Scope() is { } scope)
            foreach (var d in scope.GetComponentsInChildren<Dropdown>())
                listWasOpen |= d.isExpanded;
        PlaceRing(focused);
    }

    /// <summary>What the keys work on now: the panel last opened while it is shown, otherwise the main buttons.</summary>
    private GameObject? Scope()
    {
        var panel = menu.CurrentPanel;
        if (panel != null && panel.activeInHierarchy) return panel;
        return menu.mainButtons.activeInHierarchy ? menu.mainButtons : null;
    }

    /// <summary>A field the player clicked into has the focus, so Tab goes on from there.</summary>
    private void FollowPointerFocus(GameObject? scope)
    {
        var selected = EventSystem.current?.currentSelectedGameObject;
        if (selected == null || selected == current?.gameObject) return;
        if (selected.GetComponent<Selectable>() is { } s && Order(scope).Contains(s)) current = s;
    }

    /// <summary>The widgets the focus can reach, in the order they are laid out; the cross comes last.</summary>
    private List<Selectable> Order(GameObject? scope)
    {
        var list = new List<Selectable>();
        if (scope != null) Collect(scope.transform, list);
        var cross = menu.mainMenuButton;
        if (cross.gameObject.activeInHierarchy && !list.Contains(cross)) list.Add(cross);
        return list;
    }

    private static void Collect(Transform t, List<Selectable> list)
    {
        if (!t.gameObject.activeSelf) return;
        if (t.gameObject.GetComponent<Selectable>() is { } s && s.isActiveAndEnabled && s.IsInteractable()) list.Add(s);
        for (var i = 0; i < t.childCount; i++) Collect(t.GetChild(i), list);
    }

    private void Move(GameObject? scope, int direction)
    {
        var order = Order(scope);
        if (order.Count == 0) return;
        showRing = true;
        var at = Focused is { } f ? order.IndexOf(f) : -1;
        var next = at < 0 ? (direction > 0 ? 0 : order.Count - 1) : (at + direction + order.Count) % order.Count;
        Focus(order[next]);
    }

    /// <summary>Gives a widget the keyboard focus and shows the ring around it.</summary>
    public void FocusOn(Selectable target)
    {
        lastScope = Scope();
        showRing = true;
        Focus(target);
    }

    private void Focus(Selectable? target)
    {
        if (current is Dropdown { isExpanded: true } open && open != target) open.Hide();
        current = target;
        var es = EventSystem.current;
        if (es == null) return;
        // Fields take the typing focus; other widgets leave it empty so no field keeps taking keys.
        es.SetSelectedGameObject(target is InputField ? target.gameObject : null);
    }

    private void Activate(GameObject? scope, Selectable? focused, bool typing)
    {
        if (focused == null) return;
        showRing = true;
        switch (focused)
        {
            case InputField field:
                if (!typing)
                {
                    field.ActivateInputField();
                    return;
                }
                var submit = SubmitOf(field);
                if (submit != null && submit.isActiveAndEnabled && submit.IsInteractable())
                {
                    current = submit;
                    EventSystem.current?.SetSelectedGameObject(null);
                    submit.onClick.Invoke();
                }
                else Move(scope, 1);
                return;
            case Button button:
                if (button.IsInteractable()) button.onClick.Invoke();
                return;
            case Toggle toggle:
                if (toggle.IsInteractable()) toggle.isOn = !toggle.isOn;
                return;
            case Dropdown dropdown:
                if (dropdown.isExpanded) dropdown.Hide();
                else dropdown.Show();
                return;
        }
    }

    private static Button? SubmitOf(Component c)
    {
        for (var t = c.transform; t != null; t = t.parent)
            if (t.gameObject.GetComponent<MenuSubmit>() is { } s) return s.submit;
        return null;
    }

    private static void Step(Dropdown dropdown, int by)
    {
        var next = Math.Clamp(dropdown.value + by, 0, Math.Max(0, dropdown.options.Count - 1));
        if (next == dropdown.value) return;
        var wasOpen = dropdown.isExpanded;
        dropdown.Hide();
        dropdown.value = next;
        if (wasOpen) dropdown.Show();
    }

    private void PlaceRing(Selectable? focused)
    {
        var visible = showRing && focused != null;
        ring.enabled = visible;
        if (!visible) return;
        var canvas = ring.canvas;
        var scale = canvas?.scaleFactor ?? 1;
        var r = focused!.rectTransform.screenRect;
        var rt = ring.rectTransform;
        const float grow = 5;
        rt.anchorMin = Vector2.Zero;
        rt.anchorMax = Vector2.Zero;
        rt.pivot = Vector2.Zero;
        rt.anchoredPosition = new Vector2(r.x / scale - grow, r.y / scale - grow);
        rt.sizeDelta = new Vector2(r.width / scale + 2 * grow, r.height / scale + 2 * grow);
    }
}
