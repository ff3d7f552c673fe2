using System.Numerics;
using Calendra.Engine;
using Quillory.Utility;

namespace Quillory.Manager;

/// <summary>
/// Places copies of assets loaded on demand. The first request for an asset starts its load;
/// requests made while it loads wait in a queue (their position only: they all take the
/// rotation of the request that started the load); later requests instantiate at once. When
/// the last copy of an asset is destroyed, the asset is given back, so the next request
/// loads it again. Only copies whose instantiation has completed are counted.
/// </summary>
public class Spawner : MonoSingleton<Spawner>
{
    public List<AssetReference> assetReferences = [];

    private readonly Dictionary<AssetReference, List<SceneObject>> _spawnedAsset = [];
    private readonly Dictionary<AssetReference, Queue<Vector3>> _queuedSpawnRequests = [];
    private readonly Dictionary<AssetReference, AssetLoadHandle> _asyncOperationHandles = [];

    private AssetLoader Loader => World.Assets;

    public void Spawn(int index, Vector3 pos, Quaternion rot)
    {
        if (index >= assetReferences.Count)
            return;
        if (index < 0)
        {
            Log.Error($"Spawner: index {index} is below zero; nothing is spawned");
            return;
        }

        var assetReference = assetReferences[index];
        if (!assetReference.RuntimeKeyIsValid())
        {
            Log.Info("Invalid Key " + assetReference.KeyText);
            return;
        }

        if (_asyncOperationHandles.TryGetValue(assetReference, out var handle))
        {
            if (handle.IsDone)
                SpawnFromLoadedReference(assetReference, pos, rot);
            else
                EnqueueSpawnForAfterInitialization(assetReference, pos);
        }
        else
        {
            LoadAndSpawn(assetReference, pos, rot);
        }
    }

    private void LoadAndSpawn(AssetReference assetReference, Vector3 pos, Quaternion rot)
    {
        var handle = Loader.LoadAsset(assetReference);
        _asyncOperationHandles[assetReference] = handle;
        handle.Completed += _ =>
        {
            SpawnFromLoadedReference(assetReference, pos, rot);
            if (_queuedSpawnRequests.TryGetValue(assetReference, out var queue))
            {
                while (queue.Count > 0)
                    SpawnFromLoadedReference(assetReference, queue.Dequeue(), rot);
            }
        };
    }

    private void EnqueueSpawnForAfterInitialization(AssetReference assetReference, Vector3 pos)
    {
        if (!_queuedSpawnRequests.TryGetValue(assetReference, out var queue))
        {
            queue = new Queue<Vector3>();
            _queuedSpawnRequests[assetReference] = queue;
        }
        queue.Enqueue(pos);
    }

    private void SpawnFromLoadedReference(AssetReference assetReference, Vector3 position, Quaternion rot)
    {
        var handle = Loader.InstantiateAsync(assetReference, position, rot);
        handle.Completed += done =>
        {
            // A failed instantiation leaves nothing to count or watch.
            if (done.Result is not { } instance)
                return;
            if (!_spawnedAsset.TryGetValue(assetReference, out var instances))
            {
                instances = [];
                _spawnedAsset[assetReference] = instances;
            }
            instances.Add(instance);
            var notify = instance.Add<NotifyOnDestroy>();
            notify.Destroyed += Remove;
            notify.AssetReference = assetReference;
        };
    }

    private void Remove(AssetReference? assetReference, NotifyOnDestroy obj)
    {
        var instance = obj.SceneObject;
        Loader.ReleaseInstance(instance);
        if (assetReference is null || !_spawnedAsset.TryGetValue(assetReference, out var instances))
            return;
        instances.Remove(instance);
        if (instances.Count > 0)
            return;

        Log.Info(string.Format("Removed all {0}", assetReference.KeyText));
        // A copy that completed after its load was given back finds no entry, or one of a
        // newer load still under way whose own copies are yet to come: neither is this
        // copy's to give back.
        if (!_asyncOperationHandles.TryGetValue(assetReference, out var handle) || !handle.IsDone)
            return;
        if (handle.IsValid)
            Loader.Release(handle);
        _asyncOperationHandles.Remove(assetReference);
    }
}
