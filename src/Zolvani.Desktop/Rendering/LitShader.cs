/*
 * Compiles the two GLSL programs that shade meshes and feeds them their uniforms. A caller fills a
 * LightSet, SetFrame copies it with the eye position into both programs, and SetSurface then sets
 * the material on the program about to draw. The vertex stage sums the lights, and the fragment
 * stage combines the interpolated sums with texture, reflection and emission. Uniforms persist
 * inside a program, so lights and surface stay in force until the next upload. Construction
 * compiles shaders, so the window's GL context must already exist.
 */
using System.Numerics;
using Raylib_cs;

namespace Zolvani.Desktop.Rendering;

/// <summary>Per-look surface response: how shiny, how metallic (specular and reflection tinted by the albedo).</summary>
public readonly record struct Surface(float Specular, float Shininess, float Metallic, float Reflection, float Emission = 0f)
{
    public static readonly Surface Matte = new(0.08f, 8f, 0f, 0f);
    public static readonly Surface Wood = new(0.25f, 28f, 0f, 0.06f);
    /// <summary>
    /// Metallic takes away up to half of the diffuse light: 0.7 here leaves 1 - 0.5 * 0.7 = 65 % of
    /// it, while highlights and reflection shift towards the albedo.
    /// </summary>
    public static readonly Surface Metal = new(0.8f, 48f, 0.7f, 0.45f);
    public static readonly Surface Gold = new(1.1f, 40f, 0.9f, 0.65f);
    public static readonly Surface Plastic = new(0.35f, 32f, 0f, 0.08f);
}

/// <summary>
/// The lighting used for every mesh: directional, ambient and point lights with Blinn-Phong specular,
/// evaluated per vertex, plus a per-pixel sky/floor reflection that makes metal read as metal.
/// Per-vertex because llvmpipe under Xvfb is bound by fragment work (measured: per-pixel lights cost
/// about a third of the frame); boxes are built as grids so point-light pools still show on the table.
/// The instanced variant takes the model matrix as the per-instance attribute <c>instanceTransform</c>.
/// Lighting runs in engine world space; the renderer keeps its Z mirror inside the view matrix.
/// </summary>
public sealed class LitShader : IDisposable
{
    /// <summary>
    /// The GLSL below spells these limits out as the literal array sizes 3 and 8, and LightSet
    /// sizes its arrays from them, so a limit must change in both places together.
    /// </summary>
    public const int MaxDirectional = 3;
    public const int MaxPoint = 8;

    /// <summary>
    /// Pasted ahead of both stage bodies, which is how the fragment stage gets viewPos and surface.
    /// A directional light's vector is the way the light travels, hence the negation, and must be
    /// unit length because nothing normalises it here. Point light fades with the square of the
    /// remaining range: at distance 2 with range 4 it is (1 - 0.5)² = 0.25, and beyond the range it
    /// is zero, so ranges must be above zero. The step() factor drops highlights on faces turned
    /// away from the light.
    /// </summary>
    private const string Lighting = """
        uniform vec3 viewPos;
        uniform vec3 ambientColor;
        uniform int dirCount;
        uniform vec3 dirDirection[3];
        uniform vec3 dirColor[3];
        uniform int pointCount;
        uniform vec3 pointPosition[8];
        uniform vec3 pointColor[8];
        uniform float pointRange[8];
        uniform vec4 surface;   // specular, shininess, metallic, reflection

        // Diffuse sum, with the specular sum returned through spec.
        vec3 light(vec3 p, vec3 n, vec3 v, out vec3 spec)
        {
            vec3 diffuse = ambientColor;
            spec = vec3(0.0);
            for (int i = 0; i < dirCount; i++)
            {
                vec3 l = -dirDirection[i];
                float nl = max(dot(n, l), 0.0);
                diffuse += dirColor[i] * nl;
                spec += dirColor[i] * pow(max(dot(n, normalize(l + v)), 0.0), surface.y) * step(0.001, nl);
            }
            for (int i = 0; i < pointCount; i++)
            {
                vec3 d = pointPosition[i] - p;
                float dist = length(d);
                vec3 l = d / max(dist, 1e-4);
                float fall = clamp(1.0 - dist / pointRange[i], 0.0, 1.0);
                fall *= fall;
                float nl = max(dot(n, l), 0.0);
                diffuse += pointColor[i] * nl * fall;
                spec += pointColor[i] * pow(max(dot(n, normalize(l + v)), 0.0), surface.y) * fall * step(0.001, nl);
            }
            return diffuse;
        }
        """;

