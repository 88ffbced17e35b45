/*
 * Measures how fast raylib alone draws a heap of coins, and prints the mean frame time. The
 * options are read first, then the window opens; the shader, textures and mesh come after it
 * because they need its graphics context. Coin builds one unit-sized mesh, and a transform per
 * coin sizes and places it, so a frame draws the whole heap with one instanced call. With
 * --first-frame the program ends before any of that is loaded. The exit code is 2 for an unknown
 * option and 0 after a finished run.
 */
using System.Diagnostics;
using System.Numerics;
using Raylib_cs;

// The baseline the game's window is measured against: bare raylib drawing a heap of lit, instanced coins
// (a single-stack indexed disc) over a textured backdrop, with nothing else, at the game's window size.
//   --coins N      coins in the heap (default 300)
//   --frames N     frames to draw, uncapped; the first 60 are left out of the mean (default 400)
//   --segments N   segments round a coin (default 16)
//   --msaa         ask for 4× multisampling
//   --first-frame  draw one frame and exit, printing how long after the process start it was on screen
int coins = 300, frames = 400, segments = 16;
bool msaa = false, firstFrame = false;
// An option with a value takes it through ++i, so the loop does not read the number as the next
// option.
for (int i = 0; i < args.Length; i++)
{
    switch (args[i])
    {
        case "--coins": coins = int.Parse(args[++i]); break;
        case "--frames": frames = int.Parse(args[++i]); break;
        case "--segments": segments = int.Parse(args[++i]); break;
        case "--msaa": msaa = true; break;
        case "--first-frame": firstFrame = true; break;
        default: Console.Error.WriteLine($"unknown option {args[i]}"); return 2;
    }
}

Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
// Must come before InitWindow: multisampling is requested when the window's context is created.
Raylib.SetConfigFlags(msaa ? ConfigFlags.Msaa4xHint : 0);
Raylib.InitWindow(720, 1280, "probe");
if (firstFrame)
{
    Raylib.BeginDrawing();
    Raylib.ClearBackground(new Color(26, 13, 41, 255));
    Raylib.DrawText("probe", 40, 40, 40, Color.White);
    Raylib.EndDrawing();
    // Taken after EndDrawing has presented the frame, so the figure includes runtime start-up and
    // window creation. StartTime is local time, hence DateTime.Now.
    var since = DateTime.Now - Process.GetCurrentProcess().StartTime;
    Console.WriteLine($"first frame {since.TotalMilliseconds:F0} ms after the process started");
    Raylib.CloseWindow();
    return 0;
}

// The instance transform is applied here, per coin, so mvp only has to carry the camera's view and
// projection.
const string vs = """
    #version 330
    in vec3 vertexPosition; in vec2 vertexTexCoord; in vec3 vertexNormal; in mat4 instanceTransform;
    uniform mat4 mvp;
    out vec3 fragNormal; out vec3 fragPosition; out vec2 fragTexCoord;
    void main() {
        vec4 world = instanceTransform * vec4(vertexPosition, 1.0);
        fragPosition = world.xyz; fragTexCoord = vertexTexCoord;
        fragNormal = mat3(instanceTransform) * vertexNormal;
        gl_Position = mvp * world;
    }
    """;
const string fs = """
    #version 330
    in vec3 fragNormal; in vec3 fragPosition; in vec2 fragTexCoord;
    uniform sampler2D texture0; uniform vec4 colDiffuse; uniform vec3 viewPos;
    out vec4 finalColor;
    void main() {
        vec3 n = normalize(fragNormal); vec3 v = normalize(viewPos - fragPosition);
        vec3 albedo = texture(texture0, fragTexCoord).rgb * colDiffuse.rgb;
        vec3 l1 = normalize(vec3(0.35, 1.0, -0.55)), l2 = normalize(vec3(0.0, 0.6, 0.8));
        float d = max(dot(n, l1), 0.0) + 0.4 * max(dot(n, l2), 0.0);
        float s = pow(max(dot(n, normalize(l1 + v)), 0.0), 40.0);
        finalColor = vec4(albedo * (0.35 + d) + vec3(s), 1.0);
    }
    """;
