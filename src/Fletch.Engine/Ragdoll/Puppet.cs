using System.Numerics;
using Fletch.Engine.Mathematics;
using Fletch.Engine.Physics;
using Fletch.Engine.Scene;

namespace Fletch.Engine.Ragdoll;

public enum PuppetState { Alive, Dead }

/// <summary>
/// A ragdoll that follows an animated character. Its <see cref="Muscle"/>s lie below this object, the root muscle
/// first; each follows one bone. Every fixed step, just before the physics step, an alive puppet pulls each muscle
/// towards its bone's world position with a damped spring scaled by <see cref="PinWeight"/> (the root muscle's
/// rotation too) and drives each joint towards the bone's rotation relative to its parent, scaled by
/// <see cref="MuscleWeight"/>; a dead one leaves its muscles limp (the joints still hold). At the animation phase it
/// reads the bones the animators just posed and writes the drawn pose: <see cref="MappingWeight"/> 0 leaves the
/// animation, 1 shows the physical body. Weights may change any frame; the springs are solved implicitly, so the
/// body answers smoothly at any fixed step.
///
/// <para>Getting up where it fell: when the pin weight rises from 0 (or the puppet comes alive with pins set) while
/// the root muscle lies more than
/// <see cref="GetUpDistance"/> from its bone, the puppet first moves <see cref="CharacterRoot"/> (on the ground below
/// the root muscle, turned to the body's facing) and raises <see cref="CharacterMoved"/>, so that the body stands up
/// where it lies (and a navigation agent on the character walks on from there).</para>
/// </summary>
public sealed class Puppet : Component, IPhysicsStepListener
{
    [SerializeField] private float _dampingRatio = 1f;

    private readonly List<Muscle> _muscles = new();
    private PhysicsWorld? _world;
    private float _lastPinWeight = -1f;
    private bool _targetsRead;

    /// <summary>
    /// Raised after the puppet moved the character root to get up where it fell: (new position, new rotation). A
    /// navigation agent on the character needs nothing: it notices the move and plans its path from there.
    /// </summary>
    public event Action<Vector3, Quaternion>? CharacterMoved;

    /// <summary>Alive: the muscles follow the animation by the weights. Dead: limp, the joints still hold.</summary>
    [field: SerializeField] public PuppetState LifeState { get; set; } = PuppetState.Alive;

    /// <summary>0..1: how far the drawn pose is the physical one rather than the animated one.</summary>
    [field: SerializeField] public float MappingWeight { get; set => field = FiniteOrZero(value); }

    /// <summary>0..1 (used clamped; the value set is kept as is): how strongly each muscle is pulled to its bone's position.</summary>
    [field: SerializeField] public float PinWeight { get; set => field = FiniteOrZero(value); } = 1f;

    /// <summary>0..1 (used clamped): how strongly each joint is driven to its bone's rotation.</summary>
    [field: SerializeField] public float MuscleWeight { get; set => field = FiniteOrZero(value); } = 1f;

    /// <summary>The animated character's root, moved by the get-up behaviour.</summary>
    [field: SerializeField] public Transform? CharacterRoot { get; set; }

    /// <summary>Pin spring frequency in hertz at weight 1.</summary>
    [field: SerializeField] public float PinFrequency { get; set => field = MathF.Max(0f, value); } = 6f;

    /// <summary>Joint drive frequency in hertz at weight 1.</summary>
    [field: SerializeField] public float MuscleFrequency { get; set => field = MathF.Max(0f, value); } = 10f;

    /// <summary>Layers the get-up behaviour stands the character on.</summary>
    [field: SerializeField] public int GroundLayers { get; set; } = PhysicsWorld.DefaultRaycastLayers;

    /// <summary>How far (world units, horizontally) the root muscle must lie from its bone for the get-up move.</summary>
    [field: SerializeField] public float GetUpDistance { get; set => field = MathF.Max(0f, value); } = 0.1f;

    private static float FiniteOrZero(float value) => float.IsFinite(value) ? value : 0f;

