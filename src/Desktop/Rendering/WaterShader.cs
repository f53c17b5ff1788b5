using Raylib_cs;
using Color = Engine.Color;
using Num = System.Numerics;

namespace Desktop.Rendering;

/// <summary>
/// The surface shader of everything seen underwater: light from above (a soft sky-to-ground
/// fill, one directional light, caustics on faces turned up), a sheen on the rims and a small
/// highlight so round bodies read as round, then the water between the eye and the surface
/// (red lost first, fog towards the water's own colour).
/// </summary>
internal sealed class WaterShader : IDisposable
{
    /// <summary>
    /// The attribute and matrix names are the ones raylib looks up by default when it loads a
    /// shader, so renaming them would cut the link to its mesh data. The normal is transformed with
    /// w = 0, which keeps translation out of it, while the position uses w = 1.
    /// </summary>
    private const string VertexSource = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec3 vertexNormal;
        in vec4 vertexColor;
        uniform mat4 mvp;
        uniform mat4 matModel;
        uniform mat4 matNormal;
        out vec2 fragTexCoord;
        out vec4 fragColor;
        out vec3 fragNormal;
        out vec3 fragWorld;
        void main()
        {
            fragTexCoord = vertexTexCoord;
            fragColor = vertexColor;
            fragNormal = normalize(vec3(matNormal * vec4(vertexNormal, 0.0)));
            fragWorld = vec3(matModel * vec4(vertexPosition, 1.0));
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    // Many copies of one mesh in one draw: each copy's model matrix comes as a per-instance attribute.
    private const string InstancedVertexSource = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec3 vertexNormal;
        in vec4 vertexColor;
        in mat4 instanceTransform;
        uniform mat4 mvp;
        out vec2 fragTexCoord;
        out vec4 fragColor;
        out vec3 fragNormal;
        out vec3 fragWorld;
        void main()
        {
            fragTexCoord = vertexTexCoord;
            fragColor = vertexColor;
            // scenes scale their copies evenly, so the model matrix itself turns the normals
            fragNormal = normalize(mat3(instanceTransform) * vertexNormal);
            vec4 world = instanceTransform * vec4(vertexPosition, 1.0);
            fragWorld = world.xyz;
            gl_Position = mvp * world;
        }
        """;

    // What the water between the eye and a point does to the light from it, for either stage: a
    // surface works it out at each pixel, a far card once at its corner.
    private const string Water = """
        uniform vec3 viewPos;
        uniform vec3 waterShallow;
        uniform vec3 waterDeep;
        uniform vec3 absorption;
        uniform float fogDensity;
        uniform float caustics;
        uniform float time;

        // Bright wandering lines where two warped sets of waves cross, as light focused by a rippled surface.
        float causticAt(vec2 p)
        {
            vec2 q = p;
            q += 0.55 * vec2(sin(p.y * 1.1 + time * 0.9), cos(p.x * 0.9 - time * 0.7));
            q += 0.35 * vec2(sin(q.y * 2.3 - time * 1.3), cos(q.x * 2.1 + time * 1.1));
            float a = abs(sin(q.x * 1.7 + q.y * 0.6));
            float b = abs(sin(q.y * 1.6 - q.x * 0.7));
            float c = 1.0 - min(a, b);
            c *= c;
            return c * c;
        }

        // through: the share of each channel that reaches the eye (red is lost first), in w the fog
        // towards the water's own colour; water: that colour along the view, in w the caustic light
        // falling there (fading with distance: far off the lines would shimmer finer than a pixel)
        void waterBetween(vec3 world, out vec4 through, out vec4 water)
        {
            vec3 toEye = viewPos - world;
            float dist = length(toEye);
            float up = toEye.y / max(dist, 1e-4);
            through = vec4(exp(-absorption * dist), 1.0 - exp(-fogDensity * dist));
            water = vec4(mix(waterDeep, waterShallow, clamp(-up * 0.5 + 0.5, 0.0, 1.0)),
                caustics * exp(-dist * 0.06) * causticAt(world.xz * 0.55));
        }
        """;

    // How every surface is lit and seen: light from above, the rim and highlight, the water between.
    private const string Lighting = Water + """
        uniform sampler2D texture0;
        uniform vec4 colDiffuse;
        uniform vec3 lightDir;
        uniform vec3 lightColor;
        uniform vec3 ambient;
        out vec4 finalColor;

        // v: toward the eye, h: half way between it and the light; through and water as waterBetween gives them
        // (powers by multiplying: a software renderer's pow is a logarithm and an exponential)
        vec4 litUnderwater(vec4 base, vec3 n, vec3 v, vec3 h, vec4 through, vec4 water)
        {
            vec3 fill = ambient * mix(0.45, 1.15, n.y * 0.5 + 0.5);
            float diffuse = max(dot(n, -lightDir), 0.0);
            float up = smoothstep(0.25, 0.9, n.y);
            float s = max(dot(n, h), 0.0);
            float s4 = s * s;
            s4 *= s4;
            float s8 = s4 * s4;
            float highlight = s8 * s8 * s8 * s4 * 0.18 * (1.0 - up);
            float edge = 1.0 - max(dot(n, v), 0.0);
            float rim = edge * edge * edge * 0.35;

            vec3 lit = base.rgb * (fill + lightColor * (diffuse * 0.85 + water.w * up)) + lightColor * highlight + waterShallow * rim;
            return vec4(mix(lit * through.rgb, water.rgb, through.w), base.a);
        }

        vec4 seenThroughWater(vec4 base, vec3 n, vec3 world)
        {
            vec4 through, water;
            waterBetween(world, through, water);
            vec3 toEye = viewPos - world;
            vec3 v = toEye / max(length(toEye), 1e-4);
            return litUnderwater(base, n, v, normalize(v - lightDir), through, water);
        }
        """;

    private const string FragmentSource = "#version 330\n" + Lighting + """
        in vec2 fragTexCoord;
        in vec4 fragColor;
        in vec3 fragNormal;
        in vec3 fragWorld;
        void main()
        {
            vec4 base = texture(texture0, fragTexCoord) * colDiffuse * fragColor;
            finalColor = seenThroughWater(base, normalize(fragNormal), fragWorld);
        }
        """;

    // The cards of far meshes (ImpostorBatch), already in the world: the texture gives the
    // silhouette and the normal of the surface in the mesh's space (x toward the eye, y up, z along
    // its length), turned into the world by the card's axes. A card is small and far, so the view
    // and the water are the same all over it: they are worked out at one corner (the one both its
    // triangles take their flat values from) and only the texture's place is interpolated, which
    // spares a software renderer most of the work of each of the card's pixels.
    private const string ImpostorVertexSource = "#version 330\n" + Water + """
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec3 vertexNormal;
        in vec4 vertexTangent;
        uniform mat4 mvp;
        uniform vec3 lightDir;
        out vec2 fragTexCoord;
        flat out vec3 fragLength;
        flat out vec4 fragFacing;
        flat out vec3 fragView;
        flat out vec3 fragHalf;
        flat out vec4 fragThrough;
        flat out vec4 fragWater;
        void main()
        {
            fragTexCoord = vertexTexCoord;
            fragLength = vertexNormal;
            fragFacing = vertexTangent;
            vec3 toEye = viewPos - vertexPosition;
            fragView = toEye / max(length(toEye), 1e-4);
            fragHalf = normalize(fragView - lightDir);
            waterBetween(vertexPosition, fragThrough, fragWater);
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    private const string ImpostorFragmentSource = "#version 330\n" + Lighting + """
        in vec2 fragTexCoord;
        flat in vec3 fragLength;
        flat in vec4 fragFacing;
        flat in vec3 fragView;
        flat in vec3 fragHalf;
        flat in vec4 fragThrough;
        flat in vec4 fragWater;
        void main()
        {
            vec4 texel = texture(texture0, fragTexCoord);
            if (texel.a < 0.5) discard;
            vec3 local = texel.rgb * 2.0 - 1.0;
            vec3 e = fragFacing.xyz;
            vec3 b = cross(fragLength, e) * fragFacing.w;
            vec3 n = normalize(local.x * e + local.y * b + local.z * fragLength);
            finalColor = litUnderwater(vec4(colDiffuse.rgb, 1.0), n, fragView, fragHalf, fragThrough, fragWater);
        }
        """;

    /// <summary>
    /// Apply addresses these by position, so the order here must match its indices 0 to 9;
    /// inserting a name in the middle would send later values to the wrong uniforms.
    /// </summary>
    private static readonly string[] Uniforms =
        ["lightDir", "lightColor", "ambient", "viewPos", "waterShallow", "waterDeep", "absorption", "fogDensity", "caustics", "time"];

    private readonly int[] _single, _instanced, _impostor;

    public unsafe WaterShader()
    {
        Program = Raylib.LoadShaderFromMemory(VertexSource, FragmentSource);
        InstancedProgram = Raylib.LoadShaderFromMemory(InstancedVertexSource, FragmentSource);
        // raylib hands the per-copy matrices to the attribute at the model matrix's slot
        InstancedProgram.Locs[(int)ShaderLocationIndex.MatrixModel] = Raylib.GetShaderLocationAttrib(InstancedProgram, "instanceTransform");
        _single = Uniforms.Select(u => Raylib.GetShaderLocation(Program, u)).ToArray();
        _instanced = Uniforms.Select(u => Raylib.GetShaderLocation(InstancedProgram, u)).ToArray();
        ImpostorProgram = Raylib.LoadShaderFromMemory(ImpostorVertexSource, ImpostorFragmentSource);
        _impostor = Uniforms.Select(u => Raylib.GetShaderLocation(ImpostorProgram, u)).ToArray();
    }

    /// <summary>The program for one mesh a draw.</summary>
    public Shader Program { get; }

    /// <summary>The same surface for many copies of a mesh in one draw.</summary>
    public Shader InstancedProgram { get; }

    /// <summary>The cards of far meshes (<see cref="ImpostorBatch"/>), lit as the meshes they stand for.</summary>
    public Shader ImpostorProgram { get; }

    /// <summary>Sets the light, the eye (in the renderer's mirrored space), the water and the time for the meshes drawn next.</summary>
    public void Apply(in WaterLook look, Num.Vector3 eye, Num.Vector3 lightDirection, Color light, Color ambient, float time)
    {
        foreach ((Shader program, int[] at) in (ReadOnlySpan<(Shader, int[])>)[(Program, _single), (InstancedProgram, _instanced), (ImpostorProgram, _impostor)])
        {
            Vec3(program, at[0], lightDirection);
            Vec3(program, at[1], new Num.Vector3(light.r, light.g, light.b));
            Vec3(program, at[2], new Num.Vector3(ambient.r, ambient.g, ambient.b));
            Vec3(program, at[3], eye);
            Vec3(program, at[4], new Num.Vector3(look.Shallow.r, look.Shallow.g, look.Shallow.b));
            Vec3(program, at[5], new Num.Vector3(look.Deep.r, look.Deep.g, look.Deep.b));
            Vec3(program, at[6], new Num.Vector3(look.Absorption.x, look.Absorption.y, look.Absorption.z));
            Raylib.SetShaderValue(program, at[7], look.FogDensity, ShaderUniformDataType.Float);
            Raylib.SetShaderValue(program, at[8], look.Caustics, ShaderUniformDataType.Float);
            Raylib.SetShaderValue(program, at[9], time, ShaderUniformDataType.Float);
        }
    }

    private static void Vec3(Shader program, int location, Num.Vector3 value) => Raylib.SetShaderValue(program, location, value, ShaderUniformDataType.Vec3);

    public void Dispose()
    {
        Raylib.UnloadShader(Program);
        Raylib.UnloadShader(InstancedProgram);
        Raylib.UnloadShader(ImpostorProgram);
    }
}
