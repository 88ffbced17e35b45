using System.Numerics;
using Raylib_cs;
using Zolvani.Game.Playfield;

namespace Zolvani.Desktop.Rendering;

/// <summary>
/// Unit primitives matching the engine's conventions: centred on the origin, 1 unit across,
/// cylinders along Y. Sizes come from the instance matrix. Cylinders are built here rather than with
/// GenMeshCylinder, which spans y = 0..h and leaves its caps without texture coordinates.
/// </summary>
public static class Meshes
{
    /// <summary>
    /// A coin: a flat disc with a bevelled rim. Texture layout: the face is the left half of the
    /// texture (a disc inscribed in it, the bevel on its outer ring), the edge is the right half.
    /// </summary>
    public static Mesh Coin(int segments, float bevelInset = 0.07f, float bevelDrop = 0.22f)
        => BuildCylinder(segments, bevelInset, bevelDrop);

    /// <summary>A plain centred cylinder with caps; caps and side are mapped like a coin's.</summary>
    public static Mesh Cylinder(int segments) => BuildCylinder(segments, 0f, 0f);

    /// <summary>
    /// A unit box whose faces are split into a grid, so per-vertex lighting still shows point-light pools
    /// on the table. Each face maps the whole texture, like GenMeshCube.
    /// </summary>
    public static Mesh Box(int divisions = 8)
    {
        int n = divisions;
        var b = new MeshBuilder(6 * (n + 1) * (n + 1), 6 * n * n * 2);
        // Per face: normal, then the in-plane axes u (texture right) and v (texture down).
        (Vector3 normal, Vector3 u, Vector3 v)[] faces =
        {
            (Vector3.UnitY, Vector3.UnitX, -Vector3.UnitZ),
            (-Vector3.UnitY, Vector3.UnitX, Vector3.UnitZ),
            (Vector3.UnitX, Vector3.UnitZ, -Vector3.UnitY),
            (-Vector3.UnitX, -Vector3.UnitZ, -Vector3.UnitY),
            (Vector3.UnitZ, -Vector3.UnitX, -Vector3.UnitY),
            (-Vector3.UnitZ, Vector3.UnitX, -Vector3.UnitY),
        };
        foreach (var (normal, u, v) in faces)
        {
            int start = -1;
            for (int j = 0; j <= n; j++)
                for (int i = 0; i <= n; i++)
                {
                    float fu = (float)i / n, fv = (float)j / n;
                    var p = normal * 0.5f + u * (fu - 0.5f) + v * (fv - 0.5f);
                    int idx = b.Vertex(p, normal, new Vector2(fu, fv));
                    if (start < 0) start = idx;
                }
            // Wind so that cross(b - a, c - a) points along the normal.
            bool flip = Vector3.Dot(Vector3.Cross(u, v), normal) < 0;
            for (int j = 0; j < n; j++)
                for (int i = 0; i < n; i++)
                {
                    int a = start + j * (n + 1) + i, c = a + 1, d = a + n + 1, e = d + 1;
                    if (flip) { b.Triangle(a, d, c); b.Triangle(c, d, e); }
                    else { b.Triangle(a, c, d); b.Triangle(c, e, d); }
                }
        }
        return b.Upload();
    }

    public static Mesh Sphere(int rings, int slices) => Raylib.GenMeshSphere(0.5f, rings, slices);

    /// <summary>A quad in the XY plane facing +Z (billboards, decals), 1 unit across.</summary>
    public static Mesh Quad()
    {
        var b = new MeshBuilder(4, 2);
        var n = Vector3.UnitZ;
        int a = b.Vertex(new Vector3(-0.5f, -0.5f, 0), n, new Vector2(0, 1));
        int c = b.Vertex(new Vector3(0.5f, -0.5f, 0), n, new Vector2(1, 1));
        int d = b.Vertex(new Vector3(0.5f, 0.5f, 0), n, new Vector2(1, 0));
        int e = b.Vertex(new Vector3(-0.5f, 0.5f, 0), n, new Vector2(0, 0));
        b.Triangle(a, c, d);
        b.Triangle(a, d, e);
        return b.Upload();
    }

