using System.Numerics;
using Raylib_cs;
using static Raylib_cs.Raylib;
using EngineMesh = Skyline.Engine.Rendering.Mesh;
using EngineTexture = Skyline.Engine.Rendering.Texture;
using EngineRenderTexture = Skyline.Engine.Rendering.RenderTexture;

namespace Skyline.Engine.Backends.Raylib;

/// <summary>
/// Engine meshes and textures on the GPU, uploaded the first time they are drawn and again when their version
/// changes. GPU memory of meshes and textures that the game dropped is freed a few frames later, on the render
/// thread (GPU calls only work there, and only with a window).
/// </summary>
internal static class RaylibGpu
{
    internal sealed class GpuMesh
    {
        public Raylib_cs.Mesh Mesh;
        public int Version = -1;
        public bool Valid;
        /// <summary>One past the highest bone index the vertices name (0 for a rigid mesh).</summary>
        public int BoneSlots;
    }

    internal sealed class GpuTexture
    {
        public Texture2D Texture;
        public RenderTexture2D Target;
        public bool IsTarget;
        public int Version = -1;
    }

    private static readonly List<(WeakReference<EngineMesh> owner, GpuMesh gpu)> meshes = new();
    private static readonly List<(WeakReference<EngineTexture> owner, GpuTexture gpu)> textures = new();
    private static int sweepCursor, textureCursor;

    /// <summary>The uploaded mesh, or false when it is empty or too big for one draw.</summary>
    public static bool TryGetMesh(EngineMesh m, out Raylib_cs.Mesh mesh) => TryGetMesh(m, out mesh, out _);

    /// <summary>The uploaded mesh and how many bone matrices its vertices read.</summary>
    public static bool TryGetMesh(EngineMesh m, out Raylib_cs.Mesh mesh, out int boneSlots)
    {
        if (m.GpuData is not GpuMesh g)
        {
            g = new GpuMesh();
            m.GpuData = g;
            meshes.Add((new WeakReference<EngineMesh>(m), g));
        }
        if (g.Version != m.Version)
        {
            if (g.Valid) { UnloadMesh(g.Mesh); g.Valid = false; }
            g.Version = m.Version;
            if (m.VertexCount > 0 && m.TriangleCount > 0 && m.VertexCount <= EngineMesh.MaxDrawableVertices)
            {
                g.Mesh = Upload(m);
                g.Valid = true;
                int top = -1;
                if (m.BoneIndices != null) foreach (int b in m.BoneIndices) if (b > top) top = b;
                g.BoneSlots = Math.Clamp(top + 1, 0, Rendering.SkinnedMeshDrawer.MaxBones);
            }
        }
        mesh = g.Mesh;
        boneSlots = g.BoneSlots;
        return g.Valid;
    }

    private static unsafe Raylib_cs.Mesh Upload(EngineMesh src)
    {
        int v = src.VertexCount;
        // drop triangles whose indices are out of range rather than read past the buffers
        int valid = 0;
        var idx = src.Indices;
        for (int i = 0; i + 2 < idx.Length; i += 3)
            if ((uint)idx[i] < (uint)v && (uint)idx[i + 1] < (uint)v && (uint)idx[i + 2] < (uint)v) valid++;
        var mesh = new Raylib_cs.Mesh(v, valid);
        mesh.AllocVertices(); mesh.AllocNormals(); mesh.AllocTexCoords(); mesh.AllocColors(); mesh.AllocIndices();
        if (src.BoneIndices != null) mesh.AllocTexCoords2();
        Span<Vector3> pos = mesh.VerticesAs<Vector3>(), nrm = mesh.NormalsAs<Vector3>();
        Span<Vector2> uv = mesh.TexCoordsAs<Vector2>();
        Span<Raylib_cs.Color> col = mesh.ColorsAs<Raylib_cs.Color>();
        for (int i = 0; i < v; i++)
        {
            pos[i] = src.Positions[i];
            nrm[i] = i < src.Normals.Length ? src.Normals[i] : Vector3.UnitY;
            uv[i] = i < src.Uvs.Length ? src.Uvs[i] : Vector2.Zero;
            col[i] = src.Colors != null && i < src.Colors.Length ? RaylibConvert.ToRaylib(src.Colors[i]) : Raylib_cs.Color.White;
        }
        if (src.BoneIndices != null)
        {
            Span<Vector2> bone = mesh.TexCoords2As<Vector2>();
            for (int i = 0; i < v; i++) bone[i] = new Vector2(i < src.BoneIndices.Length ? src.BoneIndices[i] : 0, 0);
        }
        Span<ushort> dst = mesh.IndicesAs<ushort>();
        int w = 0;
        for (int i = 0; i + 2 < idx.Length; i += 3)
        {
            if ((uint)idx[i] >= (uint)v || (uint)idx[i + 1] >= (uint)v || (uint)idx[i + 2] >= (uint)v) continue;
            // Engine front faces are clockwise on screen; GL's are anticlockwise.
            dst[w++] = (ushort)idx[i]; dst[w++] = (ushort)idx[i + 2]; dst[w++] = (ushort)idx[i + 1];
        }
        UploadMesh(ref mesh, false);
        return mesh;
    }

    /// <summary>The GPU texture of an engine texture (a render target's colour texture for a <see cref="EngineRenderTexture"/>).</summary>
    public static Texture2D GetTexture(EngineTexture t)
    {
        var g = Get(t);
        return g.IsTarget ? g.Target.Texture : g.Texture;
    }

