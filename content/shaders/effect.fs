in vec3 fragPosition;
in vec2 fragTexCoord;
in vec4 fragColor;

uniform sampler2D texture0;
uniform vec3 viewPos;
uniform vec4 fogColor;
uniform vec2 fogRange;

out vec4 finalColor;

void main()
{
    vec4 c = texture(texture0, fragTexCoord) * fragColor;
    if (c.a < 0.004) discard;
    if (fogColor.a > 0.5)
    {
        float d = length(fragPosition - viewPos);
        float f = clamp((fogRange.y - d) / max(fogRange.y - fogRange.x, 0.001), 0.0, 1.0);
        c.rgb = mix(fogColor.rgb, c.rgb, f);
    }
    finalColor = c;
}
