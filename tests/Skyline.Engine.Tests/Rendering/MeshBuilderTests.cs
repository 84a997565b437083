/*
 * Checks the meshes made by Primitives, MeshBuilder and bare arrays for size, winding, normals and
 * sound arrays. Two theories share the Shapes table; the other tests cover concave outlines, bad
 * input, mirrored transforms and filling in missing data. Validate returns null for a sound mesh
 * and something else for a faulty one. Winding is judged throughout by the cross product of two
 * triangle edges, which points out of the front face.
 */
using System.Numerics;
using Skyline.Engine.Rendering;

namespace Skyline.Engine.Tests.Rendering;

public class MeshBuilderTests
{
    /// <summary>
    /// Each row holds a name for messages, a maker and the full size expected. The capsule's 2 is
    /// its whole height, caps included. The segment counts 16 and 12 divide by four, so a ring can
    /// touch both the x and z axes at full radius; with other counts the measured size would fall
    /// short.
    /// </summary>
    public static TheoryData<string, Func<Mesh>, Vector3> Shapes => new()
    {
        { "box", () => Primitives.Box(2f, 3f, 4f), new Vector3(2f, 3f, 4f) },
        { "bevelled box", () => Primitives.BevelledBox(new Vector3(2f, 3f, 4f), 0.3f), new Vector3(2f, 3f, 4f) },
        { "cylinder", () => Primitives.Cylinder(1f, 3f, 16), new Vector3(2f, 3f, 2f) },
        { "sphere", () => Primitives.Sphere(1.5f, 12, 16), new Vector3(3f, 3f, 3f) },
        { "capsule", () => Primitives.Capsule(0.5f, 2f, 12), new Vector3(1f, 2f, 1f) },
        { "plane", () => Primitives.Plane(4f, 6f, 3, 2), new Vector3(4f, 0f, 6f) },
    };

    [Theory]
    [MemberData(nameof(Shapes))]
    public void Shapes_are_centred_with_the_asked_size_and_sound_arrays(string name, Func<Mesh> make, Vector3 size)
    {
        Mesh m = make();
        Assert.Null(m.Validate());
        Assert.True(Vector3.Distance(m.Bounds.Center, Vector3.Zero) < 1e-4f, $"{name} centre {m.Bounds.Center}");
        Assert.True(Vector3.Distance(m.Bounds.Size, size) < 1e-3f, $"{name} size {m.Bounds.Size}, expected {size}");
        Assert.True(m.TriangleCount > 0);
    }

    [Theory]
    [MemberData(nameof(Shapes))]
    public void Front_faces_wind_clockwise_from_outside_and_agree_with_the_normals(string name, Func<Mesh> make, Vector3 size)
    {
        _ = size;
        Mesh m = make();
        for (int i = 0; i < m.Indices.Length; i += 3)
        {
            int a = m.Indices[i], b = m.Indices[i + 1], c = m.Indices[i + 2];
            Vector3 pa = m.Positions[a], pb = m.Positions[b], pc = m.Positions[c];
            // In this left-handed space, with x right, y up and z ahead, edges taken clockwise
            // give a cross product that points towards the viewer.
            Vector3 face = Vector3.Cross(pb - pa, pc - pa);
            // A triangle without area has no direction, and normalising its zero vector would give
            // NaN. The limit is on the squared length, so it skips triangles of less than half a
            // millionth in area.
            if (face.LengthSquared() < 1e-12f) continue;
            face = Vector3.Normalize(face);
            // The shapes are centred on the origin, so the centroid itself serves as the direction
            // outwards.
            Vector3 centroid = (pa + pb + pc) / 3f;
            // every shape here is convex (the plane faces up): the front must face away from the centre
            Vector3 outward = name == "plane" ? Vector3.UnitY : centroid;
            Assert.True(Vector3.Dot(face, outward) > 0f, $"{name}: triangle {i / 3} faces inwards");
            // Smooth normals lean away from the flat face, so a cosine above 0.2, an angle below
            // about 78 degrees, counts as agreement.
            foreach (int v in (ReadOnlySpan<int>)[a, b, c])
                Assert.True(Vector3.Dot(face, m.Normals[v]) > 0.2f, $"{name}: normal of vertex {v} disagrees with its triangle");
            Assert.True(MathF.Abs(m.Normals[a].Length() - 1f) < 1e-3f);
        }
    }

