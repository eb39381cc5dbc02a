/*
 * Tracks which enabled 2D colliders overlap and turns changes into callbacks. The first Register
 * hooks Step into the loop's physics phase. Step refreshes the shapes, sorts them by left edge,
 * sweeps for overlapping pairs, compares these with the known contacts through a stamp, and queues
 * events that Deliver hands out at the end. Unregister queues exits into the same list, so they
 * wait for a later delivery.
 */
using System.Numerics;

namespace Mellowpop.Engine;

/// <summary>
/// Contacts between enabled 2D colliders, found once per frame in the physics phase (after the
/// after-frame callbacks) with a sort-and-sweep along x, and reported as enter, stay and exit.
/// </summary>
public static class Physics2D
{
    sealed class Contact
    {
        public Collider2D a = null!, b = null!;
        /// <summary>
        /// Number of the last step that found the pair overlapping; a contact left with an older
        /// number has ended.
        /// </summary>
        public int stamp;
    }

    enum Kind { Enter, Stay, Exit }

    /// <summary>
    /// Each collider's registrySlot is its index here, so code that moves entries must renumber
    /// them.
    /// </summary>
    static readonly List<Collider2D> colliders = new(128);
    static readonly Dictionary<long, Contact> contacts = new();
    static readonly List<(Kind kind, Collider2D self, Collider2D other)> events = new();
    static readonly List<long> stale = new();
    static readonly List<Component> receivers = new();
    static readonly Vector3[] scratch = new Vector3[4];
    static readonly int[] ignoredLayers = new int[32];
    static bool hooked;
    static int stamp;

    /// <summary>Enabled 2D colliders on active objects.</summary>
    public static int colliderCount => colliders.Count;
    public static int contactCount => contacts.Count;

    /// <summary>Stops (or restarts) contacts between two layers.</summary>
    public static void IgnoreLayerCollision(int layer1, int layer2, bool ignore = true)
    {
        if (layer1 is < 0 or >= 32 || layer2 is < 0 or >= 32) throw new ArgumentOutOfRangeException(nameof(layer1), "Layers are 0 to 31.");
        if (ignore)
        {
            ignoredLayers[layer1] |= 1 << layer2;
            ignoredLayers[layer2] |= 1 << layer1;
        }
        else
        {
            ignoredLayers[layer1] &= ~(1 << layer2);
            ignoredLayers[layer2] &= ~(1 << layer1);
        }
    }

    public static bool GetIgnoreLayerCollision(int layer1, int layer2) => (ignoredLayers[layer1] & (1 << layer2)) != 0;

    internal static void Register(Collider2D c)
    {
        if (!hooked)
        {
            // Reset leaves this set, so registering again afterwards does not hook Step a second
            // time.
            hooked = true;
            EngineLoop.AddHook(LoopPhase.Physics, Step);
        }
        if (c.registrySlot >= 0) return;
        c.registrySlot = colliders.Count;
        colliders.Add(c);
    }

    /// <summary>Drops the collider; its contacts end with an exit in the next step.</summary>
    internal static void Unregister(Collider2D c)
    {
        if (c.registrySlot < 0) return;
        colliders.RemoveAt(c.registrySlot);
        // Removal shifts the later entries down by one, which keeps the sorted order but makes
        // their slots wrong until renumbered.
        for (int i = c.registrySlot; i < colliders.Count; i++) colliders[i].registrySlot = i;
        c.registrySlot = -1;
        foreach (var (key, contact) in contacts)
        {
            if (contact.a != c && contact.b != c) continue;
            // Keys are gathered first so that contacts is not changed while it is being walked.
            // The exits are queued here because Step can no longer find a contact once it is
            // removed.
            stale.Add(key);
            events.Add((Kind.Exit, contact.a, contact.b));
            events.Add((Kind.Exit, contact.b, contact.a));
        }
        foreach (var key in stale) contacts.Remove(key);
        stale.Clear();
    }

