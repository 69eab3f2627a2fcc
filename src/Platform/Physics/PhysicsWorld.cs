using System.Numerics;
using Tidewharf.Platform.Core;
using Tidewharf.Platform.Mathematics;

namespace Tidewharf.Platform.Physics;

/// <summary>
/// A world's volumes, its trigger pass and its ray casts. One per world, made when the first volume is enabled,
/// and run in the <see cref="FrameStage.Physics"/> stage (after the start steps, before the interface events).
/// <para>
/// The pass takes every enabled trigger volume of an active scene object at its transform of that moment, finds
/// the pairs that touch (sweep and prune along x, then the exact box and sphere tests), and compares them with the
/// previous pass: a pair that began touching raises an enter, a pair that stopped (also because a volume was
/// disabled, deactivated or destroyed since) raises an exit. Two volumes of one scene object never pair, nor do
/// volumes on layers whose collision is switched off. Events are collected during the pass and delivered after
/// it, exits first, then enters, each in the order of the volumes' creation; each event reaches the active,
/// enabled behaviours of the first volume's scene object implementing the handler, then those of the second's.
/// A handler that throws is logged; one that destroys, disables or moves things changes what the next pass sees,
/// not the delivery in progress, except that an enter whose volume a handler destroyed before its turn is dropped
/// (so its exit never comes either).
/// </para>
/// Main thread only.
/// </summary>
public sealed class PhysicsWorld : IFrameSystem
{
    private readonly int[] layerCollisions = new int[Layers.Count];
    private PhysicsVolume[] items = new PhysicsVolume[64];
    private VolumeShape[] shapes = new VolumeShape[64];
    private int count;
    private bool hasRemoved;
    private bool addedToFrame;
    private List<TriggerPair> previous = [];
    private List<TriggerPair> current = [];
    private readonly List<TriggerPair> exits = [];
    private readonly List<TriggerPair> enters = [];
    private readonly List<ITriggerEnterHandler> enterHandlers = [];
    private readonly List<ITriggerExitHandler> exitHandlers = [];

    public PhysicsWorld() => Array.Fill(layerCollisions, -1);

    /// <summary>The world's physics, added to its frame on first use.</summary>
    public static PhysicsWorld Of(World world)
    {
        ArgumentNullException.ThrowIfNull(world);
        var physics = world.GetService<PhysicsWorld>();
        if (!physics.addedToFrame)
        {
            physics.addedToFrame = true;
            world.AddSystem(FrameStage.Physics, physics);
        }
        return physics;
    }

    /// <summary>How pairs are found; both give the same pairs (the brute force is the reference).</summary>
    public PairSearch PairSearch { get; set; } = PairSearch.SweepAndPrune;

    /// <summary>Volumes taking part now (enabled, on active objects).</summary>
    public int VolumeCount
    {
        get
        {
            var n = 0;
            for (var i = 0; i < count; i++) if (items[i].Slot >= 0) n++;
            return n;
        }
    }

    /// <summary>Pairs of trigger volumes touching after the last pass.</summary>
    public int ContactCount => previous.Count;

    /// <summary>The touching pairs after the last pass, in key order.</summary>
    internal IReadOnlyList<TriggerPair> Contacts => previous;

    /// <summary>Whether volumes on layers <paramref name="a"/> and <paramref name="b"/> raise trigger events with each other (all do at first).</summary>
    public bool GetLayerCollision(int a, int b) => (layerCollisions[Check(a)] & (1 << Check(b))) != 0;

    public void SetLayerCollision(int a, int b, bool collide)
    {
        Check(a);
        Check(b);
        if (collide)
        {
            layerCollisions[a] |= 1 << b;
            layerCollisions[b] |= 1 << a;
        }
        else
        {
            layerCollisions[a] &= ~(1 << b);
            layerCollisions[b] &= ~(1 << a);
        }
    }

    internal void Add(PhysicsVolume volume)
    {
        if (volume.Slot >= 0) return;
        for (var i = 0; i < count; i++)
        {
            // Removed and added again before the list was compacted: it keeps its place.
            if (ReferenceEquals(items[i], volume))
            {
                volume.Slot = i;
                return;
            }
        }
        if (count == items.Length)
        {
            Array.Resize(ref items, count * 2);
            Array.Resize(ref shapes, count * 2);
        }
        volume.Slot = count;
        items[count++] = volume;
    }

    internal void Remove(PhysicsVolume volume)
    {
        if (volume.Slot < 0) return;
        volume.Slot = -1;
        hasRemoved = true;
    }

    void IFrameSystem.RunFrameStage(World world) => Step();