    private static Mesh BuildCylinder(int segments, float bevelInset, float bevelDrop)
    {
        const float r = 0.5f, top = 0.5f;
        bool bevel = bevelInset > 0f && bevelDrop > 0f;
        float ri = r - bevelInset;
        float sideTop = bevel ? top - bevelDrop : top;
        int ringVerts = segments + 1;

        int vertexCount = 2 * (1 + ringVerts) + 2 * ringVerts + (bevel ? 4 * ringVerts : 0);
        int triangleCount = 2 * segments + 2 * segments + (bevel ? 4 * segments : 0);
        var b = new MeshBuilder(vertexCount, triangleCount);

        // Face texture: disc centred at (0.25, 0.5) filling the left half; +X to the right, +Z up the image.
        Vector2 FaceUv(float x, float z, bool bottom) => new(0.25f + (bottom ? -x : x) * 0.5f, 0.5f - z);

        for (int side = 0; side < 2; side++)
        {
            bool bottom = side == 1;
            float y = bottom ? -top : top;
            var n = bottom ? -Vector3.UnitY : Vector3.UnitY;
            int centre = b.Vertex(new Vector3(0, y, 0), n, FaceUv(0, 0, bottom));
            int first = -1;
            for (int i = 0; i <= segments; i++)
            {
                float a = i * MathF.Tau / segments;
                float x = MathF.Cos(a) * ri, z = MathF.Sin(a) * ri;
                int v = b.Vertex(new Vector3(x, y, z), n, FaceUv(x, z, bottom));
                if (i == 0) first = v;
            }
            for (int i = 0; i < segments; i++)
            {
                int p = first + i, q = first + i + 1;
                if (bottom) b.Triangle(centre, p, q); else b.Triangle(centre, q, p);
            }
        }

        if (bevel)
        {
            // The bevel slopes from the face's edge down to the side; its normal leans outwards.
            var slope = Vector2.Normalize(new Vector2(bevelDrop, bevelInset));
            for (int side = 0; side < 2; side++)
            {
                bool bottom = side == 1;
                float sign = bottom ? -1f : 1f;
                int inner = -1, outer = -1;
                for (int i = 0; i <= segments; i++)
                {
                    float a = i * MathF.Tau / segments;
                    float c = MathF.Cos(a), s = MathF.Sin(a);
                    var n = new Vector3(c * slope.X, sign * slope.Y, s * slope.X);
                    int vi = b.Vertex(new Vector3(c * ri, sign * top, s * ri), n, FaceUv(c * ri, s * ri, bottom));
                    int vo = b.Vertex(new Vector3(c * r, sign * sideTop, s * r), n, FaceUv(c * r * 0.999f, s * r * 0.999f, bottom));
                    if (i == 0) { inner = vi; outer = vo; }
                }
                for (int i = 0; i < segments; i++)
                {
                    int i0 = inner + 2 * i, o0 = outer + 2 * i, i1 = inner + 2 * (i + 1), o1 = outer + 2 * (i + 1);
                    if (bottom) { b.Triangle(i0, o0, i1); b.Triangle(o0, o1, i1); }
                    else { b.Triangle(i0, i1, o0); b.Triangle(o0, i1, o1); }
                }
            }
        }

        // Side band: u across the right half of the texture (edge strip), v around the circumference.
        int band = -1;
        for (int i = 0; i <= segments; i++)
        {
            float a = i * MathF.Tau / segments;
            float c = MathF.Cos(a), s = MathF.Sin(a);
            var n = new Vector3(c, 0, s);
            float v = (float)i / segments;
            int hi = b.Vertex(new Vector3(c * r, sideTop, s * r), n, new Vector2(0.52f, v));
            b.Vertex(new Vector3(c * r, -sideTop, s * r), n, new Vector2(0.98f, v));
            if (i == 0) band = hi;
        }
        for (int i = 0; i < segments; i++)
        {
            int h0 = band + 2 * i, l0 = h0 + 1, h1 = band + 2 * (i + 1), l1 = h1 + 1;
            b.Triangle(h0, h1, l0);
            b.Triangle(l0, h1, l1);
        }

        return b.Upload();
    }
}

/// <summary>Fills a raylib mesh's buffers (allocated by raylib, freed by UnloadMesh) and uploads it.</summary>
internal sealed class MeshBuilder
{
    private readonly Vector3[] positions;
    private readonly Vector3[] normals;
    private readonly Vector2[] uvs;
    private readonly ushort[] indices;
    private int vertexCount, indexCount;

    public MeshBuilder(int maxVertices, int maxTriangles)
    {
        positions = new Vector3[maxVertices];
        normals = new Vector3[maxVertices];
        uvs = new Vector2[maxVertices];
        indices = new ushort[maxTriangles * 3];
    }

    public int Vertex(Vector3 p, Vector3 n, Vector2 uv)
    {
        positions[vertexCount] = p;
        normals[vertexCount] = n;
        uvs[vertexCount] = uv;
        return vertexCount++;
    }

    /// <summary>Adds a triangle wound like raylib's own meshes: cross(b - a, c - a) points outwards.</summary>
    public void Triangle(int a, int b, int c)
    {
        indices[indexCount++] = (ushort)a;
        indices[indexCount++] = (ushort)b;
        indices[indexCount++] = (ushort)c;
    }

    public unsafe Mesh Upload()
    {
        var mesh = new Mesh(vertexCount, indexCount / 3);
        mesh.AllocVertices();
        mesh.AllocNormals();
        mesh.AllocTexCoords();
        mesh.AllocIndices();
        positions.AsSpan(0, vertexCount).CopyTo(mesh.VerticesAs<Vector3>());
        normals.AsSpan(0, vertexCount).CopyTo(mesh.NormalsAs<Vector3>());
        uvs.AsSpan(0, vertexCount).CopyTo(mesh.TexCoordsAs<Vector2>());
        indices.AsSpan(0, indexCount).CopyTo(mesh.IndicesAs<ushort>());
        Raylib.UploadMesh(ref mesh, false);
        return mesh;
    }
}
