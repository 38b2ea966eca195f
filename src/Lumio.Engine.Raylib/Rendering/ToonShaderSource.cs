/*
 * Holds the two GLSL stages that ToonShader compiles and links into one program. The vertex stage
 * skins, optionally inflates and then transforms the vertex, and the fragment stage shades what
 * comes out. The names of uniforms here are a contract with the string lookups in ToonShader, and
 * the in and out variables must agree between the stages.
 */
using Lumio.Engine.Rendering;

namespace Lumio.Engine.Raylib.Rendering;

/// <summary>
/// GLSL of the toon shader: skinning from a per-draw bone palette, a lit/shade step placed by
/// shading shift and sharpened by toony, a rim, fog, and an outline pass that pushes the surface
/// out along its normals (drawn with front faces culled: an inverted hull).
/// </summary>
internal static class ToonShaderSource
{
    /// <summary>
    /// Sizes the boneMatrices array in the GLSL, so a vertex bone index must stay below it.
    /// </summary>
    public const int MaxBones = SkinnedMeshRenderer.MaxPaletteBones;

    /// <summary>
    /// Built at run time because an int cannot be interpolated into a const string. Skinning comes
    /// first, so the outline follows the posed normal, and the push happens before matModel, so
    /// model scale enlarges it: width 0.01 at scale 2 becomes 0.02 in the world. Bone weights
    /// should sum to 1, since the sum also ends up in position.w. An unset uvTransform is zero and
    /// collapses the texture coordinates to one point; (1, 1, 0, 0) leaves them unchanged.
    /// </summary>
    public static readonly string Vertex = $$"""
        #version 330
        #define MAX_BONES {{MaxBones}}
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec3 vertexNormal;
        in vec4 vertexColor;
        in vec4 vertexBoneIds;
        in vec4 vertexBoneWeights;
        uniform mat4 mvp;
        uniform mat4 matModel;
        uniform mat4 matNormal;
        uniform mat4 boneMatrices[MAX_BONES];
        uniform int skinned;
        uniform float outlineWidth;
        uniform vec4 uvTransform;
        out vec3 fragPosition;
        out vec3 fragNormal;
        out vec2 fragTexCoord;
        out vec4 fragColor;
        void main()
        {
            vec4 position = vec4(vertexPosition, 1.0);
            vec3 normal = vertexNormal;
            if (skinned != 0)
            {
                mat4 skin = boneMatrices[int(vertexBoneIds.x)] * vertexBoneWeights.x
                    + boneMatrices[int(vertexBoneIds.y)] * vertexBoneWeights.y
                    + boneMatrices[int(vertexBoneIds.z)] * vertexBoneWeights.z
                    + boneMatrices[int(vertexBoneIds.w)] * vertexBoneWeights.w;
                position = skin * position;
                normal = mat3(skin) * normal;
            }
            // The outline width arrives in model units.
            if (outlineWidth > 0.0) position.xyz += normalize(normal) * outlineWidth;
            fragPosition = vec3(matModel * position);
            fragNormal = vec3(matNormal * vec4(normal, 0.0));
            fragTexCoord = vertexTexCoord * uvTransform.xy + uvTransform.zw;
            fragColor = vertexColor;
            gl_Position = mvp * position;
        }
        """;

    /// <summary>
    /// Toony narrows the ramp between shade and base: 0 gives low -1 and high 1, 0.9 gives -0.1 and
    /// 0.1, and 1 is nearly a hard step, where the 0.0001 keeps the division finite. With 0.9, no
    /// shift and a dot product of 0.05, shading is 0.15 / 0.2 = 0.75. Ambient 0.4 plus sun 0.8 sums
    /// to 1.2, by which the colour is divided; the rim is added afterwards and may exceed that. The
    /// alpha test also precedes the outline branch, so cut-out holes stay open there. MAX_LIGHTS is
    /// a literal, so check it whenever LitShaderSource.MaxLights changes.
    /// </summary>
    public const string Fragment = $$"""
        #version 330
        #define MAX_LIGHTS 4
        in vec3 fragPosition;
        in vec3 fragNormal;
        in vec2 fragTexCoord;
        in vec4 fragColor;
        uniform sampler2D texture0;
        uniform sampler2D texture1;
        uniform vec4 colDiffuse;
        uniform int lit;
        uniform int outlinePass;
        uniform vec3 shadeColor;
        uniform float shadingShift;
        uniform float shadingToony;
        uniform vec3 rimColor;
        uniform float rimFresnelPower;
        uniform float rimLift;
        uniform vec3 outlineColor;
        uniform float outlineLightingMix;
        uniform float alphaCutoff;
        {{LitShaderSource.SceneUniforms}}
        out vec4 finalColor;
        void main()
        {
            vec4 base = texture(texture0, fragTexCoord) * colDiffuse * fragColor;
            if (alphaCutoff > 0.0 && base.a < alphaCutoff) discard;
            vec3 lightSum = ambientColor;
            for (int i = 0; i < lightCount; i++) lightSum += lightColor[i];
            vec3 color;
            if (outlinePass != 0)
            {
                color = outlineColor * mix(vec3(1.0), min(lightSum, vec3(1.0)), outlineLightingMix);
            }
            else if (lit == 0)
            {
                color = base.rgb;
            }
            else
            {
                vec3 n = normalize(fragNormal);
                if (!gl_FrontFacing) n = -n;
                vec3 shade = shadeColor * texture(texture1, fragTexCoord).rgb;
                float low = -1.0 + shadingToony;
                float high = max(1.0 - shadingToony, low + 0.0001);
                color = mix(shade, base.rgb, 0.5) * ambientColor;
                for (int i = 0; i < lightCount; i++)
                {
                    float shading = clamp((dot(n, -lightDirection[i]) + shadingShift - low) / (high - low), 0.0, 1.0);
                    color += mix(shade, base.rgb, shading) * lightColor[i];
                }
                // Lit faces show the base colour as it is, not brightened past it by sun plus sky.
                color /= max(1.0, max(lightSum.r, max(lightSum.g, lightSum.b)));
                vec3 toEye = normalize(viewPosition - fragPosition);
                color += rimColor * pow(clamp(1.0 - dot(n, toEye) + rimLift, 0.0, 1.0), max(rimFresnelPower, 0.0001));
            }
            if (fogRange.y > fogRange.x)
            {
                float fog = clamp((distance(viewPosition, fragPosition) - fogRange.x) / (fogRange.y - fogRange.x), 0.0, 1.0);
                color = mix(color, fogColor, fog);
            }
            finalColor = vec4(color, base.a);
        }
        """;
}
