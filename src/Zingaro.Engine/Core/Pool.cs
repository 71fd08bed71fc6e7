using System.Collections;
using System.Numerics;

namespace Zingaro.Engine;

/// <summary>
/// A template of a scene object: a name and the code that builds a fresh copy (components,
/// children, sprites). Pools make copies of templates; nothing else needs to.
/// </summary>
public sealed class Prefab
{
    public readonly string Name;
    readonly Action<Node> _build;

    public Prefab(string name, Action<Node> build) { Name = name; _build = build; }

    /// <summary>Builds a new, active copy under <paramref name="parent"/>.</summary>
    public Node Instantiate(Node parent = null)
    {
        var n = new Node(Name, parent);
        _build(n);
        return n;
    }

    /// <summary>Builds the template's content into an existing node (which keeps its name).</summary>
    public void BuildInto(Node n) => _build(n);

    public override string ToString() => Name;
}

/// <summary>
/// Hands out copies of templates and takes them back. A returned copy is deactivated and parked
/// under the pool's node; the next spawn of the same template reuses it. Nothing is destroyed.
/// </summary>
public class Pool : Behaviour
{
    sealed class Slot
    {
        public readonly Stack<Node> Free = new();
        public int Total;
    }

    readonly Dictionary<Prefab, Slot> _slots = new();
    readonly Dictionary<Node, Prefab> _owner = new();
    readonly HashSet<Node> _out = new();

    /// <summary>Copies handed out and not yet returned.</summary>
    public int CountActive => _out.Count;
    /// <summary>Copies ever made by this pool.</summary>
    public int CountTotal => _owner.Count;

    public Node Spawn(Prefab prefab, Vector2 position, Node parent = null)
    {
        if (prefab == null) { Log.Error($"pool '{Node?.Name}': spawn without a template"); return null; }
        if (!_slots.TryGetValue(prefab, out var slot)) _slots[prefab] = slot = new Slot();
        Node n = null;
        while (slot.Free.Count > 0 && n == null)
        {
            n = slot.Free.Pop();
            if (n.IsDestroyed) { _owner.Remove(n); n = null; }
        }
        if (n == null)
        {
            // build parked (inactive) so that the activation below is the copy's first
            var park = ParkNode;
            n = new Node(prefab.Name, park);
            n.SetActive(false);
            prefab.BuildInto(n);
            _owner[n] = prefab;
            slot.Total++;
        }
        n.SetParent(parent, false);
        n.LocalScale = Vector2.One;
        n.LocalRotation = 0;
        n.Position = position;
        _out.Add(n);
        n.SetActive(true);
        return n;
    }

    public T Spawn<T>(Prefab prefab, Vector2 position, Node parent = null) where T : class
        => Spawn(prefab, position, parent)?.GetComponent<T>();

    Node _park;
    Node ParkNode
    {
        get
        {
            if (_park == null || _park.IsDestroyed)
            {
                _park = new Node("[pool] " + (Node?.Name ?? "?"), null);
                _park.SetActive(false);
            }
            return _park;
        }
    }

    public bool IsSpawned(Node n) => n != null && _out.Contains(n);

    /// <summary>
    /// Spare copies kept per template; a copy returned beyond that is destroyed, so that one burst
    /// (a board cleared at once) does not hold its memory for the rest of the run. Far above what
    /// a level keeps out at one time.
    /// </summary>
    public int MaxFree = 1024;

    /// <summary>Takes a copy back. Returning a copy twice, or one this pool did not make, is ignored.</summary>
    public void Despawn(Node n)
    {
        if (n == null || !_out.Remove(n)) return;
        n.SetActive(false);
        if (_owner.TryGetValue(n, out var prefab) && _slots[prefab].Free.Count >= MaxFree)
        {
            _owner.Remove(n);
            _slots[prefab].Total--;
            n.Destroy();
            return;
        }
        n.SetParent(ParkNode, false);
        if (prefab != null) _slots[prefab].Free.Push(n);
    }

    public void Despawn(Node n, float delay)
    {
        if (delay <= 0 || !IsActiveAndEnabled) { Despawn(n); return; }
        StartRoutine(DespawnLater(n, delay));
    }

    IEnumerator DespawnLater(Node n, float delay)
    {
        yield return Wait.Seconds(delay);
        Despawn(n);
    }

    /// <summary>Returns every copy that is out.</summary>
    public void DespawnAll()
    {
        foreach (var n in _out.ToArray()) Despawn(n);
    }
}
