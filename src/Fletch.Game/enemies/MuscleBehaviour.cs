using System.Numerics;
using Fletch.Engine.Mathematics;
using Fletch.Engine.Physics;
using Fletch.Engine.Ragdoll;
using Fletch.Engine.Scene;
using Fletch.Game.Core;

namespace Fletch.Game.Enemies;

/// <summary>
/// Sits on every ragdoll muscle an arrow can hit. Armed by a hit (<see cref="IsFixedPosition"/>), the muscle is pinned
/// to the ground or a wall on the first physics step it stays in contact with one: a pin (a copy of the "Constraint"
/// template, one of the scene's <see cref="PinPool"/>) is put at the contact point, tied to this muscle and listed in
/// the enemy's <c>stickNets</c>, and the contact handler is told. If no such contact comes within 3 s the muscle disarms itself and tells the handler without a pin. A pin
/// still in place 6 s after it was made is taken out and a living enemy tries to stand up.
/// </summary>
public sealed class MuscleBehaviour : Component
{
    /// <summary>Resource path of the pin template: an object with a joint whose connected body is set here.</summary>
    public const string ConstraintPath = "Constraint";

    /// <summary>Seconds of game time after an arming or disarming at which a muscle still armed disarms itself.</summary>
    public const float DisarmSeconds = 3f;

    /// <summary>Seconds of game time a pin holds before it is taken out.</summary>
    public const float PinReleaseSeconds = 6f;

    public EnemyController? enemy;
    /// <summary>The enemy's puppet; content, read by nothing here.</summary>
    public Puppet? puppetController;

    /// <summary>
    /// The contact handler, called with this muscle's object and the pin's object, or null when the muscle timed out.
    /// One slot: each assignment replaces the handler before.
    /// </summary>
    public Action<GameObject, GameObject?>? onFixedPositionEvent;

    private bool _isFixedPosition;

    // Looked up by name once: the content names the layers.
    private Rigidbody? _body;
    // Made with the muscle, so that its first arming and pin in play allocate neither.
    private readonly Action _disarmCheck;
    private readonly Action<GameObject> _release;
    private PinPool? _pins;

    public MuscleBehaviour()
    {
        _disarmCheck = DisarmIfArmed;
        _release = Release;
    }

    /// <summary>
    /// Armed: the next qualifying contact makes a pin. Every assignment, true or false, also starts a 3 s callback that
    /// disarms the muscle and calls the handler without a pin if it is armed when the callback fires.
    /// </summary>
    public bool IsFixedPosition
    {
        get => _isFixedPosition;
        set
        {
            _isFixedPosition = value;
            DelayedCallAgain(DisarmSeconds, _disarmCheck);
        }
    }

    protected override void Start()
    {
        _body = GetComponent<Rigidbody>();
        if (_body != null) _body.CollisionDetectionMode = CollisionDetectionMode.ContinuousSpeculative;
    }

    private void DisarmIfArmed()
    {
        if (!_isFixedPosition) return;
        _isFixedPosition = false;
        onFixedPositionEvent?.Invoke(GameObject, null);
    }

    protected override void OnCollisionStay(Collision collision)
    {
        if (!_isFixedPosition) return;
        if (!IsPinLayer(collision.GameObject.Layer)) return;
        if (enemy == null || !enemy.isLiving) return;
        ContactPoint contact = collision.GetContact(0);
        Pin(contact.Point, contact.Normal);
    }

    private static bool IsPinLayer(int layer) => layer == GameLayers.Groud || layer == GameLayers.Wall;

    private void Pin(Vector3 point, Vector3 normal)
    {
        EnemyController owner = enemy!;
        GameObject? template = Scene.Resources.Load<GameObject>(ConstraintPath);
        Joint? templateJoint = template?.GetComponent<Joint>();
        if (template == null || templateJoint == null)
        {
            if (template != null) Log.Error($"The \"{ConstraintPath}\" template has no joint; '{Name}' of '{owner.Name}' is not pinned.");
            // Without a pin the enemy still gets up, as after a time-out.
            _isFixedPosition = false;
            onFixedPositionEvent?.Invoke(GameObject, null);
            return;
        }

        // One of the scene's pins, used again; it outlives the level, and goes back to the pool when this muscle does.
        GameObject pin = Pins.Take(template, point, RotationMath.FromToRotation(Vector3.UnitY, normal), this, _body ?? GetComponent<Rigidbody>());
        owner.stickNets.Add(pin.Transform);
        IsFixedPosition = false;
        onFixedPositionEvent?.Invoke(GameObject, pin);
        DelayedCallAgain(PinReleaseSeconds, _release, pin);
    }

    // The pin's time is up: out it comes unless the get-up took it already, and a living enemy stands; a dead enemy's
    // pin stays in and holds the body. Either way the pool may give it out again once it is out.
    private void Release(GameObject pin)
    {
        EnemyController owner = enemy!;
        if (!owner.stickNets.Contains(pin.Transform))
        {
            Pins.Released(pin);
            return;
        }
        if (!owner.isLiving)
        {
            Pins.Released(pin, keepIn: true);
            return;
        }
        owner.stickNets.Remove(pin.Transform);
        Pins.Released(pin);
        owner.StandUp();
    }

    protected override void OnDestroy() => _pins?.HolderGone(this);

    private PinPool Pins => _pins ??= Scene.GetSystem<PinPool>();
}
