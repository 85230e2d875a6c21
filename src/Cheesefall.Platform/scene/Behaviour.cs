using System.Collections;

namespace Cheesefall.Platform;

/// <summary>
/// A component with callbacks. The engine calls them in this order (the one place it is written down;
/// <see cref="World.Step(float, float)"/> implements it):
/// <list type="number">
/// <item><c>Awake</c> once, when the component is created on an active object (inside a template copy or a
/// screen build: when that build finishes, in creation order); on an inactive object, when it first becomes active.</item>
/// <item><c>Start</c> once, at the start of the first frame after creation, before any fixed step or Update.</item>
/// <item><c>FixedUpdate</c> per fixed step of 0.02 s; physics callbacks (<c>OnCollisionEnter</c>,
/// <c>OnTriggerEnter</c>) right after the physics step of that fixed step.</item>
/// <item><c>Update</c> once per frame, in creation order.</item>
/// <item>Routines resume after every Update; then tweens; then removals; then the preference store is written.</item>
/// <item><c>OnDestroy</c> when the object is removed (end of frame, after a delay, or at a screen reload).</item>
/// </list>
/// Callbacks run only while the behaviour is enabled and its object active in the hierarchy.
/// </summary>
public abstract class Behaviour : Component
{
    public bool enabled = true;
    internal bool started;
    internal bool startQueued;
    /// <summary>Waits in the world's list of behaviours whose Start waits for them to be enabled and active.</summary>
    internal bool waitingStart;
    /// <summary>When it was added to its world, among the world's behaviours (the order they start and update in).</summary>
    internal long addOrder;

    public virtual void Awake() { }
    public virtual void Start() { }
    public virtual void Update() { }
    public virtual void FixedUpdate() { }
    public virtual void OnCollisionEnter(Collision collision) { }
    public virtual void OnTriggerEnter(Collider other) { }
    public virtual void OnDestroy() { }

    internal override void ResetEngineFlags()
    {
        base.ResetEngineFlags();
        enabled = true;
        started = false;
        startQueued = false;
        waitingStart = false;
        addOrder = 0;
    }

    internal bool CanReceiveCallbacks => !destroyed && awoken && enabled && gameObject.activeInHierarchy;

    /// <summary>Starts a routine; its first step runs at once, before this call returns.</summary>
    public Coroutine StartCoroutine(IEnumerator routine) => gameObject.world.Coroutines.Start(this, routine);

    public void StopCoroutine(Coroutine? routine)
    {
        if (routine is Coroutine r) gameObject.world.Coroutines.Stop(r);
    }

    public void StopAllCoroutines() => gameObject.world.Coroutines.StopAll(this);

    /// <summary>Calls <paramref name="method"/> after <paramref name="time"/> seconds, then every <paramref name="repeatRate"/> seconds (game time).</summary>
    public void InvokeRepeating(Action method, float time, float repeatRate) =>
        gameObject.world.Coroutines.Repeat(this, method, time, repeatRate);

    /// <summary>Calls <paramref name="method"/> once after <paramref name="time"/> seconds of game time.</summary>
    public void Invoke(Action method, float time) => gameObject.world.Coroutines.Repeat(this, method, time, -1f);

    public void CancelInvoke() => gameObject.world.Coroutines.CancelRepeats(this);
}
