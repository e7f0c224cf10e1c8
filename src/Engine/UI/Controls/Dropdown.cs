namespace Brimvale.Engine.UI;

/// <summary>
/// A choice from a list of options: shows the chosen option in its caption and, when pressed, opens a
/// list built from <see cref="Template"/> (an inactive object holding one item with a <see cref="Toggle"/>).
/// A click outside the list closes it without a change.
/// </summary>
public class Dropdown : Selectable, IPointerClickHandler, ISubmitHandler, ICancelHandler
{
    [Serializable]
    public sealed class OptionData
    {
        public string Text = "";
        public Sprite? Image;

        public OptionData() { }
        public OptionData(string text, Sprite? image = null) { Text = text; Image = image; }
    }

    public TextGraphic? CaptionText;
    public Image? CaptionImage;
    /// <summary>The list shown when open; kept inactive. Its first toggle is the item copied once per option.</summary>
    public RectTransform? Template;
    /// <summary>The text inside the item that shows an option.</summary>
    public TextGraphic? ItemText;
    public Image? ItemImage;
    public List<OptionData> Options = new();
    public UIEvent<int> OnValueChanged = new();
    private int m_Value;

    [NotCopied] private GameObject? m_List;
    [NotCopied] private GameObject? m_Blocker;

    public bool IsExpanded => GameObject.IsAlive(m_List);

    public int Value { get => m_Value; set => Set(value, true); }

    public void SetValueWithoutNotify(int value) => Set(value, false);

    private void Set(int value, bool notify)
    {
        var v = Options.Count == 0 ? 0 : Math.Clamp(value, 0, Options.Count - 1);
        var changed = v != m_Value;
        m_Value = v;
        RefreshShownValue();
        if (changed && notify) OnValueChanged.Invoke(v);
    }

    public void AddOptions(IEnumerable<string> options) { Options.AddRange(options.Select(o => new OptionData(o))); RefreshShownValue(); }

    public void AddOptions(IEnumerable<OptionData> options) { Options.AddRange(options); RefreshShownValue(); }

    public void ClearOptions() { Options.Clear(); m_Value = 0; RefreshShownValue(); }

    public void RefreshShownValue()
    {
        var option = m_Value >= 0 && m_Value < Options.Count ? Options[m_Value] : null;
        if (CaptionText is not null) CaptionText.Text = option?.Text ?? "";
        if (CaptionImage is not null)
        {
            CaptionImage.Sprite = option?.Image;
            CaptionImage.Enabled = option?.Image is not null;
        }
    }

    public virtual void OnPointerClick(PointerEventData eventData)
    {
        if (eventData.Button == InputButton.Left) Show();
    }

    public virtual void OnSubmit(BaseEventData eventData) => Show();

    public virtual void OnCancel(BaseEventData eventData) => Hide();

    /// <summary>Opens the list over everything else on the canvas.</summary>
    public void Show()
    {
        if (!IsActive() || !IsInteractable() || IsExpanded || Template is null) return;
        var itemToggle = Template.GameObject.GetComponentInChildren<Toggle>(true);
        if (itemToggle is null)
        {
            EngineLog.Error($"Dropdown {Name}: the template has no item with a toggle");
            return;
        }
        var canvasRoot = (GetComponentInParent<Canvas>()?.RootCanvas.RectTransform) ?? RectTransform;

        m_Blocker = new GameObject("Blocker", true, canvasRoot.GameObject.Scene);
        var blockerRect = m_Blocker.RectTransform!;
        blockerRect.SetParent(canvasRoot, false);
        blockerRect.Stretch();
        m_Blocker.AddComponent<Image>().Color = Color.Clear;
        m_Blocker.AddComponent<Button>().OnClick.AddListener(Hide);

        var list = Instantiate(Template.GameObject, Template.Parent);
        list.Name = "Dropdown List";
        list.Transform.SetParent(canvasRoot, true);
        list.SetActive(true);
        m_List = list;
        // The back key closes the open list, not the screen the dropdown is on.
        World.BackKey.Take(this, Hide);

        // Find the copies of the item, its text and image through their paths in the template.
        var item = FindCopy(list.Transform, Template, itemToggle.Transform);
        var itemText = ItemText is null ? null : FindCopy(list.Transform, Template, ItemText.Transform)?.GetComponent<TextGraphic>();
        var itemImage = ItemImage is null ? null : FindCopy(list.Transform, Template, ItemImage.Transform)?.GetComponent<Image>();
        if (item is null) return;
        var itemParent = item.Parent!;
        for (var i = 0; i < Options.Count; i++)
        {
            var copy = Instantiate(item.GameObject, itemParent);
            copy.Name = $"Item {i}: {Options[i].Text}";
            copy.SetActive(true);
            var toggle = copy.GetComponent<Toggle>()!;
            toggle.SetIsOnWithoutNotify(i == m_Value);
            if (itemText is not null && FindCopy(copy.Transform, item, itemText.Transform) is { } t && t.GetComponent<TextGraphic>() is { } label)
                label.Text = Options[i].Text;
            if (itemImage is not null && FindCopy(copy.Transform, item, itemImage.Transform) is { } m && m.GetComponent<Image>() is { } picture)
                picture.Sprite = Options[i].Image;
            var index = i;
            toggle.OnValueChanged.AddListener(_ => Choose(index));
        }
        item.GameObject.SetActive(false);
        KeepInside(list.RectTransform!, canvasRoot);
    }

    // A list that would open past the bottom of the screen opens above the dropdown instead, and never past the
    // top: every option stays where the player can pick it.
    private void KeepInside(RectTransform list, RectTransform root)
    {
        World.Canvases.UpdateCanvases();
        var (listBottom, listTop) = Extent(list, root);
        var (_, dropdownTop) = Extent(RectTransform!, root);
        var screen = root.Rect;
        var shift = 0f;
        if (listBottom < screen.Y) shift = dropdownTop - listBottom;
        if (listTop + shift > screen.YMax) shift = screen.YMax - listTop;
        if (shift != 0) list.LocalPosition += new System.Numerics.Vector2(0, shift);
    }

    private static (float Bottom, float Top) Extent(RectTransform rect, RectTransform root)
    {
        float bottom = float.MaxValue, top = float.MinValue;
        foreach (var corner in rect.GetWorldCorners())
        {
            var y = root.InverseTransformPoint(corner).Y;
            bottom = MathF.Min(bottom, y);
            top = MathF.Max(top, y);
        }
        return (bottom, top);
    }

    private void Choose(int index)
    {
        Value = index;
        Hide();
    }

    /// <summary>Closes the list without a change.</summary>
    public void Hide()
    {
        if (GameObject.IsAlive(m_List)) Destroy(m_List);
        if (GameObject.IsAlive(m_Blocker)) Destroy(m_Blocker);
        m_List = null;
        m_Blocker = null;
        World.BackKey.Release(this);
    }

    protected override void OnDisable()
    {
        Hide();
        base.OnDisable();
    }

    /// <summary>The object in a copy that stands where <paramref name="original"/> stands under <paramref name="originalRoot"/>.</summary>
    private static Transform? FindCopy(Transform copyRoot, Transform originalRoot, Transform original)
    {
        var path = new List<int>();
        for (var t = original; t is not null && !ReferenceEquals(t, originalRoot); t = t.Parent)
        {
            if (t.Parent is null) return null;
            path.Insert(0, t.SiblingIndex);
        }
        var c = copyRoot;
        foreach (var i in path)
        {
            if (i >= c.ChildCount) return null;
            c = c.GetChild(i);
        }
        return c;
    }
}
