using System.Numerics;
using Fletch.Engine.Physics;
using Fletch.Engine.Scene;

namespace Fletch.Game.Enemies;

/// <summary>
/// The scene's pins, used again: a pin taken out is switched off and a later pin is one of those moved into place, so
/// that pinning makes no objects once the scene has had as many pins as ever hold at once, also across retries.
/// A pin serves again only once its holder is done with it: when the holder's release of it has come (a release set
/// when the pin was made, so a late call for an earlier use never takes a pin that holds something else) or when the
/// holder is destroyed. Pins sit at the top of the scene, not in a level, so they outlive the level they held.
/// </summary>
public sealed class PinPool : SceneSystem
{
    private sealed class Entry(GameObject pin, GameObject template)
    {
        public readonly GameObject Pin = pin;
        public readonly GameObject Template = template;
        public Joint? Joint;
        public MuscleBehaviour? Holder;
        // The holder's release came while the pin held a dead body: it serves again once taken out.
        public bool ReleaseCame;
    }

    private readonly List<Entry> _pins = new();

    /// <summary>Pins made so far, holding or not.</summary>
    public int Count => _pins.Count;

    /// <summary>Pins that hold a body now.</summary>
    public int Holding
    {
        get
        {
            int n = 0;
            foreach (Entry e in _pins) if (e.Holder != null && e.Pin.ActiveSelf) n++;
            return n;
        }
    }

    /// <summary>
    /// A pin of <paramref name="template"/> (whose <see cref="Joint"/> it must have) at <paramref name="point"/>,
    /// turned by <paramref name="rotation"/>, its joint holding <paramref name="body"/>, for <paramref name="holder"/>.
    /// </summary>
    public GameObject Take(GameObject template, Vector3 point, Quaternion rotation, MuscleBehaviour holder, Rigidbody? body)
    {
        Entry? entry = null;
        for (int i = _pins.Count - 1; i >= 0; i--)
        {
            Entry e = _pins[i];
            if (e.Pin.IsDestroyed)
            {
                _pins.RemoveAt(i);
                continue;
            }
            if (e.Holder == null && ReferenceEquals(e.Template, template))
            {
                entry = e;
                break;
            }
        }
        if (entry == null)
        {
            GameObject made = Scene.Instantiate(template, point, rotation);
            made.SetActive(false);
            entry = new Entry(made, template) { Joint = made.GetComponent<Joint>() };
            _pins.Add(entry);
        }
        GameObject pin = entry.Pin;
        pin.Transform.Position = point;
        pin.Transform.Rotation = rotation;
        if (entry.Joint != null) entry.Joint.ConnectedBody = body;
        entry.Holder = holder;
        entry.ReleaseCame = false;
        pin.SetActive(true);
        return pin;
    }

    /// <summary>
    /// Takes <paramref name="pin"/> out of what it holds; it serves again once its holder's release has come (at once if
    /// it came already). A pin not of the pool is destroyed.
    /// </summary>
    public void TakeOut(GameObject pin)
    {
        if (pin.IsDestroyed) return;
        Entry? e = Find(pin);
        if (e == null)
        {
            Scene.Destroy(pin);
            return;
        }
        pin.SetActive(false);
        if (e.ReleaseCame) e.Holder = null;
    }

    /// <summary>
    /// The holder's release of <paramref name="pin"/> has come: the pin is taken out, if still in, and serves again;
    /// or, with <paramref name="keepIn"/>, it stays in (it holds a dead body) and serves again once taken out.
    /// </summary>
    public void Released(GameObject pin, bool keepIn = false)
    {
        Entry? e = Find(pin);
        if (e == null)
        {
            if (!keepIn && !pin.IsDestroyed) Scene.Destroy(pin);
            return;
        }
        if (keepIn && !pin.IsDestroyed && pin.ActiveSelf)
        {
            e.ReleaseCame = true;
            return;
        }
        if (!pin.IsDestroyed) pin.SetActive(false);
        e.Holder = null;
    }

    /// <summary><paramref name="holder"/> is gone: its pins are taken out and serve again.</summary>
    public void HolderGone(MuscleBehaviour holder)
    {
        foreach (Entry e in _pins)
        {
            if (!ReferenceEquals(e.Holder, holder)) continue;
            e.Holder = null;
            if (!e.Pin.IsDestroyed) e.Pin.SetActive(false);
        }
    }

    private Entry? Find(GameObject pin)
    {
        foreach (Entry e in _pins)
        {
            if (ReferenceEquals(e.Pin, pin)) return e;
        }
        return null;
    }
}
