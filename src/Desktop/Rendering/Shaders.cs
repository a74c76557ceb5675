using System.Text;

namespace MotoCircuit.Desktop.Rendering;

/// <summary>
/// What one compiled lit-shader variant does. Light counts and the fog formula are compile-time
/// constants: under Mesa's software rasteriser, loops over uniform-sized light arrays cost more
/// than the rest of the pixel, and a fixed count lets the compiler unroll them.
/// </summary>
internal readonly record struct LitKey(bool textured, bool lit, bool perPixel, int directional, int points, int fog)
{
    /// <summary>A dense number for a variant table: 2 x 2 x 2 x 5 x 9 x 4 values.</summary>
    public int Index => ((((textured ? 1 : 0) * 2 + (lit ? 1 : 0)) * 2 + (perPixel ? 1 : 0)) * 5 + directional) * 9 * 4 + points * 4 + fog;

    public const int Count = 2 * 2 * 2 * 5 * 9 * 4;
}

/// <summary>GLSL 330 sources. Lighting and fog work in world space (our left-handed one).</summary>
internal static class Shaders
{
    public const int MaxDirectional = 4, MaxPoint = 8;

    /// <summary>
    /// Sources of a lit variant. Directional light and ambient are summed per vertex when the
    /// material is one-sided: our scenery is flat-shaded, so per vertex is the same picture for a
    /// fraction of the cost. Two-sided materials light per pixel (the side seen picks the normal);
    /// point lights always light per pixel, their falloff would smear over big triangles.
    /// </summary>
    public static (string vertex, string fragment) Lit(LitKey key)
    {
        var d = new StringBuilder("#version 330\n");
        d.Append("#define TEXTURED ").Append(key.textured ? 1 : 0).Append('\n');
        d.Append("#define LIT ").Append(key.lit ? 1 : 0).Append('\n');
        d.Append("#define PER_PIXEL ").Append(key.perPixel ? 1 : 0).Append('\n');
        d.Append("#define DIRS ").Append(key.directional).Append('\n');
        d.Append("#define POINTS ").Append(key.points).Append('\n');
        d.Append("#define FOG ").Append(key.fog).Append('\n');
        string defines = d.ToString();
        return (defines + LitVertexBody, defines + LitFragmentBody);
    }

