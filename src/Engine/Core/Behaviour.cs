using System.Collections;

namespace Brimvale.Engine;

/// <summary>
/// A component with an enabled flag and the frame callbacks. Order: Awake (once, when first active),
/// OnEnable, Start (once, before the first Update), Update / LateUpdate / FixedUpdate, OnDisable, OnDestroy.
/// </summary>
public abstract class Behaviour : Component
{
    private bool m_Enabled = true;
    internal bool m_Awoken;
    internal bool m_Started;
    internal bool m_Registered;
    internal readonly List<Coroutine> m_Coroutines = new();

    public bool Enabled
    {
        get => m_Enabled;
        set
        {
            if (m_Enabled == value || IsDestroyed) return;
            m_Enabled = value;
            if (OwnerWorld is { } world) UI.LayoutRebuilder.ComponentChanged(this, world);
            if (!GameObject.ActiveInHierarchy || !m_Awoken) return;
            if (value) DoEnable(); else DoDisable();
        }
    }

    public bool IsActiveAndEnabled => !IsDestroyed && m_Enabled && GameObject.ActiveInHierarchy;

    protected virtual void Awake() { }
    protected virtual void OnEnable() { }
    protected virtual void Start() { }
    protected virtual void Update() { }
    protected virtual void LateUpdate() { }
    protected virtual void FixedUpdate() { }
    protected virtual void OnDisable() { }
    protected virtual void OnDestroy() { }
    protected virtual void OnApplicationPause(bool paused) { }
    protected virtual void OnApplicationFocus(bool focused) { }
    protected virtual void OnApplicationQuit() { }

    internal void InvokeUpdate()
    {
        try { Update(); }
        catch (Exception e) { EngineLog.Exception(e); }
    }

    internal void InvokeLateUpdate()
    {
        try { LateUpdate(); }
        catch (Exception e) { EngineLog.Exception(e); }
    }

    internal void InvokeFixedUpdate()
    {
        try { FixedUpdate(); }
        catch (Exception e) { EngineLog.Exception(e); }
    }
    internal void InvokeApplicationPause(bool paused) => OnApplicationPause(paused);
    internal void InvokeApplicationFocus(bool focused) => OnApplicationFocus(focused);
    internal void InvokeApplicationQuit() => OnApplicationQuit();

    /// <summary>Runs Awake and OnEnable now if the object is active; used by loaders after filling fields.</summary>
    internal void Awaken()
    {
        if (GameObject.ActiveInHierarchy) RunAwakeAndEnable();
    }

    internal void RunAwakeAndEnable()
    {
        if (!m_Awoken)
        {
            m_Awoken = true;
            try { Awake(); }
            catch (Exception e) { EngineLog.Exception(e); }
            if (IsDestroyed || !GameObject.ActiveInHierarchy) return;
        }
        if (m_Enabled) DoEnable();
    }

    internal void OnHierarchyActiveChanged(bool nowActive)
    {
        if (IsDestroyed) return;
        if (nowActive) RunAwakeAndEnable();
        else
        {
            StopAllCoroutines();
            if (m_Enabled && m_Awoken) DoDisable();
        }
    }

    // The callbacks are called in place rather than through Safe: a method group made into a delegate is an object
    // each time, and a pooled object shown or hidden (a cascade's candies, sounds, effects) runs several.
    private void DoEnable()
    {
        try { OnEnable(); }
        catch (Exception e) { EngineLog.Exception(e); }
        if (IsDestroyed || !IsActiveAndEnabled) return;
        World.Loop.Register(this);
    }

    private void DoDisable()
    {
        World.Loop.Unregister(this);
        try { OnDisable(); }
        catch (Exception e) { EngineLog.Exception(e); }
    }

    internal void RunStartIfNeeded()
    {
        if (m_Started) return;
        m_Started = true;
        try { Start(); }
        catch (Exception e) { EngineLog.Exception(e); }
    }

    internal void RunDisableAndDestroy(bool wasActive)
    {
        StopAllCoroutines();
        if (wasActive && m_Enabled && m_Awoken) DoDisable();
        else World.Loop.Unregister(this);
        if (!m_Awoken) return;
        try { OnDestroy(); }
        catch (Exception e) { EngineLog.Exception(e); }
    }

    internal static void Safe(Action a)
    {
        try { a(); }
        catch (Exception e) { EngineLog.Exception(e); }
    }

    // ---- coroutines ----

    /// <summary>Starts a frame routine; it runs to its first yield at once.</summary>
    public Coroutine StartCoroutine(IEnumerator routine)
    {
        if (!IsActiveAndEnabled)
            throw new InvalidOperationException($"Coroutine cannot start: {Name} is inactive or disabled");
        var co = new Coroutine(this, routine);
        m_Coroutines.Add(co);
        co.Step();
        return co;
    }

    public void StopCoroutine(Coroutine? coroutine)
    {
        if (coroutine is null) return;
        coroutine.Stop();
    }

    public void StopAllCoroutines()
    {
        foreach (var co in m_Coroutines.ToArray()) co.Stop();
        m_Coroutines.Clear();
    }
}

/// <summary>A behaviour authored for the game; the usual base of game components.</summary>
public abstract class ScriptBehaviour : Behaviour { }