    [Fact]
    public void A_concave_outline_extrudes_to_walls_and_caps_of_its_own_area_in_either_winding()
    {
        Vector2[] l = [new(0, 0), new(4, 0), new(4, 1), new(1, 1), new(1, 3), new(0, 3)];   // an L, area 4 + 2 = 6
        // The reversed list runs round the same L the other way, and walls and caps must still
        // face outwards.
        foreach (var outline in new[] { l, l.Reverse().ToArray() })
        {
            Mesh m = Primitives.Extrude(outline, 2.5f);
            Assert.Null(m.Validate());
            // The outline's x stays x, its y becomes z, and the extrusion height is y.
            Assert.Equal(new Vector3(4f, 2.5f, 3f), m.Bounds.Size);
            float up = 0f, down = 0f;
            for (int i = 0; i < m.Indices.Length; i += 3)
            {
                Vector3 pa = m.Positions[m.Indices[i]], pb = m.Positions[m.Indices[i + 1]], pc = m.Positions[m.Indices[i + 2]];
                // Half the cross product has the triangle's area as its length, so its y part adds
                // up cap area. Caps that filled the notch of the L would sum to more than 6.
                Vector3 n = Vector3.Cross(pb - pa, pc - pa) * 0.5f;
                if (n.Y > 1e-5f) up += n.Y;
                if (n.Y < -1e-5f) down -= n.Y;
                // walls face away from the L's inside: test against a point just inside the polygon
                if (MathF.Abs(n.Y) < 1e-5f)
                {
                    Vector3 mid = (pa + pb + pc) / 3f;
                    // One hundredth of a unit back against the normal must land inside the L; if
                    // the wall faced inwards, the same step would leave it.
                    Vector3 probe = mid - Vector3.Normalize(n) * 0.01f;
                    Assert.True(InsideL(probe.X, probe.Z), $"wall at {mid} faces inwards");
                }
            }
            Assert.Equal(6f, up, 3);
            Assert.Equal(6f, down, 3);
        }

        static bool InsideL(float x, float z) => x > 0 && z > 0 && ((x < 4 && z < 1) || (x < 1 && z < 3));
    }

    [Fact]
    public void Bad_sizes_and_outlines_give_small_or_empty_meshes_instead_of_exceptions()
    {
        Assert.Null(Primitives.Box(float.NaN, -2f, 0f).Validate());
        Assert.Null(Primitives.Sphere(1f, -3, 0).Validate());
        Assert.Null(Primitives.Cylinder(float.PositiveInfinity, 1f, 1).Validate());
        Assert.Null(Primitives.BevelledBox(new Vector3(1f), 10f).Validate());
        // Two points enclose nothing, and neither do three in a row, so both give an empty mesh.
        // The outline with repeated points still holds a real triangle once the doubles and the
        // closing point are dropped.
        Assert.Equal(0, Primitives.Extrude([new(0, 0), new(1, 1)], 1f).VertexCount);
        Assert.Equal(0, Primitives.Extrude([new(0, 0), new(1, 1), new(2, 2)], 1f).VertexCount);   // no area
        Assert.True(Primitives.Extrude([new(0, 0), new(0, 0), new(1, 0), new(1, 1), new(0, 0)], 1f).TriangleCount > 0);
    }

    [Fact]
    public void A_mirroring_transform_keeps_the_front_faces_outside()
    {
        var b = new MeshBuilder();
        // Scaling x by -1 turns clockwise triangles anticlockwise, so the builder has to swap
        // their order as well as transform the normals. The scale applies before the move, which
        // leaves the box centred on x = 5.
        b.Add(Primitives.Box(1f, 1f, 1f), Matrix4x4.CreateScale(-1f, 1f, 1f) * Matrix4x4.CreateTranslation(5f, 0f, 0f), Color.Red, bone: 3);
        Mesh m = b.ToMesh();
        Vector3 centre = new(5f, 0f, 0f);
        for (int i = 0; i < m.Indices.Length; i += 3)
        {
            Vector3 pa = m.Positions[m.Indices[i]], pb = m.Positions[m.Indices[i + 1]], pc = m.Positions[m.Indices[i + 2]];
            Vector3 face = Vector3.Cross(pb - pa, pc - pa);
            Assert.True(Vector3.Dot(face, (pa + pb + pc) / 3f - centre) > 0f);
            Assert.True(Vector3.Dot(face, m.Normals[m.Indices[i]]) > 0f);
        }
        Assert.All(m.BoneIndices!, v => Assert.Equal(3, v));
        Assert.All(m.Colors!, c => Assert.Equal(Color.Red, c));
    }

    [Fact]
    public void A_mesh_made_from_bare_arrays_knows_its_bounds_and_fills_what_is_missing()
    {
        // Bounds must come from the positions alone: the corners (1, 2, 3) and (5, 6, 3) give the
        // centre (3, 4, 3).
        var m = new Mesh { Positions = [new(1, 2, 3), new(5, 2, 3), new(1, 6, 3)], Indices = [0, 1, 2] };
        Assert.Equal(new Vector3(3, 4, 3), m.Bounds.Center);
        Assert.NotNull(m.Validate());   // no normals or uvs yet
        m.Complete();
        Assert.Null(m.Validate());
        Assert.True(Vector3.Distance(m.Normals[0], Vector3.UnitZ) < 1e-5f, "a, b, c run clockwise seen from +z, so the face looks to +z");
    }
}