    const string LitVertexBody = """
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec3 vertexNormal;
        in vec4 vertexColor;
        uniform mat4 mvp;
        uniform mat4 matModel;
        uniform mat4 matNormal;
        // xy: tiling, zw: offset
        uniform vec4 uvTransform;
        uniform vec3 viewPosition;
        uniform vec3 ambient;
        #if DIRS > 0
        uniform vec3 dirDirection[DIRS];
        uniform vec3 dirColor[DIRS];
        #endif
        out vec2 fragTexCoord;
        out vec4 fragColor;
        out vec3 fragToEye;
        #if LIT && (PER_PIXEL || POINTS > 0)
        out vec3 fragNormal;
        #endif
        #if LIT && !PER_PIXEL
        out vec3 fragLight;
        #endif
        void main()
        {
            vec3 world = vec3(matModel * vec4(vertexPosition, 1.0));
            fragToEye = viewPosition - world;
            // Mesh UV (0,0) is the bottom left of a picture; textures are stored top row first.
            vec2 uv = vertexTexCoord * uvTransform.xy + uvTransform.zw;
            fragTexCoord = vec2(uv.x, 1.0 - uv.y);
            fragColor = vertexColor;
        #if LIT
            vec3 n = normalize(vec3(matNormal * vec4(vertexNormal, 0.0)));
        #if PER_PIXEL || POINTS > 0
            fragNormal = n;
        #endif
        #if !PER_PIXEL
            vec3 light = ambient;
        #if DIRS > 0
            for (int i = 0; i < DIRS; i++) light += dirColor[i] * max(dot(n, -dirDirection[i]), 0.0);
        #endif
            fragLight = light;
        #endif
        #endif
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    const string LitFragmentBody = """
        in vec2 fragTexCoord;
        in vec4 fragColor;
        in vec3 fragToEye;
        #if LIT && (PER_PIXEL || POINTS > 0)
        in vec3 fragNormal;
        #endif
        #if LIT && !PER_PIXEL
        in vec3 fragLight;
        #endif
        uniform sampler2D texture0;
        uniform vec4 colDiffuse;
        uniform vec3 emission;
        uniform vec3 ambient;
        #if DIRS > 0
        uniform vec3 dirDirection[DIRS];
        uniform vec3 dirColor[DIRS];
        #endif
        #if POINTS > 0
        // xyz: position, w: range
        uniform vec4 pointPosition[POINTS];
        uniform vec3 pointColor[POINTS];
        uniform vec3 viewPosition;
        #endif
        uniform vec3 fogColor;
        // x: density, y: start, z: end
        uniform vec3 fogParams;
        out vec4 finalColor;
        void main()
        {
        #if TEXTURED
            vec4 base = texture(texture0, fragTexCoord) * colDiffuse * fragColor;
        #else
            vec4 base = colDiffuse * fragColor;
        #endif
            vec3 rgb = base.rgb;
        #if LIT
        #if PER_PIXEL || POINTS > 0
            vec3 n = normalize(fragNormal);
        #endif
        #if PER_PIXEL
            if (!gl_FrontFacing) n = -n;
            vec3 light = ambient;
        #if DIRS > 0
            for (int i = 0; i < DIRS; i++) light += dirColor[i] * max(dot(n, -dirDirection[i]), 0.0);
        #endif
        #else
            vec3 light = fragLight;
        #endif
        #if POINTS > 0
            vec3 position = viewPosition - fragToEye;
            for (int i = 0; i < POINTS; i++)
            {
                vec3 d = pointPosition[i].xyz - position;
                float dist = length(d);
                float fade = clamp(1.0 - dist / pointPosition[i].w, 0.0, 1.0);
                light += pointColor[i] * max(dot(n, d / max(dist, 1e-4)), 0.0) * fade * fade;
            }
        #endif
            rgb *= light;
        #endif
            rgb += emission;
        #if FOG == 1
            float keep = (fogParams.z - length(fragToEye)) / max(fogParams.z - fogParams.y, 1e-4);
        #elif FOG == 2
            float keep = exp(-fogParams.x * length(fragToEye));
        #elif FOG == 3
            // exp(-(density * distance)^2) without the square root.
            float keep = exp(-fogParams.x * fogParams.x * dot(fragToEye, fragToEye));
        #endif
        #if FOG != 0
            rgb = mix(fogColor, rgb, clamp(keep, 0.0, 1.0));
        #endif
            finalColor = vec4(rgb, base.a);
        }
        """;

    /// <summary>
    /// The sky goes on a quad at the far plane after the opaque meshes, so only pixels nothing
    /// covers are shaded. The look direction is linear across the screen, so it is worked out
    /// per corner and interpolated.
    /// </summary>
    public const string SkyVertex = """
        #version 330
        in vec3 vertexPosition;
        uniform vec3 camRight;
        uniform vec3 camUp;
        uniform vec3 camForward;
        uniform vec2 tanHalf;
        out vec3 look;
        void main()
        {
            look = camForward + vertexPosition.x * tanHalf.x * camRight + vertexPosition.y * tanHalf.y * camUp;
            gl_Position = vec4(vertexPosition.xy, 1.0, 1.0);
        }
        """;

    /// <summary>A vertical gradient by the direction each pixel looks in, so the horizon stays put when the camera pitches.</summary>
    public const string SkyFragment = """
        #version 330
        in vec3 look;
        uniform vec3 skyTop;
        uniform vec3 skyHorizon;
        out vec4 finalColor;
        void main()
        {
            float up = look.y * inversesqrt(dot(look, look));
            float t = pow(clamp(up, 0.0, 1.0), 0.6);
            finalColor = vec4(mix(skyHorizon, skyTop, t), 1.0);
        }
        """;
}
