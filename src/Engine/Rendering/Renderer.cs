using System.Numerics;
using Engine.Assets;
using Engine.Platform;

namespace Engine.Rendering;

/// <summary>
/// Something a camera draws in the world: sprites, meshes, particles, trails and lines. Each camera whose culling
/// mask has the node's layer draws it, among that camera's renderers and canvases, in increasing
/// <see cref="SortingOrder"/>; on equal orders the one farther from the camera first, then in enable order.
/// </summary>
[ScriptVisible]
public abstract class Renderer : Behaviour
{
    static readonly List<Renderer> s_all = new();
    static Material? s_spritesDefault;

    [Serialized] int sortingOrder;
    [Serialized] Material? sharedMaterial;

    bool _ownsMaterial;
    internal int Sequence;

    /// <summary>Enabled renderers on active nodes, in the order they were enabled.</summary>
    internal static List<Renderer> All => s_all;

    /// <summary>The material renderers draw with when they have none: the default sprite shader, alpha blended.</summary>
    public static Material DefaultMaterial => s_spritesDefault ??= new Material(BuiltinShaders.SpritesDefault) { Name = "Default Sprite Material" };

    /// <summary>Draw order among the renderers and canvases of a camera: higher is drawn later, on top.</summary>
    public int SortingOrder { get => sortingOrder; set => sortingOrder = value; }

    /// <summary>The material as assigned, possibly shared with other renderers; null draws with <see cref="DefaultMaterial"/>.</summary>
    public Material? SharedMaterial
    {
        get => sharedMaterial;
        set { sharedMaterial = value; _ownsMaterial = false; }
    }

    /// <summary>
    /// This renderer's own material: the first read replaces a shared material by a copy, so that editing it
    /// (a tween of one property, say) changes this renderer only. Setting it shares the given material.
    /// </summary>
    public Material Material
    {
        get
        {
            if (!_ownsMaterial)
            {
                sharedMaterial = new Material(sharedMaterial ?? DefaultRenderMaterial);
                _ownsMaterial = true;
            }
            return sharedMaterial!;
        }
        set => SharedMaterial = value;
    }

    /// <summary>What is drawn with: the material, or the default of this kind of renderer.</summary>
    public Material MaterialForRendering => sharedMaterial ?? DefaultRenderMaterial;

    /// <summary>Drawn by at least one camera in the last frame.</summary>
    public bool IsVisible { get; internal set; }

    protected virtual Material DefaultRenderMaterial => DefaultMaterial;

    /// <summary>The point whose distance from the camera breaks ties between equal sorting orders.</summary>
    internal virtual Vector3 SortPoint => Node.Position;

    /// <summary>Draws into <paramref name="ctx"/>'s camera pass. Called once per camera that sees the renderer.</summary>
    internal abstract void Render(RenderContext ctx);

    protected override void OnEnable()
    {
        Sequence = RenderSystem.NextSequence();
        s_all.Add(this);
    }

    protected override void OnDisable()
    {
        s_all.Remove(this);
        IsVisible = false;
    }
}