    /// <summary>
    /// The plain variant's mvp already contains the model matrix, while the instanced one's cannot,
    /// since the matrix differs per instance; hence the extra multiplication there. Normal example:
    /// with X scaled by 2, n.x is divided by 4 and then multiplied by 2, giving the n.x / 2 an
    /// inverse-transpose would. The 1e-8 floor avoids dividing by zero when an axis is scaled to
    /// nothing.
    /// </summary>
    private const string VertexBody = """
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec3 vertexNormal;
        #ifdef INSTANCED
        in mat4 instanceTransform;
        #else
        uniform mat4 matModel;
        #endif
        uniform mat4 mvp;
        out vec3 fragPosition;
        out vec2 fragTexCoord;
        out vec3 fragNormal;
        out vec3 fragDiffuse;
        out vec3 fragSpecular;
        void main()
        {
        #ifdef INSTANCED
            mat4 model = instanceTransform;
            gl_Position = mvp * model * vec4(vertexPosition, 1.0);
        #else
            mat4 model = matModel;
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        #endif
            // Inverse-transpose of a rotation-and-scale matrix applied to n equals M * (n / scale^2).
            vec3 c0 = model[0].xyz, c1 = model[1].xyz, c2 = model[2].xyz;
            vec3 n = vertexNormal / max(vec3(dot(c0, c0), dot(c1, c1), dot(c2, c2)), vec3(1e-8));
            fragNormal = mat3(model) * n;
            fragPosition = (model * vec4(vertexPosition, 1.0)).xyz;
            fragTexCoord = vertexTexCoord;
            vec3 nn = normalize(fragNormal);
            vec3 v = normalize(viewPos - fragPosition);
            fragDiffuse = light(fragPosition, nn, v, fragSpecular);
        }
        """;

    /// <summary>
    /// The reflection is no texture lookup: the reflected ray's height blends floorColor (below
    /// -0.3) into skyColor (above 0.6). The shoulder divides all channels by one number taken from
    /// the brightest, which keeps the hue; a peak of 1.0 ends at 1 / 1.18 * 1.12, about 0.95. Alpha
    /// bypasses the lighting.
    /// </summary>
    private const string FragmentBody = """
        in vec3 fragPosition;
        in vec2 fragTexCoord;
        in vec3 fragNormal;
        in vec3 fragDiffuse;
        in vec3 fragSpecular;
        uniform sampler2D texture0;
        uniform vec4 colDiffuse;
        uniform vec3 skyColor;
        uniform vec3 floorColor;
        uniform float emission;
        out vec4 finalColor;

        void main()
        {
            vec4 texel = texture(texture0, fragTexCoord) * colDiffuse;
            vec3 albedo = texel.rgb;
            vec3 n = normalize(fragNormal);
            vec3 v = normalize(viewPos - fragPosition);
            float metallic = surface.z;
            vec3 specTint = mix(vec3(1.0), albedo * 1.4, metallic);
            vec3 diffuse = fragDiffuse;
            vec3 spec = fragSpecular;
            vec3 r = reflect(-v, n);
            vec3 env = mix(floorColor, skyColor, smoothstep(-0.3, 0.6, r.y));
            vec3 lit = albedo * diffuse * (1.0 - 0.5 * metallic)
                     + env * specTint * surface.w
                     + spec * surface.x * specTint
                     + albedo * emission;
            // Soft shoulder so bright gold highlights roll off instead of clipping flat.
            lit = lit / (1.0 + max(max(lit.r, lit.g), lit.b) * 0.18);
            finalColor = vec4(lit * 1.12, texel.a);
        }
        """;

    /// <summary>One compiled variant and its uniform locations.</summary>
    public sealed class Program
    {
        /// <summary>
        /// Unloaded by LitShader.Dispose, not by this class.
        /// </summary>
        public Shader Shader { get; }
        internal readonly int ViewPos, Ambient, Sky, Floor, DirCount, DirDirection, DirColor,
            PointCount, PointPosition, PointColor, PointRange, SurfaceLoc, Emission;

        internal Program(bool instanced)
        {
            // GLSL wants #version before any other code, so this prefix must stay in front of
            // Lighting.
            string defines = "#version 330\n" + (instanced ? "#define INSTANCED\n" : "");
            Shader = Raylib.LoadShaderFromMemory(defines + Lighting + VertexBody, defines + Lighting + FragmentBody);
            var s = Shader;
            unsafe
            {
                // For instanced draws this slot holds a vertex attribute's location instead of a
                // uniform's. Locs is a pointer, so writing through the copy s also changes what
                // Shader sees.
                s.Locs[(int)ShaderLocationIndex.MatrixModel] = instanced
                    ? Raylib.GetShaderLocationAttrib(s, "instanceTransform")
                    : Raylib.GetShaderLocation(s, "matModel");
            }
            ViewPos = Raylib.GetShaderLocation(s, "viewPos");
            Ambient = Raylib.GetShaderLocation(s, "ambientColor");
            Sky = Raylib.GetShaderLocation(s, "skyColor");
            Floor = Raylib.GetShaderLocation(s, "floorColor");
            DirCount = Raylib.GetShaderLocation(s, "dirCount");
            // Looking up an array by its bare name gives the location of element 0, where the
            // uploads in Upload start.
            DirDirection = Raylib.GetShaderLocation(s, "dirDirection");
            DirColor = Raylib.GetShaderLocation(s, "dirColor");
            PointCount = Raylib.GetShaderLocation(s, "pointCount");
            PointPosition = Raylib.GetShaderLocation(s, "pointPosition");
            PointColor = Raylib.GetShaderLocation(s, "pointColor");
            PointRange = Raylib.GetShaderLocation(s, "pointRange");
            SurfaceLoc = Raylib.GetShaderLocation(s, "surface");
            Emission = Raylib.GetShaderLocation(s, "emission");
        }

