namespace Engine.Assets;

/// <summary>A bundle loading in the background (<see cref="AssetBundle.LoadFromFileAsync"/>); done in a later frame.</summary>
public sealed class AssetBundleCreateRequest : IAsyncOperation
{
    Action<AssetBundleCreateRequest>? _completed;

    internal AssetBundleCreateRequest(string path) => Path = path;

    public string Path { get; }

    public bool IsDone { get; private set; }

    public float Progress => IsDone ? 1f : 0f;

    /// <summary>The bundle once done; null before, and when it failed to load.</summary>
    public AssetBundle? AssetBundle { get; private set; }

    /// <summary>Raised once on completion, on the main thread; a handler added afterwards runs at once.</summary>
    public event Action<AssetBundleCreateRequest>? Completed
    {
        add
        {
            if (IsDone) value?.Invoke(this);
            else _completed += value;
        }
        remove => _completed -= value;
    }

    internal void Complete(AssetBundle? bundle)
    {
        AssetBundle = bundle;
        IsDone = true;
        var handlers = _completed;
        _completed = null;
        handlers?.Invoke(this);
    }
}
