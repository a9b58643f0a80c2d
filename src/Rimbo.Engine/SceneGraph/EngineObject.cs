namespace Rimbo.Engine.SceneGraph;

/// <summary>
/// Base of everything that lives in a scene (nodes and components). A destroyed object
/// compares equal to null, so code can keep references and simply test them:
/// <c>if (target == null)</c> is true both for "never set" and for "destroyed since".
/// Pattern matching (<c>is null</c>) bypasses the operator on purpose and sees the raw reference.
/// </summary>
public abstract class EngineObject
{
    /// <summary>True once the object was destroyed (at the end of the frame that asked for it).</summary>
    public bool IsDestroyed { get; internal set; }

    /// <summary>True from the call to Destroy until the end of that frame.</summary>
    public bool IsDestroyPending { get; internal set; }

    /// <summary>True when the reference is set and the object is not destroyed.</summary>
    public static bool Alive(EngineObject? o) => o is not null && !o.IsDestroyed;

    public static bool operator ==(EngineObject? a, EngineObject? b)
    {
        bool aNone = a is null || a.IsDestroyed;
        bool bNone = b is null || b.IsDestroyed;
        if (aNone || bNone) return aNone && bNone;
        return ReferenceEquals(a, b);
    }

    public static bool operator !=(EngineObject? a, EngineObject? b) => !(a == b);

    public static implicit operator bool(EngineObject? o) => Alive(o);

    public override bool Equals(object? obj) => obj is EngineObject e ? this == e : obj is null && IsDestroyed;

    public override int GetHashCode() => System.Runtime.CompilerServices.RuntimeHelpers.GetHashCode(this);
}