var shader = Raylib.LoadShaderFromMemory(vs, fs);
// DrawMeshInstanced feeds the per-coin matrices to the attribute stored in the MatrixModel slot;
// without this line the transforms would not reach instanceTransform.
unsafe { shader.Locs[(int)ShaderLocationIndex.MatrixModel] = Raylib.GetShaderLocationAttrib(shader, "instanceTransform"); }
int viewLoc = Raylib.GetShaderLocation(shader, "viewPos");

var image = Raylib.GenImageChecked(256, 256, 32, 32, new Color(250, 200, 80, 255), new Color(220, 160, 50, 255));
var texture = Raylib.LoadTextureFromImage(image);
Raylib.UnloadImage(image);
// Comes before the trilinear filter, which blends between mipmap levels. Passed by ref because the
// new level count is written back.
Raylib.GenTextureMipmaps(ref texture);
Raylib.SetTextureFilter(texture, TextureFilter.Trilinear);
var backImage = Raylib.GenImageGradientLinear(256, 256, 0, new Color(120, 60, 40, 255), new Color(20, 10, 30, 255));
var backdrop = Raylib.LoadTextureFromImage(backImage);
Raylib.UnloadImage(backImage);

var mesh = Coin(segments);
var material = Raylib.LoadMaterialDefault();
material.Shader = shader;
unsafe { material.Maps[(int)MaterialMapIndex.Albedo].Texture = texture; }

// The heap: coins 0.9 across on a 7 × 12 table seen from the game's camera, in layers.
var rng = new Random(7);
var transforms = new Matrix4x4[coins];
// The fixed seed and the order of the NextDouble calls make the heap the same on each run. Layers
// hold 110 coins: with 300, coin 299 is in layer 2, its centre at 0.06 + 2 × 0.13 = 0.32.
for (int i = 0; i < coins; i++)
{
    int layer = i / 110;
    var pos = new Vector3((float)rng.NextDouble() * 6.4f - 3.2f, 0.06f + layer * 0.13f, (float)rng.NextDouble() * 11f + 1f);
    var tilt = Matrix4x4.CreateRotationX(((float)rng.NextDouble() - 0.5f) * 0.3f) * Matrix4x4.CreateRotationY((float)rng.NextDouble() * 6.28f);
    // Scaling comes first, so the 0.12 thickness stays along the coin's own axis when it tilts.
    // The transpose turns System.Numerics' row-vector layout into the one raylib reads.
    transforms[i] = Matrix4x4.Transpose(Matrix4x4.CreateScale(0.9f, 0.12f, 0.9f) * tilt * Matrix4x4.CreateTranslation(pos));
}
var camera = new Camera3D(new Vector3(0f, 15.5f, -8f), new Vector3(0f, 1f, 9f), Vector3.UnitY, 52f, CameraProjection.Perspective);

double sum = 0;
int counted = 0;
long last = Stopwatch.GetTimestamp();
for (int f = 0; f < frames && !Raylib.WindowShouldClose(); f++)
{
    Raylib.BeginDrawing();
    Raylib.ClearBackground(Color.Black);
    // Drawn before BeginMode3D, as a flat 2D picture, so the coins land on top of it.
    Raylib.DrawTexturePro(backdrop, new Rectangle(0, 0, 256, 256), new Rectangle(0, 0, 720, 1280), Vector2.Zero, 0f, Color.White);
    Raylib.BeginMode3D(camera);
    Raylib.SetShaderValue(shader, viewLoc, camera.Position, ShaderUniformDataType.Vec3);
    Raylib.DrawMeshInstanced(mesh, material, transforms, coins);
    Raylib.EndMode3D();
    Raylib.EndDrawing();
    long now = Stopwatch.GetTimestamp();
    // Times from one EndDrawing to the next. With 400 frames 340 are counted; with 60 or fewer
    // none are, and Math.Max below keeps the division from being by zero.
    if (f >= 60) { sum += Stopwatch.GetElapsedTime(last, now).TotalMilliseconds; counted++; }
    last = now;
}
Console.WriteLine($"probe: {coins} coins, {segments} segments, {(msaa ? "4x MSAA" : "no MSAA")}, frame {sum / Math.Max(1, counted):F2} ms over {counted} frames");
Raylib.CloseWindow();
return 0;

