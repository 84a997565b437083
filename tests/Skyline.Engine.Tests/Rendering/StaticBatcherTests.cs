/*
 * Checks that merging static meshes loses no triangles, keeps within the vertex limit of one draw
 * and leaves everything where it was. Two tests feed a batcher by hand with Add and read the
 * result of Build; the third lets Combine do the whole job on an object tree in a running host.
 * Totals are worked out from the source meshes' own counts, so the tests hold if a primitive's
 * tessellation changes.
 */
using System.Numerics;
using Skyline.Engine.Objects;
using Skyline.Engine.Rendering;

namespace Skyline.Engine.Tests.Rendering;

public class StaticBatcherTests
{
    [Fact]
    public void Merging_keeps_every_triangle_and_bakes_each_part_colour_into_its_vertices()
    {
        var box = Primitives.Box(1f, 1f, 1f);
        var red = new Material(Color.Red);
        var blue = new Material(Color.Blue);
        var glowing = new Material(Color.White) { EmissiveColor = Color.Yellow };
        var batcher = new StaticBatcher(chunkSize: 50f);
        // The boxes stand at x = 0 to 87, ten each of red, blue and glowing, so both chunks get
        // some of every kind.
        for (int i = 0; i < 30; i++)
            batcher.Add(box, Matrix4x4.CreateTranslation(i * 3f, 0f, 0f), i % 3 == 0 ? red : i % 3 == 1 ? blue : glowing);
        var batches = batcher.Build();

        Assert.Equal(30 * box.TriangleCount, batches.Sum(b => b.Mesh.TriangleCount));
        // two chunks along x (0..50, 50..90) times two material kinds (plain, emissive)
        Assert.Equal(4, batches.Count);
        Assert.All(batches, b => Assert.Null(b.Mesh.Validate()));
        var plain = batches.Where(b => b.Material.EmissiveColor == Color.Black).SelectMany(b => b.Mesh.Colors!).ToList();
        // Red and blue share batches, so the colour must live in the vertices: ten boxes of each
        // give ten times the box's vertex count.
        Assert.Equal(10 * box.VertexCount, plain.Count(c => c == Color.Red));
        Assert.Equal(10 * box.VertexCount, plain.Count(c => c == Color.Blue));
        // Emission stays on the material, which is why glowing parts get batches of their own;
        // their vertices carry only the white base colour.
        Assert.All(batches.Where(b => b.Material.EmissiveColor == Color.Yellow), b => Assert.All(b.Mesh.Colors!, c => Assert.Equal(Color.White, c)));
    }

    [Fact]
    public void A_chunk_beyond_one_draw_of_vertices_is_split()
    {
        var sphere = Primitives.Sphere(1f, 32, 64);   // ~2,000 vertices
        // The large chunk keeps the row of spheres from being cut by position, leaving the vertex
        // limit as the only reason to split.
        var batcher = new StaticBatcher(1000f);
        // Integer division gives the number of whole spheres that fit in one mesh; five more push
        // the rest into a second.
        int parts = Mesh.MaxDrawableVertices / sphere.VertexCount + 5;
        // Each sphere has its own material object, yet two batches are expected, so materials are
        // matched by their values and not by reference.
        for (int i = 0; i < parts; i++) batcher.Add(sphere, Matrix4x4.CreateTranslation(i, 0, 0), new Material());
        var batches = batcher.Build();
        Assert.Equal(2, batches.Count);
        Assert.All(batches, b => Assert.True(b.Mesh.VertexCount <= Mesh.MaxDrawableVertices));
        Assert.Equal(parts * sphere.TriangleCount, batches.Sum(b => b.Mesh.TriangleCount));
    }

    [Fact]
    public void Combining_a_tree_replaces_its_static_renderers_with_few_merged_ones_in_the_same_place()
    {
        using var host = TestHost.Create();
        var root = SceneObject.Create(host.Scenes.ActiveScene, "Block", new Vector3(80f, 0f, 30f));   // all parts inside one 64 m chunk
        // The turn makes the bounds check below sensitive to parts merged in the wrong space.
        root.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, 0.5f);
        var box = Primitives.Box(1f, 1f, 1f);
        var mat = new Material(Color.Green);
        var moving = SceneObject.Create("Moving", Vector3.Zero, root).Add<MeshDrawer>();
        moving.Mesh = box; moving.Material = mat;
        for (int i = 0; i < 20; i++)
        {
            var r = SceneObject.Create("Part", new Vector3(i, 2f, 0f), root).Add<MeshDrawer>();
            r.Mesh = box; r.Material = mat; r.IsStatic = true;
        }
        host.Step();
        // Taken before Combine, which replaces these renderers. The corners of all static parts
        // together give the box that the merged renderer must fill.
        Bounds before = Bounds.FromPoints([.. host.Objects.FindAllOfType<MeshDrawer>().Where(r => r.IsStatic).SelectMany(r => new[] { r.WorldBounds.Min, r.WorldBounds.Max })]);

        var made = StaticBatcher.Combine(root);
        host.Step();

        Assert.Single(made);
        Assert.True(moving.Enabled, "a renderer that is not static stays as it was");
        // One merged renderer and the moving one: the 20 parts no longer count.
        Assert.Equal(2, host.Rendering.MeshRendererCount);
        Bounds after = made[0].WorldBounds;
        Assert.True(Vector3.Distance(before.Center, after.Center) < 1e-3f, $"{before.Center} vs {after.Center}");
        Assert.True(Vector3.Distance(before.Size, after.Size) < 1e-3f);
    }
}
