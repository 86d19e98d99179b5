/*
 * Supplies two behaviours that turn UI callbacks into text lines, so a test can compare a whole
 * event sequence with one expected list. Assigning the same list to several recorders interleaves
 * their entries in call order, with the object's name telling them apart. Which interfaces a
 * recorder implements decides which events it takes, so ClickRecorder suits objects that should
 * not take drags or scrolling.
 */
using Moonhost.Engine.Objects;
using Moonhost.Engine.UI;
using Moonhost.Engine.UI.Events;

namespace Moonhost.Engine.Tests.UI;

/// <summary>Writes the pointer events it gets, as "name.Event", to a shared list.</summary>
internal sealed class Recorder : Behaviour, IPointerEnterHandler, IPointerExitHandler, IPointerDownHandler, IPointerUpHandler,
    IPointerClickHandler, IInitializePotentialDragHandler, IBeginDragHandler, IDragHandler, IEndDragHandler, IDropHandler, IScrollHandler,
    ISelectHandler, IDeselectHandler, ISubmitHandler
{
    /// <summary>
    /// Unless a test assigns a shared list, each recorder writes to its own.
    /// </summary>
    public List<string> Log { get; set; } = [];

    /// <summary>
    /// Holds one entry per "Click" line, in the same order.
    /// </summary>
    public List<int> ClickCounts { get; } = [];

    private void Write(string e) => Log.Add($"{Name}.{e}");

    public void OnPointerEnter(PointerEvent e) => Write("Enter");
    public void OnPointerExit(PointerEvent e) => Write("Exit");
    public void OnPointerDown(PointerEvent e) => Write("Down");
    public void OnPointerUp(PointerEvent e) => Write("Up");

    public void OnPointerClick(PointerEvent e)
    {
        // The click count goes to its own list, so the log line stays the same for single and
        // repeated clicks.
        Write("Click");
        ClickCounts.Add(e.ClickCount);
    }

    public void OnInitializePotentialDrag(PointerEvent e) => Write("InitDrag");
    public void OnBeginDrag(PointerEvent e) => Write("BeginDrag");
    public void OnDrag(PointerEvent e) => Write("Drag");
    public void OnEndDrag(PointerEvent e) => Write("EndDrag");
    public void OnDrop(PointerEvent e) => Write("Drop");
    public void OnScroll(PointerEvent e) => Write("Scroll");
    public void OnSelect(UIEvent e) => Write("Select");
    public void OnDeselect(UIEvent e) => Write("Deselect");
    public void OnSubmit(UIEvent e) => Write("Submit");
}

/// <summary>Takes presses and clicks only (nothing to drag), writing them as "name.Event".</summary>
internal sealed class ClickRecorder : Behaviour, IPointerDownHandler, IPointerUpHandler, IPointerClickHandler
{
    public List<string> Log { get; set; } = [];

    public void OnPointerDown(PointerEvent e) => Log.Add($"{Name}.Down");
    public void OnPointerUp(PointerEvent e) => Log.Add($"{Name}.Up");
    public void OnPointerClick(PointerEvent e) => Log.Add($"{Name}.Click");
}
