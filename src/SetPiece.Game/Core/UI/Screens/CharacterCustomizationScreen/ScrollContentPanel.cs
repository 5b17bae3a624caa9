/*
 * Shows a list of items as buttons made from a template and keeps one position as the current one.
 * Init and UpdateContent destroy the old buttons and build new ones, whose OnSelect leads to
 * OnActivateElement. That method moves the selection, then either passes an owned item to
 * ActivateElement or shows the buy button with the price. A press on the buy button runs
 * TryToBuyElement, which asks BuyElement and, on true, marks the item as bought and activates it.
 */
using SetPiece.Platform.Scenes;

/// <summary>The list panel: haircuts or hair colours as a list of buttons made from a template, one selected.</summary>
public sealed class ScrollContentPanel : Behaviour
{
    public List<CustomizableElementProperty> elementsProperty = new();
    public CustomizationElementButton? elementButtonTemplate;
    public Transform? buttonsContent;
    public PurchaseButton? buyButton;
    public List<CustomizationElementButton> buttons = new();
    public Action<CustomizableElementProperty>? ActivateElement;
    public Func<CustomizableElementProperty, bool>? BuyElement;
    /// <summary>
    /// Compared with element.index and also used as a position in buttons and elementsProperty, so
    /// an item's index must equal its place in the list.
    /// </summary>
    public int currentActiveElementID;

    public override void OnCreate() => buyButton?.button?.OnClick.AddListener(TryToBuyElement);

    public override void OnDisable() => ShowBuyButton(false);

    public void Init(List<CustomizableElementProperty> elements, int currentActiveElementIndex)
    {
        elementsProperty = elements;
        ClearContentData();
        SetContentData(currentActiveElementIndex);
    }

    public void UpdateContent(int index)
    {
        ClearContentData();
        SetContentData(index);
    }

    public void ClearContentData()
    {
        foreach (var button in buttons)
        {
            button.OnSelect -= OnActivateElement;
            Objects.Destroy(button.SceneObject);
        }
        buttons = new List<CustomizationElementButton>();
    }

    public void SetContentData(int currentActiveElementIndex)
    {
        if (elementButtonTemplate is null) return;
        for (var i = 0; i < elementsProperty.Count; i++)
        {
            var button = Objects.Instantiate(elementButtonTemplate, buttonsContent);
            button.SceneObject.Name = elementsProperty[i].elementType + i.ToString(global::System.Globalization.CultureInfo.InvariantCulture);
            button.SceneObject.SetActive(true);
            button.Init(elementsProperty[i]);
            button.state = i == currentActiveElementIndex ? CustomizationElementButton.State.Selected : CustomizationElementButton.State.NotSelected;
            button.OnSelect += OnActivateElement;
            buttons.Add(button);
        }
        // Stored without a range check: with -1 no button is selected, and ButtonAt later returns
        // null for it.
        currentActiveElementID = currentActiveElementIndex;
    }

    public void OnActivateElement(CustomizableElementProperty element)
    {
        // A press on the current item does nothing, so ActivateElement is not invoked twice in a
        // row for it.
        if (element.index == currentActiveElementID) return;
        if (ButtonAt(currentActiveElementID) is { } old) old.state = CustomizationElementButton.State.NotSelected;
        currentActiveElementID = element.index;
        if (ButtonAt(currentActiveElementID) is { } chosen) chosen.state = CustomizationElementButton.State.Selected;
        switch (element.elementStatus)
        {
            case ElementStatus.Buyable:
                ShowBuyButton(true);
                buyButton?.SetValue(element.price);
                break;
            case ElementStatus.Buyed:
                ShowBuyButton(false);
                ActivateElement?.Invoke(element);
                break;
        }
    }

    public void TryToBuyElement()
    {
        // The unsigned cast tests both ends at once: -1 becomes 4294967295, which is above any
        // Count.
        if ((uint)currentActiveElementID >= (uint)elementsProperty.Count || BuyElement is null) return;
        var element = elementsProperty[currentActiveElementID];
        // BuyElement comes last so that it is asked only about a Buyable item; when it returns
        // false, nothing here changes.
        if (element.elementStatus != ElementStatus.Buyable || !BuyElement(element)) return;
        if (ButtonAt(currentActiveElementID) is { } button) button.Status = ElementStatus.Buyed;
        element.elementStatus = ElementStatus.Buyed;
        ShowBuyButton(false);
        ActivateElement?.Invoke(element);
    }

    private CustomizationElementButton? ButtonAt(int position) => (uint)position < (uint)buttons.Count ? buttons[position] : null;

    private void ShowBuyButton(bool shown) => buyButton?.SceneObject.SetActive(shown);
}
