using System.Collections;
using Zolvani.Engine;
using Zolvani.Game.Core;

namespace Zolvani.Game.Ui;

/// <summary>
/// The one queue through which popups and windows reach the screen, so they never pile up: one queued popup is
/// visible at a time, the next shows the frame after the current one is hidden, and a window the player opens
/// jumps ahead of waiting popups (never over the one showing). It also owns the back key: Escape closes the
/// topmost window or popup that can be closed, and never quits the game.
/// <para><b>How a feature shows a window.</b> Build it with <see cref="GameWindow"/> (title, texts, icons, bars,
/// buttons; it comes with a close button and its <see cref="windowOpened"/> announcements), then on its display
/// event call <c>PopupsAndOverlaysManager.RequestAnAppearence(window.root, null, priorityAppearence: true)</c> for a
/// window the player asked for, or <c>false</c> for an event popup; on the event's false value call
/// <see cref="Hide"/>, which also drops a request still waiting. <see cref="UIManager"/> does both in one line per
/// row (<c>UIManager.Window</c>, <c>UIManager.Popup</c>).</para>
/// </summary>
public sealed class PopupsAndOverlaysManager : Singleton<PopupsAndOverlaysManager>
{
    /// <summary>A popup and the action run just before it is shown.</summary>
    public readonly record struct Appearance(Widget popup, Action? action);

    /// <summary>A popup the queue granted, or one shown over it, is visible now.</summary>
    public bool popUpActive => showing.Count > 0;

    /// <summary>What the queue has on screen: the granted popup or window, then what was shown over it (<see cref="ShowOver"/>).</summary>
    public readonly List<Widget> showing = new();

    /// <summary>Requests not yet shown, in the order they were made.</summary>
    public readonly List<Appearance> popupsWaitingToAppear = new();

    /// <summary>The request the next grant shows, if any.</summary>
    public Appearance? nextInLine;

    /// <summary>The popup the watcher follows (the one shown last through the queue).</summary>
    public Widget? shownPopup;

    // What the back key can close, in the order things were shown: the last shown visible one goes first. Kept per
    // world, not per instance: a reset builds the new scene's windows while the old scene's queue still stands.
    private static readonly RuntimeLocal<List<(Widget widget, Action close)>> backStacks = new(static () => new());
    private List<(Widget widget, Action close)> backStack => backStacks[runtime];


    /// <summary>Asks for <paramref name="popup"/> to be shown; <paramref name="popUpAction"/> runs just before it shows.</summary>
    public static void RequestAnAppearence(Widget popup, Action? popUpAction, bool priorityAppearence) =>
        Instance?.Request(popup, popUpAction, priorityAppearence);

    /// <summary>Hides <paramref name="popup"/> at once and drops its requests still waiting, so it never shows after its moment.</summary>
    public static void Hide(Widget popup)
    {
        var m = _instance;
        if (m is not null && !m.IsDestroyed) m.Withdraw(popup);
        popup.visible = false;
    }

    public void Request(Widget popup, Action? popUpAction, bool priorityAppearence)
    {
        var pair = new Appearance(popup, popUpAction);
        popupsWaitingToAppear.Add(pair);
        if (priorityAppearence) LineUpNext(pair);
        if (popupsWaitingToAppear.Count > 1 || popUpActive) return;
        LineUpNext(popupsWaitingToAppear[0]);
        GrantAnAppearence();
    }

    /// <summary>True while a request for <paramref name="popup"/> waits its turn.</summary>
    public bool IsWaiting(Widget popup) => popupsWaitingToAppear.Exists(p => ReferenceEquals(p.popup, popup));

    /// <summary>Drops every waiting request for <paramref name="popup"/> (and the next in line when it is one).</summary>
    public void Withdraw(Widget popup)
    {
        popupsWaitingToAppear.RemoveAll(p => ReferenceEquals(p.popup, popup));
        if (nextInLine is { } n && ReferenceEquals(n.popup, popup))
        {
            ResetNextInLine();
            if (popupsWaitingToAppear.Count > 0) LineUpNext(popupsWaitingToAppear[0]);
        }
    }

