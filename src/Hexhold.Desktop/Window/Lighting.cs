using System.Numerics;
using Raylib_cs;

namespace Hexhold.Desktop.Window;

/// <summary>
/// One shader for every mesh: instanced transforms, baked vertex colours times each instance's colour,
/// a soft sun from the upper left plus sky/ground ambient, and a faint distance haze for depth.
/// </summary>
public sealed class Lighting : IDisposable
{
    // Every mesh is flat-shaded and back faces are culled, so light is the same all over a face: it is
    // worked out per vertex, and a software rasteriser's per-pixel work stays a plain colour. The haze
    // grows smoothly with distance, so interpolating it across a small face matches per-pixel haze.
    private const string Vertex = """
        #version 330
        in vec3 vertexPosition;
        in vec3 vertexNormal;
        in vec4 vertexColor;
        in mat4 instanceTransform;
        uniform mat4 mvp;
        uniform vec3 sunDir;
        uniform vec3 viewPos;
        uniform vec3 hazeColor;
        uniform float hazeStart;
        uniform float hazeEnd;
        out vec4 fragColor;
        void main()
        {
            // An instance's colour rides in its matrix's bottom row (0, 0, 0, 1 for any placement),
            // so one draw call serves every colour of a mesh.
            mat4 t = instanceTransform;
            vec4 tint = vec4(t[0][3], t[1][3], t[2][3], t[3][3] - 1.0);
            t[0][3] = 0.0; t[1][3] = 0.0; t[2][3] = 0.0; t[3][3] = 1.0;
            vec4 world = t * vec4(vertexPosition, 1.0);
            // The cofactor matrix is the inverse transpose up to scale: right under any scale, without an inverse per vertex.
            mat3 m = mat3(t);
            vec3 n = normalize(cross(m[1], m[2]) * vertexNormal.x + cross(m[2], m[0]) * vertexNormal.y + cross(m[0], m[1]) * vertexNormal.z);
            vec4 base = vertexColor * tint;
            float sun = max(dot(n, -sunDir), 0.0);
            float sky = 0.5 + 0.5 * n.y;
            vec3 ambient = mix(vec3(0.50, 0.46, 0.42), vec3(0.62, 0.68, 0.78), sky);
            vec3 lit = base.rgb * (ambient * 0.75 + vec3(1.0, 0.96, 0.88) * sun * 0.62);
            float d = length(world.xyz - viewPos);
            float haze = clamp((d - hazeStart) / max(hazeEnd - hazeStart, 0.001), 0.0, 0.55);
            fragColor = vec4(mix(lit, hazeColor, haze), base.a);
            gl_Position = mvp * world;
        }
        """;

    private const string Fragment = """
        #version 330
        in vec4 fragColor;
        out vec4 finalColor;
        void main() { finalColor = fragColor; }
        """;

    private readonly int _sunLoc, _viewLoc, _hazeColorLoc, _hazeStartLoc, _hazeEndLoc;

    public Lighting()
    {
        Shader = Raylib.LoadShaderFromMemory(Vertex, Fragment);
        unsafe
        {
            Shader.Locs[(int)ShaderLocationIndex.MatrixMvp] = Raylib.GetShaderLocation(Shader, "mvp");
            // Raylib feeds instance transforms through the model-matrix slot as a vertex attribute.
            Shader.Locs[(int)ShaderLocationIndex.MatrixModel] = Raylib.GetShaderLocationAttrib(Shader, "instanceTransform");
        }
        _sunLoc = Raylib.GetShaderLocation(Shader, "sunDir");
        _viewLoc = Raylib.GetShaderLocation(Shader, "viewPos");
        _hazeColorLoc = Raylib.GetShaderLocation(Shader, "hazeColor");
        _hazeStartLoc = Raylib.GetShaderLocation(Shader, "hazeStart");
        _hazeEndLoc = Raylib.GetShaderLocation(Shader, "hazeEnd");
        Material = Raylib.LoadMaterialDefault();
        Material.Shader = Shader;
        // Sun from the upper left, a little behind the viewer (engine space), mirrored into Raylib's.
        SetSun(Space.ToRaylib(Vector3.Normalize(new Vector3(0.45f, -1f, 0.35f))));
    }

    public Shader Shader;
    public Material Material;
    public bool IsValid => Shader.Id != 0 && Raylib.IsShaderValid(Shader);

    public void SetSun(Vector3 raylibDirection) => Raylib.SetShaderValue(Shader, _sunLoc, Vector3.Normalize(raylibDirection), ShaderUniformDataType.Vec3);

    public void SetView(Vector3 raylibCameraPos, Vector3 hazeColor, float hazeStart, float hazeEnd)
    {
        Raylib.SetShaderValue(Shader, _viewLoc, raylibCameraPos, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(Shader, _hazeColorLoc, hazeColor, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(Shader, _hazeStartLoc, hazeStart, ShaderUniformDataType.Float);
        Raylib.SetShaderValue(Shader, _hazeEndLoc, hazeEnd, ShaderUniformDataType.Float);
    }

    /// <summary>A placement as the shader reads it, with a colour in the matrix's bottom row.</summary>
    public static Matrix4x4 Instance(in Matrix4x4 rows, Raylib_cs.Color c)
    {
        var m = Matrix4x4.Transpose(rows);
        // Raylib reads a Matrix4x4 row by row as its m0, m4, m8, m12 ..., so GL's m[c][3] is Mc4 here, fourth row.
        m.M41 = c.R / 255f; m.M42 = c.G / 255f; m.M43 = c.B / 255f; m.M44 = 1 + c.A / 255f;
        return m;
    }

    public void Dispose()
    {
        Raylib.UnloadShader(Shader);
    }
}
