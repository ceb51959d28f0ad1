// Lit surfaces. The engine puts "#version 330" and one of INSTANCED / BATCHED before this text.
// World space is the game's own (left-handed, y up); the projection takes care of the handedness.
in vec3 vertexPosition;
in vec2 vertexTexCoord;
in vec3 vertexNormal;
in vec4 vertexColor;

uniform mat4 mvp;
uniform mat4 matModel;
uniform mat4 matNormal;
uniform vec4 colDiffuse;

#if defined(INSTANCED)
in mat4 instanceTransform;
#endif

#if defined(BATCHED)
// Each merged piece has a row of 8 texels: 3 for its model matrix, its tint, 3 for its normal matrix.
in vec2 vertexTexCoord2;
uniform sampler2D texture1;
#endif

out vec3 fragPosition;
out vec2 fragTexCoord;
out vec4 fragColor;
out vec3 fragNormal;

void main()
{
    fragTexCoord = vertexTexCoord;
#if defined(BATCHED)
    int piece = int(vertexTexCoord2.x + 0.5);
    ivec2 at = ivec2((piece % 512) * 8, piece / 512);
    vec4 m0 = texelFetch(texture1, at, 0);
    vec4 m1 = texelFetch(texture1, at + ivec2(1, 0), 0);
    vec4 m2 = texelFetch(texture1, at + ivec2(2, 0), 0);
    vec4 tint = texelFetch(texture1, at + ivec2(3, 0), 0);
    vec3 n0 = texelFetch(texture1, at + ivec2(4, 0), 0).xyz;
    vec3 n1 = texelFetch(texture1, at + ivec2(5, 0), 0).xyz;
    vec3 n2 = texelFetch(texture1, at + ivec2(6, 0), 0).xyz;
    vec4 p = vec4(vertexPosition, 1.0);
    vec3 world = vec3(dot(m0, p), dot(m1, p), dot(m2, p));
    fragNormal = vec3(dot(n0, vertexNormal), dot(n1, vertexNormal), dot(n2, vertexNormal));
    fragColor = vertexColor * tint;
    fragPosition = world;
    gl_Position = mvp * vec4(world, 1.0);
#elif defined(INSTANCED)
    vec4 world = instanceTransform * vec4(vertexPosition, 1.0);
    fragNormal = mat3(instanceTransform) * vertexNormal;
    fragColor = vertexColor * colDiffuse;
    fragPosition = world.xyz;
    gl_Position = mvp * world;
#else
    fragPosition = vec3(matModel * vec4(vertexPosition, 1.0));
    fragNormal = mat3(matNormal) * vertexNormal;
    fragColor = vertexColor * colDiffuse;
    gl_Position = mvp * vec4(vertexPosition, 1.0);
#endif
}
