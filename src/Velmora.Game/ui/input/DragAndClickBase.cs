using System.Globalization;
using Qel.Core;
using Qel.Duzaviz;
using Qel.Velmora.Platform;
using Velmora.Engine;
using Velmora.Engine.UI;
using Qel.Core.Vorn;

namespace Qel.Adventure.HumanInteraction;

/// <summary>
/// The base of every pointer-driven widget. It filters the engine's pointer events before a subclass
/// sees them: one drag, one hover and one press pointer per component; only the pointers the input
/// settings allow; a global limit of concurrent drags; the release that ends a drag is never a click.
/// Accepted events reach the overridable <c>On…</c> handlers, which are empty here.
/// </summary>
public abstract class DragAndClickBase : Component, IPointerReceiver
{
    // What this type keeps for one run of the game, so runs (and tests) never share it.
    private sealed class RunState
    {
        public int sCurrentDragCount;
        public readonly Dictionary<int, DragAndClickBase> sCurrentDragMap = new();
        public readonly HashSet<int> sPointersDown = new();
    }

    private RunState? _run;

    // The run's drags and pressed pointers, shared by every widget of the run. A widget that never
    // took a pointer holds none of them, so one asked only after its end gets an empty set.
    private RunState ThisRun => _run ??= this.IsAlive() ? GameContext.For(Object.Host).Get<RunState>() : new RunState();

    /// <summary>A pointer field that follows no pointer; no real pointer id takes this value.</summary>
    public const int NoPointer = int.MinValue;

    private DeveloperSwitches? _switches;

    // Logs each pointer event the widget takes: the run's developer switch, off. Kept from the first
    // ask, as the release at destruction can no longer ask the object for its host.
    private bool VerboseLogging => (_switches ??= this.IsAlive() ? GameContext.For(Object.Host).Get<DeveloperSwitches>() : new DeveloperSwitches()).VerbosePointerLogging;

    private bool _isInteractable = true;
    private int _currentDragPointerId = NoPointer;
    private int _currentHoverPointerId = NoPointer;
    private int _currentClickPointerId = NoPointer;

    /// <summary>How many drags of <paramref name="host"/>'s run go on now, over all components.</summary>
    public static int CurrentDragCount(GameHost host) => GameContext.For(host).Get<RunState>().sCurrentDragCount;

    /// <summary>Whether the pointer is pressed on some component of <paramref name="host"/>'s run and not yet released there.</summary>
    public static bool IsPointerDown(GameHost host, int pointerId) => GameContext.For(host).Get<RunState>().sPointersDown.Contains(pointerId);

    /// <summary>When false every engine pointer callback returns at once; the <c>CallOn…</c> entries still work.</summary>
    public bool IsInteractable
    {
        get => _isInteractable;
        set
        {
            var changed = _isInteractable != value;
            _isInteractable = value;
            // A component that stops listening mid-drag or mid-press would never see the end of it.
            if (!value) ReleaseTrackedPointers();
            if (changed) InteractableChanged(value);
        }
    }

    /// <summary>Told when <see cref="IsInteractable"/> changes, so a widget can show whether it takes input.</summary>
    protected virtual void InteractableChanged(bool interactable) { }

    public bool CurrentlyTrackingDragPointer => _currentDragPointerId != NoPointer;

    public bool CurrentlyTrackingHoverPointer => _currentHoverPointerId != NoPointer;

    public bool CurrentlyTrackingClickPointer => _currentClickPointerId != NoPointer;

    public bool CurrentDragPointerMatchesEventData(PointerInfo eventData) => eventData.PointerId == _currentDragPointerId;

    public bool CurrentHoverPointerMatchesEventData(PointerInfo eventData) => eventData.PointerId == _currentHoverPointerId;

    public bool CurrentClickPointerMatchesEventData(PointerInfo eventData) => eventData.PointerId == _currentClickPointerId;

    private UserInputSettings Settings => UserInputSettings.Of(Object.Host);

