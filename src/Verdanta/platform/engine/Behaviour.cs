namespace Verdanta.Platform;

/// <summary>A component with a life: Start before its first frame, Update once per frame, touches, OnDestroy.</summary>
public abstract class Behaviour : Component
{
    internal bool Started;
    internal bool DestroyRan;

    public virtual void Start() { }
    public virtual void Update() { }

    /// <summary>
    /// Engine time at which Update next has something to change when no input, main-thread work or
    /// scene change comes first. By default a behaviour with an Update asks for every frame and one
    /// without asks for none; a behaviour that only answers input and messages returns
    /// <see cref="float.PositiveInfinity"/>, one with a clock the time of its next tick. Frames then
    /// run only when something is due, and a still game sleeps.
    /// </summary>
    public virtual float NextUpdateTime => HasUpdate(GetType()) ? 0 : float.PositiveInfinity;

    private static readonly System.Collections.Concurrent.ConcurrentDictionary<Type, bool> UpdateOverridden = new();

    private static bool HasUpdate(Type type) =>
        UpdateOverridden.GetOrAdd(type, t => t.GetMethod(nameof(Update), Type.EmptyTypes)!.DeclaringType != typeof(Behaviour));
    public virtual void OnTouchDown() { }
    public virtual void OnTouchUp() { }
    public virtual void OnDestroy() { }
    /// <summary>The application is ending (the window closed, or the process was asked to stop).</summary>
    public virtual void OnApplicationQuit() { }

    internal void RunDestroy()
    {
        if (DestroyRan) return;
        DestroyRan = true;
        try
        {
            OnDestroy();
        }
        catch (Exception e)
        {
            Log.Error($"{GetType().Name}.OnDestroy: {e}");
        }
    }
}
