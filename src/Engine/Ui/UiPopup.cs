namespace Flailwork.Engine;

/// <summary>
/// Marks the root of a popup on the canvas: the popup is open while its object is active in the hierarchy and this
/// component is enabled. Scripts and the run report list open popups by their objects' names
/// (<see cref="Canvas.GetOpenPopups"/>); a popup's own controller may derive from it.
/// </summary>
public class UiPopup : Component
{
}