    // Desktop builds never run inside a phone or tablet browser; the one-pressed-pointer rule of
    // those browsers stays in place for the web-page bridge to switch on.
    private static bool OnMobileBrowser => false;

    public bool DragPointerAllowed(PointerInfo eventData)
    {
        if (OnMobileBrowser) return true;
        return Settings.AllowedDragPointerIds.Contains((PointerIdentifier)eventData.PointerId);
    }

    public bool ClickPointerAllowed(PointerInfo eventData)
    {
        if (OnMobileBrowser) return true;
        return Settings.AllowedClickPointerIds.Contains((PointerIdentifier)eventData.PointerId);
    }

    public bool ConcurrentDragCountSafe() => ThisRun.sCurrentDragCount < Settings.MaxConcurrentDragCount;

    public bool CurrentlyDragging() => ThisRun.sCurrentDragCount > 0;

    private bool OnePressedPointerCheck(PointerInfo eventData) =>
        !OnMobileBrowser || ThisRun.sPointersDown.Count == 0 || ThisRun.sPointersDown.Contains(eventData.PointerId);

    public void CallOnPointerDown(PointerInfo eventData) => OnPointerDown(eventData);

    public void CallOnPointerUp(PointerInfo eventData) => OnPointerUp(eventData);

    public void CallOnPointerEnter(PointerInfo eventData) => OnPointerEnter(eventData);

    public void CallOnPointerExit(PointerInfo eventData) => OnPointerExit(eventData);

    public void CallOnBeginDrag(PointerInfo eventData) => OnBeginDrag(eventData);

    public void CallOnDrag(PointerInfo eventData) => OnDrag(eventData);

    public void CallOnEndDrag(PointerInfo eventData) => OnEndDrag(eventData);

    protected virtual void OnBeginDrag(PointerInfo eventData) { }

    protected virtual void OnDrag(PointerInfo eventData) { }

    protected virtual void OnEndDrag(PointerInfo eventData) { }

    protected virtual void OnPointerEnter(PointerInfo eventData) { }

    protected virtual void OnPointerExit(PointerInfo eventData) { }

    protected virtual void OnPointerClick(PointerInfo eventData) { }

    protected virtual void OnPointerDown(PointerInfo eventData) { }

    protected virtual void OnPointerUp(PointerInfo eventData) { }

    void IPointerReceiver.DragBegin(PointerInfo p) => HandleBeginDrag(p);

    void IPointerReceiver.Drag(PointerInfo p) => HandleDrag(p);

    void IPointerReceiver.DragEnd(PointerInfo p) => HandleEndDrag(p);

    void IPointerReceiver.PointerEnter(PointerInfo p) => HandlePointerEnter(p);

    void IPointerReceiver.PointerExit(PointerInfo p) => HandlePointerExit(p);

    void IPointerReceiver.PointerClick(PointerInfo p) => HandlePointerClick(p);

    void IPointerReceiver.PointerDown(PointerInfo p) => HandlePointerDown(p);

    void IPointerReceiver.PointerUp(PointerInfo p) => HandlePointerUp(p);

    private void HandleBeginDrag(PointerInfo e)
    {
        if (!_isInteractable) return;
        if (!DragPointerAllowed(e))
        {
            Verbose("OnBeginDrag - Pointer id not allowed. Ignoring new drag pointer: {0}", e.PointerId);
            return;
        }
        if (!ConcurrentDragCountSafe())
        {
            Verbose("OnBeginDrag - Max number of drags reached. Ignoring new drag pointer: {0}", e.PointerId);
            return;
        }
        if (CurrentlyTrackingDragPointer)
        {
            Verbose("OnBeginDrag - Already tracking drag with pointer id: {0}", _currentDragPointerId);
            return;
        }
        _currentDragPointerId = e.PointerId;
        Verbose("OnBeginDrag - Tracking new drag pointer id: {0}", e.PointerId);
        // The subclass runs before the count includes this drag.
        OnBeginDrag(e);
        ThisRun.sCurrentDragCount++;
        ThisRun.sCurrentDragMap[e.PointerId] = this;
        Verbose("CurrentDragCount = {0}", ThisRun.sCurrentDragCount);
    }

