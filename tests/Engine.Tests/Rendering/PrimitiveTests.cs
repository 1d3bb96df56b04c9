/*
 * Checks the geometry of primitive shapes, height fields and combined meshes from their raw
 * positions, normals and indices. A triangle faces along cross(b - a, c - a), and the facing tests
 * hold both triangles and vertex normals to that rule. ClosedShapes feeds names to Build, so a
 * name added to one must be added to the other. AssertFacing does the same work for open surfaces,
 * which have no inside to measure from. The remaining tests cover which meshes are shared and
 * which input is refused.
 */
using System.Numerics;
using DeepStrike.Engine.Rendering;

namespace DeepStrike.Engine.Tests.Rendering;

public sealed class PrimitiveTests
{
    /// <summary>
    /// The sizes match those in Build: radius 0.5, so 0.125 is the radius cubed and 0.25 the radius
    /// squared. The capsule is 2 high, which leaves a cylinder of height 1 between two half
    /// spheres.
    /// </summary>
    public static TheoryData<string, float> ClosedShapes => new()
    {
        // name, exact volume of the ideal shape
        { "box", 1f },
        { "sphere", 4f / 3f * MathF.PI * 0.125f },
        { "cylinder", MathF.PI * 0.25f },
        { "cone", MathF.PI * 0.25f / 3f },
        { "capsule", MathF.PI * 0.25f * 1f + 4f / 3f * MathF.PI * 0.125f },
    };

    /// <summary>
    /// Segment counts are high because flat facets cut volume off a round shape: 64 sides cost a
    /// cylinder about 0.16 percent, well within the 2 percent allowed below.
    /// </summary>
    private static Mesh Build(string name) => name switch
    {
        "box" => Primitives.Box(),
        "sphere" => Primitives.Sphere(0.5f, 48, 32),
        "cylinder" => Primitives.Cylinder(0.5f, 1f, 64),
        "cone" => Primitives.Cone(0.5f, 1f, 64),
        "capsule" => Primitives.Capsule(0.5f, 2f, 48, 32),
        _ => throw new ArgumentException(name),
    };

    [Theory]
    [MemberData(nameof(ClosedShapes))]
    public void ClosedShapesWindOutwardAndEncloseTheirVolume(string name, float volume)
    {
        var mesh = Build(name);
        // Signed volume by the divergence theorem: positive only if every face winds outward
        // (cross(b - a, c - a) pointing out), and close to the ideal only if no face is missing.
        var signed = 0f;
        var idx = mesh.Indices;
        var pos = mesh.Positions;
        for (var t = 0; t < idx.Length; t += 3)
        {
            Vector3 a = pos[idx[t]], b = pos[idx[t + 1]], c = pos[idx[t + 2]];
            // Signed volume of the tetrahedron from the origin to this triangle.
            signed += Vector3.Dot(a, Vector3.Cross(b, c)) / 6f;
            var face = Vector3.Cross(b - a, c - a);
            // A triangle collapsed to a line or point has no direction to test. Its volume,
            // practically zero, is already in the sum.
            if (face.LengthSquared() < 1e-14f) continue;
            // The origin lies inside these convex shapes, so the centroid taken as a vector points
            // outward and can be compared with the face. A shape placed off the origin would break
            // this.
            var centroid = (a + b + c) / 3f;
            Assert.True(Vector3.Dot(face, centroid) > 0f, $"{name}: triangle {t / 3} faces inward");
            for (var k = 0; k < 3; k++)
            {
                var n = mesh.Normals[idx[t + k]];
                Assert.True(MathF.Abs(n.Length() - 1f) < 1e-4f, $"{name}: normal {idx[t + k]} is not unit length");
                // Smooth normals lean away from the flat face, so agreement means less than 90
                // degrees apart, not equal.
                Assert.True(Vector3.Dot(n, face) > 0f, $"{name}: normal {idx[t + k]} disagrees with the winding of triangle {t / 3}");
            }
        }
        Assert.True(MathF.Abs(signed - volume) < volume * 0.02f, $"{name}: volume {signed}, expected about {volume}");
    }

    [Fact]
    public void FlatShapesFaceTheirDocumentedDirection()
    {
        AssertFacing(Primitives.PlaneGrid(4, 3, 8f, 6f), Vector3.UnitY);
        AssertFacing(Primitives.Quad(2f, 1f), -Vector3.UnitZ);

        // 4 by 3 cells need 5 by 4 vertices and two triangles a cell. The grid is centred on the
        // origin, so a size of 8 by 6 reaches from -4 to 4 and from -3 to 3.
        var grid = Primitives.PlaneGrid(4, 3, 8f, 6f);
        Assert.Equal(5 * 4, grid.VertexCount);
        Assert.Equal(4 * 3 * 2, grid.TriangleCount);
        Assert.Equal(new Vector3(-4f, 0f, -3f), grid.BoundsMin);
        Assert.Equal(new Vector3(4f, 0f, 3f), grid.BoundsMax);
    }