    /// <summary>The muscles, root first, in hierarchy order.</summary>
    public IReadOnlyList<Muscle> Muscles => _muscles;

    protected internal override void OnEnable()
    {
        CollectMuscles();
        _world = Scene.GetSystem<PhysicsWorld>();
        _world.AddStepListener(this);
        Scene.GetSystem<PuppetSystem>().Add(this);
        _targetsRead = false;
        _lastPinWeight = -1f;
    }

    protected internal override void OnDisable()
    {
        _world?.RemoveStepListener(this);
        Scene.FindSystem<PuppetSystem>()?.Remove(this);
    }

    private void CollectMuscles()
    {
        _muscles.Clear();
        GameObject.GetComponentsInChildren(_muscles);
        for (int i = 0; i < _muscles.Count; i++)
        {
            Muscle m = _muscles[i];
            m.Body = m.GetComponent<Rigidbody>();
            m.ParentIndex = -1;
            for (Transform? t = m.Transform.Parent; t != null && t != Transform.Parent; t = t.Parent)
            {
                Muscle? pm = t.GameObject.GetComponent<Muscle>();
                if (pm == null) continue;
                m.ParentIndex = _muscles.IndexOf(pm);
                break;
            }
            m.TargetParentIndex = -1;
            if (m.Target != null)
            {
                for (int j = 0; j < i; j++)
                {
                    if (_muscles[j].Target == m.Target.Parent) { m.TargetParentIndex = j; break; }
                }
                Quaternion inv = Quaternion.Conjugate(m.Transform.Rotation);
                m.OffsetRotation = Quaternion.Normalize(inv * m.Target.Rotation);
                m.OffsetPosition = Vector3.Transform(m.Target.Position - m.Transform.Position, inv);
                m.AnimatedLocalPosition = m.Target.LocalPosition;
                m.AnimatedLocalRotation = m.Target.LocalRotation;
            }
            m.HasWritten = false;
        }
    }

    // ---- reading the animation and drawing (step 8) ----

    internal void ReadAnimationAndMap(float deltaSeconds)
    {
        ReadTargets(deltaSeconds);
        WriteDrawnPose();
    }

    private void ReadTargets(float deltaSeconds)
    {
        for (int i = 0; i < _muscles.Count; i++)
        {
            Muscle m = _muscles[i];
            Transform? bone = m.Target;
            if (bone == null) continue;
            Vector3 lp = bone.LocalPosition;
            Quaternion lr = bone.LocalRotation;
            // A bone still holding what we drew was not posed by an animator this frame: keep its animated pose.
            if (!m.HasWritten || lp != m.WrittenLocalPosition || lr != m.WrittenLocalRotation)
            {
                m.AnimatedLocalPosition = lp;
                m.AnimatedLocalRotation = lr;
            }
            Vector3 pos;
            Quaternion rot;
            if (m.TargetParentIndex >= 0)
            {
                Muscle parent = _muscles[m.TargetParentIndex];
                pos = parent.AnimatedPosition + Vector3.Transform(m.AnimatedLocalPosition, parent.AnimatedRotation);
                rot = Quaternion.Normalize(parent.AnimatedRotation * m.AnimatedLocalRotation);
            }
            else if (bone.Parent != null)
            {
                pos = bone.Parent.TransformPoint(m.AnimatedLocalPosition);
                rot = Quaternion.Normalize(bone.Parent.Rotation * m.AnimatedLocalRotation);
            }
            else
            {
                pos = m.AnimatedLocalPosition;
                rot = m.AnimatedLocalRotation;
            }
            m.AnimatedPosition = pos;
            m.AnimatedRotation = rot;
            Quaternion targetRot = Quaternion.Normalize(rot * Quaternion.Conjugate(m.OffsetRotation));
            Vector3 targetPos = pos - Vector3.Transform(m.OffsetPosition, targetRot);
            m.TargetVelocity = _targetsRead && deltaSeconds > 0f ? (targetPos - m.TargetPosition) / deltaSeconds : Vector3.Zero;
            m.TargetPosition = targetPos;
            m.TargetRotation = targetRot;
        }
        _targetsRead = true;
    }

