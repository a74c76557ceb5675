namespace MotoCircuit.Desktop.Rendering;

/// <summary>GLSL 330 sources. Lighting and fog work in world space (our left-handed one).</summary>
internal static class Shaders
{
    public const int MaxDirectional = 4, MaxPoint = 8;

    public const string LitVertex = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec3 vertexNormal;
        in vec4 vertexColor;
        uniform mat4 mvp;
        uniform mat4 matModel;
        uniform mat4 matNormal;
        // xy: tiling, zw: offset
        uniform vec4 uvTransform;
        out vec3 fragPosition;
        out vec2 fragTexCoord;
        out vec3 fragNormal;
        out vec4 fragColor;
        void main()
        {
            fragPosition = vec3(matModel * vec4(vertexPosition, 1.0));
            // Mesh UV (0,0) is the bottom left of a picture; textures are stored top row first.
            vec2 uv = vertexTexCoord * uvTransform.xy + uvTransform.zw;
            fragTexCoord = vec2(uv.x, 1.0 - uv.y);
            fragNormal = vec3(matNormal * vec4(vertexNormal, 0.0));
            fragColor = vertexColor;
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    public const string LitFragment = """
        #version 330
        in vec3 fragPosition;
        in vec2 fragTexCoord;
        in vec3 fragNormal;
        in vec4 fragColor;
        uniform sampler2D texture0;
        uniform vec4 colDiffuse;
        uniform vec3 emission;
        uniform int lit;
        uniform vec3 ambient;
        uniform int dirCount;
        uniform vec3 dirDirection[4];
        uniform vec3 dirColor[4];
        uniform int pointCount;
        // xyz: position, w: range
        uniform vec4 pointPosition[8];
        uniform vec3 pointColor[8];
        uniform vec3 viewPosition;
        // 0 none, 1 linear, 2 exponential, 3 exponential squared
        uniform int fogMode;
        uniform vec3 fogColor;
        // x: density, y: start, z: end
        uniform vec3 fogParams;
        out vec4 finalColor;
        void main()
        {
            vec4 base = texture(texture0, fragTexCoord) * colDiffuse * fragColor;
            vec3 rgb = base.rgb;
            if (lit == 1)
            {
                vec3 n = normalize(fragNormal);
                if (!gl_FrontFacing) n = -n;
                vec3 light = ambient;
                for (int i = 0; i < dirCount; i++)
                    light += dirColor[i] * max(dot(n, -dirDirection[i]), 0.0);
                for (int i = 0; i < pointCount; i++)
                {
                    vec3 d = pointPosition[i].xyz - fragPosition;
                    float dist = length(d);
                    float fade = clamp(1.0 - dist / pointPosition[i].w, 0.0, 1.0);
                    light += pointColor[i] * max(dot(n, d / max(dist, 1e-4)), 0.0) * fade * fade;
                }
                rgb *= light;
            }
            rgb += emission;
            if (fogMode != 0)
            {
                float dist = length(viewPosition - fragPosition);
                float keep;
                if (fogMode == 1) keep = (fogParams.z - dist) / max(fogParams.z - fogParams.y, 1e-4);
                else if (fogMode == 2) keep = exp(-fogParams.x * dist);
                else keep = exp(-(fogParams.x * dist) * (fogParams.x * dist));
                rgb = mix(fogColor, rgb, clamp(keep, 0.0, 1.0));
            }
            finalColor = vec4(rgb, base.a);
        }
        """;

    public const string SkyVertex = """
        #version 330
        in vec3 vertexPosition;
        uniform mat4 mvp;
        void main() { gl_Position = mvp * vec4(vertexPosition, 1.0); }
        """;

    /// <summary>A vertical gradient by the direction each pixel looks in, so the horizon stays put when the camera pitches.</summary>
    public const string SkyFragment = """
        #version 330
        uniform vec4 viewport;
        uniform vec3 camRight;
        uniform vec3 camUp;
        uniform vec3 camForward;
        uniform vec2 tanHalf;
        uniform vec3 skyTop;
        uniform vec3 skyHorizon;
        out vec4 finalColor;
        void main()
        {
            vec2 ndc = (gl_FragCoord.xy - viewport.xy) / viewport.zw * 2.0 - 1.0;
            vec3 dir = normalize(camForward + ndc.x * tanHalf.x * camRight + ndc.y * tanHalf.y * camUp);
            float t = pow(clamp(dir.y, 0.0, 1.0), 0.6);
            finalColor = vec4(mix(skyHorizon, skyTop, t), 1.0);
        }
        """;
}
