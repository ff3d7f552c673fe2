using System.Numerics;
using System.Runtime.CompilerServices;

namespace Calendra.Engine;

/// <summary>
/// The asynchronous asset loader: content registers templates under run-time keys, and game
/// code loads and instantiates them by <see cref="AssetReference"/>.
///
/// How a request runs: the call returns a pending handle at once and looks the key up on a
/// worker thread; the result is delivered on the main loop by this loader's frame pass
/// (after tweens), no earlier than <see cref="FrameDelay"/> frames after the frame of the
/// request, and always in request order, so a run repeats exactly from the same input. If a
/// worker has not finished when its turn comes, the pass waits for it rather than reorder.
/// Tests step frames, or call <see cref="CompleteAll"/>.
///
/// Book-keeping: each valid load handle holds its key; <see cref="Release(AssetLoadHandle)"/>
/// gives it back. Copies made by the loader are tracked until <see cref="ReleaseInstance"/>
/// destroys them. Registering keys while loads of them are in flight is not supported.
/// </summary>
public sealed class AssetLoader : IFrameSystem, IDisposable
{
    private readonly World _world;
    private readonly Dictionary<string, Template> _catalogue = [];
    private readonly Lock _catalogueLock = new();
    private readonly Dictionary<string, int> _held = [];
    private readonly HashSet<SceneObject> _instances = [];
    private readonly Queue<Operation> _pending = new();
    private readonly List<Action> _later = [];
    private readonly List<Action> _laterRunning = [];
    private int _pruneAt = 64;
    private bool _disposed;

    internal AssetLoader(World world)
    {
        _world = world;
        world.AddFrameSystem(this, World.SystemRank.Assets);
    }

    /// <summary>Frames between a request and its completion; at least 1.</summary>
    public int FrameDelay
    {
        get;
        set => field = Math.Max(1, value);
    } = 1;

    /// <summary>Requests whose completion has not been delivered yet.</summary>
    public int PendingCount => _pending.Count;

    /// <summary>Live copies made by the loader and not yet released.</summary>
    public int InstanceCount
    {
        get
        {
            int n = 0;
            foreach (var obj in _instances)
            {
                if (!obj.IsDestroyed && !obj.IsDestroyPending)
                    n++;
            }
            return n;
        }
    }

