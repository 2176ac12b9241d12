/*
 * Holds the catalogue UIManager clones screens from, and the base class those screens share.
 * Engine callbacks are forwarded to OnAwake and OnStart, while On and Off run the showBegin or
 * hideBegin callback before triggering the animator, if there is one. UIManager.ShowWindow
 * destroys the previous screen directly, without calling Off.
 */
using RushLane.Engine;

namespace RushLane.Game.Screens;

/// <summary>One entry of the screen catalogue.</summary>
public sealed record UIData(EUIType screenType, ObjectTemplate? screenTemplate);

/// <summary>The screen catalogue; lookup by type takes the first matching entry.</summary>
public sealed class UISettings
{
    public readonly List<UIData> screenTemplates = new();
}

/// <summary>Base of every screen: its type, show and hide hooks, and an optional animator with "show" and "hide".</summary>
public abstract class UIScreen : Behaviour
{
    public const string ShowTrigger = "show";
    public const string HideTrigger = "hide";

    public EUIType screenType;
    public Action? hideBegin;
    public Action? showBegin;
    public Animator? animatorUI;

    public EUIType ScreenType => screenType;

    protected override bool CanRestore => true;

    /// <summary>
    /// Object references go through the map rather than being copied straight from the built tree;
    /// a subclass that adds state must override this and call base.
    /// </summary>
    protected override void RestoreFrom(Component built, TreeMap map)
    {
        var b = (UIScreen)built;
        screenType = b.screenType;
        hideBegin = map.Delegate(b.hideBegin, hideBegin);
        showBegin = map.Delegate(b.showBegin, showBegin);
        animatorUI = map.Of(b.animatorUI);
    }

    public override void OnCreated() => OnAwake();

    public virtual void OnAwake() { }

    public override void OnFirstFrame() => OnStart();

    public virtual void OnStart() { }

    public virtual void On()
    {
        OnUpdateStart();
        if (animatorUI != null)
        {
            animatorUI.SetTrigger(ShowTrigger);
            // Steps the animator by one frame's time within this call, after the trigger is set.
            animatorUI.Advance(GameTime.FrameTime);
        }
    }

    /// <summary>
    /// Leaves the object active; without an animator only the callback runs.
    /// </summary>
    public virtual void Off()
    {
        OnOffStart();
        animatorUI?.SetTrigger(HideTrigger);
    }

    public virtual void OffNow() { }

    public virtual void Return() { }

    public virtual void OnOffStart()
    {
        Log.Write("Call on hide...");
        hideBegin?.Invoke();
    }

    public virtual void OnUpdateStart() => showBegin?.Invoke();
}
