// Lit surfaces: one directional light, ambient light, vertex colours, a texture (TEXTURED) and distance fog.
in vec3 fragPosition;
in vec4 fragColor;
#if !defined(FLAT)
in vec2 fragTexCoord;
in vec3 fragNormal;
#endif

uniform sampler2D texture0;
uniform vec3 lightDir;      // the way the light travels
uniform vec3 lightColor;
uniform vec3 ambientColor;
uniform vec3 viewPos;
uniform vec4 fogColor;      // a > 0.5: fog on
uniform vec2 fogRange;      // start, end distance
uniform float unlit;

out vec4 finalColor;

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
        float sky = 0.8 + 0.2 * n.y;
        rgb = base.rgb * (ambientColor * sky + lightColor * diffuse);
    }
    if (fogColor.a > 0.5)
    {
        float d = length(fragPosition - viewPos);
        float f = clamp((fogRange.y - d) / max(fogRange.y - fogRange.x, 0.001), 0.0, 1.0);
        rgb = mix(fogColor.rgb, rgb, f);
    }
    finalColor = vec4(rgb, base.a);
}