    public void Register(string key, Template template)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(key);
        ArgumentNullException.ThrowIfNull(template);
        lock (_catalogueLock)
            _catalogue[key] = template;
    }

    public bool IsRegistered(string key)
    {
        lock (_catalogueLock)
            return _catalogue.ContainsKey(key);
    }

    /// <summary>Whether at least one completed, valid load handle holds the key.</summary>
    public bool IsLoaded(string key) => _held.TryGetValue(key, out int n) && n > 0;

    /// <summary>Starts loading the asset the reference names. An invalid key fails at its completion.</summary>
    public AssetLoadHandle LoadAsset(AssetReference reference)
    {
        ArgumentNullException.ThrowIfNull(reference);
        var handle = new AssetLoadHandle(this, reference);
        _pending.Enqueue(new Operation(handle, null, Prepare(handle.Key), _world.Clock.FrameCount, default, default, null));
        return handle;
    }

    /// <summary>
    /// Starts making a copy of the asset the reference names, placed at a world position and
    /// rotation (a zero or broken rotation counts as none) at the root or under a parent.
    /// </summary>
    public AssetInstantiateHandle InstantiateAsync(AssetReference reference, Vector3 position, Quaternion rotation, SceneObject? parent = null)
    {
        ArgumentNullException.ThrowIfNull(reference);
        var handle = new AssetInstantiateHandle(this, reference);
        _pending.Enqueue(new Operation(null, handle, Prepare(handle.Key), _world.Clock.FrameCount, position, rotation, parent));
        return handle;
    }

    /// <summary>Destroys a copy the loader made. An object the loader did not make is left alone, with a warning.</summary>
    public bool ReleaseInstance(SceneObject instance)
    {
        ArgumentNullException.ThrowIfNull(instance);
        if (!_instances.Remove(instance))
        {
            Log.Warning($"Asset loader: '{instance.Name}' was not made by the loader and is not released");
            return false;
        }
        if (!instance.IsDestroyed)
            instance.Destroy();
        return true;
    }

    /// <summary>Gives a load handle back; giving back a handle twice does nothing.</summary>
    public void Release(AssetLoadHandle handle)
    {
        ArgumentNullException.ThrowIfNull(handle);
        if (!handle.IsValid)
            return;
        handle.IsValid = false;
        if (handle.Counted)
        {
            handle.Counted = false;
            if (--_held[handle.Key] == 0)
                _held.Remove(handle.Key);
        }
    }

    /// <summary>Delivers every pending completion now, including those their callbacks start.</summary>
    public void CompleteAll() => Deliver(force: true);

    void IFrameSystem.Frame(float deltaSeconds) => Deliver(force: false);

    public void Dispose()
    {
        if (_disposed)
            return;
        _disposed = true;
        _pending.Clear();
        _later.Clear();
    }

    internal void CallLater(Action callback) => _later.Add(callback);

    private Task<Template?> Prepare(string key) => Task.Run(() =>
    {
        lock (_catalogueLock)
            return _catalogue.GetValueOrDefault(key);
    });

    private void Deliver(bool force)
    {
        if (_disposed)
            return;
        if (_later.Count > 0)
        {
            // Swapped out first: a late callback may add another, which waits for the next pass.
            _laterRunning.AddRange(_later);
            _later.Clear();
            foreach (var callback in _laterRunning)
                Guard(callback, "a late subscriber");
            _laterRunning.Clear();
        }
        long frame = _world.Clock.FrameCount;
        while (_pending.Count > 0 && !_disposed)
        {
            var op = _pending.Peek();
            if (!force && frame < op.RequestFrame + FrameDelay)
                break; // later requests are no older
            _pending.Dequeue();
            var template = op.Work.GetAwaiter().GetResult();
            if (op.Load is { } load)
                CompleteLoad(load, template);
            else if (op.Instantiate is { } inst)
                CompleteInstantiate(inst, template, op);
        }
    }

    private void CompleteLoad(AssetLoadHandle handle, Template? template)
    {
        if (!handle.IsValid)
            return; // given back before it completed: cancelled
        if (template is null)
        {
            handle.Status = AssetStatus.Failed;
            Log.Warning($"Asset loader: no asset is registered under the key '{handle.Key}'");
        }
        else
        {
            handle.Status = AssetStatus.Succeeded;
            handle.Result = template;
            handle.Counted = true;
            _held[handle.Key] = _held.GetValueOrDefault(handle.Key) + 1;
        }
        Guard(handle.RaiseCompleted, handle.Key);
    }

    private void CompleteInstantiate(AssetInstantiateHandle handle, Template? template, Operation op)
    {
        if (template is null)
        {
            handle.Status = AssetStatus.Failed;
            Log.Warning($"Asset loader: no asset is registered under the key '{handle.Key}'; nothing is instantiated");
        }
        else
        {
            var parent = op.Parent is { IsDestroyed: false } p ? p : null;
            var instance = _world.Instantiate(template, op.Position, UsableRotation(op.Rotation), parent);
            Track(instance);
            handle.Status = AssetStatus.Succeeded;
            handle.Result = instance;
        }
        Guard(handle.RaiseCompleted, handle.Key);
    }

    private void Track(SceneObject instance)
    {
        _instances.Add(instance);
        if (_instances.Count < _pruneAt)
            return;
        // Copies destroyed by other means (a level clean-up) are forgotten now and then.
        _instances.RemoveWhere(static o => o.IsDestroyed);
        _pruneAt = Math.Max(64, _instances.Count * 2);
    }

    private static Quaternion UsableRotation(Quaternion q)
    {
        float lengthSquared = q.LengthSquared();
        return lengthSquared > 1e-8f && float.IsFinite(lengthSquared) ? Quaternion.Normalize(q) : Quaternion.Identity;
    }

    private void Guard(Action callback, string what)
    {
        if (_world.RethrowBehaviourExceptions)
        {
            callback();
            return;
        }
        try
        {
            callback();
        }
        catch (Exception e)
        {
            Log.Error($"Asset loader: a completion callback ({what}) threw {e.GetType().Name}: {e.Message}");
        }
    }

    private sealed record Operation(
        AssetLoadHandle? Load,
        AssetInstantiateHandle? Instantiate,
        Task<Template?> Work,
        long RequestFrame,
        Vector3 Position,
        Quaternion Rotation,
        SceneObject? Parent);
}

/// <summary><c>world.Assets</c>: the world's asset loader, made on first use.</summary>
public static class AssetLoaderExtensions
{
    extension(World world)
    {
        public AssetLoader Assets => world.Assets;
    }
}
