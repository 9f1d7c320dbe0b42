namespace Engine.Assets;

/// <summary>An asset loading from a bundle (<see cref="AssetBundle.LoadAssetAsync(string, Type)"/>); done in a later frame.</summary>
public sealed class AssetBundleRequest : IAsyncOperation
{
    Action<AssetBundleRequest>? _completed;

    internal AssetBundleRequest(string assetName) => AssetName = assetName;

    public string AssetName { get; }

    public bool IsDone { get; private set; }

    public float Progress => IsDone ? 1f : 0f;

    /// <summary>The asset once done; null before, and when the bundle had none of that name and type.</summary>
    public object? Asset { get; private set; }

    /// <summary>Raised once on completion, on the main thread; a handler added afterwards runs at once.</summary>
    public event Action<AssetBundleRequest>? Completed
    {
        add
        {
            if (IsDone) value?.Invoke(this);
            else _completed += value;
        }
        remove => _completed -= value;
    }

    internal void Complete(object? loaded)
    {
        Asset = loaded;
        IsDone = true;
        var handlers = _completed;
        _completed = null;
        handlers?.Invoke(this);
    }
}
