namespace Calendra.Engine;

public enum AssetStatus
{
    Pending,
    Succeeded,
    Failed,
}

/// <summary>
/// A load started by <see cref="AssetLoader.LoadAsset"/>. It completes on the main loop at
/// the loader's pass in a later frame; <see cref="Completed"/> then runs once. A callback
/// added after completion runs at the loader's next pass, so a callback never runs inside
/// the call that adds it. A handle given back with <see cref="AssetLoader.Release"/> is no
/// longer valid; given back before it completes, it never completes.
/// </summary>
public sealed class AssetLoadHandle
{
    private readonly AssetLoader _loader;
    private Action<AssetLoadHandle>? _completed;

    internal AssetLoadHandle(AssetLoader loader, AssetReference reference)
    {
        _loader = loader;
        Reference = reference;
        Key = reference.KeyText;
    }

    public AssetReference Reference { get; }

    /// <summary>The key as it was when the load started.</summary>
    public string Key { get; }

    public AssetStatus Status { get; internal set; }

    public bool IsDone => Status != AssetStatus.Pending;

    /// <summary>False once the handle has been given back.</summary>
    public bool IsValid { get; internal set; } = true;

    /// <summary>The loaded template; none while pending or when the load failed.</summary>
    public Template? Result { get; internal set; }

    internal bool Counted { get; set; }

    public event Action<AssetLoadHandle>? Completed
    {
        add
        {
            if (value is null)
                return;
            if (IsDone)
                _loader.CallLater(() => value(this));
            else
                _completed += value;
        }
        remove => _completed -= value;
    }

    internal void RaiseCompleted()
    {
        var handlers = _completed;
        _completed = null;
        handlers?.Invoke(this);
    }
}

/// <summary>
/// An instantiation started by <see cref="AssetLoader.InstantiateAsync"/>. The copy is made at
/// the loader's pass in a later frame, then <see cref="Completed"/> runs once with the handle;
/// <see cref="Result"/> is the new object, or none when the key names no asset.
/// </summary>
public sealed class AssetInstantiateHandle
{
    private readonly AssetLoader _loader;
    private Action<AssetInstantiateHandle>? _completed;

    internal AssetInstantiateHandle(AssetLoader loader, AssetReference reference)
    {
        _loader = loader;
        Reference = reference;
        Key = reference.KeyText;
    }

    public AssetReference Reference { get; }

    public string Key { get; }

    public AssetStatus Status { get; internal set; }

    public bool IsDone => Status != AssetStatus.Pending;

    public SceneObject? Result { get; internal set; }

    public event Action<AssetInstantiateHandle>? Completed
    {
        add
        {
            if (value is null)
                return;
            if (IsDone)
                _loader.CallLater(() => value(this));
            else
                _completed += value;
        }
        remove => _completed -= value;
    }

    internal void RaiseCompleted()
    {
        var handlers = _completed;
        _completed = null;
        handlers?.Invoke(this);
    }
}