    private void HandleDrag(PointerInfo e)
    {
        if (!_isInteractable) return;
        if (!DragPointerAllowed(e)) Verbose("OnDrag - Pointer id not allowed. Ignoring drag pointer: {0}", e.PointerId);
        else if (!CurrentlyTrackingDragPointer) Verbose("OnDrag - Ignoring drag for pointer id: {0} not currently tracking a pointer", e.PointerId);
        else if (CurrentDragPointerMatchesEventData(e)) OnDrag(e);
        else Verbose("OnDrag - Ignoring drag for pointer id: {0} currently tracking pointer id: {1}", e.PointerId, _currentDragPointerId);
    }

    private void HandleEndDrag(PointerInfo e)
    {
        if (!_isInteractable) return;
        if (!DragPointerAllowed(e))
        {
            Verbose("OnEndDrag - Pointer id not allowed. Ignoring drag pointer: {0}", e.PointerId);
            return;
        }
        if (!CurrentlyTrackingDragPointer)
        {
            Verbose("OnEndDrag - Ignoring drag for pointer id: {0} not currently tracking a pointer", e.PointerId);
            return;
        }
        if (!CurrentDragPointerMatchesEventData(e))
        {
            Verbose("OnEndDrag - Ignoring end of drag for pointer id: {0} currently tracking pointer id: {1}", e.PointerId, _currentDragPointerId);
            return;
        }
        OnEndDrag(e);
        Verbose("OnEndDrag - Clearing currently tracked id: {0}", e.PointerId);
        ReleaseDrag();
    }

    private void HandlePointerEnter(PointerInfo e)
    {
        if (!_isInteractable) return;
        if (!CurrentlyTrackingHoverPointer)
        {
            _currentHoverPointerId = e.PointerId;
            Verbose("OnPointerEnter - Tracking new hover pointer id: {0}", e.PointerId);
            OnPointerEnter(e);
        }
        else
        {
            Verbose("OnPointerEnter - Ignoring new hover pointer id: {0} currently tracking pointer id: {1}", e.PointerId, _currentHoverPointerId);
        }
    }

    private void HandlePointerExit(PointerInfo e)
    {
        if (!_isInteractable) return;
        if (!CurrentlyTrackingHoverPointer)
        {
            Verbose("OnPointerExit - Ignoring exit for pointer id: {0} not currently tracking a pointer", e.PointerId);
        }
        else if (CurrentHoverPointerMatchesEventData(e))
        {
            Verbose("OnPointerExit - Clearing Pointer Id: {0}", e.PointerId);
            OnPointerExit(e);
            _currentHoverPointerId = NoPointer;
        }
        else
        {
            Verbose("OnPointerExit - Ignoring new hover pointer id: {0} currently tracking pointer id: {1}", e.PointerId, _currentHoverPointerId);
        }
    }

    private void HandlePointerDown(PointerInfo e)
    {
        if (!_isInteractable) return;
        if (!ClickPointerAllowed(e))
        {
            Verbose("OnPointerDown - Pointer id not allowed. Ignoring pointer: {0}", e.PointerId);
        }
        else if (CurrentlyTrackingClickPointer)
        {
            Verbose("OnPointerDown - Ignoring new pointer id: {0} currently tracking pointer id: {1}", e.PointerId, _currentClickPointerId);
        }
        else if (!OnePressedPointerCheck(e))
        {
            Verbose("OnPointerDown - Mobile Browser specific: Already tracking one down pointer, ignoring pointer id {0}.", e.PointerId);
        }
        else
        {
            ThisRun.sPointersDown.Add(e.PointerId);
            Verbose("OnPointerDown - Tracking new click pointer: {0}", e.PointerId);
            _currentClickPointerId = e.PointerId;
            OnPointerDown(e);
        }
    }

