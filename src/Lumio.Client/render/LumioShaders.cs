/*
 * Holds the GLSL sources of a two-pass shadow and registers them under fixed names. The depth
 * program packs each fragment's depth into RGB; the receiver projects its own world position into
 * that map, unpacks the stored depth and compares. Both share one vertex program, and the packing
 * and unpacking factors must be changed together.
 */
using Lumio.Engine.Rendering;

namespace Render;

/// <summary>
/// The client's own shaders: the depth output of the shadow map and the floor that receives the shadows.
/// Depth is kept in the colour channels (24 bits over RGB), so any colour render texture can hold it.
/// </summary>
public static class LumioShaders
{
    public const string OUTPUT_DEPTH = "Lumio/Shadow/OuputDepth";
    public const string SHADOW_RECEIVER = "Lumio/Shadow/Receiver";
    /// <summary>
    /// This name and the next three are spelled out again as uniforms in RECEIVER_FRAGMENT; if only
    /// one side is renamed, values set through the constant no longer reach the shader.
    /// </summary>
    public const string SHADOW_RT = "_ShadowRT";
    public const string WORLD_TO_SHADOW = "World2ShadowProj";
    public const string SHADOW_STRENGTH = "_ShadowStrength";
    public const string SHADOW_COLOR = "_ShadowColor";
    public const string OPAQUE = "Opaque";

    // Skinned renderers hand over their bone palette, so shadows follow the pose, not the bind pose.
    private static readonly string VERTEX = $$"""
        #version 330
        #define MAX_BONES {{SkinnedMeshRenderer.MaxPaletteBones}}
        in vec3 vertexPosition;
        in vec4 vertexBoneIds;
        in vec4 vertexBoneWeights;
        uniform mat4 mvp;
        uniform mat4 matModel;
        uniform mat4 boneMatrices[MAX_BONES];
        uniform int skinned;
        out vec3 worldPosition;
        void main()
        {
            vec4 position = vec4(vertexPosition, 1.0);
            if (skinned != 0)
            {
                position = (boneMatrices[int(vertexBoneIds.x)] * vertexBoneWeights.x
                    + boneMatrices[int(vertexBoneIds.y)] * vertexBoneWeights.y
                    + boneMatrices[int(vertexBoneIds.z)] * vertexBoneWeights.z
                    + boneMatrices[int(vertexBoneIds.w)] * vertexBoneWeights.w) * position;
            }
            worldPosition = vec3(matModel * position);
            gl_Position = mvp * position;
        }
        """;

    /// <summary>
    /// Each channel holds a finer remainder, and the subtraction takes out what the next channel
    /// already carries, leaving red and green as whole 255ths that 8 bits store without rounding.
    /// Depth 0.5 gives fractions 0.5, 0.5, 0.5 and then about 0.498, 0.498, 0.5; depthAt adds
    /// 127/255, 127/255/255 and 0.5/65025 back to 0.5.
    /// </summary>
    private const string OUTPUT_DEPTH_FRAGMENT = """
        #version 330
        in vec3 worldPosition;
        out vec4 finalColor;
        void main()
        {
            // 24 bits of depth over three 8-bit channels.
            float depth = gl_FragCoord.z;
            vec3 bits = fract(depth * vec3(1.0, 255.0, 65025.0));
            bits -= bits.yzz * vec3(1.0 / 255.0, 1.0 / 255.0, 0.0);
            finalColor = vec4(bits, 1.0);
        }
        """;

    /// <summary>
    /// World2ShadowProj must match the view the depth map was drawn with, or unrelated points are
    /// compared. The bias keeps a surface from shading itself through small depth errors: at depth
    /// 0.500 a stored 0.499 counts as lit and 0.497 as shadow. The early test reaches 3 texels
    /// because the loop's outermost taps lie at 2 x 1.5, so change these together. With 10 of 25
    /// taps shadowed, strength 0.5 and no border fade, alpha is 0.4 x 0.5 = 0.2; at uv.x 0.06 the
    /// fade halves it.
    /// </summary>
    private const string RECEIVER_FRAGMENT = """
        #version 330
        in vec3 worldPosition;
        uniform sampler2D _ShadowRT;
        uniform mat4 World2ShadowProj;
        uniform vec4 _ShadowColor;
        uniform float _ShadowStrength;
        out vec4 finalColor;
        float depthAt(vec2 uv)
        {
            vec3 bits = texture(_ShadowRT, uv).rgb;
            return dot(bits, vec3(1.0, 1.0 / 255.0, 1.0 / 65025.0));
        }
        void main()
        {
            vec4 clip = World2ShadowProj * vec4(worldPosition, 1.0);
            vec3 ndc = clip.xyz / clip.w;
            vec2 uv = ndc.xy * 0.5 + 0.5;
            float depth = ndc.z * 0.5 + 0.5;
            if (any(lessThan(uv, vec2(0.0))) || any(greaterThan(uv, vec2(1.0))))
                discard;
            // Percentage-closer filtering over 5 x 5 texels: soft edges instead of a stair-stepped outline. Where the
            // kernel's corners and middle all see the light (most of the floor), the other taps would too.
            vec2 texel = 1.0 / vec2(textureSize(_ShadowRT, 0));
            float bias = depth - 0.002;
            vec2 reach = texel * 3.0;
            if (depthAt(uv) >= bias && depthAt(uv + reach) >= bias && depthAt(uv - reach) >= bias
                && depthAt(uv + vec2(reach.x, -reach.y)) >= bias && depthAt(uv + vec2(-reach.x, reach.y)) >= bias)
                discard;
            float shadowed = 0.0;
            for (int x = -2; x <= 2; x++)
                for (int y = -2; y <= 2; y++)
                    shadowed += depthAt(uv + vec2(x, y) * texel * 1.5) < bias ? 1.0 : 0.0;
            shadowed /= 25.0;
            // Fades out towards the map's border, where the shadow camera's view ends.
            vec2 edge = smoothstep(vec2(0.0), vec2(0.12), uv) * smoothstep(vec2(0.0), vec2(0.12), 1.0 - uv);
            float alpha = shadowed * _ShadowStrength * edge.x * edge.y;
            if (alpha <= 0.002)
                discard;
            finalColor = vec4(_ShadowColor.rgb, alpha);
        }
        """;

    /// <summary>Makes both findable by name, once per engine host.</summary>
    public static void Register()
    {
        // Returns only when both are found; if either is missing, both are registered.
        if (Shader.Find(OUTPUT_DEPTH) is not null && Shader.Find(SHADOW_RECEIVER) is not null)
            return;
        var opaque = new Dictionary<string, string> { [Material.RenderTypeTag] = OPAQUE };
        // The receiver reads worldPosition from VERTEX, so that output's name and type must agree
        // in both sources.
        Shader.Register(new Shader(OUTPUT_DEPTH, VERTEX, OUTPUT_DEPTH_FRAGMENT, opaque));
        Shader.Register(new Shader(SHADOW_RECEIVER, VERTEX, RECEIVER_FRAGMENT,
            new Dictionary<string, string> { [Material.RenderTypeTag] = "Transparent" }));
    }
}
