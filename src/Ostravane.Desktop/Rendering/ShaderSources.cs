/*
 * Holds the GLSL sources as constant strings that are compiled at run time. WorldVertex places
 * instanced meshes and hands world position, normal, texture coordinates, tint and flash to
 * StandardFragment, UnlitFragment or WaterFragment, so the in and out names and their flat
 * qualifiers must agree across those strings. Cut and Lighting are shared blocks spliced into the
 * standard and water programs; both read fragWorld, so they must follow its declaration. The
 * pieces join without a line break, so none may end in a line comment or begin with a preprocessor
 * directive. The sky and billboard pairs have their own inputs and stand apart.
 */
namespace Ostravane.Desktop.Rendering;

/// <summary>
/// Our GLSL 330 programs. Kept small and branch-light so that software GL (llvmpipe under Xvfb) runs them
/// at a usable rate. Attribute and matrix names are raylib's, so its mesh drawing feeds them.
/// </summary>
static class ShaderSources
{
    // Every mesh draw is instanced: per instance the placement (three rows of an affine transform, for
    // column vectors), the colour, the additive hit flash and the texture rectangle, at attribute
    // locations 10 to 15 (raylib's own attributes use the low locations).
    public const string WorldVertex = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec3 vertexNormal;
        in vec4 vertexColor;
        layout(location = 10) in vec4 instanceX;
        layout(location = 11) in vec4 instanceY;
        layout(location = 12) in vec4 instanceZ;
        layout(location = 13) in vec4 instanceColor;
        layout(location = 14) in vec4 instanceFlash;
        layout(location = 15) in vec4 instanceUvRect;
        uniform mat4 viewProj;
        out vec3 fragWorld;
        out vec3 fragNormal;
        out vec2 fragUv;
        out vec4 fragColor;
        flat out vec4 fragTint;
        flat out vec4 fragFlash;
        void main()
        {
            vec4 p = vec4(vertexPosition, 1.0);
            fragWorld = vec3(dot(instanceX, p), dot(instanceY, p), dot(instanceZ, p));
            // The inverse transpose of the placement keeps normals upright under uneven scales.
            fragNormal = inverse(mat3(instanceX.xyz, instanceY.xyz, instanceZ.xyz)) * vertexNormal;
            fragUv = vertexTexCoord * instanceUvRect.xy + instanceUvRect.zw;
            fragColor = vertexColor;
            fragTint = instanceColor;
            fragFlash = instanceFlash;
            gl_Position = viewProj * vec4(fragWorld, 1.0);
        }
        """;

    // The hologram cut: the stage shows only a disc around the section point (in x/z); the band between
    // _Radius and _MaxRadius is drawn in the fade colour.
    const string Cut = """
        uniform vec4 _SectionPoint;
        uniform float _Radius;
        uniform float _MaxRadius;
        uniform vec4 _ColorFade;
        bool inRim()
        {
            float d = length(fragWorld.xz - _SectionPoint.xz);
            if (d > _MaxRadius) discard;
            return d > _Radius;
        }
        """;

    /// <summary>
    /// stageLight expects a unit normal. Its sky term runs from 0.1 for a face looking straight
    /// down to 1.0 for one looking up, so undersides keep some ambient light, while the key term is
    /// zero on faces turned away from lightDir. underWater leaves points above _WaterLevel
    /// unchanged and deepens the blue by 0.9 per unit below it: 0.5 under gives a 0.45 mix, and
    /// from about 0.67 down it stays at 0.6, so deep geometry remains visible.
    /// </summary>
    const string Lighting = """
        uniform vec4 _ColorAmbient;
        uniform vec4 _ColorLights;
        uniform float _SpotLightsPower;
        uniform float _EnvLightsPower;
        uniform float _WaterLevel;
        const vec3 lightDir = vec3(-0.36, 0.82, -0.44);
        vec3 stageLight(vec3 n)
        {
            float sky = 0.55 + 0.45 * n.y;
            float key = max(dot(n, normalize(lightDir)), 0.0);
            return _ColorAmbient.rgb * _EnvLightsPower * 0.5 * sky + _ColorLights.rgb * _SpotLightsPower * 0.22 * key;
        }
        vec3 underWater(vec3 col)
        {
            float depth = clamp((_WaterLevel - fragWorld.y) * 0.9, 0.0, 0.6);
            return mix(col, vec3(0.04, 0.2, 0.28), depth);
        }
        """;

    /// <summary>
    /// The cut runs first, so rim pixels come out flat and opaque without lighting. Normals are
    /// flipped on back faces, which lights both sides of thin geometry, and normalized because
    /// WorldVertex does not do it. A light map texel of 0.5 is neutral because of the doubling.
    /// Glow is mixed in before the water tint and so dims with depth, whereas the flash is added
    /// afterwards and keeps its full strength. Unblended materials write alpha 1, which keeps an
    /// emission mask in the texture's alpha from turning into transparency.
    /// </summary>
    public const string StandardFragment = """
        #version 330
        in vec3 fragWorld;
        in vec3 fragNormal;
        in vec2 fragUv;
        in vec4 fragColor;
        uniform sampler2D texture0;
        uniform sampler2D texture1;
        flat in vec4 fragTint;
        flat in vec4 fragFlash;
        uniform float _AlphaEmis;
        uniform int emissive;
        uniform int lightMapped;
        uniform int blended;
        out vec4 finalColor;
        """ + Cut + Lighting + """
        void main()
        {
            if (inRim()) { finalColor = vec4(_ColorFade.rgb, 1.0); return; }
            vec4 tex = texture(texture0, fragUv);
            vec4 albedo = tex * fragTint * fragColor;
            vec3 n = normalize(gl_FrontFacing ? fragNormal : -fragNormal);
            vec3 light = stageLight(n);
            if (lightMapped == 1) light *= texture(texture1, fragUv).rgb * 2.0;
            vec3 col = albedo.rgb * light;
            // The texture's alpha marks the self-lit parts of emissive materials.
            if (emissive == 1) col = mix(col, albedo.rgb * 1.4, clamp(tex.a * _AlphaEmis, 0.0, 1.0));
            col = underWater(col) + fragFlash.rgb;
            finalColor = vec4(col, blended == 1 ? albedo.a : 1.0);
        }
        """;

    /// <summary>
    /// Takes neither the cut nor the lighting, so these meshes also show outside the disc and keep
    /// their own colour. The 0.004 threshold lies just above 1/255 (about 0.0039), so blended
    /// pixels of one 8-bit alpha step or less are dropped and leave no depth behind.
    /// </summary>
    public const string UnlitFragment = """
        #version 330
        in vec3 fragWorld;
        in vec3 fragNormal;
        in vec2 fragUv;
        in vec4 fragColor;
        uniform sampler2D texture0;
        flat in vec4 fragTint;
        flat in vec4 fragFlash;
        uniform int blended;
        out vec4 finalColor;
        void main()
        {
            vec4 c = texture(texture0, fragUv) * fragTint * fragColor;
            if (blended == 1 && c.a < 0.004) discard;
            finalColor = vec4(c.rgb + fragFlash.rgb, blended == 1 ? c.a : 1.0);
        }
        """;

    /// <summary>
    /// The slope is the analytic derivative of sin(a) + 0.8 sin(b) + 0.15 sin(c), scaled by 0.08,
    /// so a factor changed in a phase must change in the slope too: the 1.9 and 0.4 of a return as
    /// its x and z terms. The fine ripple c moves with time alone and keeps going when both water
    /// speeds are zero. Fresnel is 0 when looking straight along the normal and 1 at grazing
    /// angles, where it adds up to 0.3 to the tint's alpha.
    /// </summary>
    public const string WaterFragment = """
        #version 330
        in vec3 fragWorld;
        in vec3 fragNormal;
        in vec2 fragUv;
        in vec4 fragColor;
        uniform sampler2D texture0;
        flat in vec4 fragTint;
        uniform float _WaterXSpeed;
        uniform float _WaterYSpeed;
        uniform float time;
        uniform vec3 eye;
        out vec4 finalColor;
        """ + Cut + Lighting + """
        void main()
        {
            if (inRim()) { finalColor = vec4(_ColorFade.rgb, 1.0); return; }
            // Two wave trains scrolled by the water speeds; the normal comes from their slopes.
            vec2 flow = vec2(_WaterXSpeed, _WaterYSpeed) * 0.02 * time;
            vec2 p = fragWorld.xz;
            float a = (p.x + flow.x) * 1.9 + p.y * 0.4;
            float b = (p.y + flow.y) * 2.6 - p.x * 0.7;
            float c = (p.x - p.y) * 4.3 + time * 1.7;
            vec2 slope = vec2(cos(a) * 1.9 - cos(b) * 0.7 * 0.8 + cos(c) * 4.3 * 0.15,
                              cos(a) * 0.4 + cos(b) * 2.6 * 0.8 - cos(c) * 4.3 * 0.15) * 0.08;
            vec3 n = normalize(vec3(-slope.x, 1.0, -slope.y));
            vec3 v = normalize(eye - fragWorld);
            float fresnel = pow(1.0 - max(dot(n, v), 0.0), 3.0);
            vec3 h = normalize(normalize(lightDir) + v);
            float spec = pow(max(dot(n, h), 0.0), 60.0);
            vec4 tex = texture(texture0, fragUv * 6.0 + flow * 0.05);
            vec3 base = fragTint.rgb * tex.rgb * fragColor.rgb * stageLight(n);
            vec3 col = mix(base, _ColorAmbient.rgb * 0.55, fresnel * 0.6) + (_ColorLights.rgb * 0.5 + vec3(0.5)) * spec;
            finalColor = vec4(col, clamp(fragTint.a + fresnel * 0.3, 0.0, 1.0));
        }
        """;

    /// <summary>
    /// Uses x and y directly as clip coordinates, with no matrix, so the mesh must span -1 to 1 to
    /// fill the view. Depth 0.9999 with w at 1 lies just inside the far plane: the sky is not
    /// clipped, and nearer geometry hides it.
    /// </summary>
    public const string SkyVertex = """
        #version 330
        in vec3 vertexPosition;
        out vec2 ndc;
        void main()
        {
            ndc = vertexPosition.xy;
            gl_Position = vec4(vertexPosition.xy, 0.9999, 1.0);
        }
        """;

    /// <summary>
    /// Unprojects the pixel on the far plane and subtracts eye to get the view ray, so clipToWorld
    /// and eye must belong to the same camera. In a panorama +z lands at u 0.5 and +x at 0.75, with
    /// the seam at -z. The clamp guards asin against rounding past 1. In the gradient the sign test
    /// keeps the base of pow from going negative, and exponents below 1 leave the horizon colour
    /// quickly: a height of 0.1 is already about 25% skyTop.
    /// </summary>
    public const string SkyFragment = """
        #version 330
        in vec2 ndc;
        uniform mat4 clipToWorld;
        uniform vec3 eye;
        uniform vec4 skyTop;
        uniform vec4 skyHorizon;
        uniform vec4 skyBottom;
        uniform sampler2D texture0;
        uniform int textured;
        out vec4 finalColor;
        void main()
        {
            vec4 far = clipToWorld * vec4(ndc, 1.0, 1.0);
            vec3 dir = normalize(far.xyz / far.w - eye);
            if (textured == 1)
            {
                // A panorama: longitude around y, latitude up the picture.
                vec2 uv = vec2(atan(dir.x, dir.z) / 6.2831853 + 0.5, asin(clamp(dir.y, -1.0, 1.0)) / 3.1415927 + 0.5);
                finalColor = vec4(texture(texture0, uv).rgb, 1.0);
                return;
            }
            float up = dir.y;
            vec3 col = up >= 0.0 ? mix(skyHorizon.rgb, skyTop.rgb, pow(up, 0.6)) : mix(skyHorizon.rgb, skyBottom.rgb, pow(-up, 0.4));
            finalColor = vec4(col, 1.0);
        }
        """;

    // Particles: one quad per instance. The instance matrix carries (position, size) in its first column
    // and the colour in its second, as raylib hands the per-instance matrix to the model attribute.
    public const string BillboardVertex = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in mat4 instanceTransform;
        uniform mat4 mvp;
        uniform vec3 camRight;
        uniform vec3 camUp;
        out vec2 fragUv;
        out vec4 fragColor;
        void main()
        {
            vec4 placed = instanceTransform[0];
            vec3 world = placed.xyz + (camRight * vertexPosition.x + camUp * vertexPosition.y) * placed.w;
            fragUv = vertexTexCoord;
            fragColor = instanceTransform[1];
            gl_Position = mvp * vec4(world, 1.0);
        }
        """;

    /// <summary>
    /// Without a texture the spot's alpha falls from 1 at the centre through 0.75 halfway out to 0
    /// at the middle of each edge; the corners, where d is about 1.41, are clamped to 0. This
    /// relies on coordinates running from 0 to 1 across the quad. The discard comes last so that it
    /// tests the final alpha, after texture or falloff.
    /// </summary>
    public const string BillboardFragment = """
        #version 330
        in vec2 fragUv;
        in vec4 fragColor;
        uniform sampler2D texture0;
        uniform vec4 colDiffuse;
        uniform int textured;
        out vec4 finalColor;
        void main()
        {
            vec4 c = fragColor * colDiffuse;
            if (textured == 1) c *= texture(texture0, fragUv);
            else
            {
                // A soft round spot.
                float d = length(fragUv - vec2(0.5)) * 2.0;
                c.a *= clamp(1.0 - d * d, 0.0, 1.0);
            }
            if (c.a < 0.004) discard;
            finalColor = c;
        }
        """;
}
