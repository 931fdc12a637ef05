using System.Numerics;
using Raylib_cs;
using SkyTurret.Engine;
using EMesh = SkyTurret.Engine.Mesh;
using RMesh = Raylib_cs.Mesh;

namespace SkyTurret.Desktop.Rendering;

/// <summary>
/// Engine meshes uploaded to the GPU once per <see cref="EMesh.Id"/> and <see cref="EMesh.Version"/>.
/// Vertices are expanded from the index list (no 16-bit index limit) and turned into OpenGL axes.
/// </summary>
internal sealed unsafe class MeshCache : IDisposable
{
    private sealed class Entry
    {
        public RMesh Mesh;
        public int Version;
        public long LastUsedFrame;
        public bool Valid;
    }

    private readonly Dictionary<int, Entry> _entries = new();
    private readonly List<int> _stale = new();
    private long _frame;

    /// <summary>Meshes currently on the GPU.</summary>
    public int Count => _entries.Count;

    /// <summary>Starts a frame: meshes unused for a few seconds are released.</summary>
    public void BeginFrame()
    {
        _frame++;
        if (_frame % 300 != 0) return;
        _stale.Clear();
        foreach (var (id, e) in _entries)
            if (_frame - e.LastUsedFrame > 600) _stale.Add(id);
        foreach (var id in _stale)
        {
            var e = _entries[id];
            if (e.Valid) Raylib.UnloadMesh(e.Mesh);
            _entries.Remove(id);
        }
    }

    /// <summary>The GPU mesh for an engine mesh, uploading it when new or changed; false when it has no triangles.</summary>
    public bool TryGet(EMesh mesh, out RMesh gpu)
    {
        if (!_entries.TryGetValue(mesh.Id, out var e))
        {
            e = new Entry { Version = int.MinValue };
            _entries[mesh.Id] = e;
        }
        e.LastUsedFrame = _frame;
        if (e.Version != mesh.Version)
        {
            if (e.Valid) Raylib.UnloadMesh(e.Mesh);
            e.Valid = Upload(mesh, out e.Mesh);
            e.Version = mesh.Version;
        }
        gpu = e.Mesh;
        return e.Valid;
    }

    private static bool Upload(EMesh src, out RMesh mesh)
    {
        mesh = default;
        var idx = src.Indices;
        int n = idx.Count - idx.Count % 3;
        int vcount = src.Positions.Count;
        if (n == 0 || vcount == 0) return false;
        mesh.VertexCount = n;
        mesh.TriangleCount = n / 3;
        mesh.Vertices = (float*)Raylib.MemAlloc((uint)(n * 3 * sizeof(float)));
        mesh.Normals = (float*)Raylib.MemAlloc((uint)(n * 3 * sizeof(float)));
        mesh.Colors = (byte*)Raylib.MemAlloc((uint)(n * 4));
        // The surface rides in the tangent attribute: (specular, shininess, glow, 0).
        mesh.Tangents = (float*)Raylib.MemAlloc((uint)(n * 4 * sizeof(float)));
        bool hasSurfaces = src.Surfaces.Count == vcount;
        bool hasNormals = src.Normals.Count == vcount;
        bool hasColors = src.Colors.Count == vcount;
        for (int i = 0; i < n; i++)
        {
            int k = idx[i];
            if ((uint)k >= (uint)vcount) k = 0;
            var p = Gl.ToGl(src.Positions[k]);
            var nn = hasNormals ? Gl.ToGl(src.Normals[k]) : Vector3.UnitY;
            var c = Gl.ToColor(hasColors ? src.Colors[k] : Vector4.One);
            mesh.Vertices[i * 3] = p.X; mesh.Vertices[i * 3 + 1] = p.Y; mesh.Vertices[i * 3 + 2] = p.Z;
            mesh.Normals[i * 3] = nn.X; mesh.Normals[i * 3 + 1] = nn.Y; mesh.Normals[i * 3 + 2] = nn.Z;
            var sf = hasSurfaces ? src.Surfaces[k] : Surface.Matte;
            mesh.Tangents[i * 4] = sf.Specular; mesh.Tangents[i * 4 + 1] = MathF.Max(1f, sf.Shininess);
            mesh.Tangents[i * 4 + 2] = sf.Glow; mesh.Tangents[i * 4 + 3] = 0f;
            mesh.Colors[i * 4] = c.R; mesh.Colors[i * 4 + 1] = c.G; mesh.Colors[i * 4 + 2] = c.B; mesh.Colors[i * 4 + 3] = c.A;
        }
        Raylib.UploadMesh(ref mesh, false);
        return true;
    }

    public void Dispose()
    {
        foreach (var e in _entries.Values)
            if (e.Valid) Raylib.UnloadMesh(e.Mesh);
        _entries.Clear();
    }
}