    private void WriteDrawnPose()
    {
        float w = MathUtil.Clamp01(MappingWeight);
        for (int i = 0; i < _muscles.Count; i++)
        {
            Muscle m = _muscles[i];
            Transform? bone = m.Target;
            if (bone == null) continue;
            if (w <= 0f)
            {
                if (m.HasWritten)
                {
                    // Hand the bone back to the animation.
                    bone.LocalPosition = m.AnimatedLocalPosition;
                    bone.LocalRotation = m.AnimatedLocalRotation;
                    m.HasWritten = false;
                }
                continue;
            }
            Quaternion muscleRot = m.Transform.Rotation;
            Quaternion physRot = Quaternion.Normalize(muscleRot * m.OffsetRotation);
            Vector3 physPos = m.Transform.Position + Vector3.Transform(m.OffsetPosition, muscleRot);
            Vector3 pos = w >= 1f ? physPos : Vector3.Lerp(m.AnimatedPosition, physPos, w);
            Quaternion rot = w >= 1f ? physRot : Quaternion.Slerp(m.AnimatedRotation, physRot, w);
            bone.SetPositionAndRotation(pos, rot);
            m.WrittenLocalPosition = bone.LocalPosition;
            m.WrittenLocalRotation = bone.LocalRotation;
            m.HasWritten = true;
        }
    }

    // ---- driving the muscles (step 4, just before the physics step) ----

    void IPhysicsStepListener.BeforePhysicsStep(float dt)
    {
        if (!_targetsRead) ReadTargets(0f);
        float pin = MathUtil.Clamp01(PinWeight);
        float muscle = MathUtil.Clamp01(MuscleWeight);
        if (LifeState == PuppetState.Dead || _muscles.Count == 0)
        {
            // A dead body's pins hold nothing: coming alive with any pin weight is a rise from 0.
            _lastPinWeight = 0f;
            return;
        }
        bool rising = _lastPinWeight <= 0f && pin > 0f && _lastPinWeight >= 0f;
        _lastPinWeight = pin;
        if (rising) GetUpWhereFallen();

        Vector3 gravity = _world!.Gravity;
        float pinOmega = 2f * MathF.PI * PinFrequency;
        float muscleOmega = 2f * MathF.PI * MuscleFrequency;
        for (int i = 0; i < _muscles.Count; i++)
        {
            Muscle m = _muscles[i];
            Rigidbody? rb = m.Body;
            if (rb == null || rb.IsKinematic || m.Target == null || rb.Body == null) continue;
            Vector3 linear = Vector3.Zero, angular = Vector3.Zero;
            float pw = pin * m.PinWeightScale;
            Quaternion rot = rb.Rotation;
            if (pw > 0f)
            {
                float k = pw * pinOmega * pinOmega;
                float c = pw * 2f * _dampingRatio * pinOmega;
                Vector3 com = rb.WorldCenterOfMass;
                Vector3 targetCom = m.TargetPosition + Vector3.Transform(rb.CenterOfMassOffset, m.TargetRotation);
                Vector3 v = rb.Velocity;
                Vector3 feedForward = rb.UseGravity ? -gravity * pw : Vector3.Zero;
                Vector3 next = (v + dt * (k * (targetCom - com) + c * m.TargetVelocity + feedForward)) / (1f + c * dt + k * dt * dt);
                linear = next - v;
                if (m.ParentIndex < 0)
                {
                    angular = SpringTurn(rb.AngularVelocity, RotationMath.RotationVector(rot, m.TargetRotation), pw * muscleOmega, dt);
                }
            }
            float mw = muscle * m.MuscleWeightScale;
            if (mw > 0f && m.ParentIndex >= 0 && _muscles[m.ParentIndex].Body is Rigidbody parentBody && parentBody.Body != null)
            {
                Muscle parent = _muscles[m.ParentIndex];
                Quaternion desired = Quaternion.Normalize(parentBody.Rotation * Quaternion.Conjugate(parent.TargetRotation) * m.TargetRotation);
                Vector3 relative = rb.AngularVelocity - parentBody.AngularVelocity;
                Vector3 change = SpringTurn(relative, RotationMath.RotationVector(rot, desired), MathF.Sqrt(mw) * muscleOmega, dt);
                float invChild = rb.InverseInertiaScalar;
                float invParent = parentBody.InverseInertiaScalar;
                float sum = invChild + invParent;
                if (sum > 0f)
                {
                    // Equal and opposite: the joint turns the limb against its parent, not against the world.
                    Vector3 impulse = change / sum;
                    angular += impulse * invChild;
                    parentBody.ChangeVelocityNow(Vector3.Zero, -impulse * invParent);
                }
            }
            rb.ChangeVelocityNow(linear, angular);
        }
    }

