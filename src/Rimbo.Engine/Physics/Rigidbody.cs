using System.Numerics;
using Rimbo.Engine.SceneGraph;

namespace Rimbo.Engine.Physics;

/// <summary>
/// A body the physics step moves: each fixed step it adds the forces gathered since the last
/// step (and gravity when <see cref="UseGravity"/>), applies linear drag as
/// <c>velocity *= 1 / (1 + Drag * dt)</c>, and moves the node by <c>velocity * dt</c>, leaving
/// frozen axes alone. Kinematic bodies are not integrated: code places them. Bodies do not push
/// each other; volumes only report contacts.
/// </summary>
public sealed class Rigidbody : Component
{
    private float _mass = 1f;
    private float _drag;
    private Vector3 _acceleration;
    private Vector3 _velocityChange;
    private bool _hasTargetPosition;
    private Vector3 _targetPosition;
    private bool _hasTargetRotation;
    private Quaternion _targetRotation = Quaternion.Identity;

    internal int Slot = -1;

    public Vector3 Velocity { get; set; }

    /// <summary>A kinematic body ignores forces and velocity; it goes where code puts it.</summary>
    public bool IsKinematic { get; set; }

    /// <summary>Mass in kilograms; values at or below zero are taken as a tiny positive mass.</summary>
    public float Mass
    {
        get => _mass;
        set => _mass = value > 1e-7f ? value : 1e-7f;
    }

    /// <summary>Linear drag per second (0: none).</summary>
    public float Drag
    {
        get => _drag;
        set => _drag = value > 0 ? value : 0;
    }

    public bool UseGravity { get; set; }

    /// <summary>
    /// Drawn between its last two physics steps rather than at the last one, so that its motion
    /// stays even when frames and steps do not line up (a 15 fps frame holds three or four 0.02 s
    /// steps). Only the picture moves: game code always reads the stepped pose.
    /// </summary>
    public bool Interpolate { get; set; }

    // The pose before and after the frame's last step, and whether the picture holds a blend now.
    internal Vector3 StepFromPosition, StepToPosition;
    internal Quaternion StepFromRotation = Quaternion.Identity, StepToRotation = Quaternion.Identity;
    internal bool HasStepPoses, ShowsBlend;

    public RigidbodyConstraints Constraints { get; set; }

    /// <summary>The body's world position (the node's); setting it moves the node at once.</summary>
    public Vector3 Position
    {
        get => Node.Position;
        set => Node.Position = value;
    }

    /// <summary>The body's world rotation (the node's); setting it turns the node at once.</summary>
    public Quaternion Rotation
    {
        get => Node.Rotation;
        set => Node.Rotation = value;
    }

    /// <summary>
    /// Adds a force for the next physics step. Continuous modes (<see cref="ForceMode.Force"/>,
    /// <see cref="ForceMode.Acceleration"/>) act over that one step only: add them every step to
    /// keep pushing.
    /// </summary>
    public void AddForce(Vector3 force, ForceMode mode = ForceMode.Force)
    {
        switch (mode)
        {
            case ForceMode.Force: _acceleration += force / _mass; break;
            case ForceMode.Acceleration: _acceleration += force; break;
            case ForceMode.Impulse: _velocityChange += force / _mass; break;
            case ForceMode.VelocityChange: _velocityChange += force; break;
            default: throw new ArgumentOutOfRangeException(nameof(mode));
        }
    }

    /// <summary>Moves the body to <paramref name="position"/> at the next physics step (the last call wins).</summary>
    public void MovePosition(Vector3 position)
    {
        _targetPosition = position;
        _hasTargetPosition = true;
    }

    /// <summary>Turns the body to <paramref name="rotation"/> at the next physics step (the last call wins).</summary>
    public void MoveRotation(Quaternion rotation)
    {
        _targetRotation = rotation;
        _hasTargetRotation = true;
    }

    protected internal override void OnEnable() => Scene?.Physics.Register(this);

    protected internal override void OnDisable() => Scene?.Physics.Unregister(this);

    protected internal override void OnCloned(CloneMap map)
    {
        Slot = -1;
        _acceleration = _velocityChange = Vector3.Zero;
        _hasTargetPosition = _hasTargetRotation = false;
        HasStepPoses = ShowsBlend = false;
    }

    /// <summary>One fixed step of <paramref name="dt"/> seconds.</summary>
    internal void Integrate(float dt, Vector3 gravity)
    {
        var node = Node;
        if (_hasTargetRotation) { node.Rotation = _targetRotation; _hasTargetRotation = false; }
        if (IsKinematic)
        {
            if (_hasTargetPosition) { node.Position = _targetPosition; _hasTargetPosition = false; }
            _acceleration = _velocityChange = Vector3.Zero;
            return;
        }

        var start = _hasTargetPosition ? _targetPosition : node.Position;
        _hasTargetPosition = false;

        var a = _acceleration;
        if (UseGravity) a += gravity;
        var v = Velocity + a * dt + _velocityChange;
        _acceleration = _velocityChange = Vector3.Zero;
        if (_drag > 0) v *= 1f / (1f + _drag * dt);

        var c = Constraints;
        if ((c & RigidbodyConstraints.FreezePositionX) != 0) v.X = 0;
        if ((c & RigidbodyConstraints.FreezePositionY) != 0) v.Y = 0;
        if ((c & RigidbodyConstraints.FreezePositionZ) != 0) v.Z = 0;
        Velocity = v;

        var p = start + v * dt;
        if (p == node.Position) return;
        // Most bodies sit under a node without a transform of its own: skip the inverse then.
        var parent = node.Parent;
        if (parent is null || parent.WorldMatrix.IsIdentity) node.LocalPosition = p;
        else node.Position = p;
    }
}