        public bool IsReady => Raylib.IsShaderValid(Shader);

        /// <summary>
        /// Sends just the first DirectionalCount and PointCount entries. Older values may remain in
        /// later shader slots, but the GLSL loops stop at the count. The counts must not exceed
        /// MaxDirectional and MaxPoint.
        /// </summary>
        internal void Upload(LightSet lights, Vector3 viewPos)
        {
            var s = Shader;
            Raylib.SetShaderValue(s, ViewPos, viewPos, ShaderUniformDataType.Vec3);
            Raylib.SetShaderValue(s, Ambient, lights.Ambient, ShaderUniformDataType.Vec3);
            Raylib.SetShaderValue(s, Sky, lights.Sky, ShaderUniformDataType.Vec3);
            Raylib.SetShaderValue(s, Floor, lights.Floor, ShaderUniformDataType.Vec3);
            Raylib.SetShaderValue(s, DirCount, lights.DirectionalCount, ShaderUniformDataType.Int);
            if (lights.DirectionalCount > 0)
            {
                Raylib.SetShaderValueV(s, DirDirection, lights.DirDirection, ShaderUniformDataType.Vec3, lights.DirectionalCount);
                Raylib.SetShaderValueV(s, DirColor, lights.DirColor, ShaderUniformDataType.Vec3, lights.DirectionalCount);
            }
            Raylib.SetShaderValue(s, PointCount, lights.PointCount, ShaderUniformDataType.Int);
            if (lights.PointCount > 0)
            {
                Raylib.SetShaderValueV(s, PointPosition, lights.PointPosition, ShaderUniformDataType.Vec3, lights.PointCount);
                Raylib.SetShaderValueV(s, PointColor, lights.PointColor, ShaderUniformDataType.Vec3, lights.PointCount);
                Raylib.SetShaderValueV(s, PointRange, lights.PointRange, ShaderUniformDataType.Float, lights.PointCount);
            }
        }

        public void SetSurface(Surface surface)
        {
            // The component order must match the shader's reading of surface.x to surface.w. This
            // reaches one variant only, so the other needs its own call.
            Raylib.SetShaderValue(Shader, SurfaceLoc, new Vector4(surface.Specular, surface.Shininess, surface.Metallic, surface.Reflection), ShaderUniformDataType.Vec4);
            Raylib.SetShaderValue(Shader, Emission, surface.Emission, ShaderUniformDataType.Float);
        }
    }

    /// <summary>One object per draw.</summary>
    public Program Plain { get; } = new(instanced: false);
    /// <summary>All objects of a group in one draw.</summary>
    public Program Instanced { get; } = new(instanced: true);

    public bool IsReady => Plain.IsReady && Instanced.IsReady;

    /// <summary>Uploads the frame's lights and eye position to every variant.</summary>
    public void SetFrame(LightSet lights, Vector3 viewPos)
    {
        Plain.Upload(lights, viewPos);
        Instanced.Upload(lights, viewPos);
    }

    /// <summary>
    /// Call once, while the GL context still exists, and draw nothing with either shader
    /// afterwards.
    /// </summary>
    public void Dispose()
    {
        Raylib.UnloadShader(Plain.Shader);
        Raylib.UnloadShader(Instanced.Shader);
    }
}

/// <summary>The lights of one frame, in engine world space, already multiplied by their intensities.</summary>
public sealed class LightSet
{
    public Vector3 Ambient;
    public Vector3 Sky = new(0.62f, 0.52f, 0.42f);
    public Vector3 Floor = new(0.2f, 0.11f, 0.05f);
    public int DirectionalCount;
    /// <summary>
    /// Entries are filled from index 0 without gaps, and DirectionalCount says how many are valid;
    /// the point arrays work the same way with PointCount.
    /// </summary>
    public readonly Vector3[] DirDirection = new Vector3[LitShader.MaxDirectional];
    public readonly Vector3[] DirColor = new Vector3[LitShader.MaxDirectional];
    public int PointCount;
    public readonly Vector3[] PointPosition = new Vector3[LitShader.MaxPoint];
    public readonly Vector3[] PointColor = new Vector3[LitShader.MaxPoint];
    public readonly float[] PointRange = new float[LitShader.MaxPoint];

    /// <summary>
    /// Resetting the counts is enough to retire old lights, so the arrays keep their contents. Sky
    /// and Floor also keep their values, so a change to them carries over into later frames.
    /// </summary>
    public void Clear()
    {
        Ambient = Vector3.Zero;
        DirectionalCount = 0;
        PointCount = 0;
    }
}
