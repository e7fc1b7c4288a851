using System.Numerics;
using Zindle.Platform.UI;
using Zindle.Records;

namespace Zindle.Screens.Leaderboard;

/// <summary>
/// The area toggle that carries a region: a press opens the list of the organisation's regions
/// (nested ones indented under their parents); picking one turns the toggle on and fetches that
/// region's ranking. The last pick is kept while the screen is open.
/// </summary>
public sealed class LeaderboardRegionPickerHandler : LeaderboardToggleHandler
{
    public const float maxFrameHeight = 1250;
    public const float rowHeight = 140;
    public const float headerHeight = 112.5f;
    public const float footerHeight = 56;

    public Toggle? selectedRegionFilterToggle;
    public Dropdown? regionsDropdown;
    public Label? regionsDropdownSelectedItemText;
    public RectTransform? regionPickerFrame;
    public RectTransform? regionPickerViewport;
    public Image? dropdownIndicatorArrow;
    public Label? dropdownPlaceholderCoverText;
    public Image? dropdownPlaceholderCoverDismiss;
    /// <summary>What takes the focus back when the list closes (the press that covers the picker).</summary>
    public Selectable? focusAfterList;

    public RegionDropdownViewModel[] regions = [];
    public RegionDropdownViewModel? selectedRegion;
    public RegionDropdownViewModel? previousSelectedRegion;

    /// <summary>Lowest the list frame may reach, in canvas units from the bottom (clear of the tab bar).</summary>
    public float frameFloor = 200;

    protected override void Start()
    {
        base.Start();
        var (primary, _) = RowColours;
        if (dropdownPlaceholderCoverText != null) dropdownPlaceholderCoverText.Color = primary;
        if (dropdownPlaceholderCoverDismiss != null) dropdownPlaceholderCoverDismiss.Color = primary;
        if (regionsDropdown != null)
        {
            regionsDropdown.OnValueChanged += OnRegionSelected;
            regionsDropdown.ItemHeight = rowHeight;
            regionsDropdown.ItemSelectedColor = primary;
            regionsDropdown.ItemHighlightColor = Platform.Graphics.Color.Lerp(primary, Platform.Graphics.Color.White, 0.85f);
        }
    }

    protected override void Update(float dt)
    {
        // The closed list hands the focus back to what the member pressed, never to its own hidden control.
        var events = EventSystem.For(Scene);
        if (regionsDropdown != null && events.Focused == regionsDropdown && focusAfterList != null)
            events.SetFocus(focusAfterList, events.FocusVisible);
    }

    public bool IsListOpen => regionsDropdown?.IsExpanded == true;

    public override void UpdateUI()
    {
        base.UpdateUI();
        if (dropdownIndicatorArrow != null && text != null) dropdownIndicatorArrow.Color = text.Color;
    }

    public override void CheckStatusForFilter()
    {
        if (toggle == null || controller == null) return;
        if (!toggle.IsOn)
        {
            HideDropdownIfShown();
            return;
        }
        previousSelectedRegion = selectedRegion;
        selectedRegion = OptionAt(regionsDropdown?.Value ?? -1);
        if (selectedRegion == null) return;
        controller.SetAreaFilter(area, selectedRegion.id);
    }

    /// <summary>Replaces the list with the flattened tree and sizes the frame for it.</summary>
    public void SetRegions(Region[]? nested)
    {
        regions = FlatRegionViewModelArray(nested, 0);
        var (frame, viewport) = PickerHeights(regions.Length);
        if (regionPickerFrame != null) regionPickerFrame.SizeDelta = new Vector2(regionPickerFrame.SizeDelta.X, frame);
        if (regionPickerViewport != null) regionPickerViewport.SizeDelta = new Vector2(regionPickerViewport.SizeDelta.X, viewport);
        if (regionsDropdown == null) return;
        regionsDropdown.ClearOptions();
        regionsDropdown.AddOptions(regions);
    }

    /// <summary>The press on the picker: closes an open list, brings back the last region, or opens the list.</summary>
    public void HandleRegionSelectPress()
    {
        if (regionsDropdown == null || toggle == null) return;
        if (regionsDropdown.IsExpanded)
        {
            regionsDropdown.Hide();
            return;
        }
        if (selectedRegion != null && !toggle.IsOn)
        {
            toggle.IsOn = true;
            return;
        }
        PlaceFrame();
        regionsDropdown.Show(EventSystem.For(Scene).FocusVisible);
    }

    public void HideDropdownIfShown()
    {
        if (regionsDropdown?.IsExpanded == true) regionsDropdown.Hide();
    }

    private void OnRegionSelected(int index)
    {
        previousSelectedRegion = selectedRegion;
        selectedRegion = OptionAt(index);
        if (selectedRegion == null) return;
        if (selectedRegionFilterToggle != null) selectedRegionFilterToggle.IsOn = true;
        if (regionsDropdownSelectedItemText != null) regionsDropdownSelectedItemText.Text = selectedRegion.text.ToUpperInvariant();
        if (previousSelectedRegion != null && previousSelectedRegion.id == selectedRegion.id) return;
        controller?.SetAreaFilter(area, selectedRegion.id);
    }

    private RegionDropdownViewModel? OptionAt(int index) => index >= 0 && index < regions.Length ? regions[index] : null;

    // Under the picker, moved up as far as it must to stay above the tab bar, and kept inside the screen's width.
    private void PlaceFrame()
    {
        if (regionPickerFrame == null) return;
        EventSystem.For(Scene).UpdateLayout();
        var picker = RectTransform.CanvasRect;
        var parentRect = regionPickerFrame.Node.Parent?.GetComponent<RectTransform>();
        if (parentRect == null) return;
        var size = regionPickerFrame.SizeDelta;
        float canvasWidth = parentRect.Rect.Width;
        float top = Math.Max(picker.Y - 12, frameFloor + size.Y);
        top = Math.Min(top, parentRect.Rect.Height - 20);
        float centre = Math.Clamp(picker.Center.X, size.X / 2 + 20, Math.Max(size.X / 2 + 20, canvasWidth - size.X / 2 - 20));
        regionPickerFrame.AnchorMin = regionPickerFrame.AnchorMax = Vector2.Zero;
        regionPickerFrame.Pivot = new Vector2(0.5f, 1);
        regionPickerFrame.AnchoredPosition = new Vector2(centre, top);
    }

    private RectTransform RectTransform => Node.RequireComponent<RectTransform>();

    /// <summary>The frame and viewport heights of the list for <paramref name="optionCount"/> options, in layout units.</summary>
    public static (float Frame, float Viewport) PickerHeights(int optionCount)
    {
        float frame = Math.Min(maxFrameHeight, rowHeight * optionCount + headerHeight + footerHeight);
        return (frame, frame - headerHeight - footerHeight);
    }

    /// <summary>Depth first, each region before its children, the children one level deeper.</summary>
    public static RegionDropdownViewModel[] FlatRegionViewModelArray(Region[]? nestedRegions, int nestingLevel)
    {
        var flat = new List<RegionDropdownViewModel>();
        foreach (var region in nestedRegions ?? [])
        {
            if (region == null) continue;
            flat.Add(new RegionDropdownViewModel(region.name, region.id, nestingLevel));
            if (region.children is { Count: > 0 } children) flat.AddRange(FlatRegionViewModelArray([.. children], nestingLevel + 1));
        }
        return [.. flat];
    }
}