    [Fact]
    public void HeightFieldHasOneVertexPerSampleAndSlopedNormals()
    {
        // Rises along +X by 1 per cell of 2: a slope of 0.5.
        var h = new float[5, 3];
        for (var x = 0; x < 5; x++)
        for (var z = 0; z < 3; z++)
            h[x, z] = x;
        var mesh = Primitives.HeightField(h, 2f);

        // 5 by 3 samples make 4 by 2 cells. Unlike the plane grid, the field starts at the origin:
        // X ends at 4 * 2 = 8, Z at 2 * 2 = 4.
        Assert.Equal(15, mesh.VertexCount);
        Assert.Equal(4 * 2 * 2, mesh.TriangleCount);
        Assert.Equal(new Vector3(0f, 0f, 0f), mesh.BoundsMin);
        Assert.Equal(new Vector3(8f, 4f, 4f), mesh.BoundsMax);
        // Vertices run along x first, so a sample's index is z * 5 + x, here 8.
        Assert.Equal(new Vector3(6f, 3f, 2f), mesh.Positions[1 * 5 + 3]); // sample (x 3, z 1)

        // The normal of a height field is (-slope in x, 1, -slope in z), normalized. Border
        // vertices are compared too, so they must get the full slope although they have a
        // neighbour on one side only.
        var expected = Vector3.Normalize(new Vector3(-0.5f, 1f, 0f));
        foreach (var n in mesh.Normals)
            Assert.True(Vector3.Distance(n, expected) < 1e-5f, $"normal {n}, expected {expected}");
        AssertFacing(mesh, Vector3.UnitY);

        // One sample along a side spans no cell, and a cell size of zero has no area; both are
        // refused.
        Assert.Throws<ArgumentException>(() => Primitives.HeightField(new float[1, 4], 1f));
        Assert.Throws<ArgumentOutOfRangeException>(() => Primitives.HeightField(new float[2, 2], 0f));
    }

    [Fact]
    public void SameArgumentsShareOneMesh()
    {
        // Equal sizes give the very same object, so editing such a mesh would show wherever it is
        // used. Clone it first.
        Assert.Same(Primitives.Box(), Primitives.Box(Vector3.One));
        Assert.Same(Primitives.Sphere(), Primitives.Sphere());
        Assert.NotSame(Primitives.Sphere(), Primitives.Sphere(1f));
        // Height fields are data, never shared.
        var h = new float[2, 2];
        Assert.NotSame(Primitives.HeightField(h, 1f), Primitives.HeightField(h, 1f));
    }

    [Fact]
    public void CombineMovesPartsAndKeepsFacesOutwardUnderAMirror()
    {
        var box = Primitives.Box();
        // The left matrix applies first: mirror about x = 0, then move to x = 10. A mirror turns
        // the winding round, so Combine has to swap the corner order to keep faces outward.
        var mirror = Matrix4x4.CreateScale(-1f, 1f, 1f) * Matrix4x4.CreateTranslation(10f, 0f, 0f);
        var combined = Mesh.Combine("pair", new[] { box, box }, new[] { Matrix4x4.CreateTranslation(-10f, 0f, 0f), mirror });

        Assert.Equal(box.VertexCount * 2, combined.VertexCount);
        Assert.Equal(box.TriangleCount * 2, combined.TriangleCount);
        Assert.Equal(new Vector3(-10.5f, -0.5f, -0.5f), combined.BoundsMin);
        Assert.Equal(new Vector3(10.5f, 0.5f, 0.5f), combined.BoundsMax);
        var idx = combined.Indices;
        for (var t = 0; t < idx.Length; t += 3)
        {
            Vector3 a = combined.Positions[idx[t]], b = combined.Positions[idx[t + 1]], c = combined.Positions[idx[t + 2]];
            // The boxes sit at x = -10 and x = 10 with a half side of 0.5, so the sign of one
            // corner's X tells which box the triangle belongs to. Outward is then measured from
            // that box's centre.
            var centre = a.X < 0f ? new Vector3(-10f, 0f, 0f) : new Vector3(10f, 0f, 0f);
            var face = Vector3.Cross(b - a, c - a);
            Assert.True(Vector3.Dot(face, (a + b + c) / 3f - centre) > 0f, $"triangle {t / 3} faces inward");
            Assert.True(Vector3.Dot(face, combined.Normals[idx[t]]) > 0f, $"triangle {t / 3} normal flipped");
        }
    }

    [Fact]
    public void MeshRejectsIndicesOutsideItsVertices()
    {
        // Three vertices allow indices 0 to 2; 3 is the first one outside.
        var p = new Vector3[3];
        Assert.Throws<ArgumentException>(() => new Mesh("bad", p, new Vector3[3], new Vector2[3], new[] { 0, 1, 3 }));
    }

    /// <summary>
    /// A positive dot product asks only that a surface faces the half space of dir, so sloped
    /// height fields pass as well.
    /// </summary>
    private static void AssertFacing(Mesh mesh, Vector3 dir)
    {
        var idx = mesh.Indices;
        for (var t = 0; t < idx.Length; t += 3)
        {
            Vector3 a = mesh.Positions[idx[t]], b = mesh.Positions[idx[t + 1]], c = mesh.Positions[idx[t + 2]];
            Assert.True(Vector3.Dot(Vector3.Cross(b - a, c - a), dir) > 0f, $"{mesh.Name}: triangle {t / 3} does not face {dir}");
            Assert.True(Vector3.Dot(mesh.Normals[idx[t]], dir) > 0f, $"{mesh.Name}: normal does not face {dir}");
        }
    }
}
