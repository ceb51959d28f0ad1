// Lit surfaces: a sun with its shadow map (SHADOWS), sky and ground ambient, a blast's flash (FLASH), vertex
// colours, a texture (TEXTURED) and distance fog. DEPTH is the shadow pass: depth only, nothing shaded.
// What a look leaves out is compiled out, not skipped by a uniform: a software rasteriser runs both sides of
// a branch for every pixel, so the shadow map's taps cost as much switched off as on.
#if defined(DEPTH)
void main() {}
#else
in vec3 fragPosition;
in vec4 fragColor;
#if !defined(FLAT)
in vec2 fragTexCoord;
in vec3 fragNormal;
#endif

uniform sampler2D texture0;
uniform sampler2D texture2;  // the sun's shadow map (depth)
uniform vec3 lightDir;      // the way the light travels
uniform vec3 lightColor;
uniform vec3 ambientColor;  // from the sky, above
uniform vec3 groundColor;   // bounced off the ground, from below
uniform vec3 viewPos;
uniform vec4 fogColor;      // a > 0.5: fog on
uniform vec2 fogRange;      // start, end distance
uniform float unlit;
uniform mat4 lightVP;       // world -> the shadow map's clip space
uniform vec4 shadowParams;  // x: on, y: filtered, z: texel size (map units), w: depth bias
uniform vec4 flashPos;      // xyz, w: reach (0: no flash)
uniform vec3 flashColor;

out vec4 finalColor;

#if defined(SHADOWS)
float sunVisible(vec3 p, vec3 n)
{
    // Pushed off the surface along its normal by about a texel: no shadow acne on lit faces.
    vec4 lp = lightVP * vec4(p + n * 0.06, 1.0);
    vec3 s = lp.xyz * 0.5 + 0.5;
    if (s.x <= 0.0 || s.y <= 0.0 || s.x >= 1.0 || s.y >= 1.0 || s.z >= 1.0) return 1.0;
    float z = s.z - shadowParams.w;
    if (shadowParams.y < 0.5) return z > texture(texture2, s.xy).r ? 0.0 : 1.0;
    // Four taps blended by where the point falls between texels: soft edges, no blocks.
    float t = shadowParams.z;
    vec2 f = fract(s.xy / t - 0.5);
    vec2 c = (floor(s.xy / t - 0.5) + 0.5) * t;
    float a = z > texture(texture2, c).r ? 0.0 : 1.0;
    float b = z > texture(texture2, c + vec2(t, 0.0)).r ? 0.0 : 1.0;
    float d = z > texture(texture2, c + vec2(0.0, t)).r ? 0.0 : 1.0;
    float e = z > texture(texture2, c + vec2(t, t)).r ? 0.0 : 1.0;
    return mix(mix(a, b, f.x), mix(d, e, f.x), f.y);
}
#endif

void main()
{
#if defined(TEXTURED)
    vec4 base = texture(texture0, fragTexCoord) * fragColor;
    if (base.a < 0.004) discard;
#else
    // Nothing to cut out: without a discard the rasteriser tests depth before shading, so what is hidden
    // behind nearer surfaces is never shaded.
    vec4 base = fragColor;
#endif
    vec3 rgb = base.rgb;
    if (unlit < 0.5)
    {
        vec3 n;
#if !defined(FLAT)
        if (dot(fragNormal, fragNormal) >= 1e-12)
        {
            n = normalize(fragNormal);
            // Our front faces wind clockwise, which GL counts as back faces: a GL front face is the far side.
            if (gl_FrontFacing) n = -n;
        }
        else
#endif
        {
            // Meshes of flat faces that share corners between faces carry no normal: the face's plane
            // gives it, turned towards the eye.
            n = normalize(cross(dFdx(fragPosition), dFdy(fragPosition)));
            if (dot(n, viewPos - fragPosition) < 0.0) n = -n;
        }
        float diffuse = max(dot(n, -lightDir), 0.0);
#if defined(SHADOWS)
        if (diffuse > 0.0 && shadowParams.x > 0.5) diffuse *= sunVisible(fragPosition, n);
#endif
        vec3 ambient = mix(groundColor, ambientColor, 0.5 + 0.5 * n.y);
        // Walls and sides darken towards the ground they stand on, where the sky reaches less; what faces up
        // (the ground, roofs, the tops of rubble) keeps its light.
        float ao = mix(0.66 + 0.34 * smoothstep(0.0, 1.8, fragPosition.y), 1.0, max(n.y, 0.0));
        vec3 light = ambient * ao + lightColor * (diffuse * (0.8 + 0.2 * ao));
#if defined(FLASH)
        if (flashPos.w > 0.0)
        {
            vec3 toFlash = flashPos.xyz - fragPosition;
            float dist = length(toFlash);
            float k = clamp(1.0 - dist / flashPos.w, 0.0, 1.0);
            light += flashColor * (k * k * (0.35 + 0.65 * max(dot(n, toFlash / max(dist, 1e-3)), 0.0)));
        }
#endif
        rgb = base.rgb * light;
    }
    if (fogColor.a > 0.5)
    {
        float d = length(fragPosition - viewPos);
        float f = clamp((fogRange.y - d) / max(fogRange.y - fogRange.x, 0.001), 0.0, 1.0);
        rgb = mix(fogColor.rgb, rgb, f);
    }
    finalColor = vec4(rgb, base.a);
}
#endif
