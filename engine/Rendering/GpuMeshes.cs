using System.Numerics;
using Konvoi.Engine.Mathematics;
using Raylib_cs;
using RaylibMesh = Raylib_cs.Mesh;

namespace Konvoi.Engine.Rendering;

/// <summary>A piece of a mesh small enough for 16-bit indices, in world convention.</summary>
internal sealed record MeshChunk(Vector3[] Vertices, Vector3[] Normals, Vector2[] UVs, Color32[] Colors, int[] Indices);

/// <summary>
/// Device copies of meshes: uploaded on first use and again when the mesh's version
/// changes; copies not drawn for a while are freed so that finished scenes give their memory back.
/// </summary>
internal sealed unsafe class GpuMeshes : IDisposable
{
    /// <summary>raylib indexes vertices with 16 bits.</summary>
    public const int MaxChunkVertices = ushort.MaxValue;
    const int FramesBeforeRelease = 600;

    sealed class Entry
    {
        public required RaylibMesh[] Parts;
        public int Version;
        public int LastUsed;
    }

    readonly Dictionary<Mesh, Entry> entries = new(ReferenceEqualityComparer.Instance);
    readonly List<Mesh> stale = new();
    int frame;

    public int Count => entries.Count;

    public RaylibMesh[] Get(Mesh mesh)
    {
        if (entries.TryGetValue(mesh, out var entry))
        {
            if (entry.Version != mesh.Version)
            {
                Unload(entry);
                entry.Parts = Upload(mesh);
                entry.Version = mesh.Version;
            }
            entry.LastUsed = frame;
            return entry.Parts;
        }
        entry = new Entry { Parts = Upload(mesh), Version = mesh.Version, LastUsed = frame };
        entries[mesh] = entry;
        return entry.Parts;
    }

    /// <summary>Keeps a mesh's copy as if it had been drawn this frame (one that is only hidden for now).</summary>
    public void Touch(Mesh mesh)
    {
        if (entries.TryGetValue(mesh, out var entry)) entry.LastUsed = frame;
    }

    /// <summary>Whether this frame is one where <see cref="EndFrame"/> looks for copies to free.</summary>
    public bool ReleasesThisFrame => (frame + 1) % 120 == 0;

    /// <summary>Once a frame: frees copies of meshes nobody drew for a while.</summary>
    public void EndFrame()
    {
        frame++;
        if (frame % 120 != 0) return;
        stale.Clear();
        foreach (var (mesh, entry) in entries)
            if (frame - entry.LastUsed > FramesBeforeRelease) stale.Add(mesh);
        foreach (var mesh in stale)
        {
            Unload(entries[mesh]);
            entries.Remove(mesh);
        }
    }

    /// <summary>Splits a mesh into pieces of at most <paramref name="maxVertices"/> vertices, keeping every triangle whole.</summary>
    public static List<MeshChunk> Split(Mesh mesh, int maxVertices = MaxChunkVertices)
    {
        int n = mesh.Vertices.Length;
        var normals = mesh.Normals.Length == n ? mesh.Normals : Enumerable.Repeat(Vector3.UnitY, n).ToArray();
        var uvs = mesh.UVs.Length == n ? mesh.UVs : new Vector2[n];
        var colors = mesh.Colors.Length == n ? mesh.Colors : [];
        if (n <= maxVertices) return [new MeshChunk(mesh.Vertices, normals, uvs, colors, mesh.Indices)];

        var chunks = new List<MeshChunk>();
        var remap = new Dictionary<int, int>();
        var v = new List<Vector3>(); var nn = new List<Vector3>(); var t = new List<Vector2>(); var c = new List<Color32>(); var idx = new List<int>();
        void Flush()
        {
            if (idx.Count == 0) return;
            chunks.Add(new MeshChunk(v.ToArray(), nn.ToArray(), t.ToArray(), colors.Length > 0 ? c.ToArray() : [], idx.ToArray()));
            remap.Clear(); v.Clear(); nn.Clear(); t.Clear(); c.Clear(); idx.Clear();
        }
        var indices = mesh.Indices;
        for (int i = 0; i + 2 < indices.Length; i += 3)
        {
            int fresh = 0;
            for (int k = 0; k < 3; k++)
                if (!remap.ContainsKey(indices[i + k])) fresh++;
            if (v.Count + fresh > maxVertices) Flush();
            for (int k = 0; k < 3; k++)
            {
                int source = indices[i + k];
                if (!remap.TryGetValue(source, out int local))
                {
                    local = v.Count;
                    remap[source] = local;
                    v.Add(mesh.Vertices[source]);
                    nn.Add(normals[source]);
                    t.Add(uvs[source]);
                    if (colors.Length > 0) c.Add(colors[source]);
                }
                idx.Add(local);
            }
        }
        Flush();
        return chunks;
    }

    static RaylibMesh[] Upload(Mesh mesh)
    {
        var chunks = Split(mesh);
        var parts = new RaylibMesh[chunks.Count];
        for (int i = 0; i < chunks.Count; i++) parts[i] = Upload(chunks[i]);
        return parts;
    }

    static RaylibMesh Upload(MeshChunk chunk)
    {
        int n = chunk.Vertices.Length;
        var part = new RaylibMesh
        {
            VertexCount = n,
            TriangleCount = chunk.Indices.Length / 3,
            Vertices = (float*)Raylib.MemAlloc((uint)(n * 12)),
            Normals = (float*)Raylib.MemAlloc((uint)(n * 12)),
            TexCoords = (float*)Raylib.MemAlloc((uint)(n * 8)),
            Indices = (ushort*)Raylib.MemAlloc((uint)(chunk.Indices.Length / 3 * 3 * 2)),
        };
        chunk.Vertices.AsSpan().CopyTo(new Span<Vector3>(part.Vertices, n));
        chunk.Normals.AsSpan().CopyTo(new Span<Vector3>(part.Normals, n));
        chunk.UVs.AsSpan().CopyTo(new Span<Vector2>(part.TexCoords, n));
        if (chunk.Colors.Length == n && n > 0)
        {
            part.Colors = (byte*)Raylib.MemAlloc((uint)(n * 4));
            chunk.Colors.AsSpan().CopyTo(new Span<Color32>(part.Colors, n));
        }
        var indices = new int[part.TriangleCount * 3];
        Array.Copy(chunk.Indices, indices, indices.Length);
        RaylibSpace.ToRaylibWinding(indices);
        for (int i = 0; i < indices.Length; i++) part.Indices[i] = (ushort)indices[i];

        Raylib.UploadMesh(ref part, false);
        // The device has the data now; keep only the indices, which raylib checks to draw indexed.
        Raylib.MemFree(part.Vertices); part.Vertices = null;
        Raylib.MemFree(part.Normals); part.Normals = null;
        Raylib.MemFree(part.TexCoords); part.TexCoords = null;
        if (part.Colors != null) { Raylib.MemFree(part.Colors); part.Colors = null; }
        return part;
    }

    static void Unload(Entry entry)
    {
        foreach (var part in entry.Parts) Raylib.UnloadMesh(part);
        entry.Parts = [];
    }

    public void Dispose()
    {
        foreach (var entry in entries.Values) Unload(entry);
        entries.Clear();
    }
}