    /// <summary>
    /// Shows the next in line. A popup that cannot be seen once shown (its canvas or a parent is hidden) is dropped
    /// with a warning and the turn passes on at once, so it neither blocks the queue nor is granted for ever.
    /// </summary>
    public void GrantAnAppearence()
    {
        while (nextInLine is { } pair && !popUpActive)
        {
            // Off the queue before anything runs: the action or the watcher may ask for the next one.
            popupsWaitingToAppear.Remove(pair);
            ResetNextInLine();
            if (popupsWaitingToAppear.Count > 0) LineUpNext(popupsWaitingToAppear[0]);
            if (pair.popup.isDestroyed) continue;
            if (pair.action is not null)
            {
                try { pair.action(); }
                catch (Exception ex) { EngineLog.Exception(ex, $"action before popup '{pair.popup.name}'"); }
            }
            pair.popup.visible = true;
            if (!pair.popup.visibleInHierarchy)
            {
                EngineLog.Warning($"The popup '{pair.popup.name}' cannot be seen (its canvas or a parent is hidden): it is skipped.");
                pair.popup.visible = false;
                continue;
            }
            pair.popup.SetAsLastSibling();
            showing.Add(pair.popup);
            shownPopup = pair.popup;
            StartCoroutine(CheckIfStillActive(pair.popup));
        }
    }

    /// <summary>
    /// Shows <paramref name="popup"/> at once, over whatever the queue shows: the answer to a press in an open window
    /// (the wheel's prizes, a missions message). Nothing queued is granted until it is hidden as well.
    /// </summary>
    public static void ShowOver(Widget popup)
    {
        popup.visible = true;
        popup.SetAsLastSibling();
        var m = _instance;
        if (m is null || m.IsDestroyed || m.showing.Contains(popup) || !popup.visibleInHierarchy) return;
        m.Withdraw(popup);
        m.showing.Add(popup);
        m.StartCoroutine(m.CheckIfStillActive(popup));
    }

    public void LineUpNext(Appearance pair) => nextInLine = pair;

    public bool CheckIfNextLinedUp() => nextInLine is not null;

    public void ResetNextInLine() => nextInLine = null;

    /// <summary>Follows the shown popup once a frame; when it is hidden (or destroyed) the next one is granted.</summary>
    public IEnumerator CheckIfStillActive(Widget popup)
    {
        while (!popup.isDestroyed && popup.visibleInHierarchy) yield return null;
        showing.Remove(popup);
        if (ReferenceEquals(shownPopup, popup)) shownPopup = null;
        if (popUpActive) yield break;
        if (!CheckIfNextLinedUp() && popupsWaitingToAppear.Count > 0) LineUpNext(popupsWaitingToAppear[0]);
        GrantAnAppearence();
    }

    /// <summary>Lets the back key close <paramref name="widget"/> with <paramref name="close"/> while it is visible.</summary>
    public void RegisterBack(Widget widget, Action close) => RegisterBackKey(widget, close);

    /// <summary>
    /// As <see cref="RegisterBack"/>, with or without an instance: windows are built while their scene is, and a
    /// reset builds the new scene's before its queue wakes.
    /// </summary>
    public static void RegisterBackKey(Widget widget, Action close)
    {
        var backStack = backStacks.Value;
        backStack.RemoveAll(b => ReferenceEquals(b.widget, widget));
        backStack.Add((widget, close));
        widget.visibilityChanged += shown =>
        {
            // Shown again: it becomes the top of the stack.
            if (!shown) return;
            int i = backStack.FindIndex(b => ReferenceEquals(b.widget, widget));
            if (i < 0 || i == backStack.Count - 1) return;
            var entry = backStack[i];
            backStack.RemoveAt(i);
            backStack.Add(entry);
        };
    }

    /// <summary>Closes the topmost visible window or popup the back key may close; false when there is none.</summary>
    public bool NavigateBack()
    {
        for (int i = backStack.Count - 1; i >= 0; i--)
        {
            var (w, close) = backStack[i];
            if (w.isDestroyed) { backStack.RemoveAt(i); continue; }
            if (!w.visibleInHierarchy) continue;
            try { close(); }
            catch (Exception ex) { EngineLog.Exception(ex, $"back key on '{w.name}'"); }
            return true;
        }
        return false;
    }

    /// <summary>The window or popup the back key would close now.</summary>
    public Widget? TopClosable
    {
        get
        {
            for (int i = backStack.Count - 1; i >= 0; i--)
                if (!backStack[i].widget.isDestroyed && backStack[i].widget.visibleInHierarchy) return backStack[i].widget;
            return null;
        }
    }

    protected override void Update()
    {
        if (Input.GetKeyDown(Key.Escape)) NavigateBack();
    }
}
