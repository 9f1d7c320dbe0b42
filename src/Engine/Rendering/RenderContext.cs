using System.Numerics;
using Engine.Assets;
using Engine.Platform;

namespace Engine.Rendering;

/// <summary>
/// What a renderer draws with during one camera's pass: the camera's projection and one reusable vertex and
/// index buffer. A renderer begins a draw, adds world-space (or screen-space) vertices and triangles, and
/// flushes them as one batch. Triangles with a corner behind the near plane are dropped. No allocation once warm.
/// </summary>
internal sealed class RenderContext
{
    DrawVertex[] _vertices = new DrawVertex[256];
    bool[] _behind = new bool[256];
    int[] _indices = new int[384];
    int _vertexCount, _indexCount;
    Color _tint = Color.White;
    bool _tinted;

    public IBackend Backend { get; private set; } = null!;
    public Camera Camera { get; private set; } = null!;
    public ScreenProjection Projection { get; private set; }
    public Vector3 CameraRight { get; private set; }
    public Vector3 CameraUp { get; private set; }
    public Vector3 CameraForward { get; private set; }
    public Vector3 CameraPosition { get; private set; }

    public int VertexCount => _vertexCount;

    public void BeginCamera(IBackend backend, Camera camera)
    {
        Backend = backend;
        Camera = camera;
        Projection = ScreenProjection.For(camera);
        var rot = camera.Node.Rotation;
        CameraRight = Vector3.Transform(Vector3.UnitX, rot);
        CameraUp = Vector3.Transform(Vector3.UnitY, rot);
        CameraForward = Vector3.Transform(Vector3.UnitZ, rot);
        CameraPosition = camera.Node.Position;
    }

    /// <summary>Distance in front of the camera along its forward axis.</summary>
    public float DepthOf(Vector3 world) => Vector3.Dot(world - CameraPosition, CameraForward);

    /// <summary>Starts a batch; vertex colours are multiplied by the material's "_Color".</summary>
    public void Begin(Material material)
    {
        _vertexCount = _indexCount = 0;
        _tint = material.Color;
        _tinted = _tint != Color.White;
    }

    public int AddVertex(Vector3 world, Color32 color, Vector2 uv)
    {
        var p = Projection.Project(world);
        return AddScreenVertex(p, color, uv, p.Z < Camera.NearClipPlane);
    }

    /// <summary>A vertex already in screen pixels (z: depth in front of the camera).</summary>
    public int AddScreenVertex(Vector3 screen, Color32 color, Vector2 uv, bool behind = false)
    {
        if (_vertexCount == _vertices.Length)
        {
            Array.Resize(ref _vertices, _vertexCount * 2);
            Array.Resize(ref _behind, _vertexCount * 2);
        }
        if (_tinted)
            color = new Color32((byte)(color.r * _tint.r), (byte)(color.g * _tint.g), (byte)(color.b * _tint.b), (byte)(color.a * Math.Clamp(_tint.a, 0f, 1f)));
        _vertices[_vertexCount] = new DrawVertex(screen, color, uv);
        _behind[_vertexCount] = behind;
        return _vertexCount++;
    }

    public void AddTriangle(int a, int b, int c)
    {
        if (_behind[a] || _behind[b] || _behind[c]) return;
        if (_indexCount + 3 > _indices.Length) Array.Resize(ref _indices, _indices.Length * 2);
        _indices[_indexCount++] = a;
        _indices[_indexCount++] = b;
        _indices[_indexCount++] = c;
    }

    public void AddQuad(int a, int b, int c, int d)
    {
        AddTriangle(a, b, c);
        AddTriangle(c, d, a);
    }

    /// <summary>Draws what was added since <see cref="Begin"/> as one batch.</summary>
    public void Flush(Material material, Texture? texture)
    {
        if (_indexCount == 0) return;
        var backend = Backend;
        texture ??= material.MainTexture;
        backend.DrawBatch(new DrawBatch
        {
            Vertices = _vertices.AsSpan(0, _vertexCount),
            Indices = _indices.AsSpan(0, _indexCount),
            Texture = texture?.GetHandle(backend) ?? TextureHandle.None,
            Shader = backend.GetShader(material.ShaderName),
            Uniforms = material.GetUniforms(backend),
            Blend = material.Blend,
        });
        _vertexCount = _indexCount = 0;
    }
}