    // Implicit damped spring on an angular velocity: the change that moves it towards closing the error.
    private Vector3 SpringTurn(Vector3 omega, Vector3 error, float frequency, float dt)
    {
        float k = frequency * frequency;
        float c = 2f * _dampingRatio * frequency;
        Vector3 next = (omega + dt * k * error) / (1f + c * dt + k * dt * dt);
        return next - omega;
    }

    private void GetUpWhereFallen()
    {
        if (CharacterRoot == null || _muscles.Count == 0 || _muscles[0].Target == null) return;
        Muscle root = _muscles[0];
        Vector3 body = root.Transform.Position;
        Vector3 offset = body - root.TargetPosition;
        if (new Vector2(offset.X, offset.Z).Length() < GetUpDistance) return;

        // Face where the body faces; a lying body faces along its spine (towards the head when prone).
        Quaternion bodyRot = root.Transform.Rotation;
        Vector3 forward = Vector3.Transform(Vector3.UnitZ, bodyRot);
        Vector3 up = Vector3.Transform(Vector3.UnitY, bodyRot);
        var facing = new Vector3(forward.X, 0f, forward.Z);
        if (facing.LengthSquared() < 0.25f) facing = forward.Y < 0f ? new Vector3(up.X, 0f, up.Z) : new Vector3(-up.X, 0f, -up.Z);
        Quaternion oldRot = CharacterRoot.Rotation;
        Quaternion newRot = facing.LengthSquared() > 1e-8f ? Transform.LookRotation(facing, Vector3.UnitY) : oldRot;

        Vector3 oldPos = CharacterRoot.Position;
        float groundY = oldPos.Y;
        if (_world!.RaycastIgnoring(body + Vector3.UnitY * 0.05f, -Vector3.UnitY, out RaycastHit hit, 10f, GroundLayers, false, Transform.Parent ?? Transform))
            groundY = hit.Point.Y;
        Quaternion turn = Quaternion.Normalize(newRot * Quaternion.Conjugate(oldRot));
        Vector3 boneInRoot = Vector3.Transform(root.AnimatedPosition - oldPos, Quaternion.Conjugate(oldRot));
        Vector3 turned = Vector3.Transform(boneInRoot, newRot);
        var newPos = new Vector3(body.X - turned.X, groundY, body.Z - turned.Z);
        CharacterRoot.SetPositionAndRotation(newPos, newRot);

        // The bones moved with the root: move the stored targets the same way until the next animation read.
        foreach (Muscle m in _muscles)
        {
            m.AnimatedPosition = newPos + Vector3.Transform(m.AnimatedPosition - oldPos, turn);
            m.AnimatedRotation = Quaternion.Normalize(turn * m.AnimatedRotation);
            m.TargetPosition = newPos + Vector3.Transform(m.TargetPosition - oldPos, turn);
            m.TargetRotation = Quaternion.Normalize(turn * m.TargetRotation);
            m.TargetVelocity = Vector3.Zero;
        }
        CharacterMoved?.Invoke(newPos, newRot);
    }
}