    /// <summary>Runs one trigger pass and delivers its events (the physics stage calls this every frame).</summary>
    public void Step()
    {
        Compact();
        current.Clear();
        Prepare();
        if (PairSearch == PairSearch.BruteForce) FindPairsBruteForce();
        else FindPairsSweep();
        current.Sort(TriggerPair.CompareKeys);
        Diff();
        (previous, current) = (current, previous);
        Deliver();
    }

    /// <summary>
    /// The nearest volume along the ray within <paramref name="maxDistance"/> on the layers of <paramref name="layerMask"/>,
    /// trigger volumes included unless <paramref name="hitTriggers"/> is false. Volumes are taken at their transforms of
    /// this moment; a ray that starts inside a volume does not hit that volume; a ray of zero direction or not a number
    /// hits nothing.
    /// </summary>
    public bool Raycast(Ray ray, out RayHit hit, float maxDistance = float.PositiveInfinity, int layerMask = Layers.AllLayers, bool hitTriggers = true)
    {
        hit = default;
        var found = false;
        if (!UsableRay(ray, maxDistance)) return false;
        for (var i = 0; i < count; i++)
        {
            if (!TryHit(items[i], ray, maxDistance, layerMask, hitTriggers, out var candidate)) continue;
            if (!found || Nearer(candidate, hit))
            {
                hit = candidate;
                found = true;
            }
        }
        return found;
    }

    /// <summary>
    /// Fills <paramref name="results"/> with the volumes along the ray, nearest first; returns how many. When there
    /// are more hits than room, the nearest ones are kept. Allocates nothing.
    /// </summary>
    public int RaycastAll(Ray ray, RayHit[] results, float maxDistance = float.PositiveInfinity, int layerMask = Layers.AllLayers, bool hitTriggers = true)
    {
        ArgumentNullException.ThrowIfNull(results);
        if (!UsableRay(ray, maxDistance) || results.Length == 0) return 0;
        var n = 0;
        for (var i = 0; i < count; i++)
        {
            if (!TryHit(items[i], ray, maxDistance, layerMask, hitTriggers, out var candidate)) continue;
            if (n == results.Length && !Nearer(candidate, results[n - 1])) continue;
            var at = n == results.Length ? n - 1 : n++;
            while (at > 0 && Nearer(candidate, results[at - 1]))
            {
                results[at] = results[at - 1];
                at--;
            }
            results[at] = candidate;
        }
        return n;
    }

    private static bool UsableRay(Ray ray, float maxDistance) =>
        ray.Direction != Vector3.Zero && float.IsFinite(ray.Origin.X) && float.IsFinite(ray.Origin.Y) && float.IsFinite(ray.Origin.Z)
        && float.IsFinite(ray.Direction.X) && float.IsFinite(ray.Direction.Y) && float.IsFinite(ray.Direction.Z) && maxDistance >= 0f;

    private static bool Nearer(in RayHit a, in RayHit b) => a.Distance < b.Distance || (a.Distance == b.Distance && a.Volume.Id < b.Volume.Id);

    private static bool TryHit(PhysicsVolume volume, Ray ray, float maxDistance, int layerMask, bool hitTriggers, out RayHit hit)
    {
        hit = default;
        if (volume.Slot < 0 || (volume.RaisesEvents && !hitTriggers)) return false;
        if ((layerMask & (1 << volume.SceneObject.Layer)) == 0) return false;
        if (!volume.TryGetShape(out var shape)) return false;
        if (!ShapeMath.Raycast(shape, ray.Origin, ray.Direction, maxDistance, out var distance, out var normal)) return false;
        hit = new RayHit(ray.GetPoint(distance), distance, normal, volume);
        return true;
    }

    private void Compact()
    {
        if (!hasRemoved) return;
        hasRemoved = false;
        var kept = 0;
        for (var i = 0; i < count; i++)
        {
            var volume = items[i];
            if (volume.Slot < 0) continue;
            volume.Slot = kept;
            items[kept++] = volume;
        }
        Array.Clear(items, kept, count - kept);
        count = kept;
    }

    /// <summary>Shapes of this pass, then the list re-sorted by the left edge of the bounds (insertion sort: nearly sorted already).</summary>
    private void Prepare()
    {
        for (var i = 0; i < count; i++)
        {
            var volume = items[i];
            if (!volume.RaisesEvents || !volume.TryGetShape(out shapes[i]))
            {
                // Left out of the sweep: sorted to the end, overlapping nothing.
                shapes[i] = default;
                shapes[i].Min = new Vector3(float.PositiveInfinity);
                shapes[i].Max = new Vector3(float.NegativeInfinity);
            }
        }
        for (var i = 1; i < count; i++)
        {
            var volume = items[i];
            var shape = shapes[i];
            var j = i - 1;
            while (j >= 0 && shapes[j].Min.X > shape.Min.X)
            {
                items[j + 1] = items[j];
                shapes[j + 1] = shapes[j];
                j--;
            }
            items[j + 1] = volume;
            shapes[j + 1] = shape;
        }
        for (var i = 0; i < count; i++) items[i].Slot = i;
    }

