/*
 * Holds the GLSL that LitShader compiles, as constant strings. The vertex stage passes world-space
 * position and normal on to the fragment stage, which multiplies texture, material colour and
 * vertex colour, then adds light, rim, light map and fog when the lit flag is set. The uniform
 * names are a contract: LitShader finds its own by these names, and raylib fills mvp, matModel,
 * matNormal, texture0 and colDiffuse by theirs.
 */
namespace Lumio.Engine.Raylib.Rendering;

/// <summary>GLSL of the one material shader: soft directional light, ambient, rim and fog on lit surfaces.</summary>
internal static class LitShaderSource
{
    /// <summary>
    /// Must equal the MAX_LIGHTS define in Fragment, which sizes the arrays there; LitShader and
    /// the renderer clamp to this value.
    /// </summary>
    public const int MaxLights = 4;

    /// <summary>
    /// The normal is transformed with w = 0 so that translation does not move it. Setting z to w
    /// gives a depth of exactly 1 after the perspective divide.
    /// </summary>
    public const string Vertex = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec3 vertexNormal;
        in vec4 vertexColor;
        uniform mat4 mvp;
        uniform mat4 matModel;
        uniform mat4 matNormal;
        uniform int atFarPlane;
        out vec3 fragPosition;
        out vec3 fragNormal;
        out vec2 fragTexCoord;
        out vec4 fragColor;
        void main()
        {
            fragPosition = vec3(matModel * vec4(vertexPosition, 1.0));
            fragNormal = vec3(matNormal * vec4(vertexNormal, 0.0));
            fragTexCoord = vertexTexCoord;
            fragColor = vertexColor;
            gl_Position = mvp * vec4(vertexPosition, 1.0);
            // The sky sits exactly on the far plane, so it only shades pixels nothing else covered.
            if (atFarPlane != 0) gl_Position.z = gl_Position.w;
        }
        """;

    /// <summary>The scene's lights, ambient, eye and fog: every lit fragment shader declares them the same way.</summary>
    public const string SceneUniforms = """
        uniform int lightCount;
        uniform vec3 lightDirection[MAX_LIGHTS];
        uniform vec3 lightColor[MAX_LIGHTS];
        uniform vec3 ambientColor;
        uniform vec3 viewPosition;
        uniform vec3 fogColor;
        uniform vec2 fogRange;
        """;

    /// <summary>
    /// MAX_LIGHTS has to be defined above the inserted SceneUniforms, which uses it. Ambient is
    /// scaled by 1.0 on a face pointing up, 0.8 on a vertical one and 0.6 on one pointing down.
    /// Diffuse is 0 at a facing of -0.15, 0.5 at 0.2 and 1 from 0.55. Fog from 10 to 50 covers half
    /// the colour at distance 30, and an end not beyond the start turns it off, which also avoids
    /// dividing by zero. Unlit surfaces skip the light map and fog too.
    /// </summary>
    public const string Fragment = $$"""
        #version 330
        #define MAX_LIGHTS 4
        in vec3 fragPosition;
        in vec3 fragNormal;
        in vec2 fragTexCoord;
        in vec4 fragColor;
        uniform sampler2D texture0;
        uniform sampler2D lightmap;
        uniform int useLightmap;
        uniform vec4 lightmapScaleOffset;
        uniform vec4 colDiffuse;
        uniform int lit;
        uniform int flipV;
        {{SceneUniforms}}
        out vec4 finalColor;
        void main()
        {
            // Render textures hold their rows bottom up.
            vec2 uv = flipV != 0 ? vec2(fragTexCoord.x, 1.0 - fragTexCoord.y) : fragTexCoord;
            vec4 base = texture(texture0, uv) * colDiffuse * fragColor;
            vec3 color = base.rgb;
            if (lit != 0)
            {
                vec3 n = normalize(fragNormal);
                if (!gl_FrontFacing) n = -n;
                vec3 toEye = normalize(viewPosition - fragPosition);
                // Ambient a little brighter on upward faces, as if lit by the sky.
                vec3 light = ambientColor * (0.8 + 0.2 * n.y);
                for (int i = 0; i < lightCount; i++)
                {
                    float facing = dot(n, -lightDirection[i]);
                    // A soft band instead of a hard terminator keeps the cartoon look.
                    float diffuse = smoothstep(-0.15, 0.55, facing);
                    light += lightColor[i] * diffuse;
                }
                float rim = pow(1.0 - max(dot(n, toEye), 0.0), 3.0) * 0.12;
                color = base.rgb * light + rim;
                if (useLightmap != 0)
                    color *= texture(lightmap, fragTexCoord * lightmapScaleOffset.xy + lightmapScaleOffset.zw).rgb;
                if (fogRange.y > fogRange.x)
                {
                    float fog = clamp((distance(viewPosition, fragPosition) - fogRange.x) / (fogRange.y - fogRange.x), 0.0, 1.0);
                    color = mix(color, fogColor, fog);
                }
            }
            finalColor = vec4(color, base.a);
        }
        """;
}