// A single-stack indexed coin centred on the origin, 1 across and 1 high: two caps and one side band.
static unsafe Mesh Coin(int segments)
{
    // The ring's last vertex repeats the first position so the band's texture can run from 0 to 1.
    // For 16 segments: 70 vertices, 64 triangles. Indices are ushort, which 4 × segments + 6
    // vertices fit up to 16382 segments.
    int ring = segments + 1;
    int vertices = 2 * (1 + ring) + 2 * ring, triangles = 4 * segments;
    var mesh = new Mesh(vertices, triangles);
    mesh.AllocVertices(); mesh.AllocNormals(); mesh.AllocTexCoords(); mesh.AllocIndices();
    var p = mesh.VerticesAs<Vector3>(); var n = mesh.NormalsAs<Vector3>(); var uv = mesh.TexCoordsAs<Vector2>(); var idx = mesh.IndicesAs<ushort>();
    int v = 0, t = 0;
    for (int side = 0; side < 2; side++)
    {
        float y = side == 0 ? 0.5f : -0.5f;
        int centre = v;
        p[v] = new Vector3(0, y, 0); n[v] = new Vector3(0, side == 0 ? 1 : -1, 0); uv[v++] = new Vector2(0.5f, 0.5f);
        for (int i = 0; i <= segments; i++)
        {
            float a = i * MathF.Tau / segments;
            p[v] = new Vector3(MathF.Cos(a) * 0.5f, y, MathF.Sin(a) * 0.5f); n[v] = n[centre]; uv[v++] = new Vector2(0.5f + MathF.Cos(a) * 0.5f, 0.5f + MathF.Sin(a) * 0.5f);
        }
        for (int i = 0; i < segments; i++)
        {
            // The order is mirrored between the caps so that both face outwards and survive
            // back-face culling. For i = 0 and 16 segments the top gives 0, 2, 1 and the bottom
            // 18, 19, 20.
            if (side == 0) { idx[t++] = (ushort)centre; idx[t++] = (ushort)(centre + 2 + i); idx[t++] = (ushort)(centre + 1 + i); }
            else { idx[t++] = (ushort)centre; idx[t++] = (ushort)(centre + 1 + i); idx[t++] = (ushort)(centre + 2 + i); }
        }
    }
    // The band has its own vertices with sideways normals; sharing the caps' would smear the light
    // over the rim.
    int band = v;
    for (int i = 0; i <= segments; i++)
    {
        float a = i * MathF.Tau / segments, c = MathF.Cos(a), s = MathF.Sin(a);
        p[v] = new Vector3(c * 0.5f, 0.5f, s * 0.5f); n[v] = new Vector3(c, 0, s); uv[v++] = new Vector2((float)i / segments, 0f);
        p[v] = new Vector3(c * 0.5f, -0.5f, s * 0.5f); n[v] = new Vector3(c, 0, s); uv[v++] = new Vector2((float)i / segments, 1f);
    }
    for (int i = 0; i < segments; i++)
    {
        // Vertices alternate upper and lower, so each quad spans two neighbouring pairs: 36, 37
        // and 38, 39 for the first of 16 segments.
        int h0 = band + 2 * i, l0 = h0 + 1, h1 = h0 + 2, l1 = h0 + 3;
        idx[t++] = (ushort)h0; idx[t++] = (ushort)h1; idx[t++] = (ushort)l0;
        idx[t++] = (ushort)l0; idx[t++] = (ushort)h1; idx[t++] = (ushort)l1;
    }
    // Runs after the arrays are filled, since it copies them to the graphics card; false asks for
    // static buffers.
    Raylib.UploadMesh(ref mesh, false);
    return mesh;
}