    /// <summary>Finds this frame's contacts and delivers their callbacks.</summary>
    internal static void Step()
    {
        stamp++;
        for (int i = 0; i < colliders.Count; i++) colliders[i].RefreshShape(scratch);
        // The early break in the sweep below depends on this order.
        SortByMinX();
        for (int i = 0; i < colliders.Count; i++)
        {
            var a = colliders[i];
            for (int j = i + 1; j < colliders.Count; j++)
            {
                var b = colliders[j];
                // Later colliders start at least as far right, so none of them can reach a: if a
                // ends at x 2 and b starts at 3, the rest are skipped too. The y test can only
                // skip one pair, as y is unsorted.
                if (b.minX > a.maxX) break;
                if (b.minY > a.maxY || a.minY > b.maxY) continue;
                if ((ignoredLayers[a.sceneObject.layer] & (1 << b.sceneObject.layer)) != 0) continue;
                if (!Collider2D.Overlaps(a, b)) continue;
                // The smaller id goes in the high half, so a pair has one key whichever collider
                // the sweep meets first: ids 3 and 7 give 3 * 2^32 + 7 both ways.
                long key = a.id < b.id ? ((long)a.id << 32) | (uint)b.id : ((long)b.id << 32) | (uint)a.id;
                if (contacts.TryGetValue(key, out var contact))
                {
                    contact.stamp = stamp;
                    events.Add((Kind.Stay, a, b));
                    events.Add((Kind.Stay, b, a));
                }
                else
                {
                    contacts[key] = new Contact { a = a, b = b, stamp = stamp };
                    events.Add((Kind.Enter, a, b));
                    events.Add((Kind.Enter, b, a));
                }
            }
        }
        // Pairs the sweep did not stamp this time no longer overlap, or their layers now ignore
        // each other.
        foreach (var (key, contact) in contacts)
        {
            if (contact.stamp == stamp) continue;
            stale.Add(key);
            events.Add((Kind.Exit, contact.a, contact.b));
            events.Add((Kind.Exit, contact.b, contact.a));
        }
        foreach (var key in stale) contacts.Remove(key);
        stale.Clear();
        Deliver();
    }

    // The order barely changes between frames, so insertion sort is close to linear.
    static void SortByMinX()
    {
        for (int i = 1; i < colliders.Count; i++)
        {
            var c = colliders[i];
            int j = i - 1;
            while (j >= 0 && colliders[j].minX > c.minX)
            {
                colliders[j + 1] = colliders[j];
                j--;
            }
            colliders[j + 1] = c;
        }
        // Unregister removes by slot, so the slots must follow the new order before any handler
        // runs.
        for (int i = 0; i < colliders.Count; i++) colliders[i].registrySlot = i;
    }

    static void Deliver()
    {
        // Handlers may disable, destroy or add colliders; work on what was found.
        int n = events.Count;
        // The count is fixed up front: exits queued by a handler that disables a collider land
        // after n, survive the RemoveRange below and go out in the next step.
        for (int i = 0; i < n; i++)
        {
            var (kind, self, other) = events[i];
            // Exits still reach an object whose collider was merely disabled; only destroyed ones
            // are passed over.
            if (self.IsDestroyed || self.sceneObject.IsDestroyed) continue;
            // A contact whose collider went away during this delivery is not reported as begun or ongoing.
            if (kind != Kind.Exit && (!self.isActiveAndEnabled || !other.isActiveAndEnabled)) continue;
            receivers.Clear();
            var comps = self.sceneObject.Components;
            // Handlers run over a copy, since they may add or remove components on the object.
            for (int k = 0; k < comps.Count; k++) receivers.Add(comps[k]);
            foreach (var r in receivers)
            {
                if (r.IsDestroyed) continue;
                // An exception is logged per component, so the remaining receivers and events are
                // still served.
                try
                {
                    switch (kind)
                    {
                        case Kind.Enter when r is ITriggerHandler2D h: h.OnTriggerEnter2D(other); break;
                        case Kind.Stay when r is ITriggerStayHandler2D s: s.OnTriggerStay2D(other); break;
                        case Kind.Exit when r is ITriggerHandler2D h: h.OnTriggerExit2D(other); break;
                    }
                }
                catch (Exception e) { Log.Exception(e, r.ToString()); }
            }
        }
        events.RemoveRange(0, n);
        receivers.Clear();
    }

    /// <summary>
    /// Forgets colliders, contacts and layer rules without delivering exits. Slots go back to -1
    /// because Register ignores a collider that still has one.
    /// </summary>
    internal static void Reset()
    {
        foreach (var c in colliders) c.registrySlot = -1;
        colliders.Clear();
        contacts.Clear();
        events.Clear();
        stale.Clear();
        Array.Clear(ignoredLayers);
    }
}