    private void FindPairsSweep()
    {
        for (var i = 0; i < count; i++)
        {
            ref readonly var a = ref shapes[i];
            if (float.IsPositiveInfinity(a.Min.X)) break;
            for (var j = i + 1; j < count && shapes[j].Min.X <= a.Max.X; j++) TestPair(i, j);
        }
    }

    private void FindPairsBruteForce()
    {
        for (var i = 0; i < count; i++)
        {
            if (float.IsPositiveInfinity(shapes[i].Min.X)) continue;
            for (var j = i + 1; j < count; j++)
            {
                if (!float.IsPositiveInfinity(shapes[j].Min.X)) TestPair(i, j);
            }
        }
    }

    private void TestPair(int i, int j)
    {
        ref readonly var a = ref shapes[i];
        ref readonly var b = ref shapes[j];
        if (!ShapeMath.BoundsOverlap(a, b)) return;
        var va = items[i];
        var vb = items[j];
        var objectA = va.SceneObject;
        var objectB = vb.SceneObject;
        if (ReferenceEquals(objectA, objectB)) return;
        if ((layerCollisions[objectA.Layer] & (1 << objectB.Layer)) == 0) return;
        if (!ShapeMath.Overlap(a, b)) return;
        current.Add(new TriggerPair(va, vb));
    }

    /// <summary>Both lists are sorted by key: one merge walk finds the pairs that began and the pairs that ended.</summary>
    private void Diff()
    {
        exits.Clear();
        enters.Clear();
        int p = 0, c = 0;
        while (p < previous.Count || c < current.Count)
        {
            if (c == current.Count || (p < previous.Count && previous[p].Key < current[c].Key)) exits.Add(previous[p++]);
            else if (p == previous.Count || current[c].Key < previous[p].Key) enters.Add(current[c++]);
            else { p++; c++; }
        }
    }

    private void Deliver()
    {
        foreach (var pair in exits)
        {
            DeliverExit(pair.A, pair.B);
            DeliverExit(pair.B, pair.A);
        }
        foreach (var pair in enters)
        {
            // A volume destroyed by an earlier handler of this delivery never touched anything: its pair goes, unheard.
            if (!IsAlive(pair.A) || !IsAlive(pair.B))
            {
                var at = previous.BinarySearch(pair, TriggerPair.ByKey);
                if (at >= 0) previous.RemoveAt(at);
                continue;
            }
            DeliverEnter(pair.A, pair.B);
            DeliverEnter(pair.B, pair.A);
        }
    }

    private static bool IsAlive(PhysicsVolume volume) => EngineObject.IsAlive(volume) && EngineObject.IsAlive(volume.SceneObject);

    private void DeliverEnter(PhysicsVolume to, PhysicsVolume other)
    {
        if (to.IsDestroyed || to.SceneObject.IsDestroyed) return;
        enterHandlers.Clear();
        to.SceneObject.GetComponents(enterHandlers);
        foreach (var handler in enterHandlers)
        {
            if (handler is Behaviour { IsActiveAndEnabled: false } or Behaviour { IsDestroyed: true }) continue;
            try { handler.OnTriggerEnter((TriggerVolume)other); }
            catch (Exception e) { Log.Exception(e, $"{handler.GetType().Name}.OnTriggerEnter on \"{to.Name}\" threw"); }
        }
        enterHandlers.Clear();
    }

    private void DeliverExit(PhysicsVolume to, PhysicsVolume other)
    {
        if (to.IsDestroyed || to.SceneObject.IsDestroyed) return;
        exitHandlers.Clear();
        to.SceneObject.GetComponents(exitHandlers);
        foreach (var handler in exitHandlers)
        {
            if (handler is Behaviour { IsActiveAndEnabled: false } or Behaviour { IsDestroyed: true }) continue;
            try { handler.OnTriggerExit((TriggerVolume)other); }
            catch (Exception e) { Log.Exception(e, $"{handler.GetType().Name}.OnTriggerExit on \"{to.Name}\" threw"); }
        }
        exitHandlers.Clear();
    }

    private static int Check(int layer)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(layer);
        ArgumentOutOfRangeException.ThrowIfGreaterThan(layer, Layers.Count - 1);
        return layer;
    }
}