    public static RenderTexture2D GetTarget(EngineRenderTexture t) => Get(t).Target;

    private static unsafe GpuTexture Get(EngineTexture t)
    {
        if (t.GpuData is not GpuTexture g)
        {
            g = new GpuTexture { IsTarget = t is EngineRenderTexture };
            t.GpuData = g;
            textures.Add((new WeakReference<EngineTexture>(t), g));
        }
        if (g.Version == t.Version) return g;
        g.Version = t.Version;
        if (g.IsTarget)
        {
            if (g.Target.Id == 0) g.Target = LoadRenderTexture(t.Width, t.Height);
            SetTextureFilter(g.Target.Texture, Raylib_cs.TextureFilter.Bilinear);
            return g;
        }
        if (g.Texture.Id != 0) UnloadTexture(g.Texture);
        var pixels = t.Pixels;
        if (pixels == null || pixels.Length < t.Width * t.Height * 4) { g.Texture = default; return g; }
        fixed (byte* p = pixels)
        {
            var img = new Image { Data = p, Width = t.Width, Height = t.Height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
            g.Texture = LoadTextureFromImage(img);   // copies the pixels; the image is not ours to unload
        }
        if (t.Filter == Rendering.TextureFilter.Trilinear) GenTextureMipmaps(ref g.Texture);
        SetTextureFilter(g.Texture, t.Filter switch
        {
            Rendering.TextureFilter.Point => Raylib_cs.TextureFilter.Point,
            Rendering.TextureFilter.Trilinear => Raylib_cs.TextureFilter.Trilinear,
            _ => Raylib_cs.TextureFilter.Bilinear,
        });
        SetTextureWrap(g.Texture, t.Repeat ? TextureWrap.Repeat : TextureWrap.Clamp);
        return g;
    }

    /// <summary>Frees, a few entries per frame, the GPU copies of meshes and textures nobody holds any more.</summary>
    public static void Sweep()
    {
        for (int k = 0; k < 16 && meshes.Count > 0; k++)
        {
            sweepCursor %= meshes.Count;
            var (owner, gpu) = meshes[sweepCursor];
            if (!owner.TryGetTarget(out _))
            {
                if (gpu.Valid) UnloadMesh(gpu.Mesh);
                meshes[sweepCursor] = meshes[^1];
                meshes.RemoveAt(meshes.Count - 1);
            }
            else sweepCursor++;
        }
        for (int k = 0; k < 4 && textures.Count > 0; k++)
        {
            textureCursor %= textures.Count;
            var (owner, gpu) = textures[textureCursor];
            if (!owner.TryGetTarget(out _))
            {
                if (gpu.IsTarget && gpu.Target.Id != 0) UnloadRenderTexture(gpu.Target);
                else if (gpu.Texture.Id != 0) UnloadTexture(gpu.Texture);
                textures[textureCursor] = textures[^1];
                textures.RemoveAt(textures.Count - 1);
            }
            else textureCursor++;
        }
    }

    /// <summary>Drops every GPU copy (the window is closing).</summary>
    public static void ReleaseAll()
    {
        foreach (var (_, gpu) in meshes)
        {
            if (gpu.Valid) UnloadMesh(gpu.Mesh);
            gpu.Valid = false; gpu.Version = -1;
        }
        foreach (var (_, gpu) in textures)
        {
            if (gpu.IsTarget && gpu.Target.Id != 0) UnloadRenderTexture(gpu.Target);
            else if (gpu.Texture.Id != 0) UnloadTexture(gpu.Texture);
            gpu.Target = default; gpu.Texture = default; gpu.Version = -1;
        }
        meshes.Clear();
        textures.Clear();
    }
}

/// <summary>Engine ↔ Raylib conversions, all in one place.</summary>
internal static class RaylibConvert
{
    public static Raylib_cs.Color ToRaylib(Rendering.Color c)
        => new(Rendering.Color.Byte(c.R), Rendering.Color.Byte(c.G), Rendering.Color.Byte(c.B), Rendering.Color.Byte(c.A));

    /// <summary>Raylib reads a System.Numerics matrix transposed.</summary>
    public static Matrix4x4 ToRaylib(in Matrix4x4 m) => Matrix4x4.Transpose(m);

    /// <summary>The engine is left-handed (+z forward); GL looks down -z. Mirroring z after the view matrix bridges them.</summary>
    public static readonly Matrix4x4 MirrorZ = Matrix4x4.CreateScale(1f, 1f, -1f);

    /// <summary>A GL perspective projection in System.Numerics (row-vector) order.</summary>
    public static Matrix4x4 Perspective(float fovYDegrees, float aspect, float near, float far)
    {
        float f = 1f / MathF.Tan(fovYDegrees * MathF.PI / 360f);
        return new Matrix4x4(
            f / aspect, 0, 0, 0,
            0, f, 0, 0,
            0, 0, (far + near) / (near - far), -1,
            0, 0, 2f * far * near / (near - far), 0);
    }

    public static Matrix4x4 Orthographic(float halfWidth, float halfHeight, float near, float far)
        => new(
            1f / halfWidth, 0, 0, 0,
            0, 1f / halfHeight, 0, 0,
            0, 0, -2f / (far - near), 0,
            0, 0, -(far + near) / (far - near), 1);
}
