using System.Collections;

namespace Engine;

/// <summary>
/// Behaviour carried by an entity. The engine calls <see cref="OnCreate"/> when it is added, <see cref="OnStart"/>
/// before the next frame's routines (a returned enumerator runs as a routine), <see cref="OnGui"/> once per GUI
/// event while enabled, and <see cref="OnDestroyed"/> when it or its entity is destroyed.
/// </summary>
public abstract class Behaviour : EngineObject
{
    private bool _enabled = true;

    /// <summary>The entity that carries the behaviour.</summary>
    public Entity Entity { get; internal set; } = null!;

    /// <summary>Disabled behaviours are not started and get no GUI passes.</summary>
    public bool Enabled
    {
        get => _enabled && !IsDestroyed;
        set => _enabled = value;
    }

    internal bool Started { get; set; }

    /// <summary>Called once when the behaviour is added.</summary>
    protected internal virtual void OnCreate() { }

    /// <summary>Called once before the behaviour's first frame; a returned enumerator runs as its routine.</summary>
    protected internal virtual IEnumerator? OnStart() => null;

    /// <summary>Called once per GUI event while the behaviour is enabled.</summary>
    protected internal virtual void OnGui() { }

    /// <summary>Called once when the behaviour or its entity is destroyed.</summary>
    protected internal virtual void OnDestroyed() { }

    /// <summary>Starts a routine owned by this behaviour; it stops when the behaviour is destroyed.</summary>
    public Routine StartRoutine(IEnumerator body) => FrameLoop.Start(body, this);

    /// <summary>Destroys this behaviour alone.</summary>
    public void Destroy()
    {
        if (IsDestroyed)
            return;
        DestroyCore();
        Entity.Detach(this);
    }

    internal void DestroyCore()
    {
        if (IsDestroyed)
            return;
        IsDestroyed = true;
        FrameLoop.StopOwnedBy(this);
        try
        {
            OnDestroyed();
        }
        catch (Exception ex)
        {
            Log.Exception(ex);
        }
    }
}