    private void HandlePointerUp(PointerInfo e)
    {
        if (!_isInteractable) return;
        if (!ClickPointerAllowed(e))
        {
            Verbose("OnPointerUp - Pointer id not allowed. Ignoring pointer: {0}", e.PointerId);
        }
        else if (!CurrentlyTrackingClickPointer)
        {
            Verbose("OnPointerUp - Ignoring pointer up for pointer id: {0} not currently tracking a pointer", e.PointerId);
        }
        else if (!CurrentClickPointerMatchesEventData(e))
        {
            Verbose("OnPointerUp - Ignoring new pointer up pointer id: {0} currently tracking pointer id: {1}", e.PointerId, _currentClickPointerId);
        }
        else if (!OnePressedPointerCheck(e))
        {
            Verbose("OnPointerUp - Mobile Browser specific: Already tracking one down pointer, ignoring pointer id {0}.", e.PointerId);
        }
        else
        {
            ThisRun.sPointersDown.Remove(e.PointerId);
            OnPointerUp(e);
            Verbose("OnPointerUp - Clearing currently tracked id: {0}", e.PointerId);
            _currentClickPointerId = NoPointer;
        }
    }

    private void HandlePointerClick(PointerInfo e)
    {
        if (!_isInteractable) return;
        if (!ClickPointerAllowed(e))
        {
            Verbose("OnPointerClick - Pointer id not allowed. Ignoring click pointer: {0}", e.PointerId);
            return;
        }
        // A release that ends a drag is no click: end that drag instead, whichever component follows it.
        if (CurrentlyDragging() && ThisRun.sCurrentDragMap.TryGetValue(e.PointerId, out var dragging) && dragging.IsAlive())
        {
            Verbose("OnPointerClick - Pointer id {0} is currently dragging. Ignoring click and manually calling OnEndDrag()", e.PointerId);
            dragging.HandleEndDrag(e);
            return;
        }
        if (!OnePressedPointerCheck(e))
        {
            Verbose("OnPointerClick - Mobile Browser specific: Already tracking one down pointer, ignoring pointer id {0}.", e.PointerId);
            return;
        }
        Verbose("OnPointerClick - pointer id: {0}", e.PointerId);
        OnPointerClick(e);
    }

    private void ReleaseDrag()
    {
        var id = _currentDragPointerId;
        _currentDragPointerId = NoPointer;
        ThisRun.sCurrentDragCount--;
        if (ThisRun.sCurrentDragMap.TryGetValue(id, out var owner) && owner == this) ThisRun.sCurrentDragMap.Remove(id);
        Verbose("CurrentDragCount = {0}", ThisRun.sCurrentDragCount);
    }

    /// <summary>
    /// Gives back this component's share of the global drag count and its pressed pointer: a component
    /// that goes away mid-drag never sees the end drag, and the count must not stay raised for good.
    /// </summary>
    private void ReleaseTrackedPointers()
    {
        if (CurrentlyTrackingDragPointer) ReleaseDrag();
        if (CurrentlyTrackingClickPointer)
        {
            ThisRun.sPointersDown.Remove(_currentClickPointerId);
            _currentClickPointerId = NoPointer;
        }
        _currentHoverPointerId = NoPointer;
    }

    protected override void Disabled() => ReleaseTrackedPointers();

    protected override void Destroyed() => ReleaseTrackedPointers();

    private void Verbose(string format, int value)
    {
        if (VerboseLogging) Log.Info("[UI] " + Object.Name + " - DragAndClickBase - " + string.Format(CultureInfo.InvariantCulture, format, value));
    }

    private void Verbose(string format, int first, int second)
    {
        if (VerboseLogging) Log.Info("[UI] " + Object.Name + " - DragAndClickBase - " + string.Format(CultureInfo.InvariantCulture, format, first, second));
    }
}
