using System.Numerics;
using DeepStrike.Engine.Core;
using DeepStrike.Engine.Rendering;

namespace DeepStrike.Engine.Tests.Rendering;

/// <summary>
/// Large meshes are cut into pieces so a camera draws only those in its view. What must hold:
/// every triangle is kept once with its winding, a piece's bounds hold its triangles, and the runs
/// drawn for a camera hold every triangle that camera can see (at any pose of the mesh) while a
/// narrow or turned-away camera gets far fewer or none.
/// </summary>
public sealed class MeshPiecesTests
{
    public enum Shape { HillyGround, FlatSea, UprightWall }

    private static Mesh Make(Shape shape) => shape switch
    {
        Shape.HillyGround => Ground(64, 4f),
        Shape.FlatSea => Primitives.PlaneGrid(40, 40, 800f, 800f),
        _ => Wall(),
    };

    private static Mesh Ground(int cells, float cell)
    {
        var h = new float[cells + 1, cells + 1];
        for (var x = 0; x <= cells; x++)
            for (var z = 0; z <= cells; z++)
                h[x, z] = 6f * MathF.Sin(x * 0.3f) * MathF.Cos(z * 0.2f);
        return Primitives.HeightField(h, cell, "ground");
    }

    /// <summary>A ground turned upright (its thin axis is x), so the cut must pick y and z.</summary>
    private static Mesh Wall()
    {
        var g = Ground(40, 2f);
        var turn = Matrix4x4.CreateRotationZ(MathF.PI / 2f);
        return Mesh.Combine("wall", new[] { g }, new[] { turn });
    }

    private static List<(int, int, int)> Triangles(int[] indices)
    {
        var list = new List<(int, int, int)>();
        for (var i = 0; i < indices.Length; i += 3) list.Add((indices[i], indices[i + 1], indices[i + 2]));
        return list;
    }

    [Theory]
    [InlineData(Shape.HillyGround, false)]
    [InlineData(Shape.FlatSea, true)]
    [InlineData(Shape.UprightWall, false)]
    public void EveryTriangleIsKeptOnceWithItsWindingInsideItsPiece(Shape shape, bool flat)
    {
        var mesh = Make(shape);
        var pieces = MeshPieces.Build(mesh)!;
        Assert.NotNull(pieces);
        Assert.Equal(flat, pieces.IsFlat);
        Assert.InRange(pieces.PieceCount, 4, MeshPieces.MaxSide * MeshPieces.MaxSide);

        // The pieces' indices name their own vertices; through VertexSource they name the mesh's.
        var source = pieces.VertexSource;
        var mapped = pieces.Indices.Select(i => source[i]).ToArray();
        var before = Triangles(mesh.Indices);
        var after = Triangles(mapped);
        Assert.Equal(before.OrderBy(t => t).ToList(), after.OrderBy(t => t).ToList());

        var covered = 0;
        var lastVertex = -1;
        for (var p = 0; p < pieces.PieceCount; p++)
        {
            var run = pieces.Piece(p);
            Assert.Equal(covered, run.Start);
            covered += run.Count;
            pieces.GetPieceBounds(p, out var min, out var max);
            var inPiece = new List<(int, int, int)>();
            var lowest = int.MaxValue;
            for (var i = run.Start; i < run.Start + run.Count; i++)
            {
                lowest = Math.Min(lowest, pieces.Indices[i]);
                var v = mesh.Positions[mapped[i]];
                Assert.True(v.X >= min.X && v.Y >= min.Y && v.Z >= min.Z && v.X <= max.X && v.Y <= max.Y && v.Z <= max.Z, $"piece {p}");
                if ((i - run.Start) % 3 == 0) inPiece.Add((mapped[i], mapped[i + 1], mapped[i + 2]));
            }
            if (run.Count > 0)
            {
                // Each piece reaches only vertices of its own, laid out after the previous piece's.
                Assert.True(lowest > lastVertex, $"piece {p} reaches back into another piece's vertices");
                for (var i = run.Start; i < run.Start + run.Count; i++) lastVertex = Math.Max(lastVertex, pieces.Indices[i]);
            }
            // A piece keeps its triangles in the order the mesh had them.
            var order = inPiece.Select(t => before.IndexOf(t)).ToList();
            Assert.Equal(order.OrderBy(x => x).ToList(), order);
        }
        Assert.Equal(mesh.Indices.Length, covered);
        Assert.Equal(source.Length - 1, lastVertex);
    }

