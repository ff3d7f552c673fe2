using System.Numerics;
using Calendra.Engine;
using Quillory.Utility;

namespace Quillory.Manager;

/// <summary>
/// Makes every pooled copy once, at creation, and hands them out by tag from a fixed ring:
/// a hand-out takes the front copy and puts it straight back at the end, in use or not.
/// </summary>
public class ObjectPooler : MonoSingleton<ObjectPooler>
{
    /// <summary>One pool as content sets it up: a tag, the template to copy and how many copies.</summary>
    public sealed class Pool
    {
        public string tag = "";
        public Template? poolObject;
        public int size;
    }

    public List<Pool> pools = [];

    private Dictionary<string, Queue<PoolObject>> _poolDictionary = [];

    /// <summary>Raised after every successful hand-out. Nothing in the game listens.</summary>
    public static event Action? OnObjectSpawned
    {
        add => SalonSession.Current.ObjectSpawned += value;
        remove
        {
            if (SalonSession.CurrentOrNull is { } session)
                session.ObjectSpawned -= value;
        }
    }


    public PoolObject? SpawnFromPool(string objectTag, Vector3 position, SceneObject? parent) =>
        Spawn(objectTag, position, null, parent);

    public PoolObject? SpawnFromPool(string objectTag, Vector3 position, Quaternion rotation, SceneObject? parent) =>
        Spawn(objectTag, position, rotation, parent);

    /// <summary>
    /// Whether the copy the pool would hand out next is still out in play. The ring takes it
    /// again regardless; a caller that must not pull a copy from under its holder waits instead.
    /// </summary>
    public bool IsNextInUse(string objectTag) =>
        _poolDictionary.TryGetValue(objectTag, out var queue) && queue.Count > 0 && queue.Peek().SceneObject.ActiveSelf;

    /// <summary>How many pooled copies are out in play now, over every pool.</summary>
    public int CountInUse()
    {
        int live = 0;
        foreach (var queue in _poolDictionary.Values)
            foreach (var copy in queue)
                if (copy.SceneObject.ActiveSelf)
                    live++;
        return live;
    }

    public void ResetPools()
    {
        foreach (var pool in pools)
        {
            if (!_poolDictionary.TryGetValue(pool.tag, out var queue))
                continue;
            foreach (var copy in queue)
                copy.Deactivate();
        }
    }

    protected override void OnCreated()
    {
        base.OnCreated();
        _poolDictionary = [];
        foreach (var pool in pools)
        {
            var queue = new Queue<PoolObject>(Math.Max(pool.size, 0));
            for (int i = 0; i < pool.size; i++)
            {
                var copy = MakeCopy(pool);
                copy.Deactivate();
                queue.Enqueue(copy);
            }
            _poolDictionary.Add(pool.tag, queue);
        }
    }

    private PoolObject MakeCopy(Pool pool)
    {
        if (pool.poolObject is null)
            throw new InvalidOperationException($"Pool '{pool.tag}' has no template to copy.");
        var root = World.Instantiate(pool.poolObject, SceneObject);
        return root.Get<PoolObject>()
            ?? throw new InvalidOperationException($"Pool '{pool.tag}': template '{pool.poolObject.Name}' has no pooled behaviour at its root.");
    }

    private PoolObject? Spawn(string objectTag, Vector3 position, Quaternion? rotation, SceneObject? parent)
    {
        if (!_poolDictionary.TryGetValue(objectTag, out var queue))
        {
            Log.Error("Check the tag!: " + objectTag);
            return null;
        }
        if (queue.Count == 0)
        {
            // An empty ring would throw mid-play; refusing like a missing tag keeps the frame going.
            Log.Error("Pool has no copies: " + objectTag);
            return null;
        }
        var copy = queue.Dequeue();
        copy.Activate();
        var obj = copy.SceneObject;
        obj.Position = position;
        if (rotation is { } r)
            obj.Rotation = r;
        obj.SetParent(parent, keepWorldPlacement: true);
        queue.Enqueue(copy);
        SalonSession.Of(World).ObjectSpawned?.Invoke();
        return copy;
    }
}