    [Fact]
    public void ASmallMeshIsNotCut()
    {
        Assert.Null(MeshPieces.Build(Primitives.Sphere()));
        Assert.Null(MeshPieces.Build(Primitives.PlaneGrid(20, 20, 10f, 10f)));
    }

    public enum View { Ahead, NarrowSight, TurnedAway, FromAbove, Inside }

    [Theory]
    [InlineData(View.Ahead)]
    [InlineData(View.NarrowSight)]
    [InlineData(View.TurnedAway)]
    [InlineData(View.FromAbove)]
    [InlineData(View.Inside)]
    public void TheRunsHoldEveryTriangleTheCameraCanSee(View view)
    {
        var mesh = Ground(64, 4f);
        var pieces = MeshPieces.Build(mesh)!;
        var world = new World();
        // The mesh placed as a level places its sea bed: moved, turned a little and scaled.
        var pose = Matrix4x4.CreateScale(1.5f) * Matrix4x4.CreateRotationY(0.3f) * Matrix4x4.CreateTranslation(-190f, -20f, -190f);
        var cam = Camera(world, view);
        var frustum = cam.Frustum;

        var runs = new IndexRun[pieces.PieceCount];
        var n = pieces.VisibleRuns(pose, frustum, runs);
        var drawn = new bool[pieces.Indices.Length / 3];
        var last = -1;
        for (var r = 0; r < n; r++)
        {
            Assert.True(runs[r].Start > last && runs[r].Count > 0 && runs[r].Count % 3 == 0, "runs ascend and do not overlap");
            last = runs[r].Start + runs[r].Count - 1;
            for (var i = runs[r].Start; i < runs[r].Start + runs[r].Count; i += 3) drawn[i / 3] = true;
        }

        var seen = 0;
        for (var t = 0; t < drawn.Length; t++)
        {
            var a = Vector3.Transform(mesh.Positions[pieces.VertexSource[pieces.Indices[t * 3]]], pose);
            var b = Vector3.Transform(mesh.Positions[pieces.VertexSource[pieces.Indices[t * 3 + 1]]], pose);
            var c = Vector3.Transform(mesh.Positions[pieces.VertexSource[pieces.Indices[t * 3 + 2]]], pose);
            if (!frustum.Intersects(Vector3.Min(a, Vector3.Min(b, c)), Vector3.Max(a, Vector3.Max(b, c)))) continue;
            seen++;
            Assert.True(drawn[t], $"triangle {t} is in view but not drawn");
        }
        var drawnCount = drawn.Count(d => d);
        switch (view)
        {
            case View.TurnedAway:
                Assert.Equal(0, n);
                break;
            case View.NarrowSight:
                Assert.True(seen > 0);
                Assert.True(drawnCount < drawn.Length / 3, $"a narrow view drew {drawnCount} of {drawn.Length}");
                break;
            default:
                Assert.True(seen > 0 && drawnCount < drawn.Length, $"{view} drew {drawnCount} of {drawn.Length}");
                break;
        }
    }

    private static Camera Camera(World world, View view)
    {
        var e = world.CreateEntity("camera");
        var cam = e.AddComponent<Camera>();
        cam.Far = 1200f;
        switch (view)
        {
            case View.Ahead:
                // At the edge of the ground looking across it, a little down.
                e.Transform.Position = new Vector3(-150f, 5f, -200f);
                e.Transform.EulerAngles = new Vector3(10f, 20f, 0f);
                break;
            case View.NarrowSight:
                // From the middle of the ground, looking out over one side of it.
                e.Transform.Position = new Vector3(50f, 2f, -63f);
                e.Transform.EulerAngles = new Vector3(2f, 90f, 0f);
                cam.FieldOfView = 24f;
                cam.Viewport = new ViewportRect(0.65f, 0.65f, 0.25f, 0.215f);
                break;
            case View.TurnedAway:
                e.Transform.Position = new Vector3(-250f, 5f, -250f);
                e.Transform.EulerAngles = new Vector3(-10f, 225f, 0f);
                break;
            case View.FromAbove:
                e.Transform.Position = new Vector3(0f, 150f, 0f);
                e.Transform.EulerAngles = new Vector3(90f, 0f, 0f);
                cam.Orthographic = true;
                cam.OrthographicSize = 60f;
                cam.Far = 210f;
                break;
            default:
                e.Transform.Position = new Vector3(0f, 30f, 0f);
                e.Transform.EulerAngles = new Vector3(60f, 0f, 0f);
                cam.FieldOfView = 100f;
                break;
        }
        return cam;
    }
}
